using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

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

    /// <summary>What to run when a look or category differs: both copies are written from one description.</summary>
    public const string Regenerate = "both follow tools/content/items.py; edit it there and run python3 tools/content/generate.py";

    /// <summary>
    /// Every avatar, weapon and grenade the catalog sells must have a model, and every map a scene; the catalog's
    /// own format is checked by the catalog, so an unreadable file is left to it. Where the catalog and a model
    /// carry the same fact (the look the picture and the model are made from, an avatar's category) the two
    /// must agree; the problem names the catalog field and the model's file and field.
    /// </summary>
    public static void CheckCatalogNames(GameContent content, string catalogPath, List<ContentProblem> problems)
    {
        if (!File.Exists(catalogPath))
        {
            return;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(catalogPath),
                documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return;
        }
        void Check(string section, string what, Func<string, object?> find, Action<JsonNode, string, string?, object>? agree = null)
        {
            var node = root?[section];
            var categories = node is JsonArray array ? array.Select((c, i) => (c, $"{section}[{i}]")) : new[] { (node, section) };
            foreach (var (category, path) in categories)
            {
                if (category?["items"] is not JsonArray items)
                {
                    continue;
                }
                var categoryName = Text(category["name"]);
                for (var i = 0; i < items.Count; i++)
                {
                    var name = Text(items[i]?["name"]);
                    if (name is null)
                    {
                        continue;
                    }
                    var model = find(name);
                    if (model is null)
                    {
                        problems.Add(new ContentProblem(CatalogFile, $"{path}.items[{i}].name", $"no {what} named '{name}' in the content"));
                    }
                    else
                    {
                        agree?.Invoke(items[i]!, $"{path}.items[{i}]", categoryName, model);
                    }
                }
            }
        }
        Check("avatars", "avatar model", n => content.FindAvatar(n), (item, path, category, model) =>
        {
            var avatar = (AvatarData)model;
            var (file, at) = Origin(content, avatar, avatar.name);
            if (category is not null && avatar.category != category)
            {
                problems.Add(new ContentProblem(CatalogFile, path, $"is in the category '{category}', the model ({file} {at}.category) says '{avatar.category}'; {Regenerate}"));
            }
            CompareLook(item, path, avatar.look, file, at, problems);
        });
        Check("weapons", "weapon model", n => content.FindWeapon(n), (item, path, _, model) =>
        {
            var weapon = (WeaponData)model;
            var (file, at) = Origin(content, weapon, weapon.name);
            CompareLook(item, path, weapon.look, file, at, problems);
        });
        Check("grenades", "grenade model", n => content.FindGrenade(n), (item, path, _, model) =>
        {
            var grenade = (GrenadeData)model;
            var (file, at) = Origin(content, grenade, grenade.name);
            CompareLook(item, path, grenade.look, file, at, problems);
        });
        Check("maps", "map", n => content.FindMap(n));
    }

    private static (string file, string path) Origin(GameContent content, object record, string name)
    {
        var (file, path) = content.OriginOf(record);
        return (file, $"{path} ({name})");
    }

    /// <summary>
    /// Each field of the model's look against the same field of the catalog item's look (colours in any case,
    /// numbers to a thousandth). A model written without a look is not compared.
    /// </summary>
    private static void CompareLook(JsonNode item, string itemPath, object? modelLook, string modelFile, string modelPath, List<ContentProblem> problems)
    {
        if (modelLook is null)
        {
            return;
        }
        var look = item["look"] as JsonObject;
        foreach (var f in modelLook.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var field = $"{itemPath}.look.{f.Name}";
            var theirs = f.GetValue(modelLook);
            var shown = theirs is float n ? n.ToString(CultureInfo.InvariantCulture) : theirs?.ToString() ?? "";
            var where = $"the model ({modelFile} {modelPath}.look.{f.Name}) says '{shown}'";
            var ours = look?[f.Name];
            if (ours is null)
            {
                problems.Add(new ContentProblem(CatalogFile, field, $"is missing; {where}; {Regenerate}"));
                continue;
            }
            var same = theirs switch
            {
                float number => ours.GetValueKind() == JsonValueKind.Number && MathF.Abs((float)ours.GetValue<double>() - number) < 1e-3f,
                string text => Text(ours) is { } s && string.Equals(s, text, StringComparison.OrdinalIgnoreCase),
                _ => true,
            };
            if (!same)
            {
                problems.Add(new ContentProblem(CatalogFile, field, $"the picture is drawn with {ours.ToJsonString()}, {where}; {Regenerate}"));
            }
        }
    }

    private static string? Text(JsonNode? node) => node?.GetValueKind() == JsonValueKind.String ? (string?)node : null;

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
