using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok;

/// <summary>
/// The networked character, alike for the local player, the copies of other clients' players, bots and (with
/// <see cref="isActif"/> false) the menu preview: its creation data, avatar, weapon and grenade, perks, health,
/// damage, death into the ragdoll, respawn, the colours of its floating display and the end-of-match calls.
/// The owner decides (its Cmd operations send the calls); every client runs the Rpc handlers. Locomotion and
/// animation are in Player.Locomotion.cs, firing, reloading, grenades and the actions in Player.Actions.cs.
/// </summary>
public partial class Player : NetBehaviour, INetworkInstantiated, IStreamObserver
{

    public bool isActif = true;
    public bool isBot = true;

    /// <summary>Health, damage, death and respawn.</summary>
    public readonly CharacterLife life = new();

    /// <summary>Weapon, ammunition, grenades and the action in progress.</summary>
    public readonly CharacterArsenal arsenal = new();

    /// <summary>Avatar, weapon and grenade from the creation data, and the perks.</summary>
    public readonly CharacterBuild build = new();

    /// <summary>Name plate, badge, bars and colours.</summary>
    public readonly CharacterPresence presence = new();

    /// <summary>The bot brain, for a character that can be one; it drives only while <see cref="isBot"/>.</summary>
    public BotBrain? brain { get; protected set; }

    // The fields every Part names, each kept where its concern lives.
    internal Prefab? reservedShots { get => arsenal.reservedShots; set => arsenal.reservedShots = value; }
    public string avatarTemplateName { get => build.avatarTemplateName; set => build.avatarTemplateName = value; }
    public Prefab? avatarTemplate { get => build.avatarTemplate; set => build.avatarTemplate = value; }
    public Transform? avatarPos { get => build.avatarPos; set => build.avatarPos = value; }
    public Animator? animator;
    public string weaponTemplateName { get => build.weaponTemplateName; set => build.weaponTemplateName = value; }
    public string grenadeTemplateName { get => build.grenadeTemplateName; set => build.grenadeTemplateName = value; }
    public Prefab? weaponTemplate { get => build.weaponTemplate; set => build.weaponTemplate = value; }
    public Prefab? weaponsContainerTemplate { get => build.weaponsContainerTemplate; set => build.weaponsContainerTemplate = value; }
    public Transform? GUI { get => presence.GUI; set => presence.GUI = value; }
    public Text? label { get => presence.label; set => presence.label = value; }
    public int maxHealth { get => life.maxHealth; set => life.maxHealth = value; }

    /// <summary>Scratch for the ragdoll's bones while it is switched, one per world.</summary>
    private static readonly WorldLocal<List<Rigidbody>> boneBuffer = new(static () => new List<Rigidbody>(16));

    /// <summary>Scratch for the projectiles of a shot being fired, one per world.</summary>
    private static readonly WorldLocal<List<IProjectile>> projectileBuffer = new(static () => new List<IProjectile>(2));
    public float fireRate { get => arsenal.fireRate; set => arsenal.fireRate = value; }
    public float moveSpeed = 8f;
    public float moveAirMultiply = 0.6f;
    public float moveSpeedMultiply = 1f;
    public float reloadSpeedMultiply = 1f;
    public float throwGrenadeSpeedMultiply = 1f;
    public Slider? healthSlider { get => presence.healthSlider; set => presence.healthSlider = value; }
    public Slider? healthEnemySlider { get => presence.healthEnemySlider; set => presence.healthEnemySlider = value; }
    public Slider? shieldSlider { get => presence.shieldSlider; set => presence.shieldSlider = value; }
    public Image? profileImage { get => presence.profileImage; set => presence.profileImage = value; }
    public AudioClip? deadClip;
    public AudioClip? reloadClip;
    public AudioClip? emptyAmmoClip;
    public Transform? shotPos { get => arsenal.shotPos; set => arsenal.shotPos = value; }

    /// <summary>[0] the weapon's projectile template, [1] this player's grenade template.</summary>
    public Prefab?[] bullets { get => arsenal.bullets; set => arsenal.bullets = value; }

