using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>The network library's warnings in the server log, a few per second at most: junk from outside must not flood it.</summary>
internal sealed class ServerLibraryLog : INetLogger
{
    private readonly ILogger log;
    private long windowStart;
    private int inWindow;

    public ServerLibraryLog(ILogger log) => this.log = log;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error))
        {
            return;
        }
        var now = Environment.TickCount64;
        lock (this)
        {
            if (now - windowStart >= 1000)
            {
                windowStart = now;
                inWindow = 0;
            }
            if (++inWindow > 5)
            {
                return;
            }
        }
        log.Library(level.ToString().ToLowerInvariant(), args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str);
    }
}
