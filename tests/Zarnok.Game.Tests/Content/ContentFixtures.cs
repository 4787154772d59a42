using Zarnok.Engine;

namespace Zarnok.Game.Tests.Content;

/// <summary>The game's own content, read once per test run, and helpers to build broken copies of it.</summary>
internal static class ContentFixtures
{
    private static readonly Lazy<(GameContent content, List<ContentProblem> problems)> shipped = new(() =>
    {
        var problems = new List<ContentProblem>();
        var content = GameContent.Read(Application.contentPath, problems);
        return (content, problems);
    });

    public static GameContent Shipped => shipped.Value.content;

    public static IReadOnlyList<ContentProblem> ShippedProblems => shipped.Value.problems;

    /// <summary>A scratch copy of the content folder; the caller breaks one file and checks the report.</summary>
    public static string CopyContent()
    {
        var target = Path.Combine(Path.GetTempPath(), "zarnok-content-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { GameContent.MapsFolder, GameContent.ModelsFolder, GameContent.AnimationsFolder })
        {
            var from = Path.Combine(Application.contentPath, folder);
            var to = Path.Combine(target, folder);
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from, "*.json"))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }
        }
        foreach (var file in new[] { ContentCheck.CatalogFile, PersistenceSettings.FileName, MatchData.FileName })
        {
            File.Copy(Path.Combine(Application.contentPath, file), Path.Combine(target, file));
        }
        return target;
    }
}
