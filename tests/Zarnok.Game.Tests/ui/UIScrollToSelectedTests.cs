/*
 * Checks that a scroll view with the UIScrollToSelected component brings a newly selected entry
 * into its window and moves no further than needed. The constructor fills the list with rows; the
 * tests then set a scroll position, change the selection directly or by arrow keys, let frames
 * pass and compare the row's screen rectangle with the window's. Scroll positions are normalized,
 * 1 at the top and 0 at the bottom, and on screen y grows upwards.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests.ui;

/// <summary>A scrolling list shows the entry the selection moves to, moving the least it must.</summary>
public class UIScrollToSelectedTests : NavigationTest
{
    private const int Entries = 12;
    private const float EntryHeight = 40f;
    private readonly ScrollRect scroll;
    private readonly List<Button> rows = new();

    // Twelve rows of 40 (4 apart) in a window of 200: some five rows show at once.
    public UIScrollToSelectedTests()
    {
        scroll = UIFactory.ScrollView(canvas.transform, "List");
        scroll.Rect().Place(Vector2.Zero, new Vector2(640f, 360f), new Vector2(300f, 208f), new Vector2(0.5f, 0.5f));
        scroll.gameObject.AddComponent<UIScrollToSelected>();
        for (var i = 0; i < Entries; i++)
        {
            var row = UIFactory.Button(scroll.content!.transform, "Row " + i, "Row" + i);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = EntryHeight;
            rows.Add(row);
        }
        Frames(2);
    }

    private Rect View => scroll.viewport!.screenRect;

    /// <summary>
    /// Builds the interface before reading, so the rectangle includes the latest scroll. Tests that
    /// compare it with View call this first.
    /// </summary>
    private Rect RowRect(int i)
    {
        UIFrame.Build(true);
        return rows[i].Rect().screenRect;
    }

    /// <summary>
    /// With 44 from row to row the content is 524 high, padding aside, so 324 can scroll. Row 6
    /// covers 264 to 304 from the top: below a window at 0 to 200, above one at 324 to 524. Row 5,
    /// at 220 to 260, is already inside the middle window of 162 to 362.
    /// </summary>
    public static TheoryData<float, int, string> Cases => new()
    {
        // where the list stands (1 top, 0 bottom), the entry selected, how the list must end
        { 1f, 0, "unmoved" },
        { 1f, 6, "entry at the bottom edge" },
        { 1f, 11, "at its end" },
        { 0f, 11, "unmoved" },
        { 0f, 6, "entry at the top edge" },
        { 0f, 0, "at its start" },
        { 0.5f, 5, "unmoved" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Selecting_an_entry_scrolls_it_into_view_the_least_it_must(float from, int entry, string expected)
    {
        scroll.verticalNormalizedPosition = from;
        Frames(1);
        // Read back after a frame, so "unmoved" is measured from where the list really settled.
        var before = scroll.verticalNormalizedPosition;
        events.SetSelectedGameObject(rows[entry].gameObject);
        Frames(1);

        var r = RowRect(entry);
        Assert.True(r.yMax <= View.yMax + 0.5f && r.yMin >= View.yMin - 0.5f, $"entry {entry} at {r} is not inside {View}");
        // The words must match those in Cases; a new one needs its own branch here to be checked.
        switch (expected)
        {
            case "unmoved":
                Assert.Equal(before, scroll.verticalNormalizedPosition, 3);
                break;
            case "entry at the bottom edge":
                Assert.Equal(View.yMin, r.yMin, 0.5f);
                break;
            case "entry at the top edge":
                Assert.Equal(View.yMax, r.yMax, 0.5f);
                break;
            case "at its end":
                Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
                break;
            case "at its start":
                Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
                break;
        }
    }

    [Fact]
    public void The_arrow_keys_walk_down_the_whole_list_and_it_follows()
    {
        Start(rows[0]);
        // Only the lower edge is checked, since walking down can lose a row only there.
        for (var i = 1; i < Entries; i++)
        {
            Press(KeyCode.DownArrow);
            Assert.Same(rows[i].gameObject, selected);
            var r = RowRect(i);
            Assert.True(r.yMin >= View.yMin - 0.5f, $"row {i} is below the window");
        }
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_still_scrolls_while_an_entry_stays_selected()
    {
        events.SetSelectedGameObject(rows[0].gameObject);
        Frames(1);
        var centre = View.center;
        Frame(() =>
        {
            Input.SetMousePosition(centre);
            Input.AddScroll(new Vector2(0f, -3f));
        });
        // Extra frames give the component its chance to pull row 0 back into view; it must follow
        // changes of selection, not hold the list to it.
        Frames(2);
        Assert.True(scroll.verticalNormalizedPosition < 1f, "the wheel scrolled the list");
        Assert.Same(rows[0].gameObject, selected);
    }

    [Fact]
    public void A_selection_outside_the_list_leaves_it_where_it_is()
    {
        var other = Button("Elsewhere", new Vector2(100f, 100f), new Vector2(120f, 40f));
        scroll.verticalNormalizedPosition = 0.5f;
        Frames(1);
        events.SetSelectedGameObject(other.gameObject);
        Frames(1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }
}
