using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Every sound of the game, synthesised at start instead of shipped as files: gunshots per weapon family, the
/// knife, explosions, impacts, handling sounds, interface sounds and six music tracks. Generation runs the
/// recipes in parallel; <see cref="Shared"/> builds the kit once per process.
/// </summary>
public sealed class SoundKit
{
    public const int SampleRate = 22050;

    public const string ShotAssault = "Shot Assault";
    public const string ShotSMG = "Shot SMG";
    public const string ShotLMG = "Shot LMG";
    public const string ShotShotgun = "Shot Shotgun";
    public const string ShotSniper = "Shot Sniper";
    public const string ShotPistol = "Shot Pistol";
    public const string ShotRocket = "Shot Rocket";
    public const string KnifeSwish = "Knife Swish";
    public const string Explosion = "Explosion";
    public const string BulletImpact = "Bullet Impact";
    public const string FleshHit = "Flesh Hit";
    public const string EmptyClick = "Empty Click";
    public const string Reload = "Reload";
    public const string GrenadePin = "Grenade Pin";
    public const string UIClick = "UI Click";
    public const string UIConfirm = "UI Confirm";

    public const string MenuMusic1 = "Menu Music 1";
    public const string MenuMusic2 = "Menu Music 2";
    public const string MatchMusic1 = "Match Music 1";
    public const string MatchMusic2 = "Match Music 2";
    public const string WinTheme = "Win Theme";
    public const string LoseTheme = "Lose Theme";

    private static readonly Lazy<SoundKit> shared = new(() => Generate(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, AudioClip> clips;

    private SoundKit(Dictionary<string, AudioClip> clips, TimeSpan took)
    {
        this.clips = clips;
        generationTime = took;
    }

    /// <summary>The kit of this process, generated on first use.</summary>
    public static SoundKit Shared => shared.Value;

    public TimeSpan generationTime { get; }

    public IReadOnlyDictionary<string, AudioClip> all => clips;

    public static readonly string[] EffectNames =
    {
        ShotAssault, ShotSMG, ShotLMG, ShotShotgun, ShotSniper, ShotPistol, ShotRocket, KnifeSwish, Explosion,
        BulletImpact, FleshHit, EmptyClick, Reload, GrenadePin, UIClick, UIConfirm,
    };

    public static readonly string[] MusicNames = { MenuMusic1, MenuMusic2, MatchMusic1, MatchMusic2, WinTheme, LoseTheme };

    /// <summary>
    /// The sound names the content files use (a projectile's shotSFX, hitSFX and bloodSFX, a grenade's hitSFX),
    /// each the kit's sound that plays for it. The bow's release is the knife's swish: both are air moved fast.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ContentNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["shot_rifle"] = ShotAssault,
        ["shot_smg"] = ShotSMG,
        ["shot_heavy"] = ShotLMG,
        ["shot_shotgun"] = ShotShotgun,
        ["shot_sniper"] = ShotSniper,
        ["shot_pistol"] = ShotPistol,
        ["shot_rocket"] = ShotRocket,
        ["shot_bow"] = KnifeSwish,
        ["swing_knife"] = KnifeSwish,
        ["hit_bullet"] = BulletImpact,
        ["hit_flesh"] = FleshHit,
        ["hit_explosion"] = Explosion,
        ["empty_click"] = EmptyClick,
        ["reload"] = Reload,
        ["grenade_pin"] = GrenadePin,
        ["ui_click"] = UIClick,
        ["ui_confirm"] = UIConfirm,
    };

    /// <summary>The kit's name for a sound named in the content, or in the kit itself; null when neither knows it.</summary>
    public static string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (ContentNames.TryGetValue(name, out var kitName))
        {
            return kitName;
        }
        return Array.IndexOf(EffectNames, name) >= 0 || Array.IndexOf(MusicNames, name) >= 0 ? name : null;
    }

