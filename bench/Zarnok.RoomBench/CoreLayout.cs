using System.Diagnostics;

namespace Zarnok.RoomBench;

/// <summary>
/// Which cores each process of the cluster bench may run on, so one machine stands in for several: every room server
/// gets cores of its own, the load programs and Redis share the rest. Processes start under <c>taskset</c>, so every
/// thread they make (the runtime's included) inherits the set from the first instruction on. Without Linux, taskset
/// or enough cores, nothing is pinned and <see cref="note"/> says why.
/// </summary>
internal sealed class CoreLayout
{
    /// <summary>The cores of server process i (empty when unpinned).</summary>
    public readonly int[][] servers;

    /// <summary>The cores of the load programs and Redis (empty when unpinned).</summary>
    public readonly int[] rest;

    public readonly string note;

    private CoreLayout(int[][] servers, int[] rest, string note)
    {
        this.servers = servers;
        this.rest = rest;
        this.note = note;
    }

    public bool Pinned => servers.Length > 0;

    /// <summary>Cores the load and Redis may use: their own when pinned, else the machine's.</summary>
    public int RestCount => Pinned ? rest.Length : Environment.ProcessorCount;

    /// <summary>
    /// The default cores per server: the servers get at most a third of the machine, one or two cores each. A load
    /// program spends about twice the CPU per client that a server does (about 1 core per 1,000 clients against 0.45),
    /// so with more to the servers the load runs out of cores before they do and the figure is the load's.
    /// </summary>
    public static int DefaultServerCores(int maxProcesses, int cores) => Math.Clamp(cores / (3 * Math.Max(1, maxProcesses)), 1, 2);

    /// <summary>The layout for up to <paramref name="maxProcesses"/> servers of <paramref name="perServer"/> cores; 0 cores: unpinned.</summary>
    public static CoreLayout For(int maxProcesses, int perServer)
    {
        if (perServer <= 0)
        {
            return Unpinned("unpinned (--server-cores 0): servers, load and Redis share every core");
        }
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/taskset") && !File.Exists("/bin/taskset"))
        {
            return Unpinned("unpinned: CPU affinity needs Linux and taskset (util-linux), which this machine lacks; servers, load and Redis share every core");
        }
        var allowed = AllowedCores();
        if (allowed.Length < maxProcesses * perServer + 2)
        {
            return Unpinned($"unpinned: {maxProcesses} servers of {perServer} cores and 2 for the load need {maxProcesses * perServer + 2} cores, this process may use {allowed.Length}");
        }
        if (!TasksetWorks(allowed))
        {
            return Unpinned("unpinned: taskset could not set this machine's CPU affinity; servers, load and Redis share every core");
        }
        var servers = Enumerable.Range(0, maxProcesses).Select(i => allowed[(i * perServer)..((i + 1) * perServer)]).ToArray();
        var rest = allowed[(maxProcesses * perServer)..];
        return new CoreLayout(servers, rest,
            $"pinned: each server process {perServer} cores of its own ({string.Join(", ", servers.Select((c, i) => $"p{i} {List(c)}"))}), " +
            $"load programs and Redis {rest.Length} cores ({List(rest)})" +
            (maxProcesses > 1 ? $"; the same cores for every count, so the load has as much room for 1 server as for {maxProcesses}" : ""));
    }

    /// <summary>Whether taskset can pin a process here (a container may forbid it).</summary>
    private static bool TasksetWorks(int[] cores)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("taskset", $"-c {List(cores)} true") { UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static CoreLayout Unpinned(string why) => new(Array.Empty<int[]>(), Array.Empty<int>(), why);

    /// <summary>A process of the bench: under taskset on <paramref name="cores"/> when pinned, else as it is.</summary>
    public static ProcessStartInfo Start(int[]? cores, string file, string arguments) =>
        cores is { Length: > 0 }
            ? new ProcessStartInfo("taskset", $"-c {List(cores)} {file} {arguments}")
            : new ProcessStartInfo(file, arguments);

    /// <summary>
    /// Busy time of every core so far, in seconds (user, nice, system, interrupts, steal from /proc/stat, at the
    /// kernel's 100 ticks a second), by core; empty without /proc/stat.
    /// </summary>
    public static Dictionary<int, double> BusySeconds()
    {
        var busy = new Dictionary<int, double>();
        if (!File.Exists("/proc/stat"))
        {
            return busy;
        }
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3]))
            {
                continue;
            }
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpuN user nice system idle iowait irq softirq steal ...
            busy[int.Parse(f[0][3..])] = new[] { 1, 2, 3, 6, 7, 8 }.Sum(i => long.Parse(f[i])) / 100.0;
        }
        return busy;
    }

    /// <summary>Cores' worth of busy time on <paramref name="cores"/> between two readings over <paramref name="seconds"/>.</summary>
    public static double Busy(Dictionary<int, double> before, Dictionary<int, double> after, int[] cores, double seconds) =>
        cores.Sum(c => after.GetValueOrDefault(c) - before.GetValueOrDefault(c)) / seconds;

    /// <summary>Cores as taskset writes them: 0-3,8.</summary>
    public static string List(int[] cores)
    {
        var parts = new List<string>();
        for (var i = 0; i < cores.Length;)
        {
            var j = i;
            while (j + 1 < cores.Length && cores[j + 1] == cores[j] + 1)
            {
                j++;
            }
            parts.Add(j == i ? $"{cores[i]}" : $"{cores[i]}-{cores[j]}");
            i = j + 1;
        }
        return string.Join(",", parts);
    }

    /// <summary>The cores this process may run on (its Cpus_allowed_list), or 0..ProcessorCount-1.</summary>
    private static int[] AllowedCores()
    {
        var line = File.Exists("/proc/self/status")
            ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
            : null;
        if (line is null)
        {
            return Enumerable.Range(0, Environment.ProcessorCount).ToArray();
        }
        var cores = new List<int>();
        foreach (var part in line["Cpus_allowed_list:".Length..].Trim().Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            var from = int.Parse(ends[0]);
            var to = ends.Length > 1 ? int.Parse(ends[1]) : from;
            for (var c = from; c <= to; c++)
            {
                cores.Add(c);
            }
        }
        return cores.ToArray();
    }
}
