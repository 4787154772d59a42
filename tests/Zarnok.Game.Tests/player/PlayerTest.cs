using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.player;

/// <summary>
/// A match in which the test plays the local player as a person would: keys, mouse buttons, mouse movement
/// and gamepad sticks fed to the engine's input each frame, read through the game's bindings and input layer.
/// The player is put at a place by its own respawn (the spawn announcement, then the reset to it).
/// </summary>
public abstract class PlayerTest : MatchTest
{
    /// <summary>One physics step per frame, so that frame times fall on the step grid.</summary>
    protected const float Step = 0.02f;

    /// <summary>A match with the local player alone (or with idle opponents), already playing.</summary>
    protected void Play(int dummies = 0, string map = "TDM_Forest")
    {
        StartMatch(dummies, map: map);
        UntilPlaying();
        Frames(1, Dt);
        Pools(me);
    }

    /// <summary>
    /// The pools of the player's projectile and grenade, when they are pooled templates (the weapon makes them
    /// when it comes with its bullets; a pool made at the first shot would warn).
    /// </summary>
    protected static void Pools(Player p)
    {
        foreach (var t in p.bullets)
        {
            if (t is not null && t.asset.GetComponentInChildren<NetworkView>(true) is null)
            {
                PoolManager.CreatePool(t, 0, false, 0);
            }
        }
    }

    /// <summary>Builds the player again with another weapon, grenade or perks, as its creation data would, and starts a new life.</summary>
    protected void Arm(Player p, string? weapon = null, string? grenade = null, params string[] perks)
    {
        if (weapon is not null)
        {
            p.weaponTemplateName = weapon;
        }
        if (grenade is not null)
        {
            p.grenadeTemplateName = grenade;
        }
        p.peark1 = perks.Length > 0 ? perks[0] : "";
        p.peark2 = perks.Length > 1 ? perks[1] : "";
        p.peark3 = perks.Length > 2 ? perks[2] : "";
        p.InstantiateAvatarAndWeapon();
        p.Restart(false);
        Pools(p);
        Run(2);
    }

    /// <summary>Device changes for the next input frame (a change made before a frame begins would count as the previous frame's).</summary>
    private readonly List<Action> pending = new();

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/>, each a new input frame into which <paramref name="feed"/> writes.</summary>
    protected void Run(int n, float dt = Step, Action? feed = null)
    {
        for (var i = 0; i < n; i++)
        {
            Input.BeginFrame();
            foreach (var change in pending)
            {
                change();
            }
            pending.Clear();
            feed?.Invoke();
            EngineLoop.Tick(dt);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    protected void RunFor(float seconds, float dt = Step, Action? feed = null) => Run((int)MathF.Round(seconds / dt), dt, feed);

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/>.</summary>
    protected void RunUntil(Func<bool> done, string what, float seconds = 10f, float dt = Step, Action? feed = null)
    {
        for (var t = 0f; t < seconds && !done(); t += dt)
        {
            Run(1, dt, feed);
        }
        Assert.True(done(), $"not done after {seconds} s of game time: {what}");
    }

    /// <summary>The keys go down with the next frame and stay down.</summary>
    protected void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            pending.Add(() => Input.SetKey(k, true));
        }
    }

    /// <summary>The keys go up with the next frame.</summary>
    protected void Release(params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            pending.Add(() => Input.SetKey(k, false));
        }
    }

    /// <summary>Down for one frame, then up.</summary>
    protected void Tap(KeyCode key)
    {
        Hold(key);
        Run(1);
        Release(key);
        Run(1);
    }

    /// <summary>The left mouse button: "Fire".</summary>
    protected void Trigger(bool down) => pending.Add(() => Input.SetMouseButton(0, down));

    /// <summary>Mouse movement during the next frame, in pixels.</summary>
    protected void MoveMouse(float x, float y) => pending.Add(() => Input.AddMouseDelta(new Vector2(x, y)));

    protected void Click()
    {
        Trigger(true);
        Run(1);
        Trigger(false);
        Run(1);
    }

    /// <summary>The first gamepad's left stick (x strafe, y forward), as the device reports it.</summary>
    protected void Stick(float x, float y) => pending.Add(() =>
    {
        Input.SetGamepad(0, true, "Test pad");
        Input.SetGamepadAxis(0, GamepadAxis.LeftX, x);
        Input.SetGamepadAxis(0, GamepadAxis.LeftY, y);
    });

    /// <summary>The stick position whose bound axis reads <paramref name="axis"/> (past the bindings' dead zone, rescaled).</summary>
    protected static float StickFor(float axis) => MathF.Sign(axis) * (KeyBindings.deadZone + MathF.Abs(axis) * (1f - KeyBindings.deadZone));

    /// <summary>The ground height under a point of the map.</summary>
    protected static float Ground(float x, float z)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out var hit, 40f, 1, QueryTriggerInteraction.Ignore), $"ground under ({x}, {z})");
        return hit.point.Y;
    }

    /// <summary>Announces a spawn at (x, ground, z) facing <paramref name="yaw"/> degrees and respawns the player there, camera and all.</summary>
    protected void PlaceAt(Player p, float x, float z, float yaw)
    {
        p.RpcSetNextSpawnPosition(new Vector3(x, Ground(x, z), z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        p.ResetPosition();
        Run(2);
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Yaw of a rotation in degrees, in (-180, 180].</summary>
    protected static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    protected static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));

    protected TPSCameraController Camera => TPSCameraController.GetInstance()!;

    protected InputManager InputLayer => InputManager.GetInstance()!;

    /// <summary>The horizontal speed over <paramref name="seconds"/> of frames, measured from the positions.</summary>
    protected float MeasureSpeed(Player p, float seconds, out Vector3 direction, Action? feed = null)
    {
        var from = p.transform.position;
        RunFor(seconds, feed: feed);
        var moved = Flat(p.transform.position - from);
        direction = moved.Length() > 1e-5f ? Vector3.Normalize(moved) : Vector3.Zero;
        return moved.Length() / seconds;
    }
}
