using System.Runtime.InteropServices;
using Fringe.Engine.Platform;

namespace Fringe.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP close the game as the window's close button does: the loop ends after
/// its frame, the game saves on the way out, and the process exits 0. A second signal while closing
/// is not held back, so a stuck close can still be stopped.
/// </summary>
internal static class StopSignals
{
    private static readonly PosixSignal[] Stops = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>Handlers for the loop's lifetime; dispose to give the signals back their default.</summary>
    public static IDisposable CloseOn(HostLoop loop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (PosixSignal signal in Stops)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (loop.CloseRequested) return;
                    context.Cancel = true;
                    loop.RequestClose();
                }));
            }
            catch (PlatformNotSupportedException) { } // SIGHUP has no meaning on some platforms
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (PosixSignalRegistration r in all) r.Dispose();
        }
    }
}
