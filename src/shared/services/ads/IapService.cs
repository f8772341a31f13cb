namespace Vantrel;

/// <summary>Placeholder for in-app purchases; holds nothing.</summary>
public class IapService : Service
{
    public override void Update(float deltaTime)
    {
    }
}
