using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Pops its object in each time it is shown: from its default scale to a little larger, with an elastic ease.</summary>
public sealed class UIPopupAnimation : Behaviour
{
    public float default_scale = 1f;
    public float scale = 1.15f;
    public float duration = 1.5f;

    protected override void OnEnable()
    {
        var from = new Vector3(default_scale);
        transform.localScale = from;
        var t = transform;
        Tweens.Vector3(Statics.TweenKey(gameObject, "_popup"), from, from * scale, duration, Ease.ElasticOut, v =>
        {
            if (t)
            {
                t.localScale = v;
            }
        });
    }
}
