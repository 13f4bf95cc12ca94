using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>SIGINT, SIGTERM and SIGHUP ask the frame loop to close the way the window's close button does, so
/// the quit hooks run and progress is saved; a second signal while that runs ends the process at once.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others still count.
            }
        }
    }

    /// <summary>True once a quit signal came; read by the frame loop.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) == 1)
        {
            Console.Error.WriteLine($"Zephan.Desktop: {context.Signal} received; saving and closing (send it again to stop at once).");
            return;
        }
        Console.Error.WriteLine($"Zephan.Desktop: second {context.Signal}; stopping now.");
        Environment.Exit(128 + SignalNumber(context.Signal));
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
    }
}
