/*
 * Drives a player through simulated frames and key presses, then checks what its weapons,
 * magazines, grenades and projectiles did. Each test calls Ready or ReadyAlone first, which starts
 * the match and places the player; input then comes through Trigger, Click and Tap, while Run,
 * RunFor and RunUntil let frames pass. Results are read from the player's counters, its animator
 * and the pool of the projectile in bullets[0]. The tests of a shot's direction swap that
 * projectile for ShotRecorder through UseRecorder, after Ready and before the shot, so that the
 * muzzle and the camera can be compared as they were at the spawn.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.player;

/// <summary>
/// A projectile for the checks: it writes down what its shooter told it and where it was spawned, with the
/// camera's pose at that moment.
/// </summary>
public sealed class ShotRecorder : Behaviour, IProjectile
{
    public Player? shooter;
    public bool isMine;
    public WeaponProperties? properties;
    public int owners;
    public int weapons;
    public Vector3 position;
    public Vector3 direction;
    public Vector3 cameraPosition;
    public Vector3 cameraForward;

    public void SetOwner(Player shooter, bool isMine)
    {
        this.shooter = shooter;
        this.isMine = isMine;
        owners++;
        // Copied now because the projectile, the muzzle and the camera may all have moved by the
        // time a test reads them.
        position = transform.position;
        direction = transform.forward;
        if (TPSCameraController.GetInstance()?.GetCamera() is { } cam)
        {
            cameraPosition = cam.position;
            cameraForward = cam.forward;
        }
    }

    public void SetWeapon(WeaponProperties properties)
    {
        // Keeps the reference it is given, which lets a test check that the projectile gets the
        // weapon's own object.
        this.properties = properties;
        weapons++;
    }
}

/// <summary>The weapons as a player meets them: the trigger, the magazine, reloads, perks, grenades, aiming and the empty click.</summary>
public class ActionTests : PlayerTest
{
    private const float OpenX = 0f, OpenZ = -30f;

    /// <summary>
    /// xUnit builds a new ActionTests for each test, so each has its own prefab and, as
    /// PoolManager.Pools is keyed by prefab, its own pool.
    /// </summary>
    private readonly Prefab recorder = new("Shot_Recorder", root => root.AddComponent<ShotRecorder>());

    private void Ready(string? weapon = null, string? grenade = null, params string[] perks)
    {
        Play(dummies: 1);
        PlaceAt(me, OpenX, OpenZ, 0f);
        // The perks count by number, not by content: a single "" still goes through Arm, while
        // Ready() with no arguments keeps the loadout the match gave.
        if (weapon is not null || grenade is not null || perks.Length > 0)
        {
            Arm(me, weapon, grenade, perks);
        }
    }

    /// <summary>Holds "Fire" for <paramref name="seconds"/> and writes down, frame by frame, when a shot was sent and when one was fired here.</summary>
    private (List<float> sent, List<float> fired) Shots(float seconds, Func<bool>? stop = null)
    {
        var sent = new List<float>();
        var fired = new List<float>();
        var nextFire = me.nextFire;
        var ammo = me.ammo;
        var mags = me.mags;
        Trigger(true);
        for (var t = 0f; t < seconds && !(stop?.Invoke() ?? false); t += Step)
        {
            Run(1);
            // A shot pushes nextFire into the future, so a change counts as sent only if the new
            // value lies beyond the present. The firing clip can also free the next shot early,
            // and a change that leaves nextFire at or before now is not a shot.
            if (me.nextFire != nextFire && me.nextFire > Time.time)
            {
                sent.Add(Time.time);
            }
            // Fewer rounds with the same number of spares means a shot was fired here; a change of
            // magazine is left out. A melee blow uses no round, so it shows up in sent only.
            if (me.ammo < ammo && me.mags == mags)
            {
                fired.Add(Time.time);
            }
            nextFire = me.nextFire;
            ammo = me.ammo;
            mags = me.mags;
        }
        Trigger(false);
        Run(1);
        return (sent, fired);
    }

    /// <summary>
    /// Rounding to hundredths hides float drift in the summed frame times. An empty list gives an
    /// empty array, since the lambda that reads times[0] then never runs.
    /// </summary>
    private static float[] Relative(List<float> times) => times.Select(t => MathF.Round(t - times[0], 2)).ToArray();

    /// <summary>
    /// The times follow from whole frames: 0.12 s is exactly 6 frames, which is not yet strictly
    /// after, so the gap is 7 frames or 0.14 s; 0.35 s is 17.5 frames, so 18 or 0.36 s; 0.73 s is
    /// 36.5 frames, so 37 or 0.74 s. That last gap still ends before the 0.78 s at which the
    /// rifle's clip would free the shot by itself.
    /// </summary>
    public static TheoryData<string, float, float[]> FireRates() => new()
    {
        // weapon, fire rate, times of the shots while "Fire" is held (frames of 0.02 s)
        { "Weapon_AssaultRifle", 0.12f, new[] { 0f, 0.14f, 0.28f, 0.42f, 0.56f, 0.7f, 0.84f, 0.98f, 1.12f, 1.26f, 1.4f } },
        { "Weapon_AutoShotgun", 0.35f, new[] { 0f, 0.36f, 0.72f, 1.08f, 1.44f } },
        { "Weapon_AssaultRifle", 0.73f, new[] { 0f, 0.74f, 1.48f } },
    };

    [Theory]
    [MemberData(nameof(FireRates))]
    public void Holding_fire_shoots_once_per_fire_rate_on_the_first_frame_strictly_after_it(string weapon, float fireRate, float[] times)
    {
        Ready(weapon);
        me.fireRate = fireRate;
        var ammo = me.ammo;
        var (sent, fired) = Shots(1.5f);
        Assert.Equal(times, Relative(sent));
        Assert.Equal(Relative(sent), Relative(fired)); // each shot comes back from the server in the frame it was sent
        Assert.Equal(ammo - times.Length, me.ammo);
        Assert.Equal(times.Length, PoolManager.Pools[me.bullets[0]!].spawned);
    }

    [Fact]
    public void The_firing_animation_frees_the_next_shot_before_a_slow_fire_rate_is_over()
    {
        Ready();
        // Three seconds is longer than the 2 s of holding, so the fire rate alone would allow one
        // shot. The second and third, near 0.8 s and 1.6 s, can only come from the animation.
        me.fireRate = 3f;
        var (sent, _) = Shots(2f);
        // The rifle's firing clip sends "ShootBegin" at 0.78 s: the next shot goes on the following frame.
        Assert.Equal(3, sent.Count);
        var gap = sent[1] - sent[0];
        Assert.InRange(gap, 0.77f, 0.86f);
        Assert.Equal(gap, sent[2] - sent[1], 2);
    }

    [Fact]
    public void A_magazine_empties_shot_by_shot_then_the_next_trigger_pull_reloads_taking_one_magazine()
    {
        Ready();
        Assert.Equal((30, 5), (me.ammo, me.mags));
        // The stop condition is looked at before each frame, so the loop ends once ammo is 0 and
        // Shots lets go of the trigger; the 10 s are only a ceiling.
        var (_, fired) = Shots(10f, () => me.ammo == 0);
        Assert.Equal(30, fired.Count);
        Assert.Equal((0, 5), (me.ammo, me.mags));
        var pool = PoolManager.Pools[me.bullets[0]!];
        Assert.Equal(30, pool.spawned);

        // Still holding: the empty magazine's next shot is a reload instead.
        Trigger(true);
        RunUntil(() => me.IsReloading(), "the reload starts", 1f);
        Assert.False(me.IsFree());
        Assert.Equal(30, pool.spawned);
        Assert.False(me.CanShoot());
        Assert.False(me.CanReload());
        RunUntil(() => !me.IsReloading(), "the reload ends", 3f);
        Assert.Equal(4, me.mags);
        Run(3);
        Assert.True(me.ammo < 30, "holding on, the player shoots again");
        Trigger(false);
        RunUntil(() => me.IsFree(), "the firing animation ends", 2f);
        Assert.Equal(4, me.mags);
    }

    /// <summary>
    /// Rounds left in the old magazine are not carried over: from 25 and from 0 alike the result is
    /// 30, at the price of one whole spare. The last two rows are the refusals, no spare and a full
    /// magazine.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Reloads() => new()
    {
        // ammo, spare magazines, reloads, then ammo and magazines
        { 25, 5, true, 30, 4 },
        { 0, 2, true, 30, 1 },
        { 29, 1, true, 30, 0 },
        { 5, 0, false, 5, 0 },
        { 30, 5, false, 30, 5 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void Reload_fills_the_magazine_for_one_spare_but_not_a_full_one_nor_without_a_spare(int ammo, int mags, bool reloads, int ammoAfter, int magsAfter)
    {
        Ready();
        (me.ammo, me.mags) = (ammo, mags);
        Tap(KeyCode.R);
        Assert.Equal(reloads, me.IsReloading());
        Assert.Equal(reloads ? 3f : 0f, me.animator!.GetFloat("clip"));
        RunFor(3f);
        Assert.False(me.IsReloading());
        Assert.Equal((ammoAfter, magsAfter), (me.ammo, me.mags));
    }

    [Fact]
    public void The_reload_plays_at_the_reload_speed_and_a_faster_one_ends_sooner()
    {
        Ready();
        me.ammo = 10;
        Tap(KeyCode.R);
        Assert.Equal(1f, me.animator!.GetFloat("action_multiply"));
        var normal = 0f;
        // The condition itself adds up the time, one Step per check, so the total is the reload's
        // length to within a few frames.
        RunUntil(() => { normal += Step; return !me.IsReloading(); }, "the reload ends", 3f);
        me.ammo = 10;
        me.reloadSpeedMultiply = 2f;
        Tap(KeyCode.R);
        Assert.Equal(2f, me.animator.GetFloat("action_multiply"));
        var fast = 0f;
        RunUntil(() => { fast += Step; return !me.IsReloading(); }, "the faster reload ends", 3f);
        // The clip's end event comes at 1.86 s of its 2 s, after the blend into it.
        Assert.InRange(normal, 1.86f, 2.06f);
        // Twice the speed halves the clip's 1.86 s to 0.93 s; both ranges leave 0.2 s for the
        // blend and the frame steps.
        Assert.InRange(fast, 0.93f, 1.13f);
        // reloadSpeedMultiply is still 2 here, so this shows that the animator's multiplier goes
        // back to 1 when the reload ends.
        Assert.Equal(1f, me.animator.GetFloat("action_multiply"));
    }

    /// <summary>
    /// AmmoX2 changes only the magazine, 30 to 60, and MagsX2 only the spares, 5 to 10. Perk names
    /// must match exactly: "Ammo X2" with a space leaves 30 and 5, just as "" does.
    /// </summary>
    public static TheoryData<string, string, int, int, int> PerkedMagazines() => new()
    {
        // weapon, perk, magazine, spare magazines, magazine after a shot and a reload
        { "Weapon_AssaultRifle", "", 30, 5, 30 },
        { "Weapon_AssaultRifle", "AmmoX2", 60, 5, 60 },
        { "Weapon_AssaultRifle", "MagsX2", 30, 10, 30 },
        { "Weapon_Sidearm", "AmmoX2", 24, 6, 24 },
        { "Weapon_LightMachineGun", "MagsX2", 100, 4, 100 },
        { "Weapon_AssaultRifle", "Ammo X2", 30, 5, 30 },
    };

    [Theory]
    [MemberData(nameof(PerkedMagazines))]
    public void Perks_that_double_the_magazine_or_the_spares_hold_for_every_reload_and_life(string weapon, string perk, int magazine, int spares, int reloaded)
    {
        Ready(weapon, null, perk);
        Assert.Equal((magazine, spares), (me.ammo, me.mags));
        Click();
        RunFor(1f);
        Assert.Equal(magazine - 1, me.ammo);
        Tap(KeyCode.R);
        RunUntil(() => !me.IsReloading(), "the reload ends", 4f);
        Assert.Equal((reloaded, spares - 1), (me.ammo, me.mags));
        // A new life refills from the perked weapon.
        me.CmdTakeDamage(100, Dummy().GetView()!.viewID);
        Run(2);
        Assert.True(me.isDead);
        RunUntil(() => !me.isDead, "the player respawns", 8f);
        Assert.Equal((magazine, spares), (me.ammo, me.mags));
    }

    /// <summary>
    /// The perk takes 0.35 s down to 0.245 s, a factor of 0.7. In frames of 0.02 s that is 12.25,
    /// so the next shot waits for the 13th at 0.26 s, against the 18th at 0.36 s without the perk.
    /// </summary>
    [Theory]
    [InlineData("", 0.35f, 0.36f)]
    [InlineData("HighFireRate", 0.245f, 0.26f)]
    public void A_faster_fire_rate_perk_shortens_the_time_between_shots(string perk, float fireRate, float gap)
    {
        Ready("Weapon_MarksmanRifle", null, perk);
        Assert.Equal(fireRate, me.fireRate, 4);
        var (sent, _) = Shots(1.2f);
        var times = Relative(sent);
        for (var i = 1; i < times.Length; i++)
        {
            Assert.Equal(gap, times[i] - times[i - 1], 2);
        }
        // Makes sure the loop had gaps to compare: 1.2 s holds shots at 0, 0.36, 0.72 and 1.08 s
        // even at the slower rate.
        Assert.True(times.Length >= 4);
    }

    [Fact]
    public void A_melee_weapon_never_uses_ammunition()
    {
        Ready("Weapon_Knife");
        Assert.Equal((1, 0), (me.ammo, me.mags));
        // The knife's single round stays at 1, so fired is empty while sent counts the blows; each
        // blow still takes one projectile from the pool. With 0 spares a reload is refused as
        // well.
        var (sent, fired) = Shots(2f);
        Assert.True(sent.Count >= 4, $"{sent.Count} strikes");
        Assert.Empty(fired);
        Assert.Equal((1, 0), (me.ammo, me.mags));
        Assert.Equal(sent.Count, PoolManager.Pools[me.bullets[0]!].spawned);
        Assert.False(me.CanReload());
    }

    /// <summary>
    /// The grenade the player carries is a Grenade too, so it is filtered out; what remains has
    /// been thrown and still exists.
    /// </summary>
    private GameObject[] ThrownGrenades() =>
        EngineObject.FindObjectsOfType<Grenade>().Select(g => g.gameObject).Where(g => g != me.grenadeObject).ToArray();

    [Fact]
    public void A_grenade_leaves_the_hand_at_the_throws_moment_and_each_throw_takes_one()
    {
        Ready(grenade: "Grenade_Frag");
        Assert.Equal(3, me.grenades);
        Tap(KeyCode.G);
        Assert.True(me.IsThrowingGrenade());
        Assert.False(me.CanShoot());
        Assert.False(me.CanReload());
        Assert.Equal(2f, me.animator!.GetFloat("clip"));
        var hand = Vector3.Zero;
        RunUntil(() =>
        {
            hand = me.grenadeShotPointPosition;
            return ThrownGrenades().Length == 1;
        }, "the grenade leaves the hand", 1f);
        Assert.Equal(2, me.grenades);
        var thrown = ThrownGrenades()[0].transform.position;
        Assert.True(Vector3.Distance(hand, thrown) < 0.5f, $"hand {hand}, grenade {thrown}");
        // The grenade leaves partway through: the count has dropped but the action runs on, so
        // each next throw below first waits for its end.
        Assert.True(me.IsThrowingGrenade());
        RunUntil(() => !me.IsThrowingGrenade(), "the throw ends", 1f);
        RunUntil(() => me.IsFree(), "the throwing animation ends", 0.5f);

        Tap(KeyCode.G);
        RunUntil(() => !me.IsThrowingGrenade(), "the second throw ends", 2f);
        Tap(KeyCode.G);
        RunUntil(() => !me.IsThrowingGrenade(), "the third throw ends", 2f);
        Assert.Equal(0, me.grenades);
        Assert.False(me.CanThrowGrenade());
        Tap(KeyCode.G);
        Assert.False(me.IsThrowingGrenade());
        Assert.Equal(0, me.grenades);
    }

    [Fact]
    public void A_throw_in_the_air_is_refused_and_allowed_again_after_landing()
    {
        Ready(grenade: "Grenade_Frag");
        Tap(KeyCode.Space);
        RunUntil(() => !me.grounded, "the player is in the air");
        Tap(KeyCode.G);
        Assert.False(me.IsThrowingGrenade());
        RunUntil(() => me.grounded && me.rb!.velocity.Y <= 0f, "the player lands", 3f);
        Tap(KeyCode.G);
        Assert.True(me.IsThrowingGrenade());
        // The count drops when the grenade leaves the hand, not when the throw starts, so all 3
        // are still there.
        Assert.Equal(3, me.grenades);
    }

    [Fact]
    public void Without_a_grenade_the_throw_sends_nothing()
    {
        Ready();
        Assert.Null(me.bullets[1]);
        Tap(KeyCode.G);
        Assert.Equal(0, me.actionClip);
    }

    [Fact]
    public void A_generic_action_plays_its_animation_and_ends_without_touching_the_ammunition()
    {
        Ready();
        me.CmdAction(1);
        Run(1);
        Assert.Equal(1, me.actionClip);
        Assert.True(me.CanShoot());
        Assert.True(me.CanMove());
        Assert.True(me.CanReload() == false && me.ammo == 30); // a full magazine, not the action, refuses it
        RunUntil(() => me.animator!.GetCurrentAnimatorStateInfo(1).name == "Action", "the action plays", 0.5f);
        RunUntil(() => me.actionClip == 0, "the action ends", 2f);
        Assert.Equal((30, 5), (me.ammo, me.mags));
    }

    /// <summary>
    /// The presses are a click, a hold of half a second and another click; the hold counts once
    /// however long it lasts. With a spare magazine the press reloads instead of clicking, so 0
    /// rounds and 1 spare give none.
    /// </summary>
    public static TheoryData<int, int, string, int> EmptyClicks() => new()
    {
        // ammo, spare magazines, state, clicks for three presses (one of them held)
        { 0, 0, "alive", 3 },
        { 1, 0, "alive", 2 },   // the first press fires the last shot
        { 0, 1, "alive", 0 },
        { 0, 0, "dead", 0 },
        { 0, 0, "throwing", 0 },
    };

    [Theory]
    [MemberData(nameof(EmptyClicks))]
    public void Pulling_the_trigger_on_nothing_clicks_once_per_fresh_press_when_alive_and_free(int ammo, int mags, string state, int clicks)
    {
        Ready(grenade: "Grenade_Frag");
        if (state == "dead")
        {
            me.CmdTakeDamage(100, Dummy().GetView()!.viewID);
            Run(2);
        }
        if (state == "throwing")
        {
            Tap(KeyCode.G);
            Assert.True(me.IsThrowingGrenade());
        }
        (me.ammo, me.mags) = (ammo, mags);
        var shots = PoolManager.Pools[me.bullets[0]!].spawned;
        Click();
        Trigger(true);
        RunFor(0.5f);
        Trigger(false);
        Run(1);
        Click();
        Assert.Equal(clicks, me.emptyAmmoClicks);
        if (clicks > 0)
        {
            Assert.Equal(shots + ammo, PoolManager.Pools[me.bullets[0]!].spawned);
            Assert.False(me.IsReloading());
        }
    }

    // ---- the shot's direction and what the projectile receives

    /// <summary>The weapon's projectile replaced by the recorder, its pool made (limited when asked).</summary>
    private Pool UseRecorder(Player p, int limit = 0)
    {
        // Slot 0 has to be replaced before the shot, as the projectile comes from the pool of
        // whatever prefab stands there. A limit of 0 leaves the pool unlimited.
        p.bullets[0] = recorder;
        PoolManager.CreatePool(recorder, 0, limit > 0, limit);
        return PoolManager.Pools[recorder];
    }

    private ShotRecorder OneShot(Pool pool)
    {
        var before = pool.spawned;
        Click();
        Assert.Equal(before + 1, pool.spawned);
        return pool.active[^1].GetComponent<ShotRecorder>()!;
    }

    /// <summary>Ready, with the dummy out of the way: it starts at a spawn of the match's choosing, sometimes on the player's spot.</summary>
    private void ReadyAlone()
    {
        Ready();
        Dummy(0).gameObject.SetActive(false);
        Physics.SyncTransforms();
        Run(1);
    }

    private static GameObject Wall(Vector3 center, Vector3 facing, float width = 6f, int layer = 0)
    {
        var wall = new GameObject("Test wall") { layer = layer };
        wall.transform.position = center;
        wall.transform.rotation = MathUtil.LookRotation(facing);
        // The box is only 0.1 thick along its own forward axis, so passing the line of sight as
        // facing puts the broad side across it.
        wall.AddComponent<BoxCollider>().size = new Vector3(width, width, 0.1f);
        Physics.SyncTransforms();
        return wall;
    }

    [Fact]
    public void With_nothing_in_the_line_of_sight_the_shot_flies_from_the_muzzle_to_the_crosshairs_far_point()
    {
        ReadyAlone();
        var pool = UseRecorder(me);
        MoveMouse(0f, 125f); // 25 degrees up, into the sky above the map
        Run(3);
        var shot = OneShot(pool);
        var far = shot.cameraPosition + 1000f * shot.cameraForward;
        // Checks the setup first: anything on this line would give the crosshair a nearer target,
        // and the direction check below would then fail for the wrong reason.
        var blocked = Physics.Linecast(shot.cameraPosition, far, out var hit, me.shootLayer);
        Assert.False(blocked, $"the sky line meets {hit.collider?.name} at {hit.point}, camera {shot.cameraPosition}");
        // A dot product above 0.99999 between unit vectors means that the directions agree to
        // within about a quarter of a degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(far - shot.position), shot.direction) > 0.99999f);
        // From the muzzle (which the firing animation has moved a little since).
        Assert.True(Vector3.Distance(me.shotPos!.position, shot.position) < 0.3f);
    }

    [Fact]
    public void Aimed_at_a_wall_the_shot_flies_from_the_muzzle_to_where_the_crosshair_meets_it()
    {
        ReadyAlone();
        var pool = UseRecorder(me);
        var cam = Camera.GetCamera()!;
        Wall(cam.position + cam.forward * 15f, cam.forward);
        var shot = OneShot(pool);
        // Along the crosshair's line from level with the muzzle: a tree between the camera and the player (the
        // spawn point is the match's pick) is behind the muzzle and is not what the shot aims at.
        var fromMuzzle = shot.cameraPosition + (Vector3.Dot(shot.position - shot.cameraPosition, shot.cameraForward) + 0.1f) * shot.cameraForward;
        // The dot product above is the muzzle's distance along the camera's line: if it is 4, the
        // cast starts at 4.1 and so skips whatever lies nearer the camera.
        Assert.True(Physics.Linecast(fromMuzzle, shot.cameraPosition + 1000f * shot.cameraForward, out var hit, me.shootLayer));
        var toHit = Vector3.Normalize(hit.point - shot.position);
        Assert.True(Vector3.Dot(toHit, shot.direction) > 0.99999f, $"{shot.direction} against {toHit} (the line meets {hit.collider?.name} at {hit.point}, muzzle {shot.position}, camera {shot.cameraPosition})");
        // Not the far point: at 15 units the muzzle's offset from the camera line matters.
        var toFar = Vector3.Normalize(shot.cameraPosition + 1000f * shot.cameraForward - shot.position);
        // Half a degree is more than the quarter of a degree tolerated above, so a shot sent to
        // the far point could not pass both checks.
        Assert.True(MathUtil.Angle(toFar, shot.direction) > 0.5f);
    }

    [Fact]
    public void An_obstacle_in_front_of_the_camera_but_behind_the_muzzle_does_not_bend_the_shot()
    {
        ReadyAlone();
        var pool = UseRecorder(me);
        var cam = Camera.GetCamera()!;
        // Something the camera does not stop at (the map pulls the camera in front of it): another player's body.
        Wall(cam.position + cam.forward * 0.4f, cam.forward, 0.5f, ContentLayers.Player);
        var shot = OneShot(pool);
        Assert.True(Physics.Linecast(shot.cameraPosition, shot.cameraPosition + 1000f * shot.cameraForward, out var hit, me.shootLayer));
        // This and the 60 degree check prove the setup: the first thing on the line is under 1
        // unit away and, seen from the muzzle, lies far off the direction to the far point. Only
        // then does the last check mean that the shot ignored that hit and took the far point
        // instead.
        Assert.True(hit.distance < 1f);
        var toFar = Vector3.Normalize(shot.cameraPosition + 1000f * shot.cameraForward - shot.position);
        Assert.True(MathUtil.Angle(toFar, Vector3.Normalize(hit.point - shot.position)) >= 60f);
        Assert.True(Vector3.Dot(toFar, shot.direction) > 0.99999f);
    }

    [Fact]
    public void The_projectile_learns_its_shooter_its_copy_and_the_weapons_statistics()
    {
        Ready();
        var pool = UseRecorder(me);
        me.myWeapon!.properties.damage = 2.9f;
        var shot = OneShot(pool);
        Assert.Same(me, shot.shooter);
        Assert.True(shot.isMine);
        Assert.Same(me.myWeapon.properties, shot.properties);
        Assert.Equal((1, 1), (shot.owners, shot.weapons));
        Assert.Equal(2, (int)MathF.Truncate(shot.properties!.damage)); // the bullet takes the integer part
    }

    [Fact]
    public void A_bots_shot_keeps_the_direction_of_its_own_aim()
    {
        Ready();
        var bot = Dummy();
        var pool = UseRecorder(bot);
        bot.CmdShoot();
        Run(2);
        var shot = pool.active.Single().GetComponent<ShotRecorder>()!;
        Assert.Same(bot, shot.shooter);
        Assert.True(shot.isMine); // the bots belong to this client, the master
        // Compared with the bot's own shotPointDir and not with the camera's line, which serves
        // the local player's crosshair.
        Assert.True(Vector3.Dot(Vector3.Normalize(bot.shotPointDir), shot.direction) > 0.99999f);
        Assert.Equal(29, bot.ammo);
        Assert.Equal(30, me.ammo);

        // Without a direction the shot goes where the body faces.
        bot.ShootBullet(0, bot.shotPointPosition, Vector3.Zero);
        var straight = pool.active[^1].GetComponent<ShotRecorder>()!;
        Assert.True(Vector3.Dot(bot.transform.forward, straight.direction) > 0.99999f);
    }

    [Fact]
    public void A_shot_the_pools_cannot_provide_is_not_fired_and_uses_no_ammunition()
    {
        Ready();
        var pool = UseRecorder(me, limit: 1);
        OneShot(pool);
        Assert.Equal(29, me.ammo);
        // Lets the fire rate pass, so that the second click is refused by the full pool, whose one
        // projectile is still active, and not by the timing.
        RunFor(0.5f);
        Click();
        Assert.Single(pool.active);
        Assert.Equal(29, me.ammo);
    }

    [Fact]
    public void A_dead_player_fires_nothing()
    {
        Ready();
        me.CmdTakeDamage(100, Dummy().GetView()!.viewID);
        Run(2);
        var shots = PoolManager.Pools[me.bullets[0]!].spawned;
        Click();
        Tap(KeyCode.R);
        Assert.Equal(shots, PoolManager.Pools[me.bullets[0]!].spawned);
        Assert.Equal(0, me.actionClip);
        Assert.Equal(30, me.ammo);
    }
}
