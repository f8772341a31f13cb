/*
 * Runs the executable as a child process on one recorded run and checks the video it exports, its
 * refusal without ffmpeg and its stop on a signal. xUnit makes a new instance for each test case,
 * so each has its own folder and replay file, while the recording is shared. Start launches the
 * process and Duneglide waits for it and returns its exit code and output. Probe, AudioSeconds and
 * DecodedFrame read the finished video with ffprobe and ffmpeg. WindowPicture plays the same
 * replay inside the test process and captures the window, which gives the picture a decoded frame
 * is measured against.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Desktop;

namespace Game.Tests.Replays;

/// <summary>
/// <c>--replay FILE --video OUT</c> in a real process: the file's streams as ffprobe reads them, a decoded frame
/// against the window's own picture of the same replay frame, no ffmpeg on the PATH, and Ctrl+C part-way.
/// </summary>
public sealed class VideoExportTests : IDisposable
{
    /// <summary>
    /// The export is asked for this size and the test window is opened at it, so decoded and
    /// captured bytes line up pixel for pixel.
    /// </summary>
    private const int Width = 480;
    private const int Height = 270;
    /// <summary>
    /// Sets the export's rate and also turns a video frame number into a time in WindowPicture, so
    /// both must use this one value.
    /// </summary>
    private const int Fps = 30;

    /// <summary>
    /// Recorded on first use and kept for the whole class, since playing a run through is slow
    /// work. The stamp is the hash of the content folder beside the executable; with another stamp
    /// the executable would not play the replay.
    /// </summary>
    private static readonly Lazy<Replay> Recorded = new(() => ReplayRig.StampedFor(ReplayRig.RecordFirstRun(2), ExecutableContent));

    /// <summary>
    /// The GUID keeps test cases from seeing each other's files, which the exact directory listings
    /// below depend on.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duneglide-video-test-" + Guid.NewGuid().ToString("N"));
    private readonly string _replayFile;

    public VideoExportTests()
    {
        Directory.CreateDirectory(_folder);
        _replayFile = Path.Combine(_folder, "run.dgr");
        ReplayFile.Write(_replayFile, Recorded.Value);
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so videos and the extra bin folder go with the
    /// replay file.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [VideoTheory]
    [InlineData("run.mp4", "h264", "aac")]
    [InlineData("run.webm", "vp9", "opus")]
    public void AShortReplayBecomesAVideoOfTheRunsLengthWithItsSoundShowingWhatTheWindowShows(string name, string videoCodec, string audioCodec)
    {
        Replay replay = Recorded.Value;
        string video = Path.Combine(_folder, name);

        var made = Duneglide("--replay", _replayFile, "--video", video, "--video-size", $"{Width}x{Height}", "--video-fps", $"{Fps}");

        Assert.True(made.Code == 0, made.Err);
        Assert.Contains($"video: {video}", made.Out);
        Assert.Contains("video: frame 1 of", made.Err);
        // The full listing also catches a leftover temporary file. Ordinal order puts run.dgr
        // before both run.mp4 and run.webm.
        Assert.Equal(["run.dgr", name], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Length is in seconds: a run of 12.34 s gives 370.2, so 370 frames.
        int expectedFrames = (int)Math.Round(replay.Length * Fps);
        JsonElement[] streams = Probe(video);
        JsonElement picture = Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "video");
        JsonElement sound = Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "audio");
        Assert.Equal(videoCodec, picture.GetProperty("codec_name").GetString());
        Assert.Equal((Width, Height), (picture.GetProperty("width").GetInt32(), picture.GetProperty("height").GetInt32()));
        Assert.Equal($"{Fps}/1", picture.GetProperty("r_frame_rate").GetString());
        // This is the number of frames ffprobe really decoded, not one the container claims; it
        // arrives as a JSON string, hence the parse.
        Assert.Equal(expectedFrames, int.Parse(picture.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture));
        Assert.Equal(audioCodec, sound.GetProperty("codec_name").GetString());
        Assert.Equal("48000", sound.GetProperty("sample_rate").GetString());
        // The pictures span the run within a frame, and the sound starts with them and runs as long.
        double frame = 1.0 / Fps;
        Assert.InRange(expectedFrames * frame, replay.Length - frame, replay.Length + frame);
        // WebM counts time in whole milliseconds and Opus starts with a few of its own: a few milliseconds either way.
        Assert.InRange(Seconds(picture, "start_time"), -0.01, 0.01);
        Assert.InRange(Seconds(sound, "start_time"), -0.01, 0.01);
        // AudioSeconds gives the time the last packet ends; as the sound was just shown to start
        // at about zero, that end serves as its length.
        Assert.InRange(AudioSeconds(video), expectedFrames * frame - frame, expectedFrames * frame + frame);

        // A frame of the video against the window's picture of that moment and of the video frames either side.
        int shown = expectedFrames / 2;
        // Frame numbers count from zero here, in ffmpeg's select filter and in WindowPicture
        // alike. The middle of the run has a neighbour on both sides.
        byte[] decoded = DecodedFrame(video, shown);
        double same = MeanDifference(decoded, WindowPicture(replay, shown));
        double before = MeanDifference(decoded, WindowPicture(replay, shown - 1));
        double after = MeanDifference(decoded, WindowPicture(replay, shown + 1));
        // The limit of 2 steps out of 255 leaves room for lossy compression, and beating both
        // neighbours shows that the export is not a frame early or late, which a small difference
        // alone would not.
        Assert.True(same < 2.0 && same < before && same < after,
            $"frame {shown} differs from the window's picture of it by {same:0.00} a channel on average, of the frame before by {before:0.00}, of the one after by {after:0.00}");
    }

    [Fact]
    public void WithoutFfmpegOnThePathOneLineSaysHowToInstallItAndNothingIsWritten()
    {
        // An empty folder as the child's whole PATH hides an installed ffmpeg. Being a folder, it
        // does not show up in the GetFiles check at the end.
        string empty = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(empty);
        string video = Path.Combine(_folder, "run.mp4");

        var result = Duneglide(["--replay", _replayFile, "--video", video], path: empty);

        Assert.Equal(1, result.Code);
        Assert.Equal("", result.Out);
        string line = Assert.Single(result.Err.Trim().Split('\n'));
        Assert.StartsWith("duneglide: --video needs the ffmpeg program, which is not on the PATH", line);
        Assert.Contains("apt-get install ffmpeg", line);
        Assert.Equal(["run.dgr"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [VideoFact(SendsSignals = true)]
    public void CtrlCPartWayStopsCleanlyAndLeavesNoFileBehind()
    {
        string video = Path.Combine(_folder, "run.mp4");
        // Big and many frames, so that it is still drawing when the stop comes.
        using Process process = Start(["--replay", _replayFile, "--video", video, "--video-size", "1280x720", "--video-fps", "240"]);
        // Read in the background so that a full output pipe cannot block the child while this test
        // is reading its error stream.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        var before = new System.Text.StringBuilder();
        string? line;
        // Blocks until the first progress line, so the signal lands while frames are being made.
        // Earlier lines are kept for the failure message; null means the child closed the stream
        // without reporting progress.
        while ((line = process.StandardError.ReadLine()) is not null && !line.StartsWith("video: frame", StringComparison.Ordinal))
        {
            before.AppendLine(line);
        }
        Assert.True(line is not null, $"no progress before the end: {before}");
        using (var kill = Process.Start("kill", [StopSignal(), process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        string rest = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "did not stop");

        // 130 is 128 plus SIGINT's number 2, the shell convention for an interrupted program; it
        // is expected when StopSignal chose -TERM as well.
        Assert.Equal(130, process.ExitCode);
        Assert.Contains($"duneglide: stopped; no video was written to {video}.", rest);
        // Stack trace lines in .NET begin this way, so the stop must not surface as an unhandled
        // exception.
        Assert.DoesNotContain("   at ", rest);
        Assert.Equal("", output.Result);
        Assert.Equal(["run.dgr"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    // Ctrl+C's signal, unless this process was started with it ignored (as a background job or a parallel build
    // node is): the export would inherit that and never see it, so the polite kill it stops on just the same is sent.
    private static string StopSignal()
    {
        // In the mask signal n has bit n - 1, so SIGINT, number 2, is the value 2. A mask ending
        // in 1006 has that bit and gives -TERM; one ending in 1000 does not and gives -INT.
        const ulong interruptBit = 1UL << (2 - 1);
        // With no such line, the signal counts as not ignored.
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        bool interruptIgnored = ignored is not null
            && (ulong.Parse(ignored["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & interruptBit) != 0;
        return interruptIgnored ? "-TERM" : "-INT";
    }

    /// <summary>
    /// The folder next to the duneglide.dll that Start runs; the replay's stamp has to be taken
    /// from this copy.
    /// </summary>
    private static string ExecutableContent => Path.Combine(AppContext.BaseDirectory, "content");

    // The window's picture of the replay at a video frame: the game frame nearest its time, as the export picks it.
    private static byte[] WindowPicture(Replay replay, int videoFrame)
    {
        byte[] rgb = new byte[Width * Height * 3];
        using (var h = ReplayRig.HarnessFor(replay))
        {
            Runtime runtime = h.Runtime;
            var player = new ReplayPlayer(runtime, replay);
            // A replay begins before its run does, while video time zero is the start of the run,
            // so the lead-in is stepped over first.
            while (!player.InRun)
            {
                player.Step();
            }
            double at = (double)videoFrame / Fps;
            // Steps while the middle of the next frame is still before the wanted time, which ends
            // on the nearest frame. For video frame 45, at 1.5 s, a RunTime of 1.490 with a next
            // frame of 0.0167 has its middle at 1.498, so it steps to 1.507, which is closer.
            while (player.RunTime + player.NextDeltaTime * 0.5 < at)
            {
                player.Step();
            }
            // StandStill leaves the player where the loops above put it, so the single window
            // frame shows that moment, and AfterFrame copies it out while the window is still
            // there.
            int code = TestWindow.Run(runtime, new WindowOptions
            {
                Width = Width,
                Height = Height,
                Frames = 1,
                ContentFolder = GameHarness.ContentRoot,
                Driver = new StandStill(),
                AfterFrame = _ => Grab(rgb),
            });
            Assert.Equal(0, code);
        }
        return rgb;
    }

    // Top row first, as the decoder gives it.
    private static void Grab(byte[] rgb)
    {
        using CapturedFrame shot = ScreenCapture.Grab();
        // The loops index by these constants, so another window size must fail here rather than
        // give a skewed picture.
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        for (int row = 0; row < Height; row++)
        {
            for (int x = 0; x < Width; x++)
            {
                // The capture counts rows from the bottom: output row 0 reads y = 269.
                Color c = shot.GetPixel(x, Height - 1 - row);
                int i = (row * Width + x) * 3;
                rgb[i] = (byte)MathF.Round(c.R * 255f);
                rgb[i + 1] = (byte)MathF.Round(c.G * 255f);
                rgb[i + 2] = (byte)MathF.Round(c.B * 255f);
            }
        }
    }

    /// <summary>
    /// Averages the absolute difference over all channel bytes. The bytes are subtracted as ints,
    /// so 10 against 250 counts 240 without wrapping; {10, 20} against {13, 19} gives (3 + 1) / 2 =
    /// 2.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }
        return (double)sum / a.Length;
    }

    /// <summary>
    /// ffprobe writes times as strings with a decimal point, so the parse must not follow the
    /// machine's culture.
    /// </summary>
    private static double Seconds(JsonElement stream, string name) =>
        double.Parse(stream.GetProperty(name).GetString()!, CultureInfo.InvariantCulture);

    private static JsonElement[] Probe(string video)
    {
        string json = Tool("ffprobe", ["-v", "error", "-count_frames", "-show_streams", "-of", "json", video]);
        using var doc = JsonDocument.Parse(json);
        // Each element is cloned because it would otherwise become unusable once the document is
        // disposed on return.
        return doc.RootElement.GetProperty("streams").EnumerateArray().Select(s => s.Clone()).ToArray();
    }

    // The sound's length as its packets give it, which every container keeps (WebM has no duration per stream).
    private static double AudioSeconds(string video)
    {
        string text = Tool("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries", "packet=pts_time,duration_time", "-of", "csv=p=0", video]);
        double end = 0;
        foreach (string row in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] cells = row.Split(',');
            // Each row is a packet's start and duration, and the latest end wins whatever the
            // packet order: 0.000,0.020 and 0.020,0.020 give 0.040. No packets give 0.
            end = Math.Max(end, double.Parse(cells[0], CultureInfo.InvariantCulture) + double.Parse(cells[1], CultureInfo.InvariantCulture));
        }
        return end;
    }

    // Decoded as a careful player would: ffmpeg's quick conversion back to RGB darkens by a step or two.
    private static byte[] DecodedFrame(string video, int frame)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The comma inside eq() is escaped because a bare one would separate two filters.
        // Passthrough keeps ffmpeg from repeating the selected frame to fill the time before it.
        foreach (string arg in (string[])["-v", "error", "-i", video, "-vf", $"select=eq(n\\,{frame}),scale=in_color_matrix=bt709:in_range=tv:flags=accurate_rnd+full_chroma_int", "-fps_mode", "passthrough", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1"])
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> err = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        // Copied from the raw stream, since the text reader would decode the pixel bytes as
        // characters and damage them.
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, err.Result);
        // One whole picture is 480 × 270 × 3 = 388,800 bytes; a frame number past the end would
        // come out short.
        Assert.Equal(Width * Height * 3, bytes.Length);
        return bytes.ToArray();
    }

    private static string Tool(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // One stream is drained in the background while the other is read here; reading them in
        // turn could deadlock once the unread pipe fills up.
        Task<string> err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program}: {err.Result}");
        return output;
    }

    private static (int Code, string Out, string Err) Duneglide(params string[] args) => Duneglide(args, path: null);

    private static (int Code, string Out, string Err) Duneglide(string[] args, string? path)
    {
        using Process process = Start(args, path);
        Task<string> err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Takes down the whole tree, so that a program the child has started does not live on
            // and hold files in the test folder.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"duneglide {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, output, err.Result);
    }

    // With a PATH of its own, the runtime is named by its full path.
    private static Process Start(string[] args, string? path = null)
    {
        var start = new ProcessStartInfo(path is null ? "dotnet" : DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (path is not null)
        {
            // Replaces PATH for the child alone; the rest of its environment is inherited.
            start.Environment["PATH"] = path;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "duneglide.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Prefers the dotnet that runs this very process, then the first PATH folder holding one. If
    /// neither is found, the bare name leaves the search to Process.Start.
    /// </summary>
    private static string DotnetPath()
    {
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        string name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, name)))
            {
                return Path.Combine(folder, name);
            }
        }
        return "dotnet";
    }

    /// <summary>Plays nothing: the window draws the replay where it stands.</summary>
    private sealed class StandStill : IFrameDriver
    {
        public bool Finished { get; private set; }

        /// <summary>
        /// Finishes at the first call without stepping a replay.
        /// </summary>
        public void Advance(float wallSeconds, InputKey pressed) => Finished = true;
    }
}
