/*
 * Checks which receiver method an animation clip event calls and what it passes along. Play builds
 * a small rig with a Receiver and an Animator around a clip that holds the given events. The rig
 * tests then step the animator past the event times by hand and compare what the receiver stored
 * in got. The last test needs no rig, as it builds events directly to see which argument types the
 * constructor takes.
 */
using System.Numerics;

namespace Zarnok.Engine.Tests;

/// <summary>Clip events that carry an object, and receivers that take the whole event.</summary>
public sealed class ClipEventArgumentTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> got = new();

        public void OnPlaySoundEvent(AudioClip clip) => got.Add(clip);

        public void OnAnimationEvent(AnimationClipEvent e) => got.Add(e);

        /// <summary>
        /// Competes with the overload above: if it won for an event carrying "Shout", got would
        /// hold "text:Shout" instead of the event.
        /// </summary>
        public void OnAnimationEvent(string text) => got.Add("text:" + text);

        public void Tick(int value) => got.Add(value);
    }

    private static (Animator animator, Receiver receiver) Play(params AnimationClipEvent[] events)
    {
        var clip = new AnimationClip("Clip", 1f, true, new[] { new BoneCurve("Root", new[] { 0f }, new[] { Quaternion.Identity }) }, events);
        var controller = new AnimatorController("C", Array.Empty<AnimatorControllerParameter>(),
            new[] { new AnimatorControllerLayer("Base", new[] { new AnimatorState("Play", clip) }) });
        var go = new GameObject("Rig");
        // The child's name must match the bone named by the clip's curve.
        new GameObject("Root").transform.SetParent(go.transform, false);
        var receiver = go.AddComponent<Receiver>();
        var a = go.AddComponent<Animator>();
        // Even when disabled, the animator advances and fires events on the tests' direct Update
        // calls.
        a.enabled = false;
        a.runtimeAnimatorController = controller;
        return (a, receiver);
    }

    [Fact]
    public void An_event_carrying_a_sound_clip_hands_the_clip_to_its_receiver()
    {
        var sound = AudioClip.Create("Step", new float[10], 1, 1000);
        var (a, r) = Play(new AnimationClipEvent(0.5f, "OnPlaySoundEvent", sound));
        // One step from 0 to 0.6 crosses the event at 0.5, and Assert.Single below proves that it
        // fired just once.
        a.Update(0.6f);
        Assert.Same(sound, Assert.Single(r.got));
    }

    [Fact]
    public void A_receiver_that_takes_the_event_gets_the_event_itself_and_others_get_its_argument()
    {
        var shout = new AnimationClipEvent(0.2f, "OnAnimationEvent", "Shout");
        var (a, r) = Play(shout, new AnimationClipEvent(0.4f, "Tick", 3));
        a.Update(0.5f);
        Assert.Equal(new object?[] { shout, 3 }, r.got);
    }

    public static TheoryData<object?, bool> Arguments() => new()
    {
        { null, true },
        { 1, true },
        { 1.5f, true },
        { "text", true },
        { AudioClip.Create("c", new float[2], 1, 100), true },
        { 2.0, false },
        { Vector3.One, false },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void An_event_argument_is_a_number_a_text_or_an_object_but_no_other_value(object? argument, bool allowed)
    {
        if (allowed)
        {
            var e = new AnimationClipEvent(0f, "F", argument);
            // Numbers and text are not object references, so 1, 1.5f and "text" must leave this
            // property null, while the sound clip must come back as it was given.
            Assert.Equal(argument is int or float or string ? null : argument, e.objectReferenceParameter);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => new AnimationClipEvent(0f, "F", argument));
        }
    }
}
