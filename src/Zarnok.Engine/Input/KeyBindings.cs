using System.Text.Json;

namespace Zarnok.Engine;

/// <summary>
/// Named buttons and axes over the devices: held, went down and went up this frame for a button; a value in
/// [-1, 1] for an axis, summing keys, sticks and buttons bound to it (mouse movement adds on top unclamped, as
/// it is an amount moved, not a position). Bindings can be changed and reset; they live in "bindings.json" in
/// the user's data folder. A damaged file is kept aside as "bindings.json.damaged" and the defaults are used.
/// The names and their default sources are the game's: it registers them with <see cref="RegisterButton"/> and
/// <see cref="RegisterAxis"/> before the first query.
/// </summary>
public static class KeyBindings
{
    public const string FileName = "bindings.json";

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public float deadZone = 0.19f;
        public string? dataFolder;
        public readonly Dictionary<string, List<BindingSource>> bindings = new(StringComparer.Ordinal);
        public readonly HashSet<string> axisNames = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BindingSource[]> defaults = new(StringComparer.Ordinal);
        public readonly List<string> buttonOrder = new();
        public readonly List<string> axisOrder = new();
        public bool loaded;
    }

    /// <summary>A stick or trigger moved less than this reads as zero.</summary>
    public static float deadZone { get => S.deadZone; set => S.deadZone = value; }

    /// <summary>The folder of the bindings file; null means the application's data folder.</summary>
    public static string? dataFolder { get => S.dataFolder; set => S.dataFolder = value; }

    private static Dictionary<string, List<BindingSource>> bindings => S.bindings;
    private static HashSet<string> axisNames => S.axisNames;
    private static bool loaded { get => S.loaded; set => S.loaded = value; }
    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] allPadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] allPadAxes = Enum.GetValues<GamepadAxis>();

    /// <summary>The registered button names, in the order they were registered.</summary>
    public static IReadOnlyList<string> ButtonNames => S.buttonOrder;

    /// <summary>The registered axis names, in the order they were registered.</summary>
    public static IReadOnlyList<string> AxisNames => S.axisOrder;

    public static string filePath => Path.Combine(dataFolder ?? Application.persistentDataPath, FileName);

    /// <summary>Adds a named button with its default sources (registering a name again replaces its defaults).</summary>
    public static void RegisterButton(string name, params BindingSource[] defaults) => Register(name, false, defaults);

    /// <summary>Adds a named axis with its default sources (registering a name again replaces its defaults).</summary>
    public static void RegisterAxis(string name, params BindingSource[] defaults) => Register(name, true, defaults);

    private static void Register(string name, bool axis, BindingSource[] sources)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("a binding needs a name", nameof(name));
        }
        var s = S;
        if (s.defaults.ContainsKey(name) && s.axisOrder.Contains(name) != axis)
        {
            throw new ArgumentException($"\"{name}\" is registered as {(axis ? "a button" : "an axis")} already", nameof(name));
        }
        (axis ? s.axisOrder : s.buttonOrder).Remove(name);
        (axis ? s.axisOrder : s.buttonOrder).Add(name);
        s.defaults[name] = (BindingSource[])sources.Clone();
        // The file may hold bindings for the new name: read it again on the next query.
        s.loaded = false;
    }

    /// <summary>The default sources of every registered name.</summary>
    public static Dictionary<string, BindingSource[]> Defaults() => new(S.defaults, StringComparer.Ordinal);

    private static void EnsureLoaded()
    {
        if (!loaded)
        {
            Load();
        }
    }

    /// <summary>Reads the bindings file (defaults for any name it lacks, or for all when there is none or it is damaged).</summary>
    public static void Load()
    {
        loaded = true;
        SetDefaults();
        string path;
        try
        {
            path = filePath;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Key bindings: no data folder ({e.Message}); using the defaults");
            return;
        }
        if (!File.Exists(path))
        {
            return;
        }
        Dictionary<string, string[]>? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(path));
            if (stored == null)
            {
                throw new JsonException("the file holds no bindings");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            KeepAside(path);
            Debug.LogWarning($"Key bindings file {path} is damaged ({e.Message}); using the defaults (the file is kept as {FileName}.damaged)");
            return;
        }
        foreach (var (name, sources) in stored)
        {
            if (!bindings.ContainsKey(name))
            {
                Debug.LogWarning($"Key bindings file {path}: unknown binding name \"{name}\" ignored");
                continue;
            }
            var list = new List<BindingSource>();
            foreach (var s in sources ?? Array.Empty<string>())
            {
                if (BindingSource.TryParse(s, out var src))
                {
                    list.Add(src);
                }
                else
                {
                    Debug.LogWarning($"Key bindings file {path}: \"{name}\" has an unreadable source \"{s}\", skipped");
                }
            }
            bindings[name] = list;
        }
    }

    private static void KeepAside(string path)
    {
        try
        {
            File.Copy(path, path + ".damaged", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Key bindings: could not keep the damaged file aside: {e.Message}");
        }
    }

    private static void SetDefaults()
    {
        bindings.Clear();
        axisNames.Clear();
        foreach (var (name, sources) in S.defaults)
        {
            bindings[name] = new List<BindingSource>(sources);
        }
        foreach (var a in S.axisOrder)
        {
            axisNames.Add(a);
        }
    }

    /// <summary>Writes the bindings file atomically (a temporary file renamed over the old one).</summary>
    public static bool Save()
    {
        EnsureLoaded();
        try
        {
            var path = filePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = bindings.ToDictionary(kv => kv.Key, kv => kv.Value.Select(s => s.ToString()).ToArray());
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(fs, data, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Key bindings: could not save {FileName}: {e.Message}");
            return false;
        }
    }

    public static bool Has(string name)
    {
        EnsureLoaded();
        return bindings.ContainsKey(name);
    }

    /// <summary>The sources bound to <paramref name="name"/> (empty for an unknown name).</summary>
    public static IReadOnlyList<BindingSource> GetSources(string name)
    {
        EnsureLoaded();
        return bindings.TryGetValue(name, out var list) ? list : Array.Empty<BindingSource>();
    }

    /// <summary>Replaces source <paramref name="slot"/> of a name (or adds it when the slot is past the end) and saves.</summary>
    public static bool Rebind(string name, int slot, BindingSource source)
    {
        EnsureLoaded();
        if (!bindings.TryGetValue(name, out var list))
        {
            Debug.LogError($"Key bindings: there is no binding named \"{name}\"");
            return false;
        }
        if (slot >= 0 && slot < list.Count)
        {
            list[slot] = source;
        }
        else
        {
            list.Add(source);
        }
        return Save();
    }

    /// <summary>Binds exactly these sources to a name and saves.</summary>
    public static bool SetSources(string name, params BindingSource[] sources)
    {
        EnsureLoaded();
        if (!bindings.ContainsKey(name))
        {
            Debug.LogError($"Key bindings: there is no binding named \"{name}\"");
            return false;
        }
        bindings[name] = new List<BindingSource>(sources);
        return Save();
    }

    /// <summary>Every binding back to its default, saved.</summary>
    public static void ResetAll()
    {
        loaded = true;
        SetDefaults();
        Save();
    }

    /// <summary>
    /// For a rebinding screen: the first input that went down this frame (a key, a mouse button, a gamepad
    /// button, or a stick or trigger pushed past one half), as a source to bind. Escape is left to cancel.
    /// </summary>
    public static bool TryCaptureSource(out BindingSource source)
    {
        foreach (var k in allKeys)
        {
            if (k != KeyCode.None && k != KeyCode.Escape && Input.GetKeyDown(k))
            {
                source = BindingSource.Key(k);
                return true;
            }
        }
        for (var b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b))
            {
                source = BindingSource.Mouse(b);
                return true;
            }
        }
        for (var i = 0; i < Input.MaxGamepads; i++)
        {
            var pad = Input.GetGamepad(i);
            if (!pad.connected)
            {
                continue;
            }
            foreach (var b in allPadButtons)
            {
                if (pad.GetButtonDown(b))
                {
                    source = BindingSource.Pad(b);
                    return true;
                }
            }
            foreach (var a in allPadAxes)
            {
                var now = pad.GetAxis(a);
                var before = pad.PreviousAxis(a);
                if (MathF.Abs(now) > 0.5f && MathF.Abs(before) <= 0.5f)
                {
                    source = BindingSource.PadAxis(a, MathF.Sign(now));
                    return true;
                }
            }
        }
        source = default;
        return false;
    }

    public static bool GetButton(string name) => Held(name, false);

    public static bool GetButtonDown(string name) => Held(name, false) && !Held(name, true);

    public static bool GetButtonUp(string name) => !Held(name, false) && Held(name, true);

    /// <summary>The axis value: keys, gamepad sticks and buttons summed and clamped to [-1, 1], plus scaled mouse movement.</summary>
    public static float GetAxis(string name)
    {
        EnsureLoaded();
        if (!bindings.TryGetValue(name, out var list))
        {
            return 0f;
        }
        var sum = 0f;
        var mouse = 0f;
        foreach (var s in list)
        {
            if (s.kind == BindingKind.MouseAxis)
            {
                mouse += MouseValue(s, false);
            }
            else
            {
                sum += Value(s, false);
            }
        }
        return Math.Clamp(sum, -1f, 1f) + mouse;
    }

    /// <summary>Like <see cref="GetAxis"/>, with sticks snapped to -1, 0 or 1.</summary>
    public static float GetAxisRaw(string name)
    {
        var v = GetAxis(name);
        return v > 0f ? 1f : v < 0f ? -1f : 0f;
    }

    private static bool Held(string name, bool previous)
    {
        EnsureLoaded();
        if (!bindings.TryGetValue(name, out var list))
        {
            return false;
        }
        foreach (var s in list)
        {
            if (s.kind is BindingKind.Key or BindingKind.MouseButton or BindingKind.GamepadButton)
            {
                if (Value(new BindingSource(s.kind, s.code, 1f), previous) != 0f)
                {
                    return true;
                }
                continue;
            }
            var v = s.kind == BindingKind.MouseAxis ? MouseValue(s, previous) : Value(s, previous);
            if (s.scale != 0f && v / s.scale > 0.5f)
            {
                return true;
            }
        }
        return false;
    }

    private static float Value(in BindingSource s, bool previous)
    {
        switch (s.kind)
        {
            case BindingKind.Key:
                return (previous ? Input.WasKey((KeyCode)s.code) : Input.GetKey((KeyCode)s.code)) ? s.scale : 0f;
            case BindingKind.MouseButton:
                return (previous ? Input.WasMouseButton(s.code) : Input.GetMouseButton(s.code)) ? s.scale : 0f;
            case BindingKind.GamepadButton:
                for (var i = 0; i < Input.MaxGamepads; i++)
                {
                    var p = Input.GetGamepad(i);
                    if (previous ? p.WasButton((GamepadButton)s.code) : p.GetButton((GamepadButton)s.code))
                    {
                        return s.scale;
                    }
                }
                return 0f;
            case BindingKind.GamepadAxis:
                var best = 0f;
                for (var i = 0; i < Input.MaxGamepads; i++)
                {
                    var p = Input.GetGamepad(i);
                    var v = previous ? p.PreviousAxis((GamepadAxis)s.code) : p.GetAxis((GamepadAxis)s.code);
                    if (MathF.Abs(v) > MathF.Abs(best))
                    {
                        best = v;
                    }
                }
                if (MathF.Abs(best) < deadZone)
                {
                    return 0f;
                }
                // rescale past the dead zone so a small push starts near zero, not at the dead zone's edge
                var mag = (MathF.Abs(best) - deadZone) / (1f - deadZone);
                return MathF.Sign(best) * Math.Clamp(mag, 0f, 1f) * s.scale;
            default:
                return 0f;
        }
    }

    private static float MouseValue(in BindingSource s, bool previous)
    {
        var d = previous ? Input.previousMouseDelta : Input.mouseDelta;
        var w = previous ? Input.previousScrollDelta : Input.mouseScrollDelta;
        return (MouseAxis)s.code switch
        {
            MouseAxis.X => d.X * s.scale,
            MouseAxis.Y => d.Y * s.scale,
            _ => w.Y * s.scale,
        };
    }
}
