using Zarnok.Engine;

namespace Zarnok.Game.Tests.Content;

/// <summary>Sits on an avatar and writes down the animation events it receives, in order.</summary>
public sealed class AnimationEventLog : Behaviour
{
    public readonly List<string> events = new();

    public void ShootBegin() => events.Add("ShootBegin");

    public void DoActionEvent(int action) => events.Add($"DoActionEvent({action})");

    public void EndActionEvent(int action) => events.Add($"EndActionEvent({action})");
}
