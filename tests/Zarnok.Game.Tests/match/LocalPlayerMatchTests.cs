namespace Zarnok.Tests;

/// <summary>The local player's match as the HUD draws it: aiming by hold or by toggle, and when it is refused.</summary>
public class LocalPlayerMatchTests
{
    public static TheoryData<bool, (bool held, bool pressed, bool allowed)[], bool[]> Aims() => new()
    {
        // hold to aim, frames of input, aiming after each
        { true, new[] { (true, true, true), (true, false, true), (false, false, true) }, new[] { true, true, false } },
        { false, new[] { (true, true, true), (false, false, true), (true, true, true), (false, false, true) }, new[] { true, true, false, false } },
        { true, new[] { (true, true, false), (true, false, true) }, new[] { false, true } },
        { false, new[] { (true, true, true), (false, false, false), (false, false, true) }, new[] { true, false, false } },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void Aiming_follows_the_hold_or_each_press_and_a_refusal_ends_it(bool holdToAim, (bool held, bool pressed, bool allowed)[] frames, bool[] aiming)
    {
        var model = new LocalPlayerMatch();
        Assert.Equal(aiming, frames.Select(f => model.Aim(f.held, f.pressed, holdToAim, f.allowed)).ToArray());
    }
}
