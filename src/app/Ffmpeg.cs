using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Duneglide;

/// <summary>
/// The ffmpeg program, found on the PATH: an encoder fed raw pictures on its standard input, and a last
/// pass that puts the pictures and the sound together in the shared file.
/// </summary>
internal sealed class Ffmpeg : IDisposable
{
    private const int KeptErrorLines = 8;

    // Pictures drawn but not yet taken by ffmpeg: drawing the next one goes on while one is being written.
    private const int PicturesInFlight = 3;

    private readonly Process _process;
    private readonly Stream _input;
    private readonly Queue<string> _errors = new();
    private readonly BlockingCollection<byte[]> _free = new();
    private readonly BlockingCollection<byte[]> _filled = new();
    private Thread? _writer;
    private volatile IOException? _writeFailure;

    private Ffmpeg(Process process, int pictureBytes = 0)
    {
        _process = process;
        _input = process.StartInfo.RedirectStandardInput ? process.StandardInput.BaseStream : Stream.Null;
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginErrorReadLine();
        if (pictureBytes > 0)
        {
            for (int i = 0; i < PicturesInFlight; i++)
            {
                _free.Add(new byte[pictureBytes]);
            }
            _writer = new Thread(WritePictures) { IsBackground = true, Name = "ffmpeg pictures" };
            _writer.Start();
        }
    }

    /// <summary>What to say when the program is missing.</summary>
    public const string Missing =
        "--video needs the ffmpeg program, which is not on the PATH; install it (Debian or Ubuntu: sudo apt-get install ffmpeg; " +
        "Fedora: sudo dnf install ffmpeg; macOS: brew install ffmpeg; Windows: winget install ffmpeg) and try again.";

    /// <summary>The ffmpeg executable on the PATH, or null when there is none.</summary>
    public static string? Find()
    {
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string folder in folders)
        {
            string candidate;
            try
            {
                candidate = Path.Combine(folder, name);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts encoding pictures of <paramref name="width"/> × <paramref name="height"/> RGBA (rows from the bottom
    /// up), <paramref name="fps"/> a second, into <paramref name="path"/>, with no sound yet.
    /// </summary>
    public static Ffmpeg StartPictures(string program, VideoKind kind, int width, int height, int fps, string path)
    {
        var args = new List<string>
        {
            "-f", "rawvideo", "-pixel_format", "rgba", "-video_size", $"{width}x{height}",
            "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0", "-an",
            // The pictures come bottom row first; the colours are turned to the studio range of high-definition video and say so.
            "-vf", "vflip,scale=out_color_matrix=bt709:out_range=tv,format=yuv420p",
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
        };
        args.AddRange(kind == VideoKind.WebM
            ? ["-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", "-row-mt", "1", "-crf", "28", "-b:v", "0"]
            : ["-c:v", "libx264", "-preset", "veryfast", "-crf", "18"]);
        args.AddRange(["-f", "matroska", path]);
        return new Ffmpeg(Start(program, args, redirectInput: true), width * height * 4);
    }

    /// <summary>
    /// Puts the encoded pictures and the WAV sound together into <paramref name="path"/>; null when done,
    /// else what ffmpeg said went wrong.
    /// </summary>
    public static string? Combine(string program, VideoKind kind, string pictures, string sound, string path)
    {
        var args = new List<string> { "-i", pictures, "-i", sound, "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy" };
        args.AddRange(kind == VideoKind.WebM
            ? ["-c:a", "libopus", "-b:a", "160k", "-f", "webm"]
            : ["-c:a", "aac", "-b:a", "192k", "-movflags", "+faststart", "-f", "mp4"]);
        args.Add(path);
        using var ffmpeg = new Ffmpeg(Start(program, args, redirectInput: false));
        return ffmpeg.WaitForExit();
    }

    /// <summary>
    /// A buffer for the next picture, once the encoder has taken one of those before; an <see cref="IOException"/>
    /// means it has stopped.
    /// </summary>
    public byte[] NextPicture()
    {
        while (true)
        {
            if (_writeFailure is { } failure)
            {
                throw new IOException(failure.Message, failure);
            }
            if (_free.TryTake(out byte[]? buffer, 50))
            {
                return buffer;
            }
        }
    }

    /// <summary>Hands the picture from <see cref="NextPicture"/> to the encoder.</summary>
    public void Send(byte[] picture) => _filled.Add(picture);

    /// <summary>No more pictures: waits for the encoder to finish; null when it did, else what it said.</summary>
    public string? Finish()
    {
        StopWriting();
        try
        {
            _input.Dispose();
        }
        catch (IOException)
        {
            // It has stopped already; its exit code and words tell why.
        }
        return WaitForExit();
    }

    /// <summary>What ffmpeg said last, once it has stopped on its own.</summary>
    public string? Failure()
    {
        _process.WaitForExit();
        return Describe();
    }

    /// <summary>Stops the encoder at once (the run was cancelled) and waits until it is gone.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        _process.WaitForExit();
        StopWriting();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        StopWriting();
        _process.Dispose();
        _free.Dispose();
        _filled.Dispose();
    }

    private void WritePictures()
    {
        try
        {
            foreach (byte[] picture in _filled.GetConsumingEnumerable())
            {
                _input.Write(picture);
                _free.Add(picture);
            }
        }
        catch (IOException e)
        {
            _writeFailure = e;
        }
        catch (ObjectDisposedException e)
        {
            _writeFailure = new IOException("the encoder's input was closed", e);
        }
    }

    private void StopWriting()
    {
        if (_writer is null)
        {
            return;
        }
        _filled.CompleteAdding();
        _writer.Join();
        _writer = null;
    }

    private string? WaitForExit()
    {
        _process.WaitForExit();
        return _process.ExitCode == 0 ? null : Describe();
    }

    private string Describe()
    {
        lock (_errors)
        {
            string said = _errors.Count > 0 ? _errors.Last() : "nothing";
            return string.Create(CultureInfo.InvariantCulture, $"ffmpeg stopped with exit code {_process.ExitCode} and said: {said}");
        }
    }

    private void Keep(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        lock (_errors)
        {
            _errors.Enqueue(line.Trim());
            if (_errors.Count > KeptErrorLines)
            {
                _errors.Dequeue();
            }
        }
    }

    private static Process Start(string program, List<string> args, bool redirectInput)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = redirectInput,
            RedirectStandardError = true,
            RedirectStandardOutput = false,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])["-hide_banner", "-nostats", "-loglevel", "error", "-y"])
        {
            start.ArgumentList.Add(arg);
        }
        if (!redirectInput)
        {
            start.ArgumentList.Add("-nostdin");
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = new Process { StartInfo = start };
        process.Start();
        return process;
    }
}
