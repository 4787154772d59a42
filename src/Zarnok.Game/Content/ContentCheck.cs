namespace Zarnok;

/// <summary>The content lint: reads every content file, resolves every name and lists each problem with file and field.</summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentProblem> Run(string contentPath)
    {
        var problems = new List<ContentProblem>();
        GameContent.Read(contentPath, problems);
        return problems;
    }

    /// <summary>Runs the check and prints the outcome; returns the process exit code (0 when clean).</summary>
    public static int RunAndPrint(string contentPath, TextWriter output)
    {
        var problems = Run(contentPath);
        foreach (var p in problems)
        {
            output.WriteLine(p);
        }
        output.WriteLine(problems.Count == 0
            ? $"content: {contentPath} is clean"
            : $"content: {problems.Count} problem(s) in {contentPath}");
        return problems.Count == 0 ? 0 : 1;
    }
}
