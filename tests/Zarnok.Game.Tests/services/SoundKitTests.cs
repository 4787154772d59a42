/*
 * Checks the generated sound kit as raw sample data: level, length, repeatability and lookup by
 * name. One kit is generated for the class and shared by its tests, which only read it.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.services;

public class SoundKitTests
{
    private static readonly SoundKit kit = SoundKit.Generate();

    /// <summary>
    /// Effects and music go through the same checks, one test case per name.
    /// </summary>
    public static IEnumerable<object[]> AllNames => SoundKit.EffectNames.Concat(SoundKit.MusicNames).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_there_audible_and_within_range(string name)
    {
        var clip = kit.all[name];
        Assert.All(clip.data, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // The root mean square measures loudness over the whole clip, so a single loud sample
        // cannot hide an otherwise silent one.
        var rms = MathF.Sqrt(clip.data.Average(v => v * v));
        Assert.True(rms > 0.01f, $"{name} is nearly silent (rms {rms})");
        Assert.True(MathF.Abs(clip.data[0]) < 0.05f && MathF.Abs(clip.data[^1]) < 0.05f, $"{name} starts or ends with a click");
    }

    [Fact]
    public void Music_tracks_last_at_least_twenty_seconds_and_effects_are_short()
    {
        Assert.All(SoundKit.MusicNames, n => Assert.True(kit.all[n].length >= 20f, $"{n} lasts {kit.all[n].length:0.0} s"));
        Assert.All(SoundKit.EffectNames, n => Assert.True(kit.all[n].length <= 2.5f, $"{n} lasts {kit.all[n].length:0.0} s"));
        Assert.Equal(2, kit.menuMusic.Length);
        Assert.Equal(2, kit.matchMusic.Length);
    }

    [Fact]
    public void Generation_is_the_same_every_time()
    {
        var again = SoundKit.Generate();
        // Compares sample by sample, so generation may not depend on an unseeded random source.
        Assert.All(kit.all, kv => Assert.Equal(kv.Value.data, again.all[kv.Key].data));
    }

    [Fact]
    public void Weapon_families_sound_different()
    {
        var shots = new[] { SoundKit.ShotAssault, SoundKit.ShotSMG, SoundKit.ShotShotgun, SoundKit.ShotSniper, SoundKit.ShotPistol };
        // Distinct sample counts stand for distinct sounds here: two families of equal length fail
        // even if their samples differ.
        var lengths = shots.Select(n => kit.all[n].samples).Distinct().Count();
        Assert.Equal(shots.Length, lengths);
    }

    [Fact]
    public void An_unknown_name_is_null_with_an_error()
    {
        var errors = new List<string>();
        void Log(LogType t, string m) => errors.Add(m);
        Debug.logged += Log;
        try
        {
            Assert.Null(kit.Get("Banjo"));
        }
        finally
        {
            // The event is static, so a handler left behind by a failed assertion would go on
            // collecting messages from later tests.
            Debug.logged -= Log;
        }
        Assert.Contains(errors, e => e.Contains("Banjo"));
    }
}
