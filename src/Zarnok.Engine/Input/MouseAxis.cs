/*
 * Selects which mouse delta a binding's integer code reads.
 */
namespace Zarnok.Engine;

public enum MouseAxis
{
    X,
    Y,
    /// <summary>
    /// Vertical scroll; KeyBindings reads unlisted codes likewise.
    /// </summary>
    ScrollWheel,
}
