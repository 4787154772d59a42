using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarnok.EndToEnd.Tests;

/// <summary>One host of a <see cref="TestNetwork"/>: a network namespace and its address, or loopback.</summary>
public sealed class TestHost
{
    public TestHost(string name, string? ns, string address)
    {
        Name = name;
        Namespace = ns;
        Address = address;
    }

    public string Name { get; }

    /// <summary>The namespace's name; null for loopback.</summary>
    public string? Namespace { get; }

    public string Address { get; }

    /// <summary>A program started on this host (inside its namespace).</summary>
    public ProcessStartInfo Program(string file, string args)
    {
        var info = Namespace is null ? new ProcessStartInfo(file, args) : new ProcessStartInfo("ip", $"netns exec {Namespace} {file} {args}");
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        return info;
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a thread of its own that has entered this host's namespace: every socket it
    /// opens (the clients') is this host's. Exceptions come back to the caller.
    /// </summary>
    public void Run(Action body)
    {
        Exception? failed = null;
        var t = new Thread(() =>
        {
            try
            {
                if (Namespace is not null)
                {
                    using var handle = File.OpenHandle($"/var/run/netns/{Namespace}");
                    if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                    {
                        throw new InvalidOperationException($"cannot enter network namespace {Namespace}: error {Marshal.GetLastPInvokeError()}");
                    }
                }
                body();
            }
            catch (Exception e)
            {
                failed = e;
            }
        }) { Name = "test host " + Name, IsBackground = true };
        t.Start();
        t.Join();
        if (failed is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
        }
    }

    private const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);
}
