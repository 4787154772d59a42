namespace Zarnok.Engine;

/// <summary>
/// A named call at a moment of a clip, delivered as a message to the animator's object with its one argument
/// (an int, a float, a string, an object such as a sound clip, or none). A receiver whose method takes an
/// <see cref="AnimationClipEvent"/> is handed the event itself instead.
/// </summary>
public sealed class AnimationClipEvent
{
    public AnimationClipEvent(float time, string functionName, object? argument = null)
    {
        if (string.IsNullOrEmpty(functionName))
        {
            throw new ArgumentException("An animation event needs a function name", nameof(functionName));
        }
        if (argument is ValueType and not (int or float))
        {
            throw new ArgumentException("An animation event argument is an int, a float, a string or an object", nameof(argument));
        }
        this.time = time;
        this.functionName = functionName;
        this.argument = argument; // boxed once here, so delivering it allocates nothing
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float time { get; }

    public string functionName { get; }

    public object? argument { get; }

    public int intParameter => argument is int i ? i : 0;

    public float floatParameter => argument is float f ? f : 0f;

    public string stringParameter => argument as string ?? "";

    /// <summary>The object argument (a sound clip, say); null when the argument is a number or a text.</summary>
    public object? objectReferenceParameter => argument is int or float or string ? null : argument;
}
