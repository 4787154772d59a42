/*
 * Times four engine services in turn and hands each figure to the caller's report callback as a
 * label and formatted text. Each part starts with Fresh, because they share the engine's static
 * state and would otherwise meet what the part before left running. Measure.Run supplies the
 * median and the bytes per operation; only preference saves are timed by hand with Stopwatch.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>Platform services: tweens per frame, translation look-ups, preference reads and saves.</summary>
public static class PlatformBench
{
    public static void Run(Action<string, string> report)
    {
        TweenFrame(report);
        TweenRestart(report);
        Translate(report);
        Prefs(report);
    }

    private static void Fresh()
    {
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
    }

    private static void TweenFrame(Action<string, string> report)
    {
        Fresh();
        var sink = 0f;
        Action<float> onFloat = v => sink += v;
        Action<Vector3> onVector = v => sink += v.X;
        for (var i = 0; i < 500; i++)
        {
            // Distinct keys keep the tweens from replacing one another, and at 1/60 a tick a
            // duration of 1e6 takes 60 million ticks, so none ends while frames are measured.
            Tweens.Float("f" + i, 0f, 1f, 1e6f, Ease.CubicOut, onFloat);
            Tweens.Vector3("v" + i, Vector3.Zero, Vector3.One, 1e6f, Ease.ElasticOut, onVector);
        }
        var r = Measure.Run(50, 50, () => EngineLoop.Tick(1f / 60f));
        report("tweens: frame with 1,000 running (500 float + 500 vector3)", $"{Measure.Ns(r.medianNs)} median, {r.bytesPerOp:0} B/frame");
        GC.KeepAlive(sink);
    }

    private static void TweenRestart(Action<string, string> report)
    {
        Fresh();
        Action<float> onFloat = _ => { };
        // The key never changes and no tick runs between calls, so each call after the first meets
        // a tween still in progress.
        var r = Measure.Run(1000, 100, () => Tweens.Float("-1234_TweenAlpha", 0f, 1f, 0.3f, Ease.Linear, onFloat));
        report("tweens: restart a running key (replace)", $"{Measure.Ns(r.medianNs)} median, {r.bytesPerOp:0.0} B/op");
    }

    private static void Translate(Action<string, string> report)
    {
        Fresh();
        Localization.currentLanguage = "French";
        var r = Measure.Run(10000, 100, () => Localization.Translate("Waiting For Players..."));
        report("localization: Translate (hit, French)", $"{Measure.Ns(r.medianNs)} median, {r.bytesPerOp:0.0} B/op");
    }

    private static void Prefs(Action<string, string> report)
    {
        Fresh();
        // The process id keeps two runs at once out of each other's directory.
        var dir = Path.Combine(Path.GetTempPath(), "zarnok-bench-prefs-" + Environment.ProcessId);
        PlayerPrefs.ResetForTests(dir);
        try
        {
            for (var i = 0; i < 200; i++)
            {
                PlayerPrefs.SetString("TM_key" + i, "value " + i);
            }
            var r = Measure.Run(10000, 100, () => PlayerPrefs.GetString("TM_key17"));
            report("prefs: GetString (200 entries)", $"{Measure.Ns(r.medianNs)} median, {r.bytesPerOp:0.0} B/op");

            var samples = new double[30];
            for (var i = 0; i < samples.Length; i++)
            {
                // Gives each save a changed value, outside the timed span; the first pass adds
                // this key to the 200 above, making 201 entries.
                PlayerPrefs.SetInt("TM_counter", i);
                var t0 = Stopwatch.GetTimestamp();
                PlayerPrefs.Save();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds;
            }
            // Once sorted, index 30 / 2 = 15 is the upper of the two middle samples.
            Array.Sort(samples);
            report("prefs: Save 201 entries (temp file, flush to disk, rename)", $"{Measure.Ns(samples[samples.Length / 2])} median");
        }
        finally
        {
            PlayerPrefs.ResetForTests(null);
            Directory.Delete(dir, true);
        }
    }
}
