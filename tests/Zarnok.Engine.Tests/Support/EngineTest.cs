using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>
/// Base for tests that drive the engine: a fresh engine and manual clock per test, and the log captured. A test
/// fails when something logs a warning or an error it did not expect (see <see cref="ExpectLog"/>).
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<(LogType type, string message)> log = new();
    private readonly List<string> expected = new();

    /// <summary>A folder of this test's own, where the prefs and other saved files go.</summary>
    protected readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zarnok-test-" + Guid.NewGuid().ToString("N"));

    protected EngineTest()
    {
        Directory.CreateDirectory(dataFolder);
        SetUpWorld();
    }

    private void SetUpWorld()
    {
        Application.SetPersistentDataPath(dataFolder);
        PlayerPrefs.ResetForTests(dataFolder);
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
        Debug.logged += OnLog;
    }

    /// <summary>
    /// Stands for the program starting again: a new world becomes this thread's, on the same data folder, with a
    /// manual clock and its log captured as the first one's. What the old world did not save is gone with it.
    /// </summary>
    protected void NewWorld(string name = "the next run")
    {
        Debug.logged -= OnLog;
        new World(name).MakeCurrent();
        SetUpWorld();
    }

    private void OnLog(LogType type, string message) => log.Add((type, message));

    /// <summary>Declares that a warning or error containing <paramref name="fragment"/> is part of the test.</summary>
    protected void ExpectLog(string fragment) => expected.Add(fragment);

    protected IEnumerable<string> Warnings => log.Where(l => l.type != LogType.Log).Select(l => l.message);

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Tick(dt);
        }
    }

    /// <summary>
    /// The fewest bytes this thread allocated in one of several runs of <paramref name="work"/>. A steady state
    /// that allocates shows it in every run; the runtime finishing a method's warm-up in one run does not count.
    /// </summary>
    protected static long LeastAllocated(Action work, int runs = 5)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    public virtual void Dispose()
    {
        Debug.logged -= OnLog;
        var unexpected = log.Where(l => l.type != LogType.Log && !expected.Any(e => l.message.Contains(e))).ToList();
        EngineLoop.Reset();
        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
        }
        if (unexpected.Count > 0)
        {
            Assert.Fail("Unexpected log lines:\n" + string.Join("\n", unexpected.Select(u => $"{u.type}: {u.message}")));
        }
        GC.SuppressFinalize(this);
    }
}
