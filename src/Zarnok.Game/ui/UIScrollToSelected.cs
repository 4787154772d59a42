using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On a scrolling list: whenever the selection moves to one of its entries (or into one), the list scrolls the
/// least it must to show that entry whole. It acts only when the selection changes, so the wheel and a drag still
/// scroll the list freely while an entry stays selected.
/// </summary>
public sealed class UIScrollToSelected : Behaviour
{
    /// <summary>The list; by default the scroll view on this object.</summary>
    public ScrollRect? scroll;

    private GameObject? shown;

    protected override void Awake() => scroll ??= GetComponent<ScrollRect>();

    protected override void OnEnable() => shown = null;

    protected override void LateUpdate()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected == shown)
        {
            return;
        }
        shown = selected;
        if (EntryOf(selected) is { } entry)
        {
            // The rows' places are worked out by the layout: bring them up to date first.
            UIFrame.Build(true);
            scroll!.ScrollTo(entry);
            UIFrame.Build(true);
        }
    }

    /// <summary>The list entry (a child of the content) holding <paramref name="selected"/>, or null when it is not in this list.</summary>
    public RectTransform? EntryOf(GameObject? selected)
    {
        if (selected is null || selected.IsDestroyed || scroll is null || !scroll || scroll.content is not { } content)
        {
            return null;
        }
        for (var t = selected.transform; t != null; t = t.parent!)
        {
            if (t.parent == content.transform)
            {
                return t.GetComponent<RectTransform>();
            }
        }
        return null;
    }
}
