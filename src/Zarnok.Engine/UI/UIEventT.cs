/*
 * Calls its listeners in the order they were added, passing each the same value and logging
 * exceptions instead of letting them reach the widget.
 */
namespace Zarnok.Engine;

/// <summary>A list of listeners taking the widget's new value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);

    public void RemoveListener(Action<T> a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        // Count is read again each pass, so a listener added during the call also runs.
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
