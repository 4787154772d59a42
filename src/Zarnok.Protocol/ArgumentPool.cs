using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zarnok.Net.Protocol;

/// <summary>
/// Argument arrays and boxes lent for the length of one remote call, so a call sent or heard allocates nothing
/// once the pool is warm. Whole numbers in the boxed range and truth values go as the shared boxes of
/// <see cref="ValueCodec.Box(short)"/>; other structs (floats, vectors, rotations, larger numbers) go in boxes of
/// this pool, written over when lent again. Such a box must not outlive the call: whoever receives the arguments
/// unboxes them into typed parameters (a parameter that could keep the box gets a copy, see the call dispatch).
/// Calls nest (a handler that calls again): everything lent since a <see cref="Mark"/> is taken back by
/// <see cref="Return"/> with that mark, innermost first. One pool serves one thread.
/// </summary>
public sealed class ArgumentPool
{
    private readonly Dictionary<int, Stack<object?[]>> arrays = new();
    private readonly Dictionary<Type, Stack<object>> boxes = new();
    private readonly List<object> lent = new();

    /// <summary>Where the boxes lent from now on start: hand it to <see cref="Return"/>.</summary>
    public int Mark => lent.Count;

    /// <summary>An array of <paramref name="length"/> nulls (the shared empty one for none).</summary>
    public object?[] Rent(int length)
    {
        if (length == 0)
        {
            return Array.Empty<object?>();
        }
        return arrays.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new object?[length];
    }

    /// <summary>Gives back an array of <see cref="Rent"/> (cleared here) and every box lent since <paramref name="mark"/>.</summary>
    public void Return(object?[] args, int mark)
    {
        if (args.Length > 0)
        {
            Array.Clear(args);
            if (!arrays.TryGetValue(args.Length, out var stack))
            {
                arrays[args.Length] = stack = new Stack<object?[]>();
            }
            stack.Push(args);
        }
        for (var i = lent.Count - 1; i >= mark; i--)
        {
            var box = lent[i];
            if (!boxes.TryGetValue(box.GetType(), out var stack))
            {
                boxes[box.GetType()] = stack = new Stack<object>();
            }
            stack.Push(box);
        }
        if (mark < lent.Count)
        {
            lent.RemoveRange(mark, lent.Count - mark);
        }
    }

    /// <summary><paramref name="value"/> as an argument: a shared box, a lent box, or the reference itself.</summary>
    public object? Box<T>(T value)
    {
        // Each test is on the type argument: the compiler keeps only the branch that applies, and boxes nothing.
        if (typeof(T) == typeof(byte))
        {
            return ValueCodec.Box(Unsafe.As<T, byte>(ref value));
        }
        if (typeof(T) == typeof(bool))
        {
            return ValueCodec.Box(Unsafe.As<T, bool>(ref value));
        }
        if (typeof(T) == typeof(short))
        {
            var s = Unsafe.As<T, short>(ref value);
            return ValueCodec.IsShared(s) ? ValueCodec.Box(s) : Lend(s);
        }
        if (typeof(T) == typeof(int))
        {
            var n = Unsafe.As<T, int>(ref value);
            return ValueCodec.IsShared(n) ? ValueCodec.Box(n) : Lend(n);
        }
        if (typeof(T) == typeof(float))
        {
            return Lend(Unsafe.As<T, float>(ref value));
        }
        if (typeof(T) == typeof(Vector2))
        {
            return Lend(Unsafe.As<T, Vector2>(ref value));
        }
        if (typeof(T) == typeof(Vector3))
        {
            return Lend(Unsafe.As<T, Vector3>(ref value));
        }
        if (typeof(T) == typeof(Quaternion))
        {
            return Lend(Unsafe.As<T, Quaternion>(ref value));
        }
        return value; // texts, arrays, null, or a type that cannot be sent (the writer says so)
    }

    /// <summary><paramref name="value"/> in a box of this pool, until the <see cref="Return"/> of a mark taken before.</summary>
    public object Lend<T>(T value) where T : struct
    {
        object box;
        if (boxes.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            box = stack.Pop();
            Unsafe.Unbox<T>(box) = value;
        }
        else
        {
            box = value;
        }
        lent.Add(box);
        return box;
    }
}
