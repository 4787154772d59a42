namespace Zarnok;

/// <summary>The content lint: reads every content file, resolves every name and lists each problem with file and field.</summary>
public static class ContentCheck
{
    public const string CatalogFile = "catalog.json";

    public static IReadOnlyList<ContentProblem> Run(string contentPath)
    {
        var problems = new List<ContentProblem>();
        GameContent.Read(contentPath, problems);
        return problems;
    }

    /// <summary>
    /// Every avatar, weapon and grenade the catalog sells must have a model, and every map a scene; the catalog's
    /// own format is checked by the catalog, so an unreadable file is left to it.
    /// </summary>
    public static void CheckCatalogNames(GameContent content, string catalogPath, List<ContentProblem> problems)
    {
        if (!File.Exists(catalogPath))
        {
            return;
        }
        System.Text.Json.Nodes.JsonNode? root;
        try
        {
            root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(catalogPath),
                documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            return;
        }
        void Check(string section, string what, Func<string, bool> exists)
        {
            var node = root?[section];
            var categories = node is System.Text.Json.Nodes.JsonArray array ? array.Select((c, i) => (c, $"{section}[{i}]")) : new[] { (node, section) };
            foreach (var (category, path) in categories)
            {
                if (category?["items"] is not System.Text.Json.Nodes.JsonArray items)
                {
                    continue;
                }
                for (var i = 0; i < items.Count; i++)
                {
                    var name = items[i]?["name"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string?)items[i]!["name"] : null;
                    if (name is not null && !exists(name))
                    {
                        problems.Add(new ContentProblem(CatalogFile, $"{path}.items[{i}].name", $"no {what} named '{name}' in the content"));
                    }
                }
            }
        }
        Check("avatars", "avatar model", n => content.FindAvatar(n) is not null);
        Check("weapons", "weapon model", n => content.FindWeapon(n) is not null);
        Check("grenades", "grenade model", n => content.FindGrenade(n) is not null);
        Check("maps", "map", n => content.FindMap(n) is not null);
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
