namespace Zarnok;

/// <summary>The content could not be used; <see cref="problems"/> lists every problem found, each with file and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems))
    {
        this.problems = problems;
    }

    public IReadOnlyList<ContentProblem> problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        var head = problems.Count == 1 ? "1 content problem" : $"{problems.Count} content problems";
        return head + ":\n" + string.Join("\n", problems.Select(p => "  " + p));
    }
}
