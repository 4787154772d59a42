using System.Globalization;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Stateless helpers used all over the game: hierarchy and scene chores, animator queries, small numeric tests,
/// UI-space conversions and short UI and camera tweens.
/// </summary>
public static class Statics
{
    public const string TweenAlpha = "_TweenAlpha";
    public const string TweenZoom = "_TweenZoom";
    public const string TweenScale = "_TweenScale";
    public const string TweenSize = "_TweenSize";

    // ---- hierarchy and scene

    /// <summary>Destroys every child of <paramref name="transform"/>, last first; the parent stays.</summary>
    public static void ClearChildren(Transform transform)
    {
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(transform.GetChild(i).gameObject);
        }
    }

    /// <summary>Resets the local placement, after moving under <paramref name="parent"/> (keeping local values) when given.</summary>
    public static void ResetTransform(Transform transform, Transform? parent)
    {
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
    }

    /// <summary>Depth-first, pre-order search by exact name, starting with <paramref name="transform"/> itself.</summary>
    public static Transform? FindChild(Transform transform, string child)
    {
        if (transform.name == child)
        {
            return transform;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = FindChild(transform.GetChild(i), child);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Copies <paramref name="target"/>'s local position, rotation and scale onto <paramref name="transform"/>.</summary>
    public static void CopyTransform(Transform transform, Transform target)
    {
        transform.localPosition = target.localPosition;
        transform.localRotation = target.localRotation;
        transform.localScale = target.localScale;
    }

    public static GameObject[] GetRootObjects() => SceneManager.GetActiveScene().GetRootGameObjects();

    /// <summary>Sends <paramref name="fun"/>(<paramref name="msg"/>) to every root object of the active scene and its descendants.</summary>
    public static void BroadcastAll(string fun, object? msg)
    {
        foreach (var go in GetRootObjects())
        {
            if (go)
            {
                go.BroadcastMessage(fun, msg);
            }
        }
    }

    /// <summary>Shows or hides every renderer on the object and its active descendants.</summary>
    public static void ShowRenderers(Transform transform, bool show)
    {
        foreach (var r in transform.GetComponentsInChildren<Renderer>())
        {
            r.enabled = show;
        }
    }

    // ---- animator queries

    private static bool Live(Animator? animator) => animator is not null && !animator.IsDestroyed;

    /// <summary>The settled current state has the name, or the layer is blending into a state of that name.</summary>
    public static bool IsPlayingStateName(Animator? animator, string state, int layer)
    {
        if (!Live(animator))
        {
            return false;
        }
        var inTransition = animator!.IsInTransition(layer);
        return inTransition
            ? animator.GetNextAnimatorStateInfo(layer).IsName(state)
            : animator.GetCurrentAnimatorStateInfo(layer).IsName(state);
    }

    public static bool IsPlayingStateTag(Animator? animator, string tag, int layer)
    {
        if (!Live(animator))
        {
            return false;
        }
        var inTransition = animator!.IsInTransition(layer);
        return inTransition
            ? animator.GetNextAnimatorStateInfo(layer).IsTag(tag)
            : animator.GetCurrentAnimatorStateInfo(layer).IsTag(tag);
    }

    public static bool IsCurrentPlayingStateName(Animator? animator, string name, int layer) =>
        Live(animator) && !animator!.IsInTransition(layer) && animator.GetCurrentAnimatorStateInfo(layer).IsName(name);

    public static bool IsCurrentPlayingStateTag(Animator? animator, string tag, int layer) =>
        Live(animator) && !animator!.IsInTransition(layer) && animator.GetCurrentAnimatorStateInfo(layer).IsTag(tag);

    public static bool IsTransitionStateTag(Animator? animator, string tag, int layer) =>
        Live(animator) && animator!.IsInTransition(layer) &&
        (animator.GetCurrentAnimatorStateInfo(layer).IsTag(tag) || animator.GetNextAnimatorStateInfo(layer).IsTag(tag));

    public static bool AnimatorHasParameter(Animator? animator, string paramName)
    {
        if (!Live(animator))
        {
            return false;
        }
        foreach (var p in animator!.parameters)
        {
            if (p.name == paramName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Clears every trigger (so an unconsumed one cannot fire late), then sets <paramref name="trigger"/>.</summary>
    public static void SetAnimatorTrigger(Animator? animator, string trigger)
    {
        if (!Live(animator))
        {
            return;
        }
        foreach (var p in animator!.parameters)
        {
            if (p.type == AnimatorControllerParameterType.Trigger)
            {
                animator.ResetTrigger(p.name);
            }
        }
        if (AnimatorHasParameter(animator, trigger))
        {
            animator.SetTrigger(trigger);
        }
    }

    // ---- numbers and layers

    public static bool IsZero(Vector3 v, float EPSILON) =>
        MathF.Abs(v.X) < EPSILON && MathF.Abs(v.Y) < EPSILON && MathF.Abs(v.Z) < EPSILON;

    public static bool IsZero(Vector2 v, float EPSILON) => MathF.Abs(v.X) < EPSILON && MathF.Abs(v.Y) < EPSILON;

    public static bool IsZero(float v, float EPSILON) => MathF.Abs(v) < EPSILON;

    /// <summary>Bit (layer mod 32) per listed layer; the complement when <paramref name="aExclude"/>.</summary>
    public static int CreateLayerMask(bool aExclude, params int[] Layers)
    {
        var mask = 0;
        foreach (var layer in Layers)
        {
            mask |= 1 << (layer & 31);
        }
        return aExclude ? ~mask : mask;
    }

    /// <summary>As the numeric form, by layer names; an unknown name is layer -1, which selects bit 31.</summary>
    public static int CreateLayerMask(bool aExclude, params string[] Layers)
    {
        var numbers = new int[Layers.Length];
        for (var i = 0; i < Layers.Length; i++)
        {
            numbers[i] = LayerMask.NameToLayer(Layers[i]);
        }
        return CreateLayerMask(aExclude, numbers);
    }

    // ---- UI space

    private static Vector2 CanvasSize(Canvas canvas) =>
        canvas.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero;

    public static Vector3 ViewportToCanvasPosition(Canvas canvas, Vector3 viewportPosition)
    {
        var size = CanvasSize(canvas);
        return new Vector3((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0f);
    }

    public static Vector3 ScreenToCanvasPosition(Canvas canvas, Vector3 screenPosition)
    {
        var screen = Screen.size;
        var viewport = new Vector3(screenPosition.X / screen.X, screenPosition.Y / screen.Y, 0f);
        return ViewportToCanvasPosition(canvas, viewport);
    }

    /// <summary>Through <paramref name="camera"/> (the main camera when null); points behind it are not special.</summary>
    public static Vector3 WorldToCanvasPosition(Canvas canvas, Vector3 worldPosition, Camera? camera)
    {
        camera ??= Camera.main;
        if (camera is null)
        {
            Debug.LogError("WorldToCanvasPosition: no camera");
            return Vector3.Zero;
        }
        return ViewportToCanvasPosition(canvas, camera.WorldToViewportPoint(worldPosition));
    }

    // ---- tweens

    /// <summary>The tween key of an object and a suffix: its instance id in plain decimal, then the suffix.</summary>
    public static string TweenKey(GameObject obj, string suffix)
    {
        // Each object's keys are made once and go with it: a crosshair that flashes on every hit builds no new one.
        var keys = tweenKeys.GetValue(obj, static _ => new Dictionary<string, string>(2, StringComparer.Ordinal));
        if (!keys.TryGetValue(suffix, out var key))
        {
            keys[suffix] = key = obj.GetInstanceID().ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return key;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Dictionary<string, string>> tweenKeys = new();

    public static void TweenObjAlpha(GameObject obj, float startAlpha, float endAlpha, float duration)
    {
        var group = RequireGroup(obj);
        if (group is null)
        {
            return;
        }
        if (duration <= 0f)
        {
            // At once: no tween to run, only the one running (if any) to stop.
            Tweens.Cancel(TweenKey(obj, TweenAlpha));
            group.alpha = endAlpha;
            return;
        }
        Tweens.Float(TweenKey(obj, TweenAlpha), startAlpha, endAlpha, duration, Ease.Linear, a =>
        {
            if (group)
            {
                group.alpha = a;
            }
        });
    }

    public static void TweenObjAlpha(GameObject obj, float endAlpha, float duration)
    {
        var group = RequireGroup(obj);
        if (group is not null)
        {
            TweenObjAlpha(obj, group.alpha, endAlpha, duration);
        }
    }

    public static void ShowObj(GameObject obj, float duration) => TweenObjAlpha(obj, 1f, duration);

    /// <summary>Fades out only: the object stays active and keeps its input.</summary>
    public static void HideObj(GameObject obj, float duration) => TweenObjAlpha(obj, 0f, duration);

    public static void TweenCameraZoom(Camera cam, float startZoom, float endZoom, float duration)
    {
        Tweens.Float(TweenKey(cam.gameObject, TweenZoom), startZoom, endZoom, duration, Ease.Linear, z =>
        {
            if (cam)
            {
                cam.fieldOfView = z;
            }
        });
    }

    public static void TweenCameraZoom(Camera cam, float endZoom, float duration) =>
        TweenCameraZoom(cam, cam.fieldOfView, endZoom, duration);

    public static void TweenObjScale(GameObject obj, Vector3 startScale, Vector3 endScale, float duration, EaseFunction scaleFunction)
    {
        var rect = RequireRect(obj);
        if (rect is null)
        {
            return;
        }
        Tweens.Vector3(TweenKey(obj, TweenScale), startScale, endScale, duration, scaleFunction, s =>
        {
            if (rect)
            {
                rect.localScale = s;
            }
        });
    }

    /// <summary>Out to <paramref name="targetScale"/> (cubic out), then back to <paramref name="endScale"/> (cubic in); each leg takes <paramref name="duration"/>.</summary>
    public static void TweenObjScale(GameObject obj, Vector3 startScale, Vector3 targetScale, Vector3 endScale, float duration) =>
        TwoLegs(obj, TweenScale, startScale, targetScale, endScale, duration, Tweens.Vector3, static (r, s) => r.localScale = s);

    public static void TweenObjSize(GameObject obj, Vector2 startSize, Vector2 endSize, float duration, EaseFunction scaleFunction)
    {
        var rect = RequireRect(obj);
        if (rect is null)
        {
            return;
        }
        Tweens.Vector2(TweenKey(obj, TweenSize), startSize, endSize, duration, scaleFunction, s =>
        {
            if (rect)
            {
                rect.sizeDelta = s;
            }
        });
    }

    public static void TweenObjSize(GameObject obj, Vector2 startSize, Vector2 targetSize, Vector2 endSize, float duration) =>
        TwoLegs(obj, TweenSize, startSize, targetSize, endSize, duration, Tweens.Vector2, static (r, s) => r.sizeDelta = s);

    private delegate void StartTween<T>(string key, T from, T to, float duration, EaseFunction ease, Action<T> onUpdate, Action? onComplete);

    /// <summary>Start to target with cubic ease-out; its completion starts target to end with cubic ease-in under the same key.</summary>
    private static void TwoLegs<T>(GameObject obj, string suffix, T start, T target, T end, float duration, StartTween<T> tween, Action<RectTransform, T> write)
    {
        var rect = RequireRect(obj);
        if (rect is null)
        {
            return;
        }
        var key = TweenKey(obj, suffix);
        void Apply(T v)
        {
            if (rect)
            {
                write(rect, v);
            }
        }
        tween(key, start, target, duration, Ease.CubicOut, Apply, () => tween(key, target, end, duration, Ease.CubicIn, Apply, null));
    }

    public static bool IsTweening(GameObject obj, string tween_function) => Tweens.IsTweening(TweenKey(obj, tween_function));

    private static CanvasGroup? RequireGroup(GameObject obj)
    {
        var g = obj.GetComponent<CanvasGroup>();
        if (g is null)
        {
            Debug.LogError($"{obj.name} has no canvas group to fade");
        }
        return g;
    }

    private static RectTransform? RequireRect(GameObject obj)
    {
        var r = obj.GetComponent<RectTransform>();
        if (r is null)
        {
            Debug.LogError($"{obj.name} has no rect transform to tween");
        }
        return r;
    }
}
