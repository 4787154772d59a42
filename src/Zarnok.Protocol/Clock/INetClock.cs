namespace Zarnok.Net;

/// <summary>
/// Milliseconds that never run backwards: the room client and server read time only through this, so a game can
/// hand them its own clock and a test can step one by hand. The network library's own timers (resends, the
/// disconnect time-out) keep real time whatever clock is given.
/// </summary>
public interface INetClock
{
    long NowMs();
}
