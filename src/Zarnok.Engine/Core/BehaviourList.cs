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

    /// <summary>Numbers the walks of the list, so a behaviour moved to its end during a walk runs once.</summary>
    internal int pass;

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

    /// <summary>Starts a walk of the list.</summary>
    public void BeginPass() => pass++;

    /// <summary>True the first time <paramref name="b"/> is met in this walk.</summary>
    public bool FirstInPass(Behaviour b)
    {
        ref var last = ref slot == Slot.Update ? ref b.updatePass : ref slot == Slot.Fixed ? ref b.fixedPass : ref b.latePass;
        if (last == pass)
        {
            return false;
        }
        last = pass;
        return true;
    }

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
