using System.Runtime.InteropServices;

namespace Duneglide;

/// <summary>
/// Catches Ctrl+C (and a polite kill) while it is held, so a long job can stop at its next step and tidy up
/// instead of the process dying half-way through a file.
/// </summary>
internal sealed class StopRequest : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _requested;

    public StopRequest()
    {
        foreach (PosixSignal signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; Ctrl+C is caught wherever it is.
            }
        }
    }

    public bool Requested => Volatile.Read(ref _requested) != 0;

    /// <summary>Waits up to <paramref name="time"/> for a stop to be asked for; true if it was.</summary>
    public bool WaitFor(TimeSpan time)
    {
        DateTime until = DateTime.UtcNow + time;
        while (!Requested && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
        }
        return Requested;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Volatile.Write(ref _requested, 1);
    }
}
