using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to end the run: the frame loop sees <see cref="Received"/> and ends,
/// so a recording in progress is finished, the camera and the services are closed and the program exits with 0,
/// instead of the process being cut off where it stands.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Receive(context, "SIGTERM")),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Receive(context, "SIGINT (Ctrl+C)")),
        ];
    }

    /// <summary>The signal that asked the run to end, or null.</summary>
    public string? Received => _received;

    private void Receive(PosixSignalContext context, string name)
    {
        context.Cancel = true;
        _received ??= name;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
