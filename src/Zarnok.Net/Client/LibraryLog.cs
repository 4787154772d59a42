using LiteNetLib;
using Zarnok.Engine;

namespace Zarnok.Net;

/// <summary>Passes the network library's warnings and errors into the engine log, where tests and players see them.</summary>
internal sealed class LibraryLog : INetLogger
{
    public static void Install()
    {
        NetDebug.Logger ??= new LibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var text = "LiteNetLib: " + (args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str);
        switch (level)
        {
            case NetLogLevel.Error:
                Debug.LogError(text);
                break;
            case NetLogLevel.Warning:
                Debug.LogWarning(text);
                break;
        }
    }
}