    public Weapon? myWeapon { get => arsenal.myWeapon; set => arsenal.myWeapon = value; }
    public GameObject? killedBy { get => life.killedBy; set => life.killedBy = value; }
    public string myName { get => presence.myName; set => presence.myName = value; }
    public int teamIndex;
    public int health { get => life.health; set => life.health = value; }
    public int kills { get => life.kills; set => life.kills = value; }
    public int deaths { get => life.deaths; set => life.deaths = value; }
    public int shield { get => life.shield; set => life.shield = value; }
    public int ammo { get => arsenal.ammo; set => arsenal.ammo = value; }
    public int mags { get => arsenal.mags; set => arsenal.mags = value; }
    public int grenades { get => arsenal.grenades; set => arsenal.grenades = value; }
    public string profile { get => build.profile; set => build.profile = value; }
    public int grade { get => build.grade; set => build.grade = value; }
    public bool isDead { get => life.isDead; set => life.isDead = value; }
    public float nextFire { get => arsenal.nextFire; set => arsenal.nextFire = value; }
    public Rigidbody? rb;
    public CapsuleCollider? capsuleCollider;
    public Vector2 animator_dir;
    public Vector3 previous_pos;
    public Vector3 moveVelocity;
    public TPSCameraController? cameraController;
    public Vector3 shotPointDir;
    public Vector3 shotPointPosition;
    public Vector3 grenadeShotPointDir;
    public Vector3 grenadeShotPointPosition;
    public Vector3 nextSpawnPosition { get => life.nextSpawnPosition; set => life.nextSpawnPosition = value; }
    public Quaternion nextSpawnRotation { get => life.nextSpawnRotation; set => life.nextSpawnRotation = value; }
    public int deadAnimClip { get => life.deadAnimClip; set => life.deadAnimClip = value; }
    public int deadAnimClipsCount { get => life.deadAnimClipsCount; set => life.deadAnimClipsCount = value; }
    public HumanBodyBones upperBody = HumanBodyBones.Spine;
    public Vector3 upperBodyLookOffset;
    public Vector3 upperBodyCameraLookOffset = new(3f, 0f, 20f);
    public Vector3 upperBodyLookAt = NoLookAt;
    public Vector3 upperBodyLookAtSmooth = NoLookAt;
    public float upperBodyMaxAngle = 85f;
    public float upperBodyLookSpeed = 20f;
    public GameObject? Target;
    public Vector3 TargetOffset = new(0f, 1f, 0f);
    public float gravityScale = 2f;
    public bool grounded = true;
    public LayerMask groundeLayer = LayerMask.DefaultRaycastLayers;
    public LayerMask shootLayer = LayerMask.DefaultRaycastLayers;
    public float jumpHeight = 10f;
    public string RagDollLayer = "RagDoll";
    public bool RagDollNotGroundedOnly = true;
    public int actionGrenadeClip { get => arsenal.actionGrenadeClip; set => arsenal.actionGrenadeClip = value; }
    public int actionReloadClip { get => arsenal.actionReloadClip; set => arsenal.actionReloadClip = value; }
    public InputManager? inputManager;
    public int actionClip { get => arsenal.actionClip; set => arsenal.actionClip = value; }
    public float lookWeight;
    public string peark1 { get => build.peark1; set => build.peark1 = value; }
    public string peark2 { get => build.peark2; set => build.peark2 = value; }
    public string peark3 { get => build.peark3; set => build.peark3 = value; }
    public bool applyMoreGravity = true;
    public float respawnTime { get => life.respawnTime; set => life.respawnTime = value; }
    public bool jump_action;

    /// <summary>The aim point that means "none" (a height of 90000 or more).</summary>
    public static readonly Vector3 NoLookAt = new(0f, 100000f, 0f);

    /// <summary>The inactive copy of this player's grenade, whose settings the perks change.</summary>
    public GameObject? grenadeObject { get => arsenal.grenadeObject; set => arsenal.grenadeObject = value; }

