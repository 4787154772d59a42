/*
 * Checks that animation events sent to an avatar object reach the player object named in
 * SendEventTo. A receiver on the player records each call as text, and the theory compares that
 * record with the expected one. A second test leaves SendEventTo unset and expects no warnings.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.combat;

public class AnimationEventTests : EngineTest
{
    /// <summary>Stands in for the player: writes down what reaches it.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> got = new();

        public void ShootBegin() => got.Add("ShootBegin");

        public void OnPlaySoundEvent(AudioClip clip) => got.Add("sound " + clip.name);

        public void DoActionEvent(int action) => got.Add("do " + action);

        public void EndActionEvent(int action) => got.Add("end " + action);

        protected override void OnAnimatorIK(int layerIndex) => got.Add("ik " + layerIndex);
    }

    /// <summary>
    /// For OnAnimationEvent the argument is itself the name of the method to call, and a name the
    /// receiver lacks must leave the record empty. The other events pass their argument on as a
    /// value.
    /// </summary>
    public static TheoryData<string, object?, string[]> Events() => new()
    {
        { "OnAnimationEvent", "ShootBegin", new[] { "ShootBegin" } },
        { "OnAnimationEvent", "NobodyHandlesThis", Array.Empty<string>() },
        { "OnPlaySoundEvent", AudioClip.Create("step", new float[4], 1, 22050), new[] { "sound step" } },
        { "DoActionEvent", 2, new[] { "do 2" } },
        { "EndActionEvent", 3, new[] { "end 3" } },
        { "OnAnimatorIK", 1, new[] { "ik 1" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_avatar_forwards_its_animation_events_to_the_player_object(string received, object? argument, string[] forwarded)
    {
        var player = new GameObject("Player");
        var receiver = player.AddComponent<Receiver>();
        var avatar = new GameObject("Avatar");
        avatar.transform.SetParent(player.transform, false);
        avatar.AddComponent<AnimationEvent>().SendEventTo = player;
        // The message goes to the avatar while the receiver sits on its parent, so an entry in the
        // record has to come through the forwarding component.
        avatar.SendMessage(received, argument);
        Assert.Equal(forwarded, receiver.got);
    }

    [Fact]
    public void Without_a_receiver_the_events_go_nowhere()
    {
        var avatar = new GameObject("Avatar");
        avatar.AddComponent<AnimationEvent>();
        avatar.SendMessage("OnAnimationEvent", "ShootBegin");
        avatar.SendMessage("DoActionEvent", 2);
        Assert.Empty(Warnings);
    }
}
