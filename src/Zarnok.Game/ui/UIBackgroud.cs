using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Scales a unit quad so that it covers exactly the main camera's view at its distance from <see cref="cam"/>.</summary>
public sealed class UIBackgroud : Behaviour
{
    public Camera? cam;

    protected override void Update()
    {
        if (!cam || Camera.main is not { } main)
        {
            return;
        }
        var d = Vector3.Distance(cam!.transform.position, transform.position);
        var h = 2f * MathF.Tan(main.fieldOfView * MathUtil.Deg2Rad * 0.5f) * d;
        transform.localScale = new Vector3(h * main.aspect, h, 1f);
    }
}
