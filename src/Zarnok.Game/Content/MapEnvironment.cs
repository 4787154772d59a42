using Zarnok.Engine;

namespace Zarnok;

/// <summary>A map's sky, ambient light and fog; applied to the scene when the map is built and to any camera asked.</summary>
public sealed class MapEnvironment : Component
{
    public Color skyTop = new(0.3f, 0.45f, 0.65f);
    public Color skyHorizon = new(0.7f, 0.8f, 0.88f);
    public Color skyGround = new(0.35f, 0.35f, 0.3f);
    public Color ambient = new(0.45f, 0.47f, 0.5f);
    public bool fog;
    public Color fogColor = new(0.7f, 0.75f, 0.8f);
    public float fogStart = 40f;
    public float fogEnd = 160f;

    public void Set(MapData map)
    {
        skyTop = ContentVisuals.ToColor(map.sky.top);
        skyHorizon = ContentVisuals.ToColor(map.sky.horizon);
        skyGround = ContentVisuals.ToColor(map.sky.ground);
        ambient = ContentVisuals.ToColor(map.sky.ambient) * map.sky.ambientIntensity;
        ambient.a = 1f;
        fog = map.fog.enabled;
        fogColor = ContentVisuals.ToColor(map.fog.color);
        fogStart = map.fog.start;
        fogEnd = map.fog.end;
    }

    public void Apply()
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = fog;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
    }

    /// <summary>A camera looking at this map clears to its horizon colour under the sky gradient.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = skyHorizon;
    }
}
