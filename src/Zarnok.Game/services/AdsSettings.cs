using System.Text.Json;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The advertising settings of content/settings.json ("ads"): the three unit identifiers, the banner's keyword,
/// and how the simulated platform behaves: how often a request is filled, fails or fails to show, how long it
/// takes, and the seconds a full-screen advert counts down.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "settings.json";
    public const string Section = "ads";

    public string bannerUnitId = "sim-test/banner";
    public string interstitialUnitId = "sim-test/interstitial";
    public string rewardedUnitId = "sim-test/rewarded";
    public string bannerKeyword = "shooter";

    /// <summary>Chance that a request that did not fail comes back with an advert.</summary>
    public double fillRate = 1.0;

    /// <summary>Chance that a request fails with an error.</summary>
    public double failureRate;

    /// <summary>Chance that a loaded full-screen advert fails to open.</summary>
    public double showFailureRate;

    /// <summary>Seconds between a request and its answer.</summary>
    public float delay = 0.2f;

    /// <summary>Seconds a full-screen advert runs before its reward is earned.</summary>
    public float countdownSeconds = 5f;

    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AdsSettings? loaded;
    }

    /// <summary>The settings in force, read from the content folder on first use.</summary>
    public static AdsSettings current => S.loaded ??= Load(Path.Combine(Application.contentPath, FileName));

    /// <summary>Replaces the settings in force (tests, hosts); null reads the file again.</summary>
    public static void Use(AdsSettings? settings) => S.loaded = settings;

    /// <summary>Reads the file; a missing file or section gives the defaults, a bad field is reported by name and keeps its default.</summary>
    public static AdsSettings Load(string path)
    {
        var s = new AdsSettings();
        if (SettingsFile.Open(path, "the advert settings") is not { } doc)
        {
            return s;
        }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty(Section, out var ads))
            {
                return s;
            }
            if (ads.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"{path}: {Section} must be an object");
                return s;
            }
            s.bannerUnitId = Text(path, ads, nameof(bannerUnitId), s.bannerUnitId);
            s.interstitialUnitId = Text(path, ads, nameof(interstitialUnitId), s.interstitialUnitId);
            s.rewardedUnitId = Text(path, ads, nameof(rewardedUnitId), s.rewardedUnitId);
            s.bannerKeyword = Text(path, ads, nameof(bannerKeyword), s.bannerKeyword);
            s.fillRate = Number(path, ads, nameof(fillRate), s.fillRate, 0, 1);
            s.failureRate = Number(path, ads, nameof(failureRate), s.failureRate, 0, 1);
            s.showFailureRate = Number(path, ads, nameof(showFailureRate), s.showFailureRate, 0, 1);
            s.delay = (float)Number(path, ads, nameof(delay), s.delay, 0, 60);
            s.countdownSeconds = (float)Number(path, ads, nameof(countdownSeconds), s.countdownSeconds, 0, 120);
        }
        return s;
    }

    private static string Text(string path, JsonElement parent, string name, string fallback)
    {
        if (!parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
        {
            Debug.LogError($"{path}: {Section}.{name} must be a non-empty text");
            return fallback;
        }
        return v.GetString()!;
    }

    private static double Number(string path, JsonElement parent, string name, double fallback, double min, double max)
    {
        if (!parent.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d >= min && d <= max))
        {
            Debug.LogError($"{path}: {Section}.{name} must be a number from {min} to {max}");
            return fallback;
        }
        return d;
    }
}
