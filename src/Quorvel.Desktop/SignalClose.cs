using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Turns Ctrl+C in the terminal, a service manager's stop and a closed terminal into the window's
/// close: the frame loop ends after its frame and the settings are saved, instead of the runtime
/// ending the process on the spot.
/// </summary>
internal sealed class SignalClose : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    private SignalClose()
    {
    }

    /// <summary>The name of the first signal that asked to close, or null.</summary>
    public string? Received => _received;

    public static SignalClose Install(DesktopHost host)
    {
        var close = new SignalClose();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                close._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while closing takes the runtime's default: the process ends.
                    if (close._received != null)
                    {
                        return;
                    }

                    context.Cancel = true;
                    close._received = context.Signal.ToString();
                    host.RequestClose();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others are mapped to its console events.
            }
        }

        return close;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
