using Zarnok.Engine;

namespace Zarnok;

/// <summary>Shows <see cref="target"/> only while the catalog browses one of <see cref="types"/>.</summary>
public sealed class UIShowForSelection : Behaviour
{
    public GameObject? target;
    public int[] types = Array.Empty<int>();

    protected override void Update()
    {
        if (!target)
        {
            return;
        }
        var items = ItemsManager.GetInstance();
        var show = items && Array.IndexOf(types, items!.GetCurrentSelectionType()) >= 0;
        if (target!.activeSelf != show)
        {
            target.SetActive(show);
        }
    }
}
