namespace Zarnok.Net.Protocol;

/// <summary>Custom properties: text keys, typed values (see <see cref="ValueCodec"/>). A null value in an update removes the key.</summary>
public sealed class Properties : Dictionary<string, object?>
{
    public Properties() : base(StringComparer.Ordinal)
    {
    }

    public Properties(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal)
    {
    }

    /// <summary>Applies an update: sets each key, removes the ones whose value is null.</summary>
    public void Merge(Properties update)
    {
        foreach (var (k, v) in update) // the dictionary's own enumerator: nothing boxed
        {
            if (v is null)
            {
                Remove(k);
            }
            else
            {
                this[k] = v;
            }
        }
    }

    /// <summary>Applies an update: sets each key, removes the ones whose value is null.</summary>
    public void Merge(IDictionary<string, object?> update)
    {
        foreach (var (k, v) in update)
        {
            if (v is null)
            {
                Remove(k);
            }
            else
            {
                this[k] = v;
            }
        }
    }
}
