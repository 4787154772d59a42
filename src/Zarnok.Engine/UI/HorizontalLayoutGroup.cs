/*
 * Turns the shared row-or-column layout into a row.
 */
namespace Zarnok.Engine;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool horizontal => true;
}