    /// <summary>The clip for a sound named in the content or the kit; null (with an error in the log) for an unknown name.</summary>
    public AudioClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        return Get(Resolve(name) ?? name);
    }

    /// <summary>The clip of that name, or null (with an error in the log) when the kit has none.</summary>
    public AudioClip? Get(string name)
    {
        if (clips.TryGetValue(name, out var c))
        {
            return c;
        }
        Debug.LogError($"SoundKit: there is no sound named \"{name}\"");
        return null;
    }

    public AudioClip[] menuMusic => new[] { clips[MenuMusic1], clips[MenuMusic2] };

    public AudioClip[] matchMusic => new[] { clips[MatchMusic1], clips[MatchMusic2] };

    private static readonly (string name, Func<int, float[]> make)[] Recipes =
    {
        (ShotAssault, r => SoundEffects.Shot(r, 101, 0.55f, 0.035f, 5200f, 110f, 0.05f, 0.16f, 0.25f)),
        (ShotSMG, r => SoundEffects.Shot(r, 102, 0.35f, 0.022f, 6500f, 150f, 0.03f, 0.09f, 0.18f)),
        (ShotLMG, r => SoundEffects.Shot(r, 103, 0.6f, 0.04f, 4200f, 90f, 0.06f, 0.18f, 0.25f)),
        (ShotShotgun, r => SoundEffects.Shot(r, 104, 0.8f, 0.09f, 2600f, 70f, 0.1f, 0.3f, 0.3f)),
        (ShotSniper, r => SoundEffects.Shot(r, 105, 1.2f, 0.02f, 8000f, 65f, 0.12f, 0.45f, 0.4f)),
        (ShotPistol, r => SoundEffects.Shot(r, 106, 0.4f, 0.028f, 4800f, 140f, 0.035f, 0.1f, 0.2f)),
        (ShotRocket, r => SoundEffects.Shot(r, 107, 1.0f, 0.15f, 1500f, 55f, 0.2f, 0.5f, 0.3f)),
        (KnifeSwish, SoundEffects.KnifeSwish),
        (Explosion, SoundEffects.Explosion),
        (BulletImpact, SoundEffects.BulletImpact),
        (FleshHit, SoundEffects.FleshHit),
        (EmptyClick, SoundEffects.EmptyClick),
        (Reload, SoundEffects.Reload),
        (GrenadePin, SoundEffects.GrenadePin),
        (UIClick, SoundEffects.UIClick),
        (UIConfirm, SoundEffects.UIConfirm),
    };

    /// <summary>The music styles: two calm menu tracks, two driving match tracks, a fanfare and a slow lament.</summary>
    public static readonly MusicStyle[] Styles =
    {
        new(MenuMusic1, 92f, 48, false, new[] { 0, 4, 5, 3 }, 24f, true, true, MusicBass.Held, MusicDrums.Soft, 0.45f, 11),
        new(MenuMusic2, 80f, 45, true, new[] { 0, 5, 2, 6 }, 24f, true, true, MusicBass.Held, MusicDrums.None, 0.5f, 23),
        new(MatchMusic1, 126f, 52, true, new[] { 0, 5, 3, 4 }, 24f, true, false, MusicBass.Eighths, MusicDrums.Driving, 0.55f, 37),
        new(MatchMusic2, 138f, 50, true, new[] { 0, 6, 5, 4 }, 24f, false, true, MusicBass.Syncopated, MusicDrums.Driving, 0.6f, 41),
        new(WinTheme, 112f, 48, false, new[] { 0, 3, 4, 0 }, 20f, true, true, MusicBass.Held, MusicDrums.Halftime, 0f, 53,
            new[] { 0, int.MaxValue, 2, 4, 7, int.MaxValue, 4, 7, 5, int.MaxValue, 4, 2, 4, int.MaxValue, int.MaxValue, int.MinValue,
                    4, int.MaxValue, 5, 4, 2, int.MaxValue, 4, int.MinValue, 7, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MinValue, int.MinValue }),
        new(LoseTheme, 68f, 45, true, new[] { 0, 5, 3, 4 }, 20f, true, false, MusicBass.Held, MusicDrums.None, 0f, 67,
            new[] { 4, int.MaxValue, 2, int.MaxValue, 0, int.MaxValue, int.MaxValue, int.MinValue, 2, int.MaxValue, 0, int.MaxValue, -1, int.MaxValue, int.MaxValue, int.MinValue }),
    };

    public static SoundKit Generate(int sampleRate = SampleRate)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var jobs = Recipes.Length + Styles.Length;
        var made = new (string name, float[] data)[jobs];
        Parallel.For(0, jobs, i =>
        {
            made[i] = i < Recipes.Length
                ? (Recipes[i].name, Recipes[i].make(sampleRate))
                : (Styles[i - Recipes.Length].name, MusicSequencer.Render(Styles[i - Recipes.Length], sampleRate));
        });
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var (name, data) in made)
        {
            clips[name] = AudioClip.Create(name, data, 1, sampleRate);
        }
        return new SoundKit(clips, watch.Elapsed);
    }

    /// <summary>Writes a clip as a 16-bit WAV file, for listening to the kit outside the game.</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = clip.data.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.channels);
        w.Write(clip.frequency);
        w.Write(clip.frequency * clip.channels * 2);
        w.Write((short)(clip.channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var v in clip.data)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        }
    }
}
