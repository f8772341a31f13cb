namespace Vantrel;

/// <summary>Placeholder for localisation; holds nothing.</summary>
public class LocalisationService : Service
{
    public override void Update(float deltaTime)
    {
    }
}
