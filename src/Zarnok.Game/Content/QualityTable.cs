/*
 * Loads the graphics quality levels from the settings file, checks them and hands them to the
 * engine. Read parses the text, deserialises the quality section and runs Validate on the result,
 * adding what it finds to the caller's problem list. It returns null when no table could be made,
 * but a table with bad values is still returned, so look at the problems as well as the result
 * before calling Apply.
 */
using System.Text.Json;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The graphics quality levels of content/settings.json ("quality": the level active on a first run and the
/// levels, lowest first). The engine knows no level of its own: <see cref="Apply"/> hands it these.
/// </summary>
public sealed class QualityTable
{
    public const string Section = "quality";

    /// <summary>The name of the level active on a first run.</summary>
    public string @default = "";

    public List<QualityLevel> levels = new();

    /// <summary>
    /// Is -1 when no level has the default name; Apply then falls back to level 0.
    /// </summary>
    public int defaultIndex => levels.FindIndex(l => l.name == @default);

    /// <summary>Makes these the engine's levels, with the default one active.</summary>
    public void Apply() => QualitySettings.SetLevels(levels, Math.Max(0, defaultIndex));

    /// <summary>Reads the table from the settings file; every problem is added to <paramref name="problems"/>.</summary>
    public static QualityTable? Read(string settingsPath, string displayName, List<ContentProblem> problems)
    {
        string text;
        try
        {
            text = File.ReadAllText(settingsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(displayName, "", "could not be read: " + e.Message));
            return null;
        }
        QualityTable? table;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(Section, out var section))
            {
                problems.Add(new ContentProblem(displayName, Section, "the graphics quality levels are missing"));
                return null;
            }
            table = section.Deserialize<QualityTable>(ContentJson.options);
        }
        catch (JsonException e)
        {
            // A JSON path starts with "$", which is swapped for the section name:
            // "$.levels[0].name" becomes "quality.levels[0].name". A missing path or a bare "$"
            // leaves just the section.
            problems.Add(new ContentProblem(displayName, Section + (e.Path is { Length: > 1 } p ? p[1..] : ""), e.Message));
            return null;
        }
        // Reached when the section is a literal null, which deserialises without an exception.
        if (table is null)
        {
            problems.Add(new ContentProblem(displayName, Section, "must be an object"));
            return null;
        }
        table.Validate(displayName, problems);
        return table;
    }

    private void Validate(string file, List<ContentProblem> problems)
    {
        void Bad(string field, string message) => problems.Add(new ContentProblem(file, Section + "." + field, message));

        // Stops here because the default could not match anything either and would be reported as
        // a second problem.
        if (levels.Count == 0)
        {
            Bad("levels", "there must be at least one level");
            return;
        }
        // Ordinal, like the comparison in defaultIndex, so "Low" and "low" are two different
        // names.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var at = $"levels[{i}]";
            if (l is null)
            {
                Bad(at, "is null");
                continue;
            }
            if (string.IsNullOrWhiteSpace(l.name))
            {
                Bad(at + ".name", "every level needs a name");
            }
            else if (!seen.Add(l.name))
            {
                Bad(at + ".name", $"\"{l.name}\" names two levels");
            }
            // Clearing the lowest set bit leaves zero just for a power of two: 1024 & 1023 is 0,
            // but 1000 & 999 is 992. Zero would pass that test too, and the lower bound excludes
            // it.
            if (l.shadowResolution < 128 || l.shadowResolution > 8192 || (l.shadowResolution & (l.shadowResolution - 1)) != 0)
            {
                Bad(at + ".shadowResolution", $"{l.shadowResolution} is not a power of two from 128 to 8192");
            }
            if (l.antiAliasing is not (0 or 2 or 4 or 8))
            {
                Bad(at + ".antiAliasing", $"{l.antiAliasing} is not 0, 2, 4 or 8");
            }
            // A distance of 0 is accepted when the level has shadows off; a negative one is
            // refused either way.
            if (l.shadowDistance < 0f || (l.shadows && l.shadowDistance <= 0f))
            {
                Bad(at + ".shadowDistance", $"{l.shadowDistance} m cannot draw shadows");
            }
            if (l.particleBudget < 0)
            {
                Bad(at + ".particleBudget", "cannot be negative");
            }
            if (l.drawDistance <= 0f)
            {
                Bad(at + ".drawDistance", "must be more than 0");
            }
        }
        // Reported here because Apply would quietly use the first level instead.
        if (defaultIndex < 0)
        {
            Bad("default", $"\"{@default}\" is not one of the levels");
        }
    }
}
