/*
 * Runs the adverts and the sound service inside a match scene started by StartMatch, then follows
 * them from the wait for players into play and across a scene change. The simulated advert
 * platform is put in place by the constructor, before a test starts its match. UntilPlaying marks
 * the border between the two phases, so checks on the waiting phase have to come before it.
 */
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>Sound and adverts in a running match scene.</summary>
public sealed class MatchServicesTests : MatchTest
{
    public MatchServicesTests()
    {
        AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { delay = 0.1f }, seed: 3);
    }

    /// <summary>
    /// The pattern also fails on null, so a missing canvas and a hidden one both count as no
    /// banner.
    /// </summary>
    private static bool BannerOnScreen() => GameObject.Find(SimulatedBannerView.CanvasName) is { activeInHierarchy: true };

    [Fact]
    public void The_banner_shows_while_players_are_awaited_and_goes_when_the_match_starts()
    {
        StartMatch(waiting: 3);
        Until(BannerOnScreen, "the banner is on the screen during the wait", 2f);
        Assert.Equal(GameStatus.Waiting, gm.gameStatus);
        UntilPlaying();
        Assert.False(BannerOnScreen());
        Assert.False(AdsManager.instance!.isBannerWanted);
    }

    [Fact]
    public void The_advertising_manager_outlives_the_match_scene_and_is_not_doubled_by_the_next()
    {
        StartMatch();
        var ads = AdsManager.instance!;
        SceneManager.LoadScene("TDM_Forest");
        Frames(2, Dt);
        Assert.Same(ads, AdsManager.instance);
        // Same alone would miss a second manager created by the new scene, so the objects are
        // counted too.
        Assert.Single(GameObject.FindObjectsOfType<AdsManager>());
    }

    [Fact]
    public void A_match_plays_a_match_track_from_the_kit_once_it_starts()
    {
        StartMatch();
        var audio = AudioManager.GetInstance()!;
        Assert.Null(audio.musicSource!.clip);
        UntilPlaying();
        // The track number is left open, so any of the kit's match tracks is accepted.
        Assert.Contains(audio.musicSource.clip, SoundKit.Shared.matchMusic);
        Assert.True(audio.musicSource.isPlaying);
        Assert.True(audio.musicSource.loop);
        AudioManager.PlayMenuMusic();
        Assert.Contains(audio.musicSource.clip, SoundKit.Shared.menuMusic);
    }

    [Fact]
    public void A_world_sound_in_the_match_uses_the_content_sound_object()
    {
        StartMatch();
        var audio = AudioManager.GetInstance()!;
        Assert.Equal("OneShotAudio", audio.oneShotTemplate!.name);
        AudioManager.Play3D(SoundKit.Shared.Find("shot_rifle"), me.transform.position, 0.1f, 1f);
        var copy = Assert.Single(PoolManager.Pools[audio.oneShotTemplate].active);
        // The distance factor passed above is 1, so 70 is the template's own distance.
        Assert.Equal(70f, copy.GetComponent<AudioSource>()!.maxDistance);
    }
}