    public const string WeaponContainerName = CharacterBuild.WeaponContainerName;
    public const string MilitiasWeaponsContainerName = CharacterBuild.MilitiasWeaponsContainerName;
    public const string MilitiasAvatarMilitiasWeaponName = CharacterBuild.MilitiasAvatarMilitiasWeaponName;
    public const string MilitiasAvatarNonMilitiasWeaponName = CharacterBuild.MilitiasAvatarNonMilitiasWeaponName;

    /// <summary>The largest damage multiplier of this player's bones (the head's), at least 1: the worst a hit can land.</summary>
    internal int hitMultiplier { get => life.hitMultiplier; set => life.hitMultiplier = value; }

    // Refusals of calls on a character, logged once per sender and kind.
    private const string NotRunnerDamage = "RpcTakeDamage in the name of an attacker the sender does not run";
    private const string BeyondOneHit = "RpcTakeDamage that no single hit of the attacker's weapon or grenade deals";
    private const string FriendlyDamage = "RpcTakeDamage between team mates without friendly fire";
    private const string NotOneCount = "RpcAddScore that is not one kill or one death";
    private const string DeathNotFromRunner = "RpcAddScore of a death of a character the sender does not run";
    private const string KillWithoutDeath = "RpcAddScore of a kill for which the sender counted no death of a character it runs";
    private const string NotRunner = " for a character the sender does not run";
    private const string NotRunnerRespawn = nameof(RpcRespawn) + NotRunner;
    private const string NotRunnerSpawn = nameof(RpcSetNextSpawnPosition) + NotRunner;
    private const string NotRunnerShoot = nameof(RpcShoot) + NotRunner;
    private const string NotRunnerAction = nameof(RpcAction) + NotRunner;
    private const string BadDeathClip = "RpcRespawn with a death animation that does not exist";
    private const string BadSpawn = "RpcSetNextSpawnPosition to a place or rotation that cannot be";
    private const string GameOverNotMaster = "RpcGameOver from a member that is not the master client";
    private const string GameOverTooSoon = "RpcGameOver that this client's clock and score do not agree with";
    private const string BadPlayerState = "a character's state with a health, count or aim point that cannot be";

    /// <summary>
    /// The human character this client made for its player. Not whichever human it runs now: a leaver's character
    /// passes to the master, and out of the room every object is this client's, yet neither is its player.
    /// </summary>
    public bool IsLocalPlayer() => !isBot && GetView() is { } v && (v.isNetworkCreated ? v.isCreatedHere && !v.isRoomObject : v.isMine);

    public NetworkView? GetView() => networkView;

    /// <summary>Whether this client runs the character (the owner; the master for bots).</summary>
    public bool IsMine() => GetView() is not { } v || v.isMine;

    public Team GetTeam()
    {
        var manager = GameManager.GetInstance();
        return manager && (uint)teamIndex < (uint)manager!.teams.Length ? manager.teams[teamIndex] : new Team();
    }

    public Grenade? GetGrenade() => arsenal.GetGrenade();

    // ---- creation

    protected override void Awake()
    {
        InstantiateAvatarAndWeapon();
        rb = GetComponent<Rigidbody>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        if (rb)
        {
            rb!.useGravity = false;
        }
        if (isActif)
        {
            Restart(false);
        }
        else
        {
            SetInactif();
        }
    }

    protected override void Start()
    {
        if (!isActif)
        {
            SetInactif();
            return;
        }
        Restart(true);
        RegisterAsLocalPlayer();
    }

    /// <summary>The local player is the match manager's (again every physics step).</summary>
    private void RegisterAsLocalPlayer()
    {
        if (IsLocalPlayer() && GameManager.GetInstance() is { } manager)
        {
            manager.localPlayer = this;
        }
    }

