using System.Globalization;
using System.Text;
using Engine;

namespace Platform.Crash;

/// <summary>
/// Stand-in for the crash-reporting SDK's component: while its object is active, an unhandled exception
/// is written as a report to <c>crashes/</c> in the data folder before the process goes down.
/// </summary>
public sealed class CrashReporter : Component
{
    /// <summary>Name of the report folder inside the data folder.</summary>
    public const string FolderName = "crashes";

    private string? _reportFolder;
    private bool _listening;

    /// <summary>Which platform and build kind this reporter stands for; written into each report.</summary>
    [Setting]
    public string Variant = "";

    /// <summary>True while the reporter is hooked to unhandled exceptions.</summary>
    public bool IsListening => _listening;

    protected override void OnActivated()
    {
        // The report may be written on another thread after the runtime is gone, so the folder is fixed now.
        _reportFolder = Path.Combine(Application.DataPath, FolderName);
        if (!_listening)
        {
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            _listening = true;
        }
    }

    protected override void OnDeactivated() => StopListening();

    protected override void OnRemoved() => StopListening();

    /// <summary>Writes the report of <paramref name="exception"/>; returns its path, or null when it could not be written.</summary>
    internal string? WriteReport(object exception, bool isTerminating)
    {
        if (!_listening || _reportFolder is null)
        {
            return null;
        }
        try
        {
            Directory.CreateDirectory(_reportFolder);
            DateTime now = DateTime.UtcNow;
            string stamp = now.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
            string path = Path.Combine(_reportFolder, $"crash-{stamp}-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            File.WriteAllText(path, FormatReport(exception, isTerminating, now), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The crash report cannot be written to \"{_reportFolder}\": {e.Message}");
            return null;
        }
    }

    internal void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args) =>
        WriteReport(args.ExceptionObject, args.IsTerminating);

    private string FormatReport(object exception, bool isTerminating, DateTime time)
    {
        var report = new StringBuilder();
        report.Append("time: ").AppendLine(time.ToString("O", CultureInfo.InvariantCulture));
        report.Append("variant: ").AppendLine(Variant);
        report.Append("terminating: ").AppendLine(isTerminating ? "true" : "false");
        if (exception is Exception e)
        {
            report.Append("type: ").AppendLine(e.GetType().FullName);
            report.Append("message: ").AppendLine(e.Message);
        }
        report.AppendLine().AppendLine(exception.ToString());
        return report.ToString();
    }

    private void StopListening()
    {
        if (_listening)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            _listening = false;
        }
    }
}
