/*
 * Keeps typed preferences in memory and copies them to a JSON file on request. Each accessor takes
 * the gate and calls EnsureLoaded, which reads the file once through Parse; the setters and
 * deletes then change only the dictionary and mark it dirty. Save is the step that reaches the
 * disk, through WriteFile and WriteJson, so changes not saved are lost when the process ends. A
 * file that cannot be parsed is moved aside, and one that can be neither read nor moved blocks
 * saving over it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zarnok.Engine;

/// <summary>
/// The player's stored preferences: typed string, int and float entries in one JSON file, prefs.json, in
/// <see cref="Application.persistentDataPath"/>. Loaded on first use; <see cref="Save"/> writes atomically.
/// Reading an entry as another type than it was stored with gives the default.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    internal const string TempSuffix = ".tmp";
    private const int FormatVersion = 1;

    private enum Kind : byte { String, Int, Float }

    /// <summary>
    /// One value with its type: kind says which of the three other fields counts, and the rest hold
    /// null or zero. The constructor overload picks the kind, so the argument's static type decides
    /// how an entry is stored.
    /// </summary>
    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly string? text;
        public readonly int integer;
        public readonly float number;

        public Entry(string s) { kind = Kind.String; text = s; integer = 0; number = 0f; }
        public Entry(int i) { kind = Kind.Int; text = null; integer = i; number = 0f; }
        public Entry(float f) { kind = Kind.Float; text = null; integer = 0; number = f; }
    }

    /// <summary>
    /// Guards the dictionary and the flags. EnsureLoaded, WriteFile and the helpers they call take
    /// no lock themselves and expect the caller to hold this one.
    /// </summary>
    private static readonly object gate = new();
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
        /// <summary>
        /// True once a load was attempted, even if it failed.
        /// </summary>
        public bool loaded;
        /// <summary>
        /// True while memory holds changes that the file does not.
        /// </summary>
        public bool dirty;
        public string? folderOverride;
        public bool loadFailedUnreadable;
    }

    private static Dictionary<string, Entry> entries => S.entries;
    private static bool loaded { get => S.loaded; set => S.loaded = value; }
    private static bool dirty { get => S.dirty; set => S.dirty = value; }
    private static string? folderOverride { get => S.folderOverride; set => S.folderOverride = value; }
    // Set when the file exists but could not be read or moved aside: saving then would destroy it.
    private static bool loadFailedUnreadable { get => S.loadFailedUnreadable; set => S.loadFailedUnreadable = value; }

    /// <summary>The folder the file lives in.</summary>
    public static string folder => folderOverride ?? Application.persistentDataPath;

    /// <summary>The full path of the preferences file.</summary>
    public static string filePath => Path.Combine(folder, FileName);

    public static bool HasKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return key != null && entries.ContainsKey(key);
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            EnsureLoaded();
            return key != null && entries.TryGetValue(key, out var e) && e.kind == Kind.String ? e.text! : defaultValue;
        }
    }

    /// <summary>
    /// There is no conversion between kinds. After SetFloat("a", 3f), GetInt("a", 7) returns 7, not
    /// 3.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            EnsureLoaded();
            return key != null && entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.integer : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            EnsureLoaded();
            return key != null && entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.number : defaultValue;
        }
    }

    /// <summary>Stores a text. A lone surrogate becomes U+FFFD here, as the file would store it, so memory and disk agree.</summary>
    public static void SetString(string key, string value) => Set(key, new Entry(ValidText(value ?? "")));

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value) => Set(key, new Entry(value));

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            // Removing a key that is not there leaves dirty alone, so the next Save does not write
            // for nothing.
            if (key != null && entries.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count > 0)
            {
                entries.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>Writes the entries to disk if anything changed since the last load or save. Failures are logged.</summary>
    public static void Save()
    {
        lock (gate)
        {
            // If nothing was loaded, nothing can have changed, so Save does not trigger a load of
            // its own.
            if (!loaded || !dirty)
            {
                return;
            }
            // When the write fails, dirty stays set and the next Save tries again.
            if (WriteFile())
            {
                dirty = false;
            }
        }
    }

    /// <summary>Drops what is in memory (unsaved changes included) and reads the file again on next use.</summary>
    public static void Reload()
    {
        // Only memory is reset here. The next accessor call sees loaded as false and reads the
        // file, and EnsureLoaded clears the unreadable flag then.
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            dirty = false;
        }
    }

    /// <summary>For tests: use <paramref name="folder"/> (null: the data folder) and start from an unloaded state.</summary>
    public static void ResetForTests(string? folder)
    {
        lock (gate)
        {
            // Made absolute at once, so a later change of the working directory does not move the
            // preferences.
            folderOverride = folder == null ? null : Path.GetFullPath(folder);
            if (folderOverride != null)
            {
                Directory.CreateDirectory(folderOverride);
            }
            entries.Clear();
            loaded = false;
            dirty = false;
        }
    }

    private static void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Debug.LogError("PlayerPrefs: a null key was given; nothing stored");
            return;
        }
        // The key gets the same surrogate repair as text values, so that it reads back from the
        // file as it is held in memory.
        key = ValidText(key);
        lock (gate)
        {
            EnsureLoaded();
            // Replaces an earlier entry whatever its kind, and counts as a change even if the
            // value is the same.
            entries[key] = entry;
            dirty = true;
        }
    }

    /// <summary>
    /// Replaces each surrogate that has no partner with U+FFFD and keeps valid pairs. For 'a', a
    /// lone U+D800, 'b' the builder starts at index 1 with "a", then takes U+FFFD and "b", so the
    /// length stays 3. Text that needs no repair is returned as the same string, without a builder
    /// being created.
    /// </summary>
    private static string ValidText(string s)
    {
        StringBuilder? fixedText = null;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            // A proper pair is copied as a unit, and the extra step of i skips its second half,
            // which would otherwise be taken for a lone surrogate.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                fixedText?.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                // Created at the first bad character with the i characters before it. From then on
                // every branch must append, or text would go missing.
                fixedText ??= new StringBuilder(s, 0, i, s.Length);
                fixedText.Append('\uFFFD');
                continue;
            }
            fixedText?.Append(c);
        }
        return fixedText?.ToString() ?? s;
    }

    // ---- file

    private static void EnsureLoaded()
    {
        // Later calls end here, so the file is read once until Reload or ResetForTests clears the
        // flag.
        if (loaded)
        {
            return;
        }
        // Set before the attempt, so a failed load also counts as done. Otherwise each access
        // would retry the file and log the error again.
        loaded = true;
        loadFailedUnreadable = false;
        entries.Clear();
        string path;
        try
        {
            path = filePath;
        }
        catch (Exception e)
        {
            Debug.LogError($"PlayerPrefs: no data folder ({e.Message}); preferences are kept in memory only");
            return;
        }
        byte[] bytes;
        try
        {
            // No file is the normal state before the first save: the entries stay empty, no
            // failure is recorded, and Save is free to create the file.
            if (!File.Exists(path))
            {
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            // Unreadable (permissions, I/O): keep the file as it is and run on defaults without overwriting it.
            Debug.LogError($"PlayerPrefs: could not read {path}: {e.Message}; using defaults");
            loadFailedUnreadable = true;
            return;
        }
        try
        {
            Parse(bytes, entries);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            // Parse fills the dictionary as it goes, so a failure halfway leaves some entries
            // behind. They are cleared so that a damaged file gives defaults throughout and not a
            // mixture.
            entries.Clear();
            MoveAside(path, e.Message);
        }
    }

    /// <summary>
    /// Reads all entries or throws: one bad entry rejects the whole file. An "int" must fit in 32
    /// bits, so 2147483648 or 1.5 is refused, as is an unknown type name. If a key appears twice,
    /// the later entry wins.
    /// </summary>
    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("there is no \"entries\" object");
        }
        foreach (var prop in list.EnumerateObject())
        {
            var v = prop.Value;
            // The object check has to come first, because TryGetProperty throws on an element that
            // is not an object.
            if (v.ValueKind != JsonValueKind.Object
                || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("value", out var value))
            {
                throw new FormatException($"entry \"{prop.Name}\" is not {{\"type\", \"value\"}}");
            }
            into[prop.Name] = type.GetString() switch
            {
                "string" when value.ValueKind == JsonValueKind.String => new Entry(value.GetString()!),
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Entry(i),
                "float" => new Entry(ReadFloat(value, prop.Name)),
                _ => throw new FormatException($"entry \"{prop.Name}\" has a bad type or value"),
            };
        }
    }

    /// <summary>
    /// Accepts a JSON number, or a string that parses as a float in the invariant culture. The
    /// string form is how WriteJson stores NaN and the infinities, so those values survive a save
    /// and a load.
    /// </summary>
    private static float ReadFloat(JsonElement value, string name)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f))
        {
            return f;
        }
        // Non-finite values are written as text, as JSON has no literal for them.
        if (value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
        {
            return f;
        }
        throw new FormatException($"entry \"{name}\" has a bad float value");
    }

    private static void MoveAside(string path, string reason)
    {
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        // Two damaged files within the same second would get the same stamp, so a counter is added
        // until the name is free: first no suffix, then -1, then -2. The move below does not
        // overwrite, so earlier copies are kept.
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            File.Move(path, target);
            Debug.LogError($"PlayerPrefs: {path} is damaged ({reason}); moved it to {target} and started with defaults");
        }
        catch (Exception e)
        {
            // Could not move it: leave it untouched and do not overwrite it with defaults.
            loadFailedUnreadable = true;
            Debug.LogError($"PlayerPrefs: {path} is damaged ({reason}) and could not be moved aside ({e.Message}); using defaults without saving over it");
        }
    }

    /// <summary>
    /// Returns true only once the new file is in place, which is what lets Save clear dirty. Every
    /// failure is logged and gives false.
    /// </summary>
    private static bool WriteFile()
    {
        string path;
        try
        {
            path = filePath;
        }
        catch (Exception e)
        {
            Debug.LogError($"PlayerPrefs: could not save, no data folder ({e.Message})");
            return false;
        }
        // The block lasts only while the file is there. Once someone has removed it there is
        // nothing left to protect, and saving works again.
        if (loadFailedUnreadable && File.Exists(path))
        {
            Debug.LogError($"PlayerPrefs: not saving over {path}, which could not be read or moved aside");
            return false;
        }
        // The temp file sits in the same folder, so the final move is a rename and not a copy
        // between volumes.
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Disposing the writer pushes its buffered JSON into the stream, so it has to end
                // before the flush to disk. The stream in turn has to be closed before the move,
                // because it is opened without sharing.
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    WriteJson(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"PlayerPrefs: could not save {path}: {e.Message}");
            try
            {
                // Tidies up a half-written temp file. Trouble in doing so is ignored, since the
                // failure that matters has already been logged.
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>
    /// Writes the shape that Parse expects: an "entries" object whose members each hold "type" and
    /// "value". The names and type words must stay the same on both sides.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("entries");
        // Sorting by ordinal key makes the output depend on the content alone, not on the order in
        // which entries were set.
        foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (e.kind)
            {
                case Kind.String:
                    w.WriteString("type", "string");
                    w.WriteString("value", e.text);
                    break;
                case Kind.Int:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", e.integer);
                    break;
                default:
                    w.WriteString("type", "float");
                    // The writer throws on NaN and the infinities, so these go out as strings.
                    if (float.IsFinite(e.number))
                    {
                        w.WriteNumber("value", e.number);
                    }
                    else
                    {
                        w.WriteString("value", e.number.ToString("R", CultureInfo.InvariantCulture));
                    }
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
