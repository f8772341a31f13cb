using System.Text;

namespace Engine.Tests.IO;

/// <summary>The log and a journal on a small disk that fills up and then gets room again.</summary>
[Collection(LogCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private const int DiskBytes = 64 * 1024;

    private readonly TempFolder _folder = new();
    private readonly string _disk;
    private readonly bool _mounted;

    public FullDiskTests()
    {
        _disk = _folder.File("disk");
        Directory.CreateDirectory(_disk);
        _mounted = TmpfsFactAttribute.Mount(_disk, DiskBytes) is null;
    }

    public void Dispose()
    {
        Log.Configure(null);
        if (_mounted)
        {
            TmpfsFactAttribute.Unmount(_disk);
        }
        _folder.Dispose();
    }

    [TmpfsFact]
    public void AJournalLineIsWrittenWholeOrNotAtAll()
    {
        string path = Path.Combine(_disk, "analytics.jsonl");
        using var journal = new JournalFile(path);
        journal.Append("{\"first\": 1}\n"u8);
        string filler = Fill();
        long before = new FileInfo(path).Length;

        // Longer than the room left in the file's last block, so the disk takes part of it and then refuses.
        byte[] line = Encoding.UTF8.GetBytes("{\"long\": \"" + new string('x', 6000) + "\"}\n");
        Assert.Throws<IOException>(() => journal.Append(line));
        Assert.Equal(before, new FileInfo(path).Length);

        File.Delete(filler);
        journal.Append("{\"after\": 2}\n"u8);
        Assert.Equal("{\"first\": 1}\n{\"after\": 2}\n", File.ReadAllText(path));
    }

    [TmpfsFact]
    public void TheLogFallsBackToStderrWhileTheDiskIsFullAndReturnsToItsFileAfter()
    {
        string path = Path.Combine(_disk, "duneglide.log");
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        try
        {
            Log.Configure(path, echoToStderr: false);
            // A first line of one whole block leaves the file no room of its own once the disk is full.
            Log.Info("before the disk filled " + new string('.', 4096 - 31 - 23));
            Assert.Equal(4096, new FileInfo(path).Length);
            string filler = Fill();
            Log.Info("while full " + new string('x', 6000));
            Log.Info("still full");
            File.Delete(filler);
            Log.Info("room again");
            Log.Info("as before");
        }
        finally
        {
            Console.SetError(previous);
        }

        string[] lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("", lines[^1]);
        // The cut-off line is taken back whole; the three lines of the full disk went to stderr.
        Assert.Equal(5, lines.Length);
        Assert.Contains(" INFO before the disk filled ...", lines[0]);
        Assert.EndsWith(" INFO room again", lines[1]);
        Assert.EndsWith($" INFO The log file \"{path}\" can be written again; 3 lines went to stderr only.", lines[2]);
        Assert.EndsWith(" INFO as before", lines[3]);
        string echoed = stderr.ToString();
        Assert.Contains(" INFO while full xxx", echoed);
        Assert.Contains(" INFO still full", echoed);
        Assert.Contains($" WARN The log file \"{path}\" cannot be written", echoed);
        Assert.DoesNotContain("as before", echoed);
    }

    // Fills the disk to the last byte with a file of its own, and returns that file.
    private string Fill()
    {
        string filler = Path.Combine(_disk, "filler");
        using var stream = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        byte[] block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
        return filler;
    }
}
