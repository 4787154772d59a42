using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>On the holder of the weapon models: keeps its parent bone's local rotation, whatever the animation does to it.</summary>
public class WeaponsContainer : Behaviour
{
    private Quaternion parentLocalRot = Quaternion.Identity;

    protected override void Start()
    {
        if (transform.parent is { } parent)
        {
            parentLocalRot = parent.localRotation;
        }
    }

    protected override void LateUpdate()
    {
        if (transform.parent is { } parent)
        {
            parent.localRotation = parentLocalRot;
        }
    }
}
