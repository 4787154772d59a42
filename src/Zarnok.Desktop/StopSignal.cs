using System.Runtime.InteropServices;

namespace Zarnok.Desktop;

/// <summary>
/// Turns the system's stop requests (SIGTERM, Ctrl+C) into a clean end of the frame loop: the window closes, the
/// preferences are saved and the built-in services stop. The web host of the account service would otherwise take
/// the signal for itself and leave the game running.
/// </summary>
internal static class StopSignal
{
    private static volatile bool requested;

    private static readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>Whether a stop was asked for; the hosts leave their loop when it is.</summary>
    public static bool Requested => requested;

    public static void Listen()
    {
        if (registrations.Count > 0)
        {
            return;
        }
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // a second request while the first is being honoured ends the process the usual way
                context.Cancel = !requested;
                requested = true;
            }));
        }
    }
}
