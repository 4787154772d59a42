using System.Diagnostics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>
/// A fresh store per test: its own data folder, credential file, default settings, and a DataManager on an object
/// of the active scene.
/// </summary>
public abstract class PersistenceTest : EngineTest
{
    protected readonly EncryptedFileCredentialStore credentials;
    protected DataManager store = null!;

    protected PersistenceTest()
    {
        credentials = new EncryptedFileCredentialStore(dataFolder);
        CredentialStore.Use(credentials);
        PersistenceSettings.Use(new PersistenceSettings());
        DevelopmentEnvironment.isActive = false;
        NewStore();
    }

    /// <summary>A new DataManager as the next run of the game makes it: empty table, preferences read from disk.</summary>
    protected DataManager NewStore()
    {
        if (DataManager.Instance is not null && DataManager.Instance)
        {
            EngineObject.DestroyImmediate(DataManager.Instance.gameObject);
        }
        DataManager.Instance = null;
        store = new GameObject("DataManager").AddComponent<DataManager>();
        return store;
    }

    /// <summary>Stands for the game closing and starting again: preferences go to disk and are read back.</summary>
    protected DataManager NextRun()
    {
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        return NewStore();
    }

    protected static string E(string v) => Encryptor.Encrypt(v);

    protected static string D(string v) => Encryptor.Decrypt(v);

    /// <summary>
    /// Ticks frames while real time passes (for replies from other threads), until done or the hard deadline. Each
    /// frame is handed its real length but at most a 60th of a second, so the game's clock, and with it a request's
    /// time-out, never runs ahead of real time and falls behind it on a busy machine rather than expiring early.
    /// </summary>
    protected void FramesUntil(Func<bool> done, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            Frames(1, (float)Math.Min(now - last, 1.0 / 60.0));
            last = now;
        }
        Assert.True(done(), $"not done after {seconds} s");
    }

    public override void Dispose()
    {
        CredentialStore.Use(null);
        PersistenceSettings.Use(null);
        DevelopmentEnvironment.isActive = false;
        base.Dispose();
    }
}
