namespace Vantrel.Components;

/// <summary>Spins its object about its own axes at a constant rate.</summary>
public sealed class ConstantRotation : Component
{
    /// <summary>Euler angles in degrees per second.</summary>
    [Setting] private Vector3 rotationPerSecond;

    public void Setup(Vector3 rotationPerSecond) => this.rotationPerSecond = rotationPerSecond;

    protected override void OnFrame() => Transform.Rotate(rotationPerSecond * Time.DeltaTime);
}
