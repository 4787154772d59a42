namespace Zarnok.Engine;

/// <summary>Animation content that cannot be used; every problem names its file and field.</summary>
public sealed class AnimationContentException : Exception
{
    public AnimationContentException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems in animation content:\n" + string.Join("\n", problems))
    {
        this.problems = problems;
    }

    public IReadOnlyList<string> problems { get; }
}
