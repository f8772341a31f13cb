/// <summary>One platform's attribution app token and the event tokens of the events that reach the attribution SDK.</summary>
public sealed class AnalyticsTokenSet
{
    /// <summary>The events that carry an attribution token.</summary>
    public static readonly string[] TrackedEvents = { "level_account", "milestone_level140", "milestone_level50" };

    /// <summary>
    /// Both lengths are exact: IsToken turns down a longer token as well as a shorter one, and the
    /// messages in Check quote these constants.
    /// </summary>
    private const int AppTokenLength = 12;
    private const int EventTokenLength = 6;

    public required string AppToken { get; init; }

    /// <summary>Event name to event token.</summary>
    public required Dictionary<string, string> EventTokens { get; init; }

    /// <summary>Throws a <see cref="ContentException"/> naming the first token that is missing or malformed.</summary>
    public void Check(string file, string setName)
    {
        if (!IsToken(AppToken, AppTokenLength))
        {
            throw Problem(file, $"$.{setName}.appToken", $"the app token must be {AppTokenLength} lower-case letters or digits, not '{AppToken}'");
        }
        foreach (string name in TrackedEvents)
        {
            // Presence is tested before form, so an absent event and a badly formed token give
            // different messages. A null token counts as present and fails the form test below.
            if (!EventTokens.TryGetValue(name, out string? token))
            {
                throw Problem(file, $"$.{setName}.eventTokens", $"there is no token for the event '{name}'");
            }
            if (!IsToken(token, EventTokenLength))
            {
                throw Problem(file, $"$.{setName}.eventTokens.{name}", $"an event token must be {EventTokenLength} lower-case letters or digits, not '{token}'");
            }
        }
        // The loop above has shown that each tracked event has a token, so this one finds only
        // surplus names. Together they make the keys equal TrackedEvents exactly, and a new event
        // must be added to that array and to both sets in the settings file.
        foreach (string name in EventTokens.Keys)
        {
            if (Array.IndexOf(TrackedEvents, name) < 0)
            {
                throw Problem(file, $"$.{setName}.eventTokens.{name}", $"'{name}' is not an event the game sends to the attribution SDK");
            }
        }
    }

    private static bool IsToken(string? token, int length)
    {
        if (token == null || token.Length != length)
        {
            return false;
        }
        foreach (char c in token)
        {
            // The ranges are plain ASCII, so upper-case and accented letters fail, which
            // char.IsLetterOrDigit would let through.
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw stays visible at each call.
    /// </summary>
    private static ContentException Problem(string file, string jsonPath, string problem) =>
        new($"{file} at {jsonPath}: {problem}") { File = file, JsonPath = jsonPath };
}
