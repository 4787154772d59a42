namespace Zarnok.Engine;

public enum CursorLockMode
{
    None,

    /// <summary>Held at the window's centre and hidden; the mouse reports movement only.</summary>
    Locked,

    /// <summary>Kept inside the window.</summary>
    Confined,
}
