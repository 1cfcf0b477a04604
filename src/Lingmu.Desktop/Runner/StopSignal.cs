using System.Runtime.InteropServices;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request that the frame thread honours at its next frame, so the
/// quit runs the normal save. A second signal is left to its default and ends the process, in case
/// the frame thread is stuck.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile bool _raised;

    public bool Raised => _raised;

    /// <summary>Starts listening for SIGINT (Ctrl+C) and SIGTERM.</summary>
    public void Listen()
    {
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_raised)
            return;
        context.Cancel = true;
        _raised = true;
    }
}
