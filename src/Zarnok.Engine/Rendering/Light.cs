namespace Zarnok.Engine;

/// <summary>
/// A light. The renderer uses the brightest enabled directional light (its forward is the light's direction)
/// for lighting and shadows; ambient light is <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<Light> all = new();
    }

    private static List<Light> all => S.all;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public LightShadows shadows = LightShadows.Hard;
    public float shadowStrength = 0.8f;

    public static IReadOnlyList<Light> allLights => all;

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    /// <summary>The directional light that lights the scene, or null.</summary>
    public static Light? mainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var l in all)
            {
                if (l.type == LightType.Directional && l.isActiveAndEnabled && (best == null || l.intensity > best.intensity))
                {
                    best = l;
                }
            }
            return best;
        }
    }
}
