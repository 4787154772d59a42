using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The objects every map's match scene holds besides the map: the match manager with the bot spawner and the
/// two teams and their spawn points, the pool manager, the camera rig, the event system and the input layer, the
/// overlay, the on-screen control panel, the settings panel and the audio. Advertising and the other process-wide
/// managers are the program's (<see cref="GameServices"/>).
/// </summary>
public static class MatchScene
{
    public const string ManagerName = "GameManager";
    public const string SpawnsName = "Spawns";
    public const string PoolManagerName = "PoolManager";
    public const string CameraRigName = "CameraRig";
    public const string CameraName = SceneNames.MatchCamera;
    public const string KillCamName = "KillCam";
    public const string HudName = "HUD";
    public const string InputName = "InputManager";
    public const string AudioName = "AudioManager";
    public const string AdsName = GameServices.AdsName;
    public const string SettingsName = "SettingsCanvas";

    public static void Populate(MapData map, MatchData match)
    {
        ContentLayers.Ensure();
        var managerObject = new GameObject(ManagerName);
        var manager = managerObject.AddComponent<GameManager>();
        managerObject.AddComponent<BotSpawner>();
        // One record of the content's rules, read where they apply.
        manager.rules = match.manager.ToRules();
        manager.spawnMask = 1 << 0;

        var spawns = new GameObject(SpawnsName);
        manager.teams = new Team[2];
        for (var t = 0; t < manager.teams.Length; t++)
        {
            var data = t < map.teams.Count ? map.teams[t] : null;
            var team = new Team { name = data?.name ?? "Team " + t, color = ContentVisuals.ToColor(data?.color) };
            team.spawn = SpawnPoint(spawns.transform, SpawnLayout.MainName(t));
            var respawns = new List<Transform>();
            foreach (var s in data?.spawns ?? new List<SpawnPointData>())
            {
                respawns.Add(SpawnPoint(spawns.transform, s.name));
            }
            team.spawns = respawns.ToArray();
            manager.teams[t] = team;
        }

        var pools = new GameObject(PoolManagerName) { tag = PoolManager.PoolManagerTag };
        pools.AddComponent<PoolManager>();

        var rig = new GameObject(CameraRigName);
        var controller = rig.AddComponent<TPSCameraController>();
        // The camera sits `distance` behind a pivot `height` above the player's feet and `side` to its right.
        controller.TPSCameraDistance = match.camera.distance;
        controller.CameraPositionOffset = new Vector2(match.camera.side, match.camera.height - controller.TPSCameraHeight);
        controller.CameraRotationDefault = new Vector2(match.camera.pitch, 0f);
        // The map's solid pieces block the camera; players, bodies, bullets, grenades and water do not.
        controller.CollisionLayer = LayerMask.GetMask("Default");
        var cameraObject = new GameObject(CameraName) { tag = Tags.MainCamera };
        cameraObject.transform.SetParent(rig.transform, false);
        controller.TPSCamera = cameraObject.transform;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = match.camera.fieldOfView;
        camera.farClipPlane = 400f;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<PostProcessLayer>();
        cameraObject.AddComponent<CameraPostProcessLayer>();
        cameraObject.AddComponent<CameraDynamicResolution>();
        // While the overview camera is on (the wait), it is drawn over the player's view.
        if (GameObject.FindWithTag(SpawnLayout.MapCameraTag)?.GetComponent<Camera>() is { } overview)
        {
            overview.depth = camera.depth + 1f;
        }
        MapRoot()?.GetComponent<MapEnvironment>()?.ApplyTo(camera);

        // While the player lies dead this view looks at the killer from behind the body (off the rest of the time).
        var killCam = new GameObject(KillCamName);
        var killCamera = new GameObject(KillCamName + "Camera");
        killCamera.transform.SetParent(killCam.transform, false);
        var killView = killCamera.AddComponent<Camera>();
        killView.fieldOfView = match.camera.fieldOfView;
        killView.farClipPlane = camera.farClipPlane;
        MapRoot()?.GetComponent<MapEnvironment>()?.ApplyTo(killView);
        killCam.SetActive(false);
        (controller.KillCam, controller.KillCamCamera) = (killCam.transform, killCamera.transform);

        // Frame order follows creation: the pointers are routed, then the input layer merges them with the keys,
        // then the overlay and the player read the result.
        EventSystem.Ensure();
        var input = new GameObject(InputName).AddComponent<InputManager>();
        var hud = Canvas.Create(HudName, 10);
        manager.ui = HudBuilder.Build(hud);
        TouchPanelBuilder.Build(controller);
        SettingsPanelBuilder.Build(Canvas.Create(SettingsName, 20).transform, input);
        new GameObject(AudioName).AddComponent<AudioManager>().UseKit(SoundKit.Shared);
    }

    private static GameObject? MapRoot() => GameObject.FindObjectOfType<MapEnvironment>()?.gameObject;

    private static Transform SpawnPoint(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.layer = 2; // Ignore Raycast: the spawn drop ray must reach the ground beneath it
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 1f;
        go.AddComponent<Spawner>();
        return go.transform;
    }
}
