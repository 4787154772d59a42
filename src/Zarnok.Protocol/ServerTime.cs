namespace Zarnok.Net.Protocol;

/// <summary>Server clock values are integer milliseconds that wrap; compare them through these, never with &lt; directly.</summary>
public static class ServerTime
{
    /// <summary>Milliseconds from <paramref name="earlier"/> to <paramref name="later"/>, correct across the wrap.</summary>
    public static int Diff(int later, int earlier) => unchecked(later - earlier);

    public static bool IsAfter(int a, int b) => Diff(a, b) > 0;

    /// <summary>Sequence numbers of state records: true when <paramref name="a"/> is newer than <paramref name="b"/>.</summary>
    public static bool SequenceNewer(ushort a, ushort b) => (short)unchecked((ushort)(a - b)) > 0;
}
