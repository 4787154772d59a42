/*
 * Checks how TouchFeed turns the fingers reported per frame into the touches Input exposes. Frame
 * opens an input frame, feeds the points and writes the resulting touches as one string, so a
 * whole frame is compared at once. The feed remembers fingers between calls, which makes the order
 * of frames part of each test: a finger ends only because an earlier frame held it.
 */
using System.Numerics;
using Zarnok.Desktop.Backend;
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

/// <summary>The fingers a backend reports each frame, turned into the engine's touches by id.</summary>
public class TouchFeedTests
{
    private readonly TouchFeed feed = new();

    /// <summary>One input frame in which the backend reports <paramref name="points"/>; the engine's touches after it.</summary>
    private string Frame(params (int id, float x, float y)[] points)
    {
        Input.BeginFrame();
        feed.Feed(points.Select(p => (p.id, new Vector2(p.x, p.y))).ToArray());
        var touches = Enumerable.Range(0, Input.touchCount).Select(Input.GetTouch)
            .Select(t => $"{t.fingerId}:{t.phase}@{t.position.X:0},{t.position.Y:0}");
        return string.Join(" ", touches);
    }

    [Fact]
    public void A_finger_goes_down_rests_moves_and_is_lifted_where_it_was_last_seen()
    {
        using var world = new World("touch feed").Enter();
        EngineLoop.Reset();
        var frames = new[]
        {
            Frame(),
            Frame((4, 100, 200)),
            Frame((4, 100, 200)),
            Frame((4, 130, 190)),
            Frame(),
            Frame(),
        };
        Assert.Equal(new[] { "", "4:Began@100,200", "4:Stationary@100,200", "4:Moved@130,190", "4:Ended@130,190", "" }, frames);
    }

    [Fact]
    public void Fingers_keep_their_ids_when_another_one_lifts_and_bad_positions_are_ignored()
    {
        using var world = new World("touch feed").Enter();
        EngineLoop.Reset();
        Frame((0, 10, 10), (1, 500, 300));
        // Sorting the touches in descending text order puts "1:" before "0:", so this check does
        // not depend on the order in which Input lists them.
        Assert.Equal("1:Moved@520,300 0:Ended@10,10", string.Join(" ", Frame((1, 520, 300)).Split(' ').OrderByDescending(s => s)));
        // Finger 3 has NaN for x and yields no touch, and the next frame reports no Ended for it
        // either.
        Assert.Equal("1:Stationary@520,300 2:Began@40,40", Frame((2, 40, 40), (1, 520, 300), (3, float.NaN, 5)));
        Assert.Equal("1:Ended@520,300 2:Ended@40,40", Frame());
    }
}
