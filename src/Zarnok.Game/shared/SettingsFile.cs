using System.Text.Json;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>content/settings.json as its readers open it: comments and trailing commas allowed, an object at the root.</summary>
internal static class SettingsFile
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The parsed file, or null: quietly when there is none, with an error naming the file when it cannot be read
    /// or holds no object (<paramref name="what"/> names the settings that then keep their defaults).
    /// </summary>
    public static JsonDocument? Open(string path, string what)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), Options);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Debug.LogError($"{path}: cannot be read ({e.Message}); {what} keep their defaults");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"{path}: the file must hold a JSON object");
            doc.Dispose();
            return null;
        }
        return doc;
    }
}
