using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok;

/// <summary>
/// Firing, reloading and grenade throwing: the owner checks the conditions and announces a shot ("RpcShoot")
/// or an action ("RpcAction"); every copy, the owner's included, then plays it: the animation, its own copy of
/// the projectile and the ammunition count. The avatar's animation events end the actions.
/// </summary>
public partial class Player
{
    /// <summary>A projectile template whose name holds this is a melee weapon's: it uses no ammunition.</summary>
    public const string KnifeMarker = Bullet.KnifeMarker;

    /// <summary>Aim correction: the crosshair's far point lies this far along the camera's forward.</summary>
    public const float AimDistance = 1000f;

    /// <summary>Aim correction: a hit point this many degrees or more off the muzzle-to-crosshair line is not aimed at.</summary>
    public const float AimCorrectionMaxAngle = 60f;

    /// <summary>How many times the empty-magazine click played (for checks; the sound itself goes to the audio service).</summary>
    internal int emptyAmmoClicks { get => arsenal.emptyAmmoClicks; set => arsenal.emptyAmmoClicks = value; }

    // ---- queries

    public bool IsReloading() => arsenal.IsReloading();

    public bool IsThrowingGrenade() => arsenal.IsThrowingGrenade();

    /// <summary>Reloading or throwing: such a player cannot shoot, reload or throw.</summary>
    private bool IsBusy() => arsenal.IsBusy();

