/*
 * Turns JSON content into typed records under one shared set of serializer options. Read loads a
 * file and hands its text to Parse; both return null after adding a problem to the caller's list,
 * so a null result means the reason is already recorded. Parse passes the serializer's message
 * through CleanMessage so that the path and line appear once, in the problem's own form.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zarnok;

/// <summary>How content files are read: public fields, comments and trailing commas allowed, unknown fields refused.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A misspelt field would otherwise be dropped silently and the default used.
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        // Locks the options, which are public and shared, so the converters have to be added
        // before this call.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads one file; a syntax or type error becomes a problem naming the field and line.</summary>
    public static T? Read<T>(string path, string displayName, List<ContentProblem> problems) where T : class
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(displayName, "", "could not be read: " + e.Message));
            return null;
        }
        return Parse<T>(text, displayName, problems);
    }

    public static T? Parse<T>(string text, string displayName, List<ContentProblem> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, options);
            // The literal text null parses without an exception, so it needs its own problem.
            if (value is null)
            {
                problems.Add(new ContentProblem(displayName, "", "is empty (null)"));
            }
            return value;
        }
        catch (JsonException e)
        {
            // Drops the root marker, so $.weapons[2].projectile becomes weapons[2].projectile.
            var field = string.IsNullOrEmpty(e.Path) ? "" : e.Path.TrimStart('$').TrimStart('.');
            var line = e.LineNumber is long l ? $" (line {l + 1})" : "";
            problems.Add(new ContentProblem(displayName, field, CleanMessage(e.Message) + line));
            return null;
        }
    }

    // The serializer appends its own path and position; we report those as file and field already.
    private static string CleanMessage(string message)
    {
        // The cut comes first because the second pattern below is anchored to the end of the
        // message.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }
        var unknown = System.Text.RegularExpressions.Regex.Match(message, "The JSON property '(.+)' could not be mapped to any .NET member contained in type '(?:.*\\.)?(.+)'");
        if (unknown.Success)
        {
            return $"'{unknown.Groups[1].Value}' is not a field of {unknown.Groups[2].Value} (misspelt?)";
        }
        var value = System.Text.RegularExpressions.Regex.Match(message, "The JSON value could not be converted to (?:.*\\.)?([^.]+)\\.?$");
        if (value.Success)
        {
            // A nested type arrives with a plus sign, so WeaponProperties+WeaponCategory is shown
            // as WeaponProperties.WeaponCategory.
            return $"the value is not a valid {value.Groups[1].Value.Replace('+', '.')}";
        }
        return message.TrimEnd('.', ' ');
    }
}
