/*
 * Checks that sound names lead to clips: the names in SoundKit.ContentNames, and those the shipped
 * projectiles and grenades carry. An unknown name must give null and a log message. A last test
 * sends sound events to an avatar's AnimationEvent and records on a second object what arrives.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>Sound names of the content against the synthesised kit, and sound events relayed from the avatar.</summary>
public sealed class ContentSoundTests : EngineTest
{
    public static TheoryData<string> ContentNames() => new(SoundKit.ContentNames.Keys);

    [Theory]
    [MemberData(nameof(ContentNames))]
    public void Every_content_sound_name_finds_a_clip_of_the_kit(string name)
    {
        Assert.NotNull(SoundKit.Shared.Find(name));
    }

    [Fact]
    public void Every_sound_the_shipped_content_names_is_known_to_the_kit()
    {
        var content = Game.Tests.Content.ContentFixtures.Shipped;
        // Sound fields may be null, meaning no sound to look up, so nulls are dropped before the
        // names are made distinct.
        var names = content.projectiles.SelectMany(p => new[] { p.shotSFX, p.hitSFX, p.bloodSFX })
            .Concat(content.grenades.Select(g => g.hitSFX)).Where(n => n is not null).Distinct().ToList();
        // Assert.All passes on an empty list, so this guards against content that names no sounds.
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.NotNull(SoundKit.Resolve(n)));
    }

    [Fact]
    public void An_unknown_sound_name_finds_nothing_and_says_so()
    {
        ExpectLog("no sound named \"shot_laser\"");
        Assert.Null(SoundKit.Resolve("shot_laser"));
        Assert.Null(SoundKit.Shared.Find("shot_laser"));
        Assert.Null(SoundKit.Shared.Find(null));
    }

    private sealed class PlayerSide : Behaviour
    {
        /// <summary>
        /// Holds clips and strings in order of arrival, so one comparison checks both relays and
        /// their order.
        /// </summary>
        public readonly List<object> got = new();

        public void OnPlaySoundEvent(AudioClip clip) => got.Add(clip);

        public void Wave() => got.Add("Wave");
    }

    [Fact]
    public void The_avatar_relays_a_sound_event_with_its_clip_and_a_whole_event_by_its_text()
    {
        var player = new GameObject("Player").AddComponent<PlayerSide>();
        var avatar = new GameObject("Avatar").AddComponent<AnimationEvent>();
        avatar.SendEventTo = player.gameObject;
        var clip = SoundKit.Shared.all[SoundKit.Reload];
        avatar.gameObject.SendMessage("OnPlaySoundEvent", clip);
        // The event's text, not its function name, picks the method called on the player.
        avatar.OnAnimationEvent(new AnimationClipEvent(0f, "OnAnimationEvent", "Wave"));
        Assert.Equal(new object[] { clip, "Wave" }, player.got);
    }
}
