using Zarnok.Desktop.Backend;
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

/// <summary>
/// The keys a backend reports each frame (those held at the poll, those pressed since the last one) turned into
/// the engine's keys and the editing keys of a text field. At a low frame rate a quick tap goes down and up
/// between two polls: it must still count.
/// </summary>
public class KeyFeedTests
{
    private static readonly KeyCode[] Keys = { KeyCode.W, KeyCode.Space, KeyCode.Backspace, KeyCode.Delete, KeyCode.Return };

    private readonly KeyFeed feed = new(Keys);

    private void Frame(KeyCode[] held, params KeyCode[] pressed)
    {
        Input.BeginFrame();
        feed.Feed(k => held.Contains(k), pressed, ReadOnlySpan<KeyCode>.Empty);
    }

    [Fact]
    public void A_key_tapped_between_two_polls_goes_down_for_one_frame_and_up_the_next()
    {
        using var world = new World("key feed").Enter();
        EngineLoop.Reset();
        Frame(Array.Empty<KeyCode>(), KeyCode.Space);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Frame(Array.Empty<KeyCode>());
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));

        // Held across polls it stays down, pressed once.
        Frame(new[] { KeyCode.W }, KeyCode.W);
        Frame(new[] { KeyCode.W });
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W));
    }

    [Theory]
    [InlineData(new[] { KeyCode.Backspace, KeyCode.Backspace }, "\b\b")]
    [InlineData(new[] { KeyCode.Delete }, "\x7f")]
    [InlineData(new[] { KeyCode.Return }, "\n")]
    [InlineData(new[] { KeyCode.W, KeyCode.Space }, "")]
    public void Each_editing_key_pressed_since_the_last_poll_reaches_the_text_field(KeyCode[] pressed, string typed)
    {
        using var world = new World("key feed").Enter();
        EngineLoop.Reset();
        Frame(Array.Empty<KeyCode>(), pressed);
        Assert.Equal(typed, Input.inputString);
    }
}