    /// <summary>Every animator layer above the base one is in its state "None", and none is blending.</summary>
    public bool IsFree()
    {
        if (!animator)
        {
            return true;
        }
        for (var layer = 1; layer < animator!.layerCount; layer++)
        {
            if (!Statics.IsCurrentPlayingStateName(animator, "None", layer))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Alive, not busy, and on the owner some ammunition in the magazine or in a spare one.</summary>
    public bool CanShoot() => !isDead && arsenal.CanShoot(IsMine());

    /// <summary>Alive, not busy, and on the owner a spare magazine and a magazine that is not full.</summary>
    public bool CanReload() => !isDead && arsenal.CanReload(IsMine());

    /// <summary>Alive, not busy, on the ground with a grenade template, and on the owner a grenade left.</summary>
    public bool CanThrowGrenade() => !isDead && grounded && arsenal.CanThrowGrenade(IsMine());

    public bool CanDoAction(int action) =>
        !isDead && (action == actionGrenadeClip ? CanThrowGrenade() : action != actionReloadClip || CanReload());

    // ---- input

    /// <summary>Per frame, local player: "Fire", "Grenade", "Reload" by their own enter types, then the empty-magazine click.</summary>
    private void UpdateInputActions()
    {
        var input = inputManager;
        if (!input)
        {
            return;
        }
        if (input!.GetInput("Fire"))
        {
            CmdShoot();
        }
        if (input.GetInput("Grenade"))
        {
            CmdGrenade();
        }
        if (input.GetInput("Reload"))
        {
            CmdReload();
        }
        if (input.WasPressed("Fire") && arsenal.IsEmpty() && !isDead && !IsBusy())
        {
            emptyAmmoClicks++;
            AudioManager.Play3D(emptyAmmoClip, transform.position);
        }
    }

    /// <summary>
    /// Per frame, local player: whether it aims ("Aim" held, or toggled without hold-to-aim; only with a weapon
    /// that can aim, hands free and the match on), and the view that follows: the camera's zoom and the look speed,
    /// slowed while firing and further while aiming.
    /// </summary>
    private void UpdateAim()
    {
        var manager = GameManager.GetInstance();
        if (!manager)
        {
            return;
        }
        var input = InputManager.GetInstance() is { } i && i ? i : null;
        var weapon = myWeapon;
        var canAim = weapon && weapon!.canAim && !IsReloading() && !IsThrowingGrenade();
        var zoom = weapon ? weapon!.properties.aim : 1f;
        var aiming = manager!.localMatch.Aim(input?.IsPressed("Aim") ?? false, input?.WasPressed("Aim") ?? false, manager.holdToAim, canAim && !manager.IsGameOver());
        var controller = TPSCameraController.GetCameraController();
        if (!controller)
        {
            return;
        }
        if (controller!.GetSmoothCamera()?.GetComponent<Camera>() is { } camera && camera)
        {
            camera.fieldOfView = aiming ? manager.aimZoom * zoom : manager.normalZoom;
        }
        var look = input?.GetInput("Fire") == true ? manager.shootSensibility : 1f;
        if (aiming)
        {
            look *= manager.aimSensibility * zoom;
        }
        controller.RightJoystickMultiplier = look;
    }

    // ---- owner's requests

    /// <summary>At most one shot per <see cref="fireRate"/>: the owner announces it, and it happens when the call comes back.</summary>
    public void CmdShoot()
    {
        if (!CanShoot() || !arsenal.TryFire(Time.time))
        {
            return;
        }
        Send(nameof(RpcShoot), RemoteTarget.AllViaServer);
    }

    public void CmdGrenade()
    {
        if (CanThrowGrenade())
        {
            CmdAction(actionGrenadeClip);
        }
    }

    public void CmdReload()
    {
        if (CanReload())
        {
            CmdAction(actionReloadClip);
        }
    }

    public void CmdAction(int action) => Send(nameof(RpcAction), RemoteTarget.AllViaServer, action);

    // ---- every copy

    /// <summary>A shot on this copy, announced by whoever runs the character: the firing animation when no action plays, and this copy's projectile.</summary>
    [RemoteCall]
    public void RpcShoot(MessageInfo info = default)
    {
        if (!FromRunner(info, NotRunnerShoot) || !CanShoot())
        {
            return;
        }
        if (actionClip == 0)
        {
            Statics.SetAnimatorTrigger(animator, "action");
        }
        ShootBullet(0, shotPointPosition, shotPointDir);
    }

    /// <summary>An action on this copy, announced by whoever runs the character: the grenade throw, the reload, or a generic action; the animation events end it.</summary>
    [RemoteCall]
    public void RpcAction(int action, MessageInfo info = default)
    {
        if (!FromRunner(info, NotRunnerAction) || !CanDoAction(action))
        {
            return;
        }
        actionClip = action;
        // The animator may step before this frame's parameters are written: it must see which action this is.
        UpdateAnimator();
        Statics.SetAnimatorTrigger(animator, action == actionGrenadeClip ? "grenade" : "action");
        if (action == actionReloadClip)
        {
            AudioManager.Play3D(reloadClip, transform.position);
        }
    }

    /// <summary>
    /// Spawns this copy of <c>bullets[bullet_id]</c> (0 the weapon's projectile, 1 the grenade) at
    /// <paramref name="pos"/> along <paramref name="dir"/>, tells it who fired, and counts the ammunition.
    /// </summary>
    public void ShootBullet(int bullet_id, Vector3 pos, Vector3 dir)
    {
        if (isDead)
        {
            return;
        }
        var mine = IsMine();
        if (bullet_id == 0 && ammo == 0 && mine)
        {
            CmdReload();
            return;
        }
        if (IsLocalPlayer() && cameraController && cameraController!.GetCamera() is { } camera)
        {
            dir = AimCorrection(camera, pos);
        }
        if (dir.LengthSquared() < 1e-10f)
        {
            dir = transform.forward;
        }
        var template = (uint)bullet_id < (uint)bullets.Length ? bullets[bullet_id] : null;
        if (template is null)
        {
            return;
        }
        var usePool = template.asset.GetComponentInChildren<NetworkView>(true) is null;
        var instance = PoolManager.Spawn(template, pos, MathUtil.LookRotation(dir), 0f, usePool, mine);
        if (instance is null)
        {
            return;
        }
        var weaponShot = bullet_id == 0 && myWeapon;
        var projectiles = projectileBuffer.Value;
        instance.GetComponents(projectiles);
        for (var i = 0; i < projectiles.Count; i++)
        {
            var projectile = projectiles[i];
            projectile.SetOwner(this, mine);
            if (weaponShot)
            {
                projectile.SetWeapon(myWeapon!.properties);
            }
        }
        projectiles.Clear();
        arsenal.CountShot(bullet_id, template);
    }

    /// <summary>
    /// The local player's own copy aims at the crosshair: at what the camera's line meets, unless that point lies
    /// 60 degrees or more off the muzzle-to-crosshair line (an obstacle in front of the camera but behind the
    /// muzzle), and along that line when it meets nothing.
    /// </summary>
    public Vector3 AimCorrection(Transform camera, Vector3 pos)
    {
        var c = camera.position;
        var a = c + AimDistance * camera.forward;
        var toCrosshair = Normalized(a - pos);
        if (!Physics.Linecast(c, a, out var hit, shootLayer))
        {
            return toCrosshair;
        }
        var toHit = Normalized(hit.point - pos);
        return MathUtil.Angle(toCrosshair, toHit) >= AimCorrectionMaxAngle ? toCrosshair : toHit;
    }

    public void ThrowGrenade() => ShootBullet(1, grenadeShotPointPosition, grenadeShotPointDir);

    /// <summary>A full magazine for one spare magazine.</summary>
    public void ReloadAmmo() => arsenal.ReloadAmmo();

    // ---- animation hooks (the avatar's events, relayed)

    /// <summary>The firing animation frees the next shot at once.</summary>
    public void ShootBegin() => nextFire = Time.time;

    /// <summary>The moment of effect: the grenade leaves the hand, or the magazine goes in.</summary>
    public void DoActionEvent(int action)
    {
        if (action == actionGrenadeClip)
        {
            ThrowGrenade();
        }
        else if (action == actionReloadClip)
        {
            ReloadAmmo();
        }
    }

    /// <summary>The end of an action: a reload refills; every action leaves the player free.</summary>
    public void EndActionEvent(int action)
    {
        if (action == actionReloadClip)
        {
            ReloadAmmo();
        }
        actionClip = 0;
    }

    private static bool IsKnifeTemplate(Prefab? template) => template is not null && template.name.Contains(KnifeMarker, StringComparison.Ordinal);
}
