using System.Globalization;

namespace RenderBench;

/// <summary>The command line: how many pairs of slices, the window's size, which scene, the seed, the game clock, pacing and where the results go.</summary>
internal sealed class BenchOptions
{
    public const string Usage =
        "Usage: RenderBench [--pairs N (at least 3, default 30)] [--slice FRAMES (at least 10, default 120)] [--size WxH (default 1280x720)] " +
        "[--paced] [--scene NAME (default SampleScene)] [--seed S (default 1)] [--wall-clock] [--stand-ins] " +
        "[--content DIR] [--screenshot FILE] [--json FILE] [--floor-parts]";

    /// <summary>How many times the game, the plain loop and the empty window each take a slice.</summary>
    public int Pairs { get; private set; } = 30;

    /// <summary>Frames in each slice.</summary>
    public int Slice { get; private set; } = 120;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// The game keeps the frame rate it asks for (its cap) and only the game is measured: what holding that
    /// rate costs in processor time.
    /// </summary>
    public bool Paced { get; private set; }

    public string? Json { get; private set; }

    public string Scene { get; private set; } = "SampleScene";

    public int Seed { get; private set; } = 1;

    /// <summary>Whether the game follows the wall clock instead of advancing 1/60 s per frame.</summary>
    public bool WallClock { get; private set; }

    /// <summary>What the plain loop draws for the game's meshes.</summary>
    public MeshKind Meshes { get; private set; } = MeshKind.GameMeshes;

    public string ContentFolder { get; private set; } = "";

    public string? Screenshot { get; private set; }

    /// <summary>Instead of the game: what the empty window's frame costs, clear by clear.</summary>
    public bool FloorParts { get; private set; }

    /// <summary>Reads the arguments, or returns null with the problem.</summary>
    public static BenchOptions? Parse(string[] args, out string? problem)
    {
        var o = new BenchOptions();
        string? content = null;
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--pairs" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 3 and <= 10_000:
                    o.Pairs = n;
                    i++;
                    break;
                case "--slice" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 10 and <= 100_000:
                    o.Slice = f;
                    i++;
                    break;
                case "--size" when value is not null && ParseSize(value, out int w, out int h):
                    o.Width = w;
                    o.Height = h;
                    i++;
                    break;
                case "--paced":
                    o.Paced = true;
                    break;
                case "--json" when value is not null:
                    o.Json = value;
                    i++;
                    break;
                case "--seed" when value is not null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
                    o.Seed = s;
                    i++;
                    break;
                case "--scene" when value is not null:
                    o.Scene = value;
                    i++;
                    break;
                case "--content" when value is not null:
                    content = value;
                    i++;
                    break;
                case "--screenshot" when value is not null:
                    o.Screenshot = value;
                    i++;
                    break;
                case "--stand-ins":
                    o.Meshes = MeshKind.StandIns;
                    break;
                case "--floor-parts":
                    o.FloorParts = true;
                    break;
                case "--wall-clock":
                    o.WallClock = true;
                    break;
                default:
                    problem = $"unknown or malformed argument '{args[i]}'";
                    return null;
            }
        }
        if (content is not null && !Directory.Exists(content))
        {
            problem = $"the content folder '{content}' does not exist";
            return null;
        }
        string? found = content ?? FindContent();
        if (found is null)
        {
            problem = "no content folder beside the bench or in the repository around the working folder; pass --content DIR";
            return null;
        }
        o.ContentFolder = found;
        return o;
    }

    private static bool ParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16_384 && height is >= 64 and <= 16_384;
    }

    private static string? FindContent()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }
}
