/*
 * Turns each call into one line of text with the argument in brackets, so that a test can compare
 * a whole sequence or count one kind of event.
 */
namespace Zarnok.Engine.Tests;

/// <summary>Receives the sample clips' events and records them in order.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> events = new();

    public void ShootBegin() => events.Add("ShootBegin");

    public void DoActionEvent(int action) => events.Add($"DoActionEvent({action})");

    public void EndActionEvent(int action) => events.Add($"EndActionEvent({action})");

    public void Tick(int value) => events.Add($"Tick({value})");

    public void LoopBegin(string text) => events.Add($"LoopBegin({text})");

    /// <summary>
    /// Matches by prefix, so "Tick" counts "Tick(3)" whatever the argument.
    /// </summary>
    public int Count(string name) => events.Count(e => e.StartsWith(name, StringComparison.Ordinal));
}
