using System.Runtime.InteropServices;

namespace Qv.Desktop.Window;

/// <summary>
/// Turns the terminal's and the system's requests to stop (Ctrl+C, SIGTERM, SIGQUIT, and SIGHUP when the
/// terminal closes) into the same request as the window's close button, so every way out takes the game's
/// orderly quit: the frame loop ends, the scene is told it quits, and the local server closes its database. The
/// signal handler only sets a flag; the frame thread acts on it at its next frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _requested;

    public QuitSignals()
    {
        Register(PosixSignal.SIGINT);
        Register(PosixSignal.SIGTERM);
        if (!OperatingSystem.IsWindows())
        {
            Register(PosixSignal.SIGQUIT);
            Register(PosixSignal.SIGHUP);
        }
    }

    /// <summary>True once a stop was asked for.</summary>
    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void Register(PosixSignal signal) =>
        _registrations.Add(PosixSignalRegistration.Create(signal, context =>
        {
            // Cancelled, the first signal does not end the process at once: the frame loop ends it in order. A
            // second one, when that order is stuck, ends it the system's way.
            context.Cancel = !_requested;
            _requested = true;
        }));
}
