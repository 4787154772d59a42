/*
 * Chooses between no shadows, hard shadows and soft shadows.
 */
namespace Zarnok.Engine;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
