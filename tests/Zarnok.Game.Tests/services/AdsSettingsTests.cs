/*
 * Checks how the advertising settings are loaded from the "ads" object of a settings file. Read()
 * writes a small file around the given JSON and loads it, while one test loads the shipped file
 * instead. Bad values are expected to be logged by field name and replaced by the defaults of a
 * new AdsSettings.
 */
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

public sealed class AdsSettingsTests : EngineTest
{
    /// <summary>
    /// The text is inserted as raw JSON, not as a string, so a test can also pass something that is
    /// no object, such as "[]".
    /// </summary>
    private AdsSettings Read(string ads)
    {
        var path = Path.Combine(dataFolder, "settings.json");
        File.WriteAllText(path, "{ \"quality\": {}, \"ads\": " + ads + " }");
        return AdsSettings.Load(path);
    }

    [Fact]
    public void The_shipped_settings_name_the_units_and_fill_every_request()
    {
        var s = AdsSettings.Load(Path.Combine(Zarnok.Engine.Application.contentPath, "settings.json"));
        Assert.Equal("sim-test/rewarded", s.rewardedUnitId);
        Assert.Equal(1.0, s.fillRate);
        Assert.Equal(0.0, s.failureRate);
        Assert.InRange(s.delay, 0f, 0.5f); // the banner must show within a short wait for players
        Assert.Equal(5f, s.countdownSeconds);
    }

    [Fact]
    public void Every_field_is_read()
    {
        // The values within each group differ, so two fields read into each other's place would be
        // noticed.
        var s = Read("""{ "bannerUnitId": "b", "interstitialUnitId": "i", "rewardedUnitId": "r", "bannerKeyword": "k", "fillRate": 0.25, "failureRate": 0.5, "showFailureRate": 0.75, "delay": 1.5, "countdownSeconds": 7 }""");
        Assert.Equal(("b", "i", "r", "k"), (s.bannerUnitId, s.interstitialUnitId, s.rewardedUnitId, s.bannerKeyword));
        Assert.Equal((0.25, 0.5, 0.75, 1.5f, 7f), (s.fillRate, s.failureRate, s.showFailureRate, s.delay, s.countdownSeconds));
    }

    /// <summary>
    /// The second value is only a fragment of the expected message, so some rows check just the
    /// field's name.
    /// </summary>
    public static TheoryData<string, string> BadFields() => new()
    {
        { """{ "fillRate": 1.5 }""", "ads.fillRate must be a number from 0 to 1" },
        { """{ "failureRate": -0.1 }""", "ads.failureRate" },
        { """{ "delay": "soon" }""", "ads.delay" },
        { """{ "countdownSeconds": -3 }""", "ads.countdownSeconds" },
        { """{ "rewardedUnitId": "" }""", "ads.rewardedUnitId must be a non-empty text" },
        { """{ "bannerUnitId": 5 }""", "ads.bannerUnitId" },
        { "[]", "ads must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_reported_by_name_and_keeps_its_default(string ads, string message)
    {
        ExpectLog(message);
        var s = Read(ads);
        var d = new AdsSettings();
        // Fields missing from the JSON keep their defaults too, so comparing all six also shows
        // that one bad field leaves the others alone.
        Assert.Equal((d.fillRate, d.failureRate, d.delay, d.countdownSeconds, d.rewardedUnitId, d.bannerUnitId),
            (s.fillRate, s.failureRate, s.delay, s.countdownSeconds, s.rewardedUnitId, s.bannerUnitId));
        Assert.Contains(log, l => l.message.Contains(message, StringComparison.Ordinal));
    }
}
