/*
 * Turns the runs of a playtest into statistics and writes them as text or as indented JSON. The
 * constructor does the heavy work once: it sorts the run lengths and ranks the pieces that ended
 * runs, and Print and WriteJson then only read those results. Two populations are in play: length
 * figures include the run still going at the end, while RunCount, cause shares and piece shares
 * cover finished runs only.
 */
using System.Globalization;
using System.Text.Json;

namespace Duneglide;

/// <summary>The figures of a playtest: each run, and the summary a level is judged by.</summary>
internal sealed class PlaytestReport
{
    /// <summary>
    /// Sets the causes reported and their order in both outputs. A run with a cause not listed here
    /// still counts in the divisor of ShareOf, so the printed shares would then add up to less than
    /// 100 %.
    /// </summary>
    public static readonly string[] Causes = { "hazard", "stall", "no-progress", "fall" };
    private const int TopPieceCount = 5;

    private readonly IReadOnlyList<PlaytestRun> _runs;
    /// <summary>
    /// Run lengths in ascending order, which Percentile and Longest rely on; it holds one entry
    /// more than _runs when an unfinished run counts.
    /// </summary>
    private readonly float[] _sorted;

    public PlaytestReport(string strategy, int seed, int frames, Playtest playtest)
        : this(strategy, seed, frames, playtest.Runs, playtest.UnfinishedRunSeconds, playtest.ChunksMovedInView)
    {
    }

    public PlaytestReport(string strategy, int seed, int frames, IReadOnlyList<PlaytestRun> runs, float unfinishedRunSeconds, int chunksMovedInView)
    {
        Strategy = strategy;
        Seed = seed;
        Frames = frames;
        _runs = runs;
        UnfinishedRunSeconds = unfinishedRunSeconds;
        ChunksMovedInView = chunksMovedInView;
        // The run still going when the frames ran out counts with the length it had reached: it lasted at
        // least that long, and leaving it out would hide a player who never dies.
        int count = _runs.Count + (unfinishedRunSeconds > 0f ? 1 : 0);
        _sorted = new float[count];
        for (int i = 0; i < _runs.Count; i++)
        {
            _sorted[i] = _runs[i].Seconds;
        }
        // The loop above filled the first _runs.Count slots, so the last one is free for the
        // unfinished run; it has to go in before the sort.
        if (count > _runs.Count)
        {
            _sorted[^1] = unfinishedRunSeconds;
        }
        Array.Sort(_sorted);
        // Reads _runs, so it must come after that field is set.
        TopPieces = RankPieces();
    }

    public string Strategy { get; }
    public int Seed { get; }
    public int Frames { get; }
    public float UnfinishedRunSeconds { get; }
    public int ChunksMovedInView { get; }
    public int RunCount => _runs.Count;
    /// <summary>The median run length; this and the other lengths count the run still going at the end.</summary>
    public float Median => Percentile(0.5f);
    public float P90 => Percentile(0.9f);

    /// <summary>The longest run, the one still going at the end included.</summary>
    public float Longest => _sorted.Length > 0 ? _sorted[^1] : 0f;

    public IReadOnlyList<(string Chunk, string Piece, float Share)> TopPieces { get; }

    /// <summary>
    /// Gives a fraction from 0 to 1 of the finished runs, by exact match of the cause: 3 stalls in
    /// 8 runs give 0.375. With no finished run it gives 0 rather than dividing by zero.
    /// </summary>
    public float ShareOf(string cause)
    {
        if (_runs.Count == 0)
        {
            return 0f;
        }
        int n = 0;
        for (int i = 0; i < _runs.Count; i++)
        {
            if (_runs[i].Cause == cause)
            {
                n++;
            }
        }
        return (float)n / _runs.Count;
    }

