namespace Zarnok.Engine;

/// <summary>Base of everything that draws something for an object; <c>enabled</c> shows or hides it.</summary>
public abstract class Renderer : Behaviour
{
}
