namespace Engine.Tests;

/// <summary>Counts the contact and overlap begins its object receives and runs an optional handler on each.</summary>
public sealed class ContactRecorder : Component
{
    public List<Contact2D> Contacts { get; } = new();

    public List<Collider2D> Overlaps { get; } = new();

    public Action<Contact2D>? OnContact { get; set; }

    protected override void OnContactBegin(Contact2D contact)
    {
        Contacts.Add(contact);
        OnContact?.Invoke(contact);
    }

    protected override void OnOverlapBegin(Collider2D other) => Overlaps.Add(other);
}
