/*
 * Switches the shared layout base to its non-horizontal mode through one override.
 */
namespace Zarnok.Engine;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool horizontal => false;
}
