namespace Zarnok;

/// <summary>A component on a dialog that answers Escape itself before the dialog is closed (a key being bound gives up first).</summary>
public interface ICancelHandler
{
    /// <summary>True when it took the press and the dialog stays open.</summary>
    bool OnCancel();
}
