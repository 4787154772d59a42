namespace Zarnok.Engine;

/// <summary>A selected widget that uses some moves itself (a slider's left and right) before the selection moves on.</summary>
public interface IMoveHandler
{
    /// <summary>True when the widget took the move and the selection stays.</summary>
    bool OnMove(MoveDirection direction);
}
