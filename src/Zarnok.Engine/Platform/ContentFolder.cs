namespace Zarnok.Engine;

/// <summary>
/// Where a program finds its content/ folder: next to the program first (an unpacked release), then in the folders
/// above it, the one beside Zarnok.sln before any other (a development build in bin/ of a checkout).
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The environment variable that names the content folder outright.</summary>
    public const string Variable = "ZARNOK_CONTENT_DIR";

    private const string SolutionFile = "Zarnok.sln";

    /// <summary>
    /// The content folder of a program in <paramref name="programFolder"/>; <paramref name="named"/> (the variable's
    /// value) wins when given. Throws <see cref="DirectoryNotFoundException"/> naming every place looked in.
    /// </summary>
    public static string Find(string programFolder, string? named)
    {
        if (!string.IsNullOrWhiteSpace(named))
        {
            var full = Path.GetFullPath(named);
            return Directory.Exists(full)
                ? full
                : throw new DirectoryNotFoundException($"the content folder {full} named by {Variable} does not exist");
        }
        var searched = new List<string>();
        string? nearest = null;
        for (var dir = new DirectoryInfo(Path.GetFullPath(programFolder)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            searched.Add(candidate);
            if (!Directory.Exists(candidate))
            {
                continue;
            }
            if (searched.Count == 1 || File.Exists(Path.Combine(dir.FullName, SolutionFile)))
            {
                return candidate;
            }
            nearest ??= candidate;
        }
        return nearest ?? throw new DirectoryNotFoundException(
            "the content folder was not found; looked in:" + string.Concat(searched.Select(s => Environment.NewLine + "  " + s))
            + Environment.NewLine + $"(unpack the whole archive, content/ beside the program, or name the folder with {Variable})");
    }
}
