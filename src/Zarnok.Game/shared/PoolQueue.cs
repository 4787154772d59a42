/*
 * Stores the parked instances in a circular array, where logical index i lives at slot (head + i)
 * modulo the array length. Adding and removing move only head or count, except when a full array
 * is doubled.
 */
using System.Collections;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A pool's parked instances: a list used first in, first out (taken from the front, returned at the back),
/// kept as a ring so neither end costs a copy of the rest.
/// </summary>
public sealed class PoolQueue : IReadOnlyList<GameObject>
{
    private GameObject[] items = new GameObject[8];
    private int head;
    private int count;

    public int Count => count;

    public GameObject this[int index]
    {
        get
        {
            // The cast turns a negative index into a huge value, so one comparison covers both
            // ends.
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return items[(head + index) % items.Length];
        }
    }

    public void AddLast(GameObject go)
    {
        if (count == items.Length)
        {
            var bigger = new GameObject[items.Length * 2];
            // Reading through the indexer needs the old array and head, and unrolls the ring into
            // slots 0 upwards; only then may head become 0.
            for (var i = 0; i < count; i++)
            {
                bigger[i] = this[i];
            }
            items = bigger;
            head = 0;
        }
        items[(head + count) % items.Length] = go;
        count++;
    }

    /// <summary>
    /// Needs a non-empty queue; Pool tests Count before it calls.
    /// </summary>
    public GameObject RemoveFirst()
    {
        var go = items[head];
        items[head] = null!;
        head = (head + 1) % items.Length;
        count--;
        return go;
    }

    public GameObject RemoveLast()
    {
        // With length 8, head 6 and count 3, the last instance is at slot (6 + 3 - 1) % 8 = 0.
        var i = (head + count - 1) % items.Length;
        var go = items[i];
        items[i] = null!;
        count--;
        return go;
    }

    public bool Contains(GameObject go)
    {
        for (var i = 0; i < count; i++)
        {
            if (this[i] == go)
            {
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        Array.Clear(items);
        head = 0;
        count = 0;
    }

    public IEnumerator<GameObject> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
