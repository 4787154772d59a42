namespace Zarnok.Engine;

/// <summary>A step of the selection on the screen: the arrow keys, a d-pad or a stick pushed one way.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
