using System.Runtime.CompilerServices;

namespace Zarnok.Tests;

/// <summary>Set-up of the test process itself, before any test runs.</summary>
internal static class TestProcess
{
    // Many worlds run side by side here, each drawing its catalog's pictures on the shared thread pool; with only
    // as many workers as cores, a web request's time-out or reply waited seconds for a free one.
    [ModuleInitializer]
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);
    }
}
