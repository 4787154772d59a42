/*
 * Names the two axes along which a fill can run.
 */
namespace Zarnok.Engine;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