    // The median is the middle run (the mean of the two middle ones for an even count); other ranks are
    // the nearest rank at or above the share.
    private float Percentile(float share)
    {
        int n = _sorted.Length;
        if (n == 0)
        {
            return 0f;
        }
        // Exact comparison works here because 0.5 has an exact float value and Median passes that
        // same literal.
        if (share == 0.5f)
        {
            // Lengths 10, 20, 30 and 40 give (20 + 30) * 0.5 = 25; with three lengths, index 1 is
            // the middle.
            return n % 2 == 1 ? _sorted[n / 2] : (_sorted[n / 2 - 1] + _sorted[n / 2]) * 0.5f;
        }
        // Ranks count from 1: with 12 lengths, 0.9 * 12 = 10.8 rounds up to rank 11, which is
        // index 10.
        int rank = (int)MathF.Ceiling(share * n);
        // The clamp keeps the index inside the array, even for a share of 0, where rank - 1 would
        // be -1.
        return _sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    private List<(string, string, float)> RankPieces()
    {
        var counts = new Dictionary<(string, string), int>();
        foreach (var run in _runs)
        {
            var key = (run.Chunk, run.Piece);
            // A pair not seen before reads as 0, so its first run stores 1.
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Equal counts are ordered by chunk and then piece, compared ordinally, so the same runs
        // give the same list whatever the dictionary's order or the machine's culture.
        var ranked = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key.Item1, StringComparer.Ordinal)
            .ThenBy(kv => kv.Key.Item2, StringComparer.Ordinal).Take(TopPieceCount);
        var top = new List<(string, string, float)>();
        foreach (var kv in ranked)
        {
            // The divisor is every finished run, not just those of the top pieces. Without runs
            // there are no groups, so this division is not reached.
            top.Add((kv.Key.Item1, kv.Key.Item2, (float)kv.Value / _runs.Count));
        }
        return top;
    }

    public void Print(TextWriter to)
    {
        // The invariant culture keeps the decimal point a point on every machine.
        var ci = CultureInfo.InvariantCulture;
        to.WriteLine(string.Create(ci, $"playtest: strategy {Strategy}, seed {Seed}, {Frames} frames"));
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            to.WriteLine(string.Create(ci, $"run {i + 1}: {r.Seconds:0.00} s, score {r.Score}, {r.Cause}, {Where(r.Chunk, r.Piece)}"));
        }
        if (UnfinishedRunSeconds > 0f)
        {
            to.WriteLine(string.Create(ci, $"still running at the end: {UnfinishedRunSeconds:0.00} s"));
        }
        to.WriteLine(string.Create(ci, $"runs {RunCount}, median {Median:0.00} s, p90 {P90:0.00} s, longest {Longest:0.00} s"));
        to.Write("end causes:");
        foreach (string cause in Causes)
        {
            to.Write(string.Create(ci, $" {cause} {ShareOf(cause) * 100f:0.0} %"));
        }
        to.WriteLine();
        to.WriteLine("pieces that ended the most runs:");
        foreach (var (chunk, piece, share) in TopPieces)
        {
            to.WriteLine(string.Create(ci, $"  {share * 100f,5:0.0} %  {Where(chunk, piece)}"));
        }
        to.WriteLine(string.Create(ci, $"chunks moved while in view: {ChunksMovedInView}"));
    }

    /// <summary>
    /// An empty chunk decides first, whatever the piece says; a chunk without a piece gives, for
    /// example, "dunes (open road)".
    /// </summary>
    private static string Where(string chunk, string piece) =>
        chunk.Length == 0 ? "open road" : piece.Length == 0 ? chunk + " (open road)" : chunk + " / " + piece;

    public void WriteJson(Stream to)
    {
        // Disposing the writer at the end of the method flushes the JSON into the stream, which
        // stays open for the caller.
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("strategy", Strategy);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("frames", Frames);
        w.WriteNumber("runs", RunCount);
        w.WriteNumber("median_run_s", Round(Median));
        w.WriteNumber("p90_run_s", Round(P90));
        w.WriteNumber("longest_run_s", Round(Longest));
        w.WriteNumber("unfinished_run_s", Round(UnfinishedRunSeconds));
        w.WriteStartObject("end_causes");
        foreach (string cause in Causes)
        {
            // Written as a fraction, where Print shows a percentage: 0.375 here is 37.5 % there.
            w.WriteNumber(cause, Round(ShareOf(cause)));
        }
        w.WriteEndObject();
        w.WriteStartArray("top_pieces");
        foreach (var (chunk, piece, share) in TopPieces)
        {
            w.WriteStartObject();
            w.WriteString("chunk", chunk);
            w.WriteString("piece", piece);
            w.WriteNumber("share", Round(share));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("chunks_moved_in_view", ChunksMovedInView);
        w.WriteStartArray("run_list");
        foreach (var r in _runs)
        {
            w.WriteStartObject();
            w.WriteNumber("seconds", Round(r.Seconds));
            w.WriteNumber("score", r.Score);
            w.WriteString("end_cause", r.Cause);
            w.WriteString("chunk", r.Chunk);
            w.WriteString("piece", r.Piece);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Cuts figures to three decimals, so 12.34567 becomes 12.346; the double result avoids the
    /// digits that widening a rounded float would bring back.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 3);
}
