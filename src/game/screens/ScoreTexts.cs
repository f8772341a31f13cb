using System.Globalization;

/// <summary>
/// Scores as the labels show them ("n0" in the player's culture). Scores met in earlier runs come back in
/// every run, and the best score is one of them; their texts are formatted once and kept for the session,
/// shared by the HUD and the menu. The first ones are made ahead, before play, so that a new best score
/// shows without a new string.
/// </summary>
internal static class ScoreTexts
{
    private const int Cached = 4096;
    private const int MadeAhead = 1024;

    private sealed class Cache
    {
        public readonly string?[] Texts = new string?[Cached];
        public bool MadeAhead;
    }

    /// <summary>Formats the first scores now, once a session.</summary>
    public static void MakeAhead()
    {
        Cache cache = Runtime.Current.Local<Cache>();
        if (cache.MadeAhead)
        {
            return;
        }
        cache.MadeAhead = true;
        for (int score = 0; score < MadeAhead; score++)
        {
            For(score);
        }
    }

    public static string For(int score)
    {
        if ((uint)score >= Cached)
        {
            return score.ToString("n0", CultureInfo.CurrentCulture);
        }
        return Runtime.Current.Local<Cache>().Texts[score] ??= score.ToString("n0", CultureInfo.CurrentCulture);
    }
}
