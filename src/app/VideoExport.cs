using System.Diagnostics;
using System.Globalization;
using Desktop;
using Engine;

namespace Duneglide;

/// <summary>
/// Turns a replay into a video file: the run played frame by frame at its recorded frame times, each video
/// frame the picture of the game frame nearest its time (drawn offscreen by the window's renderer, HUD and
/// all), with the run's sound mixed in step with engine time. ffmpeg encodes the pictures as they come on its
/// standard input; a second pass adds the sound. Everything is written under temporary names beside the
/// output and renamed at the end, so a stopped or failed export leaves nothing half-made under the final name.
/// </summary>
internal static class VideoExport
{
    /// <summary>Exit code when the player stopped the export (Ctrl+C), as a shell reports a stop by that key.</summary>
    public const int Stopped = 130;

    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;
    public const int DefaultFps = 60;
    public const int MaxSide = 7680;
    public const int MaxFps = 240;

    // About a second of game before the run is mixed and not kept, so the music and any sound still ringing
    // come into the video at their levels instead of starting from silence.
    private const int SoundLeadInFrames = 60;

    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(0.25);

    /// <summary>The kind of video a file name asks for, or null when its ending is neither .mp4 nor .webm.</summary>
    public static VideoKind? KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp4" => VideoKind.Mp4,
        ".webm" => VideoKind.WebM,
        _ => null,
    };

    /// <summary>Reads "WIDTHxHEIGHT" (an x or ×, whole pixels).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Trim().Split('x', 'X', '×');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>Exports the replay that <paramref name="player"/> plays into <paramref name="runtime"/> to <c>--video</c>'s file.</summary>
    public static int Run(Runtime runtime, ReplayPlayer player, string contentFolder, LaunchOptions options)
    {
        string? program = Ffmpeg.Find();
        if (program is null)
        {
            Console.Error.WriteLine($"duneglide: {Ffmpeg.Missing}");
            return 1;
        }
        string output = Path.GetFullPath(options.Video!);
        VideoKind kind = KindOf(output)!.Value;
        int width = DefaultWidth, height = DefaultHeight;
        if (options.VideoSize is { } size)
        {
            // The command line has checked the size already.
            _ = TryParseSize(size, out width, out height);
        }
        int fps = options.VideoFps ?? DefaultFps;

        var files = new PartFiles(output);
        try
        {
            if (files.Problem() is { } problem)
            {
                Console.Error.WriteLine($"duneglide: cannot write the video to {output}: {problem}");
                return 1;
            }
            using var stop = new StopRequest();
            using var renderer = OffscreenRenderer.Open(width, height, contentFolder, out string? why);
            if (renderer is null)
            {
                Console.Error.WriteLine($"duneglide: cannot draw the video: {why}. Without a screen, run it under a virtual display (xvfb-run -a duneglide ...).");
                return 1;
            }
            var job = new Job(runtime, player, renderer, fps, program, kind, files, stop);
            return job.Make(output);
        }
        finally
        {
            files.Delete();
        }
    }

    private sealed class Job(Runtime runtime, ReplayPlayer player, OffscreenRenderer renderer, int fps, string program, VideoKind kind, PartFiles files, StopRequest stop)
    {
        private readonly Stopwatch _clock = new();
        private readonly bool _terminal = !Console.IsErrorRedirected;
        private TimeSpan _shownAt = TimeSpan.MinValue;
        private int _shownTenth = -1;

        public int Make(string output)
        {
            Replay replay = player.Replay;
            int total = Math.Max(1, (int)Math.Round(replay.Length * fps));
            long soundFrames = AudioFormat.FrameAt((double)total / fps);
            _clock.Start();

            MixRecorder? sound = null;
            try
            {
                sound = PlayUpToTheRun();
                if (sound is null)
                {
                    return Halted(output);
                }
                sound.FrameLimit = soundFrames;
                string? failure;
                using (var encoder = Ffmpeg.StartPictures(program, kind, renderer.Width, renderer.Height, fps, files.Pictures))
                {
                    for (int frame = 0; frame < total; frame++)
                    {
                        if (stop.Requested)
                        {
                            encoder.Kill();
                            return Halted(output);
                        }
                        PlayUntil((double)frame / fps, sound);
                        try
                        {
                            byte[] picture = encoder.NextPicture();
                            renderer.Draw(runtime, picture);
                            encoder.Send(picture);
                        }
                        catch (IOException)
                        {
                            // Ctrl+C at a terminal reaches ffmpeg too, which stops reading at once.
                            if (stop.WaitFor(TimeSpan.FromSeconds(0.5)))
                            {
                                encoder.Kill();
                                return Halted(output);
                            }
                            EndProgress();
                            Console.Error.WriteLine($"duneglide: encoding the video failed: {encoder.Failure()}");
                            return 1;
                        }
                        ShowProgress(frame + 1, total);
                    }
                    // The sound runs to the end of the last frame, which may be a little past the run's end.
                    while (sound.FramesWritten < soundFrames)
                    {
                        player.Step();
                        sound.Capture();
                    }
                    sound.Dispose();
                    failure = encoder.Finish();
                }
                failure ??= stop.Requested ? null : Ffmpeg.Combine(program, kind, files.Pictures, files.Sound, files.Video);
                if (stop.Requested)
                {
                    return Halted(output);
                }
                EndProgress();
                if (failure is not null)
                {
                    Console.Error.WriteLine($"duneglide: encoding the video failed: {failure}");
                    return 1;
                }
                File.Move(files.Video, output, overwrite: true);
            }
            catch (IOException e)
            {
                EndProgress();
                Console.Error.WriteLine($"duneglide: writing the video to {output} failed: {e.Message}");
                return 1;
            }
            finally
            {
                sound?.Dispose();
            }
            double seconds = _clock.Elapsed.TotalSeconds;
            double length = (double)total / fps;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"video: {output}, {total} frames ({length:0.00} s) at {renderer.Width}×{renderer.Height}, {fps} fps, made in {seconds:0.0} s ({length / seconds:0.0}× real time)"));
            return 0;
        }

        // The frames before the run are played unseen; the sound starts a little before the run so it comes in at its level.
        private MixRecorder? PlayUpToTheRun()
        {
            int soundFrom = Math.Max(0, player.Replay.RunStartFrame - 1 - SoundLeadInFrames);
            MixRecorder? sound = null;
            try
            {
                while (!player.InRun)
                {
                    if (stop.Requested)
                    {
                        sound?.Dispose();
                        return null;
                    }
                    if (player.Frame == soundFrom)
                    {
                        sound = new MixRecorder(runtime, files.Sound, SoundBank.Synthesize());
                    }
                    player.Step();
                    sound?.Skip();
                }
            }
            catch
            {
                sound?.Dispose();
                throw;
            }
            return sound;
        }

        // Plays on to the game frame nearest the video frame's time.
        private void PlayUntil(double runTime, MixRecorder sound)
        {
            while (player.RunTime + player.NextDeltaTime * 0.5 < runTime)
            {
                player.Step();
                sound.Capture();
            }
        }

        private int Halted(string output)
        {
            EndProgress();
            Console.Error.WriteLine($"duneglide: stopped; no video was written to {output}.");
            return Stopped;
        }

        private void ShowProgress(int done, int total)
        {
            TimeSpan now = _clock.Elapsed;
            double speed = now.TotalSeconds > 0 ? done / (double)fps / now.TotalSeconds : 0;
            string line = string.Create(CultureInfo.InvariantCulture, $"video: frame {done} of {total}, {speed:0.0}× real time");
            if (_terminal)
            {
                if (now - _shownAt >= ProgressEvery || done == total)
                {
                    _shownAt = now;
                    Console.Error.Write("\r" + line + "   ");
                }
                return;
            }
            // A log gets a line a tenth of the way, not a line a frame.
            int tenth = done * 10 / total;
            if (tenth != _shownTenth)
            {
                _shownTenth = tenth;
                Console.Error.WriteLine(line);
            }
        }

        private void EndProgress()
        {
            if (_terminal && _shownAt != TimeSpan.MinValue)
            {
                Console.Error.WriteLine();
                _shownAt = TimeSpan.MinValue;
            }
        }
    }

    /// <summary>The temporary files of one export, beside the output so the last rename stays on one disk.</summary>
    private sealed class PartFiles
    {
        public PartFiles(string output)
        {
            string folder = Path.GetDirectoryName(output)!;
            string stem = "." + Path.GetFileName(output) + "." + Guid.NewGuid().ToString("N")[..8];
            Folder = folder;
            Video = Path.Combine(folder, stem + ".part");
            Pictures = Path.Combine(folder, stem + ".pictures.part");
            Sound = Path.Combine(folder, stem + ".sound.part");
        }

        public string Folder { get; }

        /// <summary>The finished video before its rename.</summary>
        public string Video { get; }

        public string Pictures { get; }

        public string Sound { get; }

        /// <summary>Why nothing can be written where the video goes, or null; leaves an empty part file that shows it can.</summary>
        public string? Problem()
        {
            if (!Directory.Exists(Folder))
            {
                return $"the folder {Folder} does not exist";
            }
            try
            {
                using var probe = new FileStream(Video, FileMode.CreateNew, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
            return null;
        }

        public void Delete()
        {
            foreach (string path in (string[])[Video, Pictures, Sound])
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"could not remove {path}: {e.Message}");
                }
            }
        }
    }
}