    public void OnNetworkInstantiate(MessageInfo info)
    {
        var data = GetView()?.instantiationData;
        if (!build.Read(data))
        {
            return;
        }
        myName = data![0] as string ?? "";
        gameObject.name = myName;
        teamIndex = data[1] is int team ? team : 0;
        isBot = data[2] is true;
        Debug.Log($"OnNetworkInstantiate name:{myName} team:{teamIndex} bot:{isBot} avatar:{avatarTemplateName} weapon:{weaponTemplateName} grenade:{grenadeTemplateName} pearks:{peark1},{peark2},{peark3}");
        InstantiateAvatarAndWeapon();
        if (isActif)
        {
            Restart(false);
        }
    }

    /// <summary>The 11 values every client receives with a player: name, team, bot, avatar, weapon, profile, grade, grenade, three perks.</summary>
    public static object?[] CreationData(string name, int team, bool bot, string avatar, string weapon, string profile, int grade, string grenade, string peark1, string peark2, string peark3) =>
        CharacterBuild.CreationData(name, team, bot, avatar, weapon, profile, grade, grenade, peark1, peark2, peark3);

    /// <summary>Builds the avatar, the weapon in its hand and the grenade, then applies the perks.</summary>
    public void InstantiateAvatarAndWeapon()
    {
        if (!avatarPos)
        {
            return;
        }
        if (build.MakeAvatar() is not { } avatar)
        {
            return;
        }
        animator = avatar.GetComponent<Animator>();
        if (build.MakeWeapon(avatar) is not { } weaponObject)
        {
            return;
        }
        var weapon = weaponObject.GetComponent<Weapon>();
        weapon?.Apply(this);

        if (animator)
        {
            animator!.SetBool("actif", isActif);
            animator.applyRootMotion = false;
            var relay = avatar.GetComponent<AnimationEvent>() ?? avatar.AddComponent<AnimationEvent>()!;
            relay.SendEventTo = gameObject;
            animator.updateMode = AnimatorUpdateMode.AnimatePhysics;
            animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
            animator.Update(Time.deltaTime);
        }

        presence.ShowProfile(profile);
        build.MakeGrenade(transform, arsenal);

        if (GameManager.GetInstance() is { } manager)
        {
            respawnTime = manager.respawnTime;
        }
        ApplyPeark(peark1);
        ApplyPeark(peark2);
        ApplyPeark(peark3);
    }

    /// <summary>Applies one perk of the catalog by its exact name; any other name, the empty one included, does nothing.</summary>
    public void ApplyPeark(string name) => PerkInterpreter.Apply(this, PerkBook.installed.Effects(name));

    // ---- life

    /// <summary>Resets the player for a new life (and the camera to its yaw, for the local player).</summary>
    public void Restart(bool initCam)
    {
        jump_action = false;
        arsenal.actionClip = 0;
        life.Refill();
        presence.ShowName();
        cameraController = TPSCameraController.GetCameraController();
        upperBodyLookAt = NoLookAt;
        upperBodyLookAtSmooth = NoLookAt;
        inputManager = InputManager.GetInstance();
        previous_pos = transform.position;
        moveVelocity = Vector3.Zero;
        applyMoreGravity = true;
        if (rb)
        {
            rb!.isKinematic = isBot || !IsMine();
        }
        EnableRagDoll(false);
        arsenal.Refill();
        if (initCam && cameraController && IsLocalPlayer())
        {
            cameraController!.Restart(YawDegrees(transform.rotation));
        }
    }

