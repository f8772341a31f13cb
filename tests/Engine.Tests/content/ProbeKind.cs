/*
 * Gives ProbeState an enum field that content files set by name.
 */
namespace Engine.Tests.Content;

public enum ProbeKind
{
    Idle,
    Run,
}
