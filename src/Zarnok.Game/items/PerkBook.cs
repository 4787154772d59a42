using System.Text.Json;

namespace Zarnok;

/// <summary>
/// Every perk of the catalog with its effects, by exact name: what <see cref="Player.ApplyPeark"/> applies. A new
/// perk is one entry in content/catalog.json (with its shown name in the localization table and its picture).
/// </summary>
public sealed class PerkBook
{
    private readonly Dictionary<string, PerkEffect[]> perks = new(StringComparer.Ordinal);

    /// <summary>The perks of the installed content (read only, so every world shares it).</summary>
    public static PerkBook installed { get; set; } = new();

    public IEnumerable<string> names => perks.Keys;

    /// <summary>The effects of the perk named exactly <paramref name="name"/>; none for any other name, the empty one included.</summary>
    public PerkEffect[] Effects(string name) => perks.TryGetValue(name, out var effects) ? effects : Array.Empty<PerkEffect>();

    public void Add(string name, PerkEffect[] effects) => perks[name] = effects;

    /// <summary>Reads the effects of one perk item (its "effects" array at <paramref name="path"/>); problems go to <paramref name="error"/>.</summary>
    public static PerkEffect[] ReadEffects(JsonElement item, string path, Action<string, string> error)
    {
        var at = path + ".effects";
        if (!item.TryGetProperty("effects", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            error(at, "missing; a perk needs an array of at least one effect, such as { \"stat\": \"respawnTime\", \"factor\": 0.3 }");
            return Array.Empty<PerkEffect>();
        }
        var effects = new List<PerkEffect>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (PerkEffect.Read(e, $"{at}[{i}]", error) is { } effect)
            {
                effects.Add(effect);
            }
            i++;
        }
        return effects.ToArray();
    }

    /// <summary>
    /// The perks of a catalog file's "pearks" section, each problem of their effects added to <paramref name="problems"/>
    /// with the file and the field (a perk with one is left out); the rest of the file is the catalog's own check.
    /// </summary>
    public static PerkBook ReadCatalog(string catalogPath, string file, List<ContentProblem> problems)
    {
        var book = new PerkBook();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(catalogPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("pearks", out var section) || !section.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                return book;
            }
            var i = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    var before = problems.Count;
                    var effects = ReadEffects(item, $"pearks.items[{i}]", (field, problem) => problems.Add(new ContentProblem(file, field, problem)));
                    if (problems.Count == before)
                    {
                        book.Add(name.GetString()!, effects);
                    }
                }
                i++;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // An unreadable file is left to the catalog's own check, which names the file and the line.
        }
        return book;
    }
}
