using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zarnok.Net.Tests;

/// <summary>
/// A Redis server of one test's own (Debian's redis-server, on a free loopback port, keeping nothing on disk), for
/// tests that stop it and start it again.
/// </summary>
public sealed class OwnRedis : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zarnok-redis-").FullName;
    private Process? process;

    public OwnRedis()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start();
    }

    public int Port { get; }

    public string Connection => $"127.0.0.1:{Port}";

    public static string? Binary => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public const string SkipReason = "redis-server is not installed (apt-get install redis-server; bash .ci/run installs it)";

    public void Start()
    {
        process = Process.Start(new ProcessStartInfo(Binary!, $"--port {Port} --bind 127.0.0.1 --save \"\" --appendonly no --dir {dir}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10_000)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new InvalidOperationException($"redis-server did not listen on port {Port} within 10 s");
    }

    /// <summary>Kills it outright, as a crashed or unplugged server would go.</summary>
    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill();
            p.WaitForExit(5000);
        }
        process = null;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A fact that starts Redis servers of its own: skipped, saying why, where redis-server is not installed.</summary>
public sealed class OwnRedisFactAttribute : FactAttribute
{
    public OwnRedisFactAttribute()
    {
        if (OwnRedis.Binary is null)
        {
            Skip = OwnRedis.SkipReason;
        }
    }
}
