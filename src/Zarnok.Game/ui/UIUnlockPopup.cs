using Zarnok.Engine;

namespace Zarnok;

/// <summary>On the unlock confirmation: closing it forgets the item waiting to be bought.</summary>
public sealed class UIUnlockPopup : Behaviour
{
    protected override void OnDisable() => ItemsManager.itemToUnlock = null;
}
