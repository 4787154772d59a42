/*
 * Drives the key binding screen as a player would: OpenControls goes from the menu to the input
 * panel, Listen makes a row wait, and Press feeds it a key. Results are read from the row's label,
 * from the binding's sources and, after a load, from what was saved.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.menu;

/// <summary>The controls screen reached from the menu's settings: rebinding rows, giving up, and the reset.</summary>
public class ControlsScreenTests : MenuTest
{
    private KeyBindingScreen OpenControls()
    {
        OpenMenu();
        ui.ShowSetting();
        SettingManager.Instance!.ShowInputSetting();
        var panel = InputManager.GetInstance()!.settingPanel!;
        Assert.True(panel.activeInHierarchy);
        Frames(1);
        return panel.GetComponent<KeyBindingScreen>()!;
    }

    /// <summary>
    /// Gives -1 for a term that no row has, which is also the value of listening when no row waits.
    /// </summary>
    private static int RowOf(string term) => Array.FindIndex(KeyBindingScreen.Rows, r => r.term == term);

    /// <summary>
    /// BeginFrame comes before each change, so press and release fall in separate input frames,
    /// each followed by a menu frame that can react.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        Frames(1);
        Input.BeginFrame();
        Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>
    /// Term, new key, binding, source slot, scale. Back and Forward share Vertical: Back is slot 1
    /// with -1, Forward slot 0 with 1, so a rebind must keep its row's slot and direction.
    /// </summary>
    public static TheoryData<string, KeyCode, string, int, float> Rebinds() => new()
    {
        { "Jump", KeyCode.J, "Jump", 0, 1f },
        { "Back", KeyCode.K, "Vertical", 1, -1f },
        { "Left", KeyCode.H, "Horizontal", 1, -1f },
        { "Forward", KeyCode.I, "Vertical", 0, 1f },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_row_takes_the_next_key_pushes_its_own_way_and_is_saved(string term, KeyCode key, string binding, int slot, float scale)
    {
        var screen = OpenControls();
        var row = RowOf(term);
        screen.Listen(row);
        Assert.Equal("Press a key...", screen.keyTexts[row]!.text);
        Press(key);

        Assert.Equal(-1, screen.listening);
        Assert.Equal(BindingSource.Key(key, scale), KeyBindings.GetSources(binding)[slot]);
        Assert.Equal(key.ToString(), screen.keyTexts[row]!.text);
        // The file has it: the next load reads the new key back.
        KeyBindings.Load();
        Assert.Equal(BindingSource.Key(key, scale), KeyBindings.GetSources(binding)[slot]);
    }

    [Fact]
    public void Escape_gives_up_waiting_and_reset_brings_every_default_back_after_its_confirmation()
    {
        var screen = OpenControls();
        var jump = RowOf("Jump");
        screen.Listen(jump);
        // Escape ends the wait instead of becoming the new key, so binding and label stay at
        // Space.
        Press(KeyCode.Escape);
        Assert.Equal(-1, screen.listening);
        Assert.Equal(BindingSource.Key(KeyCode.Space), KeyBindings.GetSources("Jump")[0]);
        Assert.Equal("Space", screen.keyTexts[jump]!.text);

        // Bind sets a source without waiting for input, which gives the reset something to undo.
        screen.Bind(jump, BindingSource.Mouse(2));
        Assert.Equal("Middle Mouse", screen.keyTexts[jump]!.text);
        screen.ShowReset();
        Assert.True(screen.resetPopup!.activeSelf);
        screen.ResetAll();
        Assert.False(screen.resetPopup.activeSelf);
        Assert.Equal(BindingSource.Key(KeyCode.Space), KeyBindings.GetSources("Jump")[0]);
        Assert.Equal("Space", screen.keyTexts[jump]!.text);
    }
}
