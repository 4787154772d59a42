/*
 * Registers the game's bindings into the static KeyBindings and checks that the registered names
 * match the game's lists and that each has default sources for both kinds of device.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.input;

public class GameBindingsTests : EngineTest
{
    [Fact]
    public void Every_name_has_keyboard_or_mouse_and_gamepad_defaults()
    {
        KeyBindings.dataFolder = dataFolder;
        GameBindings.Register();
        Assert.Equal(GameBindings.Buttons, KeyBindings.ButtonNames);
        Assert.Equal(GameBindings.Axes, KeyBindings.AxisNames);
        foreach (var name in GameBindings.Buttons.Concat(GameBindings.Axes))
        {
            var sources = KeyBindings.GetSources(name);
            Assert.Contains(sources, s => s.kind is BindingKind.Key or BindingKind.MouseButton or BindingKind.MouseAxis);
            // The wheel is excused only from the gamepad check; it must still have a key or mouse
            // source.
            if (name != "Mouse ScrollWheel")
            {
                Assert.Contains(sources, s => s.kind is BindingKind.GamepadButton or BindingKind.GamepadAxis);
            }
        }
    }
}
