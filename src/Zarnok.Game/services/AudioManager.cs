using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The process-wide sound service: one looping music channel, one flat channel for interface sounds played by
/// name, and positional one-shots in the world played through pooled sound objects. Its operations are static
/// and act on the one instance; a later copy stays passive.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>The prefab of the pooled positional sound object, when the content does not provide one.</summary>
    public const string OneShotTemplateName = "OneShotAudio";

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AudioManager? instance;
        public Random random = new();
        public Prefab? builtInTemplate;
    }

    public AudioSource? musicSource;
    public AudioSource? audioSource;
    public Prefab? oneShotTemplate;
    public AudioClip[] menu_musicClips = Array.Empty<AudioClip>();
    public AudioClip[] game_musicClips = Array.Empty<AudioClip>();
    public AudioClip? win_musicClip;
    public AudioClip? loose_musicClip;
    public AudioManagerClip[] clips = Array.Empty<AudioManagerClip>();

    public static AudioManager? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>The draws of random tracks and pitches; tests give it a seed.</summary>
    public static Random random { get => S.random; set => S.random = value ?? new Random(); }

    public static AudioManager? GetInstance() => instance;

    /// <summary>
    /// Fills the manager from the synthesised kit: the menu and match tracks, the two themes, every effect as an
    /// interface sound by its kit name, and the content's pooled sound object.
    /// </summary>
    public void UseKit(SoundKit kit)
    {
        menu_musicClips = kit.menuMusic;
        game_musicClips = kit.matchMusic;
        win_musicClip = kit.all[SoundKit.WinTheme];
        loose_musicClip = kit.all[SoundKit.LoseTheme];
        clips = SoundKit.EffectNames.Select(n => new AudioManagerClip(n, kit.all[n])).ToArray();
        oneShotTemplate ??= Resources.Load(OneShotTemplateName);
    }

    protected override void Awake()
    {
        if (!instance)
        {
            instance = this;
            SceneManager.sceneLoaded += OnSceneLoaded;
        }
        musicSource ??= FlatSource("Music");
        audioSource ??= FlatSource("Interface");
        oneShotTemplate ??= Resources.Load(OneShotTemplateName) ?? BuiltInTemplate();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            instance = null;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
    }

    private AudioSource FlatSource(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 0f;
        source.playOnAwake = false;
        return source;
    }

    /// <summary>A 3D source object like the content's, for a world without content.</summary>
    private static Prefab BuiltInTemplate() => S.builtInTemplate ??= new Prefab(OneShotTemplateName, go =>
    {
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 1f;
        source.minDistance = 2f;
        source.maxDistance = 60f;
        source.playOnAwake = false;
    });

    // ---- music

    public static void PlayMenuMusic(int index) => PlayTrack(instance?.menu_musicClips, index, "menu");

    public static void PlayMenuMusic()
    {
        if (instance is { } m && m.menu_musicClips.Length > 0)
        {
            PlayMenuMusic(random.Next(m.menu_musicClips.Length));
        }
    }

    public static void PlayGameMusic(int index) => PlayTrack(instance?.game_musicClips, index, "match");

    public static void PlayGameMusic()
    {
        if (instance is { } m && m.game_musicClips.Length > 0)
        {
            PlayGameMusic(random.Next(m.game_musicClips.Length));
        }
    }

    public static void PlayWinMusic() => SetMusic(instance?.win_musicClip, true);

    public static void PlayLooseMusic() => SetMusic(instance?.loose_musicClip, false);

    private static void PlayTrack(AudioClip[]? tracks, int index, string what)
    {
        if (tracks is null)
        {
            return;
        }
        if (index < 0 || index >= tracks.Length)
        {
            Debug.LogError($"AudioManager: there is no {what} track {index} (it has {tracks.Length})");
            return;
        }
        SetMusic(tracks[index], true);
    }

    /// <summary>Replaces the one music clip; it starts only while the music source is enabled.</summary>
    private static void SetMusic(AudioClip? clip, bool loop)
    {
        if (instance?.musicSource is not { } source || !source)
        {
            return;
        }
        source.clip = clip;
        source.loop = loop;
        if (source.isActiveAndEnabled)
        {
            source.Play();
        }
    }

    // ---- interface sounds

    /// <summary>Plays <paramref name="clip"/> once on the interface channel, over whatever it already plays.</summary>
    public static void Play2D(AudioClip? clip)
    {
        if (instance?.audioSource is { } source && source)
        {
            source.PlayOneShot(clip);
        }
    }

    /// <summary>Plays the first interface sound named exactly <paramref name="clip"/>; an unknown name plays nothing.</summary>
    public static void Play2D(string clip)
    {
        if (instance is not { } m)
        {
            return;
        }
        foreach (var c in m.clips)
        {
            if (c is not null && c.name == clip)
            {
                Play2D(c.clip);
                return;
            }
        }
    }

    // ---- positional sounds

    /// <summary>Makes <paramref name="count"/> more pooled sound copies ahead of a fight (see <see cref="Pool.Reserve"/>).</summary>
    public static void ReserveOneShots(int count)
    {
        if (count <= 0 || instance is not { } m || m.oneShotTemplate is not { } template)
        {
            return;
        }
        if (!PoolManager.Pools.TryGetValue(template, out var pool) || pool.IsGoing)
        {
            PoolManager.Pools.Remove(template);
            PoolManager.CreatePool(template, 0, false, 0);
            pool = PoolManager.Pools[template];
        }
        pool.Reserve(count);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on a pooled sound object, at a speed drawn
    /// within 1 ± <paramref name="pitch"/>, heard up to the template's distance times <paramref name="distance_scale"/>.
    /// </summary>
    public static void Play3D(AudioClip? clip, Vector3 position, float pitch = 0f, float distance_scale = 1f)
    {
        if (clip is null || instance is not { } m || m.oneShotTemplate is not { } template)
        {
            return;
        }
        var speed = 1f + ((float)random.NextDouble() * 2f - 1f) * pitch;
        // A spread of 1 or more could stop or reverse the sound; the slowest it plays is a tenth of its speed.
        speed = MathF.Max(0.1f, speed);
        if (!PoolManager.Pools.TryGetValue(template, out var pool) || pool.IsGoing)
        {
            PoolManager.Pools.Remove(template);
            PoolManager.CreatePool(template, 0, false, 0);
        }
        var copy = PoolManager.Spawn(template, position, Quaternion.Identity, 0f, true, true);
        if (copy?.GetComponent<AudioSource>() is not { } source)
        {
            return;
        }
        source.clip = clip;
        source.loop = false;
        source.pitch = speed;
        // The factor applies to the template's distance, so one pooled copy does not compound it over its uses.
        var baseDistance = template.GetComponent<AudioSource>()?.maxDistance ?? source.maxDistance;
        source.maxDistance = baseDistance * distance_scale;
        source.Play();
        // Slowed down, the clip lasts longer than its length: the copy goes back once it has finished.
        PoolManager.Despawn(copy, clip.length / speed);
    }
}
