namespace Zarnok;

/// <summary>
/// The player's input as the match switches it with its phases: play input on only while playing, the cursor
/// locked only then. The input manager implements it and claims <see cref="PlayInput.current"/> as it wakes.
/// </summary>
public interface IPlayInput
{
    bool enableInput { get; set; }

    bool lockCursor { get; set; }
}
