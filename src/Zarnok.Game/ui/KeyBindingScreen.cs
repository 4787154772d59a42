using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The controls screen: one row per action with the key (or button) bound to it. Clicking a row waits for the
/// next key, mouse button or gamepad input and binds it (the row that had that input takes the row's old one);
/// Escape gives up waiting. Every change is saved to the
/// bindings file at once; "Reset" (after its confirmation) puts every default back.
/// </summary>
public class KeyBindingScreen : Behaviour, ICancelHandler
{
    /// <summary>A row: the binding it changes, the slot of that binding's sources, and for an axis the direction.</summary>
    public readonly record struct Row(string term, string binding, int slot, float direction);

    /// <summary>The rows in screen order: movement (each direction a slot of its axis), then the buttons.</summary>
    public static readonly Row[] Rows =
    {
        new("Forward", "Vertical", 0, 1f),
        new("Back", "Vertical", 1, -1f),
        new("Left", "Horizontal", 1, -1f),
        new("Right", "Horizontal", 0, 1f),
        new("Fire", "Fire", 0, 1f),
        new("Aim", "Aim", 0, 1f),
        new("Jump", "Jump", 0, 1f),
        new("Grenade", "Grenade", 0, 1f),
        new("Reload", "Reload", 0, 1f),
        new("Score", "Score", 0, 1f),
    };

    /// <summary>The label of each row's key, in <see cref="Rows"/> order (set by the builder).</summary>
    public Text?[] keyTexts = new Text?[Rows.Length];

    public GameObject? resetPopup;

    /// <summary>The row waiting for an input, or -1.</summary>
    public int listening { get; private set; } = -1;

    private int listenFrame;

    // The frame Escape gave up waiting in: that press closes nothing else.
    private int gaveUpFrame = -1;

    // The frame an input was bound in: that press moves no selection.
    private int boundFrame = -1;

    /// <summary>Whether the keys and the pad are this screen's now: a row waits for one, or took one this frame.</summary>
    public bool capturing => listening >= 0 || boundFrame == Time.frameCount || gaveUpFrame == Time.frameCount;

    protected override void OnEnable()
    {
        listening = -1;
        Refresh();
    }

    /// <summary>Starts waiting for the input to bind to row <paramref name="row"/>.</summary>
    public void Listen(int row)
    {
        if (row < 0 || row >= Rows.Length)
        {
            return;
        }
        listening = row;
        // The click that chose the row is not the new binding.
        listenFrame = Time.frameCount;
        Refresh();
    }

    protected override void Update()
    {
        if (listening < 0 || Time.frameCount == listenFrame)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            GiveUp();
            return;
        }
        if (KeyBindings.TryCaptureSource(out var source))
        {
            Bind(listening, source);
        }
    }

    /// <summary>Binds <paramref name="source"/> to a row and saves; a key or button on an axis row pushes the row's way.</summary>
    public void Bind(int row, BindingSource source)
    {
        var r = Rows[row];
        source = Towards(source, r.direction);
        var current = KeyBindings.GetSources(r.binding);
        BindingSource? previous = r.slot < current.Count ? current[r.slot] : null;
        // One input does one thing: the row that had it takes this row's old input instead.
        for (var other = 0; other < Rows.Length; other++)
        {
            var o = Rows[other];
            var theirs = KeyBindings.GetSources(o.binding);
            if (other != row && o.slot < theirs.Count && SameInput(theirs[o.slot], source) && previous is { } old)
            {
                KeyBindings.Rebind(o.binding, o.slot, Towards(old, o.direction));
            }
        }
        if (!KeyBindings.Rebind(r.binding, r.slot, source))
        {
            Debug.LogWarning($"Controls: \"{Localization.Translate(r.term)}\" could not be saved");
        }
        listening = -1;
        boundFrame = Time.frameCount;
        Refresh();
    }

    // A key or button pushes its row's way; an axis keeps its own sign.
    private static BindingSource Towards(BindingSource source, float direction) =>
        source.kind is BindingKind.Key or BindingKind.MouseButton or BindingKind.GamepadButton ? source with { scale = direction } : source;

    private static bool SameInput(BindingSource a, BindingSource b) =>
        a.kind == b.kind && a.code == b.code && (a.kind is not (BindingKind.GamepadAxis or BindingKind.MouseAxis) || MathF.Sign(a.scale) == MathF.Sign(b.scale));

    private void GiveUp()
    {
        listening = -1;
        gaveUpFrame = Time.frameCount;
        Refresh();
    }

    /// <summary>Escape while a key is awaited gives up waiting and keeps the screen open.</summary>
    public bool OnCancel()
    {
        if (listening >= 0)
        {
            GiveUp();
            return true;
        }
        return gaveUpFrame == Time.frameCount;
    }

    public void ShowReset() => resetPopup?.SetActive(true);

    public void HideReset() => resetPopup?.SetActive(false);

    /// <summary>The reset confirmation's yes: every default back, saved.</summary>
    public void ResetAll()
    {
        KeyBindings.ResetAll();
        listening = -1;
        HideReset();
        Refresh();
    }

    /// <summary>Puts each row's current binding into its label.</summary>
    public void Refresh()
    {
        for (var i = 0; i < Rows.Length && i < keyTexts.Length; i++)
        {
            if (keyTexts[i] is not { } text || !text)
            {
                continue;
            }
            var sources = KeyBindings.GetSources(Rows[i].binding);
            text.text = i == listening ? Localization.Translate("Press a key...")
                : Rows[i].slot < sources.Count ? Describe(sources[Rows[i].slot]) : "-";
        }
    }

    /// <summary>What the player reads for a source: "W", "Left Mouse", "Pad South", "Pad LeftX -".</summary>
    public static string Describe(BindingSource source) => source.kind switch
    {
        BindingKind.Key => ((KeyCode)source.code).ToString(),
        BindingKind.MouseButton => source.code switch
        {
            0 => Localization.Translate("Left Mouse"),
            1 => Localization.Translate("Right Mouse"),
            2 => Localization.Translate("Middle Mouse"),
            _ => Localization.Translate("Mouse") + " " + source.code,
        },
        BindingKind.MouseAxis => "Mouse " + (MouseAxis)source.code,
        BindingKind.GamepadButton => "Pad " + (GamepadButton)source.code,
        _ => "Pad " + (GamepadAxis)source.code + (source.scale < 0 ? " -" : " +"),
    };
}
