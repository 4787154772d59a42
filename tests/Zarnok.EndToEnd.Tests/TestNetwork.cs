using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnok.EndToEnd.Tests;

/// <summary>
/// Test hosts as separate machines would be: each in a network namespace of its own, with its own address on one
/// bridge (which lives in a namespace of its own too), made with iproute2 and removed afterwards. Where namespaces
/// cannot be made (not root, no iproute2), every host is loopback instead, and <see cref="Why"/> says so.
/// Traffic goes only to these hosts' addresses or to loopback.
/// </summary>
public sealed class TestNetwork : IDisposable
{
    private const string Subnet = "10.231.7.";
    private readonly string tag = "zk" + Guid.NewGuid().ToString("N")[..6];
    private readonly List<string> made = new();
    private int nextHost;

    private readonly List<Process> links = new();
    private readonly List<string> folders = new();
    private readonly int delayMs;

    private TestNetwork(bool isolated, string why, int delayMs = 0)
    {
        Isolated = isolated;
        Why = why;
        this.delayMs = delayMs;
    }

    /// <summary>Where vde2 is installed, each host's link can be given a delay (both ways).</summary>
    public static bool CanDelay => File.Exists("/usr/bin/vde_switch") && File.Exists("/usr/bin/wirefilter");

    /// <summary>True when hosts are namespaces on a bridge; false on loopback.</summary>
    public bool Isolated { get; }

    /// <summary>How the hosts are made (or why they are all loopback).</summary>
    public string Why { get; }

    private string Bridge => tag + "-br";

    /// <param name="delayMs">Added to every host's link, each way (so host to host gets twice this); 0: none.</param>
    public static TestNetwork Make(int delayMs = 0)
    {
        if (Environment.GetEnvironmentVariable("ZARNOK_E2E_LOOPBACK") == "1")
        {
            return new TestNetwork(false, "loopback: asked for by ZARNOK_E2E_LOOPBACK=1");
        }
        if (!OperatingSystem.IsLinux() || geteuid() != 0)
        {
            return new TestNetwork(false, "loopback: network namespaces need root");
        }
        if (Run("ip", "netns list").exit != 0)
        {
            return new TestNetwork(false, "loopback: iproute2's ip cannot list network namespaces");
        }
        delayMs = CanDelay ? delayMs : 0;
        var net = new TestNetwork(true, delayMs > 0 ? $"network namespaces on one bridge, {delayMs} ms each way on every link (vde_switch and wirefilter)" : "network namespaces on one bridge", delayMs);
        try
        {
            net.Ip($"netns add {net.Bridge}");
            net.made.Add(net.Bridge);
            net.Ip($"-n {net.Bridge} link add br0 type bridge");
            net.Ip($"-n {net.Bridge} link set br0 up");
            return net;
        }
        catch (InvalidOperationException e)
        {
            net.Dispose();
            return new TestNetwork(false, "loopback: network namespaces cannot be made here (" + e.Message + ")");
        }
    }

    /// <summary>A new host: its namespace and address (or loopback).</summary>
    public TestHost Host(string name)
    {
        if (!Isolated)
        {
            return new TestHost(name, null, "127.0.0.1");
        }
        var n = ++nextHost;
        var ns = $"{tag}-{name}";
        var address = Subnet + (10 + n);
        Ip($"netns add {ns}");
        made.Add(ns);
        Ip($"link add {tag}v{n} netns {Bridge} type veth peer name eth0 netns {ns}");
        if (delayMs > 0)
        {
            Delay(n);
        }
        else
        {
            Ip($"-n {Bridge} link set {tag}v{n} master br0 up");
        }
        Ip($"-n {ns} addr add {address}/24 dev eth0");
        Ip($"-n {ns} link set eth0 up");
        Ip($"-n {ns} link set lo up");
        return new TestHost(name, ns, address);
    }

    /// <summary>
    /// The host's link goes through a delay: its veth end joins a bridge of its own with tap A; a hub (vde_switch)
    /// on A is joined by wirefilter to tap B, which sits on the network's bridge.
    /// </summary>
    private void Delay(int n)
    {
        string br = $"{tag}b{n}", a = $"{tag}a{n}", b = $"{tag}t{n}";
        var dir = Directory.CreateTempSubdirectory("zarnok-vde-").FullName;
        folders.Add(dir);
        Ip($"-n {Bridge} link add {br} type bridge");
        Ip($"-n {Bridge} link set {br} up");
        Ip($"-n {Bridge} link set {tag}v{n} master {br} up");
        Ip($"-n {Bridge} tuntap add dev {a} mode tap");
        Ip($"-n {Bridge} tuntap add dev {b} mode tap");
        Ip($"-n {Bridge} link set {a} master {br} up");
        Ip($"-n {Bridge} link set {b} master br0 up");
        links.Add(Start($"netns exec {Bridge} vde_switch --hub --tap {a} --sock {dir}/switch"));
        // The switch makes its socket when it is up; wirefilter needs it there.
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"{dir}/switch/ctl") && sw.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(10);
        }
        links.Add(Start($"netns exec {Bridge} wirefilter -v {dir}/switch:tap://{b} -d {delayMs}"));
    }

    /// <summary>A helper that runs until this network goes; its input stays open, so it never reads an end.</summary>
    private static Process Start(string ipArgs) =>
        Process.Start(new ProcessStartInfo("ip", ipArgs) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true })!;

    private void Ip(string args)
    {
        var (exit, output) = Run("ip", args);
        if (exit != 0)
        {
            throw new InvalidOperationException($"ip {args}: {output.Trim()}");
        }
    }

    internal static (int exit, string output) Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.HasExited ? p.ExitCode : -1, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        foreach (var p in links)
        {
            try
            {
                p.Kill(true);
                p.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        links.Clear();
        foreach (var dir in folders)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        folders.Clear();
        // Deleting a namespace takes its end of every veth pair, and so the pair, with it.
        foreach (var ns in Enumerable.Reverse(made))
        {
            Run("ip", $"netns delete {ns}");
        }
        made.Clear();
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
