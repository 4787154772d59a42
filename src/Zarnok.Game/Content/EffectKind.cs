/*
 * Sorts an EffectData record by the sort of effect it describes.
 */
namespace Zarnok;

public enum EffectKind
{
    MuzzleFlash,
    Impact,
    Blood,
    Explosion,
    Smoke,
    Trail,
}
