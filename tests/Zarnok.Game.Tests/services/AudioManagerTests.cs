/*
 * Drives AudioManager through its static calls and reads the results from its audio sources, with
 * time advanced by Frames. xUnit makes a new instance for each test, so the constructor gives each
 * one a fresh manager with one- and two-second clips. Music is read through the music property,
 * interface sounds through Shots on audioSource, and world sounds through the pool kept for
 * oneShotTemplate. That pool is missing until a world sound has been played, so Play3D has to come
 * before OneShotPool is unwrapped.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>The sound service with small clips: music channel, interface sounds by name and pooled world sounds.</summary>
public sealed class AudioManagerTests : EngineTest
{
    /// <summary>
    /// At 100 samples a second on one channel the array size sets the length: 0.3 s gives 30
    /// samples. Short clips let a test run past their end in a few frames.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 100)], 1, 100);

    private readonly AudioClip menu = Clip("Menu", 2f);
    private readonly AudioClip match = Clip("Match", 2f);
    private readonly AudioClip win = Clip("Win", 1f);
    private readonly AudioClip lose = Clip("Lose", 1f);
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        // A fixed seed makes the draws from this static generator repeatable from run to run.
        AudioManager.random = new Random(7);
        audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.menu_musicClips = new[] { menu };
        audio.game_musicClips = new[] { match };
        audio.win_musicClip = win;
        audio.loose_musicClip = lose;
    }

    private AudioSource music => audio.musicSource!;

    private static List<AudioClip> Shots(AudioSource source)
    {
        var list = new List<AudioClip>();
        source.GetPlayingOneShots(list);
        return list;
    }

    [Fact]
    public void The_lose_theme_plays_once_and_stops_and_the_win_theme_loops()
    {
        AudioManager.PlayLooseMusic();
        Assert.Same(lose, music.clip);
        Frames(30, 0.1f); // three times its length
        Assert.False(music.isPlaying);

        AudioManager.PlayWinMusic();
        // Three seconds outlast the one-second win clip too, so a source still playing here proves
        // the loop.
        Frames(30, 0.1f);
        Assert.Same(win, music.clip);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
    }

    [Fact]
    public void With_music_off_a_match_track_is_only_assigned_and_switching_music_on_starts_a_menu_track()
    {
        music.enabled = false;
        AudioManager.PlayGameMusic();
        Assert.Same(match, music.clip);
        Assert.False(music.isPlaying);

        music.enabled = true; // the settings panel switches music on and asks for a menu track
        // Enabling the source must not by itself start the match track assigned earlier; the menu
        // request below does the starting.
        Assert.False(music.isPlaying);
        AudioManager.PlayMenuMusic();
        Assert.Same(menu, music.clip);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Every_music_operation_replaces_the_one_clip()
    {
        AudioManager.PlayMenuMusic(0);
        AudioManager.PlayGameMusic(0);
        Assert.Same(match, music.clip);
        Assert.True(music.isPlaying);
        // Counting over the whole scene would catch a second source still playing the menu track
        // beside the new one.
        Assert.Equal(1, GameObject.FindObjectsOfType<AudioSource>().Count(s => s.isPlaying));
    }

    [Fact]
    public void A_track_number_out_of_range_is_reported_and_the_music_stays()
    {
        // The game list holds a single track, so 0 is its one valid number and 3 must leave the
        // menu track in place.
        ExpectLog("no match track 3");
        AudioManager.PlayMenuMusic(0);
        AudioManager.PlayGameMusic(3);
        Assert.Same(menu, music.clip);
    }

    [Fact]
    public void Interface_sounds_play_by_exact_name_the_first_entry_winning()
    {
        var first = Clip("First", 0.5f);
        var second = Clip("Second", 0.5f);
        audio.clips = new[] { new AudioManagerClip("Click", first), new AudioManagerClip("Click", second) };
        // A different case and a shortened name must both miss, and silence has to be checked
        // before the exact name is played.
        AudioManager.Play2D("click");
        AudioManager.Play2D("Clic");
        Assert.False(audio.audioSource!.isPlaying);
        AudioManager.Play2D("Click");
        Assert.Same(first, Shots(audio.audioSource!).Single());
    }

    [Fact]
    public void Interface_sounds_overlap_on_the_one_flat_channel()
    {
        AudioManager.Play2D(Clip("A", 1f));
        AudioManager.Play2D(Clip("B", 1f));
        Assert.Equal(2, Shots(audio.audioSource!).Count());
        Assert.Equal(0f, audio.audioSource!.spatialBlend);
    }

    /// <summary>
    /// Gives null while no pool is registered for the template, which is how a test sees that no
    /// object was taken.
    /// </summary>
    private Pool? OneShotPool() => PoolManager.Pools.TryGetValue(audio.oneShotTemplate!, out var p) ? p : null;

    [Fact]
    public void Many_world_sounds_a_second_reuse_pooled_objects_after_warm_up()
    {
        var shot = Clip("Shot", 0.3f);
        void Second()
        {
            for (var f = 0; f < 60; f++)
            {
                AudioManager.Play3D(shot, new Vector3(f, 0f, 0f), 0f, 1f);
                AudioManager.Play3D(shot, new Vector3(0f, 0f, f), 0f, 1f);
                Frames(1, 1f / 60f);
            }
        }
        // The first second fills the pool to its working size; the two later ones must get by on
        // returned objects.
        Second();
        var pool = OneShotPool()!;
        var warm = pool.totalCount;
        Second();
        Second();
        Assert.Equal(warm, pool.totalCount);
        // At 60 frames a second 0.3 s is 18 frames, and two sounds a frame make 36 in play. The
        // upper bound leaves room for two more frames of sounds waiting to go back.
        Assert.InRange(warm, 36, 40); // 0.3 s of sounds, two a frame
        Frames(60, 1f / 60f);
        Assert.Empty(pool.active);
    }

    [Fact]
    public void A_world_sound_plays_at_its_place_and_goes_back_once_its_slowed_clip_has_finished()
    {
        var shot = Clip("Shot", 1f);
        AudioManager.Play3D(shot, new Vector3(3f, 1f, 2f), 0.5f, 1f);
        var copy = OneShotPool()!.active.Single();
        var source = copy.GetComponent<AudioSource>()!;
        Assert.Equal(new Vector3(3f, 1f, 2f), copy.transform.position);
        Assert.Equal(1f, source.spatialBlend);
        Assert.True(source.isPlaying);
        // Pitch divides the playing time: at 0.5 the one-second clip lasts 2 s, or 40 frames of
        // 0.05 s. It must then still be in use after 38 frames and be returned after 42.
        var lasts = 1f / source.pitch;
        Frames((int)(lasts / 0.05f) - 2, 0.05f);
        Assert.Single(OneShotPool()!.active);
        Frames(4, 0.05f);
        Assert.Empty(OneShotPool()!.active);
    }

    /// <summary>
    /// Each row holds the spread and the lowest and highest pitch. The range is 1 minus to 1 plus
    /// the spread, held between 0.1 and 3: a spread of 3 would give -2 to 4 and is cut to 0.1 to 3.
    /// </summary>
    public static TheoryData<float, float, float> Spreads() => new()
    {
        { 0f, 1f, 1f },
        { 0.1f, 0.9f, 1.1f },
        { 0.5f, 0.5f, 1.5f },
        { 3f, 0.1f, 3f }, // a spread past 1 never stops or reverses a sound
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_world_sound_plays_within_its_pitch_spread(float spread, float lowest, float highest)
    {
        var shot = Clip("Shot", 0.05f);
        var pitches = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            AudioManager.Play3D(shot, Vector3.Zero, spread, 1f);
            // No frame passes inside the loop, so no copy goes back and the last active entry is
            // the one just taken.
            pitches.Add(OneShotPool()!.active[^1].GetComponent<AudioSource>()!.pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, lowest - 1e-5f, highest + 1e-5f));
        // A zero spread has no width to measure. Otherwise 200 draws must cover over 80 % of the
        // range, which a nearly constant pitch would fail.
        if (spread > 0f)
        {
            Assert.True(pitches.Max() - pitches.Min() > (highest - lowest) * 0.8f, "the pitch is spread over its range");
        }
    }

    [Fact]
    public void The_distance_factor_scales_the_template_distance_and_does_not_compound_over_reuses()
    {
        var template = audio.oneShotTemplate!.GetComponent<AudioSource>()!.maxDistance;
        var shot = Clip("Shot", 0.05f);
        for (var i = 0; i < 3; i++)
        {
            AudioManager.Play3D(shot, Vector3.Zero, 0f, 2f);
            // Scaling the copy's own distance would give 2, 4 and 8 times the template over the
            // three rounds.
            Assert.Equal(template * 2f, OneShotPool()!.active.Single().GetComponent<AudioSource>()!.maxDistance);
            // 0.15 s outlasts the 0.05 s clip, so the copy is back before the next round; the
            // final count of one confirms that it was reused.
            Frames(3, 0.05f);
        }
        Assert.Equal(1, OneShotPool()!.totalCount);
    }

    [Fact]
    public void A_world_sound_without_a_clip_plays_nothing_and_takes_no_object()
    {
        AudioManager.Play3D(null, Vector3.Zero, 0.1f, 1f);
        Assert.Null(OneShotPool());
    }

    [Fact]
    public void A_later_manager_stays_passive_and_the_first_keeps_playing()
    {
        // The manager from the constructor already holds the instance, so this one must neither
        // take over nor be destroyed.
        var later = new GameObject("Another").AddComponent<AudioManager>();
        Assert.Same(audio, AudioManager.GetInstance());
        Assert.False(later.IsDestroyed);
        AudioManager.PlayMenuMusic(0);
        Assert.True(music.isPlaying);
        Assert.False(later.musicSource!.isPlaying);
    }

    [Fact]
    public void The_kit_fills_every_channel_with_its_tracks_and_named_sounds()
    {
        var kit = SoundKit.Shared;
        audio.UseKit(kit);
        // Equal compares the track arrays by content, while Same demands the very clip objects for
        // the two themes.
        Assert.Equal(kit.menuMusic, audio.menu_musicClips);
        Assert.Equal(kit.matchMusic, audio.game_musicClips);
        Assert.Same(kit.all[SoundKit.WinTheme], audio.win_musicClip);
        Assert.Same(kit.all[SoundKit.LoseTheme], audio.loose_musicClip);
        AudioManager.Play2D(SoundKit.UIConfirm);
        Assert.Same(kit.all[SoundKit.UIConfirm], Shots(audio.audioSource!).Single());
    }
}
