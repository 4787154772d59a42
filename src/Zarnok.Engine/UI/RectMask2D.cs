namespace Zarnok.Engine;

/// <summary>Clips everything under this object to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Behaviour
{
}