    private static float YawDegrees(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>The menu preview: still, without collisions, display or ragdoll.</summary>
    public virtual void SetInactif()
    {
        if (rb)
        {
            rb!.isKinematic = true;
            rb.useGravity = false;
        }
        if (capsuleCollider)
        {
            capsuleCollider!.enabled = false;
        }
        EnableRagDoll(false);
        presence.ShowDisplay(false);
        if (avatarPos)
        {
            avatarPos!.gameObject.SetActive(true);
        }
        animator?.SetBool("actif", false);
    }

    /// <summary>Switches between the animated body and the ragdoll.</summary>
    public void EnableRagDoll(bool enable)
    {
        if (!animator || !avatarPos)
        {
            return;
        }
        if (rb)
        {
            rb!.isKinematic = enable || isBot || !IsMine();
        }
        if (capsuleCollider)
        {
            capsuleCollider!.isTrigger = enable;
        }
        animator!.enabled = !enable;
        var layer = LayerMask.NameToLayer(RagDollLayer);
        var bones = boneBuffer.Value;
        avatarPos!.GetComponentsInChildren(true, bones);
        var most = 1;
        foreach (var bone in bones)
        {
            bone.useGravity = enable;
            bone.velocity = Vector3.Zero;
            bone.angularVelocity = Vector3.Zero;
            bone.isKinematic = !enable;
            if (layer >= 0)
            {
                bone.gameObject.layer = layer;
            }
            var marker = bone.GetComponent<RagDollBone>() ?? bone.gameObject.AddComponent<RagDollBone>();
            marker.player = this;
            life.PrepareBone(marker, bone.name);
            most = Math.Max(most, marker.damage);
        }
        bones.Clear();
        hitMultiplier = most;
        // A bone moved to another layer is rebuilt by the physics on its next sync: nothing to switch off and on.
    }

    /// <summary>Physics on for a living player (the owner's body moves), off for a dead one.</summary>
    public void ToggleComponents(bool state)
    {
        if (rb)
        {
            rb!.isKinematic = !(state && IsMine() && !isBot);
        }
        if (capsuleCollider)
        {
            capsuleCollider!.isTrigger = !state;
        }
    }

    /// <summary>Moves the player to its announced spawn and starts a new life.</summary>
    public void ResetPosition()
    {
        transform.position = nextSpawnPosition;
        transform.rotation = nextSpawnRotation;
        if (GetComponent<TransformSynchronizer>() is { } sync)
        {
            sync.enabled = true;
        }
        ToggleComponents(true);
        if (rb)
        {
            rb!.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        Restart(true);
    }

    // ---- damage, score, death and respawn

    /// <summary>Reports a hit on this player by the projectile of the view <paramref name="bulletSenderId"/>.</summary>
    public void CmdTakeDamage(int damage, int bulletSenderId) =>
        Send("RpcTakeDamage", RemoteTarget.AllViaServer, (short)Math.Clamp(damage, short.MinValue, short.MaxValue), (short)bulletSenderId);

    /// <summary>
    /// A hit, on every client. From another member it counts only when that member runs the attacker (only the
    /// shooter's copy of a projectile deals damage) and it is a damage one hit of the attacker can deal.
    /// </summary>
    [RemoteCall]
    public void RpcTakeDamage(short damage, short bulletSenderId, MessageInfo info = default)
    {
        var manager = GameManager.GetInstance();
        if (isDead || (manager && manager!.IsGameOver()))
        {
            return;
        }
        var attackerView = bulletSenderId > 0 ? Network.GetView(bulletSenderId) : null;
        if (attackerView is null)
        {
            return;
        }
        var attacker = attackerView.GetComponent<Player>();
        if (!info.isLocal && !CanBeHit(damage, attackerView, attacker, info))
        {
            return;
        }
        killedBy = attackerView.gameObject;
        var attackerIsLocal = attacker && attacker!.IsLocalPlayer();
        if (attackerIsLocal && manager && manager!.ui)
        {
            manager.ui!.ShowHit();
        }
        if (!life.TakeHit(damage))
        {
            return;
        }
        var mine = IsMine();
        if (mine)
        {
            // The owner's counts decide the kill: every client scores it when the kill count arrives (RpcAddScore).
            life.NextDeathClip();
            CmdAddScore(GetView(), 1, 1);
            CmdAddScore(attackerView, 1, 0);
        }
        if (mine)
        {
            Send("RpcRespawn", RemoteTarget.All, bulletSenderId, true, (short)deadAnimClip);
        }
    }

    private bool CanBeHit(short damage, NetworkView attackerView, Player? attacker, in MessageInfo info)
    {
        string? refused = null;
        if (!attacker || !attackerView.IsRunBy(info.senderActor))
        {
            refused = NotRunnerDamage;
        }
        else if (damage < 0 || damage > attacker!.MaxHitOn(this))
        {
            refused = BeyondOneHit;
        }
        else if (attacker.teamIndex == teamIndex && !(GameManager.GetInstance() is { friendlyFire: true }))
        {
            refused = FriendlyDamage;
        }
        if (refused is null)
        {
            return true;
        }
        Network.Refuse(info.senderActor, refused, GetView(), damage);
        return false;
    }

    /// <summary>
    /// The most one hit of this player can take from <paramref name="victim"/>: its weapon's damage on the victim's
    /// worst bone (the head; perks are in the weapon's figures), or its grenade's blast.
    /// </summary>
    public int MaxHitOn(Player victim)
    {
        return arsenal.MaxHit(victim.life.hitMultiplier);
    }

    /// <summary>Adds to the kills (type 0) or deaths (type 1) of the player of <paramref name="view"/>.</summary>
    public void CmdAddScore(NetworkView? view, int value, int type)
    {
        if (view is null || !view)
        {
            return;
        }
        if (view.GetComponent<Player>() is { } target)
        {
            target.Send("RpcAddScore", RemoteTarget.AllViaServer, (short)value, (short)type);
        }
    }

    /// <summary>
    /// A kill (type 0) or a death (type 1) counted by the victim's owner, on every client in the order the server
    /// relays: the death first, then the kill, which scores for the killer's team when the victim was of the other
    /// team (and may end the match). From another member only one at a time: a death of a character it runs, and a
    /// kill only after such a death.
    /// </summary>
    [RemoteCall]
    public void RpcAddScore(short value, short type, MessageInfo info = default)
    {
        if (!info.isLocal && (value != 1 || type is not (0 or 1)))
        {
            Network.Refuse(info.senderActor, NotOneCount, GetView(), value);
            return;
        }
        var seen = Network.room is { } room ? ScoreSeen.For(room) : null;
        if (type == 1)
        {
            if (!info.isLocal && (NetView() is not { } view || !view.IsRunBy(info.senderActor)))
            {
                Network.Refuse(info.senderActor, DeathNotFromRunner, GetView(), value);
                return;
            }
            seen?.DeathCounted(info.senderActor, this);
            life.Count(value, type);
            return;
        }
        if (type != 0)
        {
            return;
        }
        var victim = seen?.KillCounted(info.senderActor);
        if (victim is null && !info.isLocal)
        {
            Network.Refuse(info.senderActor, KillWithoutDeath, GetView(), value);
            return;
        }
        life.Count(value, type);
        if (victim is not null)
        {
            GameManager.GetInstance()?.OnPlayerDeath(new PlayerDeath(victim, this));
        }
    }

    /// <summary>Asks everyone to bring this player back, unless the match is over.</summary>
    public void CmdRespawn()
    {
        var manager = GameManager.GetInstance();
        if (manager && manager!.IsGameOver())
        {
            return;
        }
        Send("RpcRespawn", RemoteTarget.AllViaServer, (short)0, false, (short)deadAnimClip);
    }

    /// <summary>A death notice or a respawn, decided by whoever runs the character.</summary>
    [RemoteCall]
    public void RpcRespawn(short senderId, bool dead, short deadAnimClip, MessageInfo info = default)
    {
        if (!FromRunner(info, NotRunnerRespawn))
        {
            return;
        }
        if (!info.isLocal && !life.IsDeathClip(deadAnimClip))
        {
            Network.Refuse(info.senderActor, BadDeathClip, GetView(), deadAnimClip);
            return;
        }
        life.Announce(dead, deadAnimClip);
        if (dead)
        {
            if (!RagDollNotGroundedOnly || !grounded)
            {
                EnableRagDoll(true);
            }
            ToggleComponents(false);
            if (senderId > 0 && Network.GetView(senderId) is { } sender)
            {
                killedBy = sender.gameObject;
            }
            AudioManager.Play3D(deadClip, transform.position);
        }
        else
        {
            ResetPosition();
        }
        if (!dead || !IsMine())
        {
            return;
        }
        CmdSetNextSpawnPosition();
        if (!isBot)
        {
            GameManager.GetInstance()?.DisplayDeath();
        }
        else
        {
            CancelInvoke(nameof(CmdRespawn));
            Invoke(nameof(CmdRespawn), respawnTime);
        }
    }

    /// <summary>
    /// A bot that died under the master who just left would wait for ever: that master's respawn call went with it.
    /// The new master, which runs the bot now, brings it back.
    /// </summary>
    public override void OnMasterClientSwitched(Member newMasterClient)
    {
        if (isActif && isBot && isDead && IsMine() && !IsInvoking(nameof(CmdRespawn)))
        {
            CmdSetNextSpawnPosition();
            Invoke(nameof(CmdRespawn), respawnTime);
        }
    }

    /// <summary>Chooses a respawn point of the team and announces it.</summary>
    public void CmdSetNextSpawnPosition()
    {
        if (GameManager.GetInstance() is not { } manager)
        {
            return;
        }
        var position = manager.GetSpawnPosition(teamIndex, out var rotation, false);
        Send("RpcSetNextSpawnPosition", RemoteTarget.All, position, rotation);
    }

    /// <summary>The next respawn point, chosen by whoever runs the character.</summary>
    [RemoteCall]
    public void RpcSetNextSpawnPosition(Vector3 position, Quaternion rotation, MessageInfo info = default)
    {
        if (!FromRunner(info, NotRunnerSpawn))
        {
            return;
        }
        if (!RemoteValues.IsSane(position) || !RemoteValues.IsSane(rotation, out rotation))
        {
            Network.Refuse(info.senderActor, BadSpawn, GetView(), position);
            return;
        }
        nextSpawnPosition = position;
        nextSpawnRotation = rotation;
        if (GetComponent<TransformSynchronizer>() is { } sync)
        {
            sync.SetInitPos(position, rotation);
            sync.enabled = false;
        }
    }

    /// <summary>Ends the match for everyone with <paramref name="teamWinner"/> as the winner; in a room only the master does.</summary>
    public void CmdGameOver(int teamWinner)
    {
        if (Network.inRoom && !Network.isMasterClient)
        {
            return; // every client refuses a game over from anyone but the master: the master's own clock or kill sends it
        }
        if (Network.room is { } room)
        {
            room.isOpen = false;
        }
        Send("RpcGameOver", RemoteTarget.AllViaServer, (byte)Math.Clamp(teamWinner, 0, 255));
    }

    /// <summary>The end of the match: from another member, only the master's, and only once this client's own clock has run out or the winner's score reached the limit.</summary>
    [RemoteCall]
    public void RpcGameOver(byte teamIndex, MessageInfo info = default)
    {
        if (GameManager.GetInstance() is not { } manager)
        {
            return;
        }
        if (!info.isLocal)
        {
            if (Network.room is not { } room || room.masterClientId != info.senderActor)
            {
                Network.Refuse(info.senderActor, GameOverNotMaster, GetView(), teamIndex);
                return;
            }
            if (teamIndex > 1 || (RoomExtensions.GetTime(room) < manager.matchTime && RoomExtensions.GetScore(room, teamIndex) < manager.maxScore))
            {
                Network.Refuse(info.senderActor, GameOverTooSoon, GetView(), teamIndex);
                return;
            }
        }
        manager.OnGameOver(teamIndex);
    }

    /// <summary>Whether the call is this client's own or comes from whoever runs this character; a refusal is logged once.</summary>
    private bool FromRunner(in MessageInfo info, string kind)
    {
        if (info.isLocal || NetView() is not { } view || view.IsRunBy(info.senderActor))
        {
            return true;
        }
        Network.Refuse(info.senderActor, kind, view);
        return false;
    }

    /// <summary>Kills, plus kills beyond deaths, plus the winning or losing team's coins.</summary>
    public int GetRewardCoins()
    {
        var manager = GameManager.GetInstance();
        var teamCoins = !manager ? 0 : GetTeam().winner ? manager!.winnerTeamRewardCoins : manager!.looserTeamRewardCoins;
        return life.RewardCoins(teamCoins);
    }

    // A call on this player's view, typed so that nothing is made per call (a shot, a hit, a death send these);
    // without a view (a scene on its own) it runs here at once.
    private void Send(string method, RemoteTarget target)
    {
        if (NetView() is { } view)
        {
            view.RPC(method, target);
            return;
        }
        RunHere(method, Array.Empty<object?>());
    }

    private void Send<T1>(string method, RemoteTarget target, T1 a)
    {
        if (NetView() is { } view)
        {
            view.RPC(method, target, a);
            return;
        }
        RunHere(method, new object?[] { a });
    }

    private void Send<T1, T2>(string method, RemoteTarget target, T1 a, T2 b)
    {
        if (NetView() is { } view)
        {
            view.RPC(method, target, a, b);
            return;
        }
        RunHere(method, new object?[] { a, b });
    }

    private void Send<T1, T2, T3>(string method, RemoteTarget target, T1 a, T2 b, T3 c)
    {
        if (NetView() is { } view)
        {
            view.RPC(method, target, a, b, c);
            return;
        }
        RunHere(method, new object?[] { a, b, c });
    }

    private NetworkView? NetView() => GetView() is { } view && view ? view : null;

    private void RunHere(string method, object?[] args)
    {
        var here = default(MessageInfo); // this client's own call
        switch (method)
        {
            case nameof(RpcTakeDamage): RpcTakeDamage((short)args[0]!, (short)args[1]!, here); break;
            case nameof(RpcAddScore): RpcAddScore((short)args[0]!, (short)args[1]!, here); break;
            case nameof(RpcRespawn): RpcRespawn((short)args[0]!, (bool)args[1]!, (short)args[2]!, here); break;
            case nameof(RpcSetNextSpawnPosition): RpcSetNextSpawnPosition((Vector3)args[0]!, (Quaternion)args[1]!, here); break;
            case nameof(RpcGameOver): RpcGameOver((byte)args[0]!, here); break;
            case nameof(RpcShoot): RpcShoot(here); break;
            case nameof(RpcAction): RpcAction((int)args[0]!, here); break;
        }
    }

    // ---- floating display

    /// <summary>Friend or foe colours and bars; the display shows for others while the match is playing and they live.</summary>
    public void UpdateColors()
    {
        var manager = GameManager.GetInstance();
        if (!manager || !manager!.localPlayer)
        {
            return;
        }
        var local = manager.localPlayer!;
        presence.ShowSide(GetTeam().name == local.GetTeam().name, manager.friendColor, manager.enemyColor);
        presence.ShowDisplay(local != this && manager.gameStatus == GameStatus.Playing && !isDead);
    }

    public void OnHealthChange(int value) => presence.ShowHealth(life.Fraction(value));

    public void OnShieldChange(int value) => presence.ShowShield(value);

    /// <summary>
    /// The per-tick state stream: the owner sends health, kills and deaths as 16-bit numbers, then the aim point;
    /// every copy reads them in that order and cuts a health above its own maximum down to it.
    /// </summary>
    public virtual void OnSerializeState(NetStream stream, MessageInfo info)
    {
        if (stream.isWriting)
        {
            stream.SendNext(Short(health));
            stream.SendNext(Short(kills));
            stream.SendNext(Short(deaths));
            stream.SendNext(upperBodyLookAt);
            return;
        }
        var before = health;
        var h = stream.ReceiveNext<short>();
        var k = stream.ReceiveNext<short>();
        var d = stream.ReceiveNext<short>();
        var look = stream.ReceiveNext<Vector3>();
        if (h < 0 || k < 0 || d < 0 || !RemoteValues.IsSane(look))
        {
            Network.Refuse(info.senderActor, BadPlayerState, GetView(), look);
            return;
        }
        (health, kills, deaths, upperBodyLookAt) = (h, k, d, look);
        health = Math.Min(health, maxHealth);
        if (health != before)
        {
            OnHealthChange(health);
        }
    }

    private static short Short(int value) => (short)Math.Clamp(value, short.MinValue, short.MaxValue);
}
