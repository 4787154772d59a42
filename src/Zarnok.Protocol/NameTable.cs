namespace Zarnok.Net.Protocol;

/// <summary>
/// Names read before, kept as strings: a client that hears the same few remote-call names all match long reads
/// them without making a new string each time. Holds a bounded number; names past that are read as usual.
/// </summary>
public sealed class NameTable
{
    public const int Capacity = 512;

    private readonly List<(byte[] utf8, string text)> names = new();

    public int Count => names.Count;

    /// <summary>The name spelled by <paramref name="utf8"/> if it was kept, else null.</summary>
    public string? Find(ReadOnlySpan<byte> utf8)
    {
        for (var i = 0; i < names.Count; i++)
        {
            var (bytes, text) = names[i];
            if (bytes.Length == utf8.Length && utf8.SequenceEqual(bytes))
            {
                return text;
            }
        }
        return null;
    }

    /// <summary>Keeps a checked name read from <paramref name="utf8"/>, while there is room.</summary>
    public void Add(ReadOnlySpan<byte> utf8, string text)
    {
        if (names.Count < Capacity)
        {
            names.Add((utf8.ToArray(), text));
        }
    }
}
