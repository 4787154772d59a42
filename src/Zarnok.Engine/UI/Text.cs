namespace Zarnok.Engine;

/// <summary>A text label: size, alignment, colour, and colour tags when <see cref="supportRichText"/> is on.</summary>
public sealed class Text : Graphic
{
    private string source = "";
    private string visible = "";
    private bool parsedRich;
    private bool dirty = true;
    private readonly List<TextRun> runs = new();

    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;

    /// <summary>Wrap lines at the rectangle's width; off lets them run past it.</summary>
    public bool wrap = true;

    private bool rich = true;

    public bool supportRichText
    {
        get => rich;
        set
        {
            if (rich != value)
            {
                rich = value;
                dirty = true;
            }
        }
    }

    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public ITextMeasurer measurer = new ApproximateTextMeasurer();
    }

    /// <summary>The measurer used for layout and caret placement; the backend installs the real one.</summary>
    public static ITextMeasurer measurer { get => S.measurer; set => S.measurer = value; }

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => source;
        set
        {
            value ??= "";
            if (!ReferenceEquals(value, source) && value != source)
            {
                source = value;
                dirty = true;
            }
        }
    }

    /// <summary>The text as shown, without tags.</summary>
    public string visibleText
    {
        get
        {
            Refresh();
            return visible;
        }
    }

    /// <summary>The styled stretches of <see cref="visibleText"/>.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Refresh();
            return runs;
        }
    }

    /// <summary>Width of the visible text on one line at this size, in UI units.</summary>
    public float preferredWidth => measurer.Measure(visibleText, fontSize);

    private void Refresh()
    {
        if (!dirty && parsedRich == rich)
        {
            return;
        }
        if (rich && source.IndexOf('<') >= 0)
        {
            visible = RichText.Parse(source, runs);
        }
        else
        {
            visible = source;
            runs.Clear();
            if (source.Length > 0)
            {
                runs.Add(new TextRun(0, source.Length, null, false));
            }
        }
        parsedRich = rich;
        dirty = false;
    }
}
