using Zarnok.Engine;

namespace Zarnok;

/// <summary>The world's input the match switches (<see cref="IPlayInput"/>), once the input manager has claimed it; null before and once it is destroyed.</summary>
public static class PlayInput
{
    private static readonly WorldLocal<Holder> local = new(static () => new Holder());

    private sealed class Holder
    {
        public IPlayInput? value;
    }

    public static IPlayInput? current
    {
        get => local.Value.value is { } v && (v is not EngineObject o || o) ? v : null;
        set => local.Value.value = value;
    }
}
