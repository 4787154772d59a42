/*
 * Bit flags for the depth texture a camera is asked for.
 */
namespace Zarnok.Engine;

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
