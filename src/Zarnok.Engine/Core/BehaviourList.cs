namespace Zarnok.Engine;

/// <summary>
/// The behaviours of one frame phase, in registration order. Removal leaves a hole that is closed after the
/// phase, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    internal enum Slot
    {
        Update,
        Fixed,
        Late,
        Start,
    }

    private readonly Slot slot;
    internal Behaviour?[] items = new Behaviour?[64];
    internal int count;
    private int holes;

    // A walk in progress: its number, where it is, and where the list ended when it began. A behaviour
    // removed behind the cursor has had its turn; put back at the end, it must not get a second one.
    internal int pass;
    internal int cursor = -1;
    internal int walkEnd;

    public BehaviourList(Slot slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (Index(b) >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }
        SetIndex(b, count);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var i = Index(b);
        if (i < 0)
        {
            return;
        }
        items[i] = null;
        SetIndex(b, -1);
        holes++;
        if (cursor >= 0 && i <= cursor)
        {
            Pass(b) = pass;
        }
    }

    /// <summary>Closes the holes left by removals; call only when nobody is walking the list.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is not null)
            {
                SetIndex(b, j);
                items[j++] = b;
            }
        }
        Array.Clear(items, j, count - j);
        count = j;
        holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } b)
            {
                SetIndex(b, -1);
            }
        }
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }

    public void BeginWalk()
    {
        pass++;
        walkEnd = count;
    }

    /// <summary>For a behaviour added during the walk: true when it already had its turn in it.</summary>
    public bool HadTurn(Behaviour b) => Pass(b) == pass;

    public void EndWalk() => cursor = -1;

    private ref int Pass(Behaviour b) =>
        ref slot == Slot.Update ? ref b.updatePass : ref slot == Slot.Fixed ? ref b.fixedPass : ref b.latePass;

    private int Index(Behaviour b) => slot switch
    {
        Slot.Update => b.updateIndex,
        Slot.Fixed => b.fixedIndex,
        Slot.Late => b.lateIndex,
        _ => b.startIndex,
    };

    private void SetIndex(Behaviour b, int i)
    {
        switch (slot)
        {
            case Slot.Update: b.updateIndex = i; break;
            case Slot.Fixed: b.fixedIndex = i; break;
            case Slot.Late: b.lateIndex = i; break;
            default: b.startIndex = i; break;
        }
    }
}
