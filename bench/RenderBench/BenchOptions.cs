using System.Globalization;

namespace RenderBench;

/// <summary>The command line: how many frames, which scene, the seed, the game clock and a screenshot.</summary>
internal sealed class BenchOptions
{
    public const string Usage =
        "Usage: RenderBench [--frames N (> 600, default 3000)] [--scene NAME (default SampleScene; Demo for the demo)] " +
        "[--seed S (default 1)] [--wall-clock] [--stand-ins] [--content DIR] [--screenshot FILE]";

    public int Frames { get; private set; } = 3000;

    public string Scene { get; private set; } = "SampleScene";

    public int Seed { get; private set; } = 1;

    /// <summary>Whether the game follows the wall clock instead of advancing 1/60 s per frame.</summary>
    public bool WallClock { get; private set; }

    /// <summary>What the plain loop draws for the game's meshes.</summary>
    public MeshKind Meshes { get; private set; } = MeshKind.GameMeshes;

    public string ContentFolder { get; private set; } = "";

    public string? Screenshot { get; private set; }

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
                case "--frames" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > BenchRun.WarmupFrames:
                    o.Frames = n;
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
