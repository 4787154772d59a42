"""Writes content/models/*.json: the rig, the avatars, the weapons container, weapons, projectiles, grenades,
effects and the positional sound. Avatars, weapons and grenades are built from their one description in
items.py; the rest is in the tables below. Run generate.py after a change; the game reads only the JSON."""
import items
from bodyparts import backpack, part
from common import write
from items import look_json

# ---------------------------------------------------------------- rig (1.8 m tall at scale 1, arms hanging)
RIG = [
    ("Hips", None, [0, 0.95, 0]),
    ("Spine", "Hips", [0, 0.1, 0]),
    ("Chest", "Spine", [0, 0.18, 0]),
    ("Neck", "Chest", [0, 0.24, 0]),
    ("Head", "Neck", [0, 0.09, 0], [90, 0, 0]),
    ("LeftShoulder", "Chest", [-0.06, 0.2, 0]),
    ("LeftUpperArm", "LeftShoulder", [-0.13, -0.02, 0]),
    ("LeftLowerArm", "LeftUpperArm", [0, -0.29, 0]),
    ("LeftHand", "LeftLowerArm", [0, -0.26, 0]),
    ("RightShoulder", "Chest", [0.06, 0.2, 0]),
    ("RightUpperArm", "RightShoulder", [0.13, -0.02, 0]),
    ("RightLowerArm", "RightUpperArm", [0, -0.29, 0]),
    ("RightHand", "RightLowerArm", [0, -0.26, 0]),
    ("LeftUpperLeg", "Hips", [-0.1, -0.05, 0]),
    ("LeftLowerLeg", "LeftUpperLeg", [0, -0.43, 0]),
    ("LeftFoot", "LeftLowerLeg", [0, -0.41, 0]),
    ("RightUpperLeg", "Hips", [0.1, -0.05, 0]),
    ("RightLowerLeg", "RightUpperLeg", [0, -0.43, 0]),
    ("RightFoot", "RightLowerLeg", [0, -0.41, 0]),
]


def body(p):
    """The shared body: p is a palette dict (skin, top, sleeve, forearm, pants, boots, hands)."""
    parts = [
        part("Pelvis", "Hips", "Box", [0, 0.0, 0], [0.34, 0.2, 0.22], p["pants"]),
        part("Belly", "Spine", "Box", [0, 0.09, 0], [0.31, 0.2, 0.2], p["top"]),
        part("Torso", "Chest", "Box", [0, 0.12, 0], [0.4, 0.27, 0.24], p["top"]),
        part("Neck", "Neck", "Cylinder", [0, 0.03, 0], [0.1, 0.09, 0.1], p["skin"]),
        part("Skull", "Head", "Sphere", [0, 0.11, 0.01], [0.21, 0.25, 0.23], p["skin"]),
        part("Nose", "Head", "Box", [0, 0.1, 0.115], [0.035, 0.05, 0.04], p["skin"]),
        part("EyeL", "Head", "Sphere", [-0.045, 0.135, 0.1], [0.03, 0.025, 0.02], "#1A1A1A"),
        part("EyeR", "Head", "Sphere", [0.045, 0.135, 0.1], [0.03, 0.025, 0.02], "#1A1A1A"),
    ]
    for side, sx in (("Left", -1), ("Right", 1)):
        s = side[0]
        parts += [
            part(s + "ShoulderPad", side + "Shoulder", "Sphere", [sx * 0.1, -0.02, 0], [0.14, 0.12, 0.15], p["top"]),
            part(s + "UpperArm", side + "UpperArm", "Capsule", [0, -0.145, 0], [0.1, 0.32, 0.1], p["sleeve"]),
            part(s + "LowerArm", side + "LowerArm", "Capsule", [0, -0.13, 0], [0.085, 0.28, 0.085], p["forearm"]),
            part(s + "Hand", side + "Hand", "Box", [0, -0.05, 0.01], [0.075, 0.1, 0.05], p["hands"]),
            part(s + "Thigh", side + "UpperLeg", "Capsule", [0, -0.21, 0], [0.15, 0.46, 0.15], p["pants"]),
            part(s + "Shin", side + "LowerLeg", "Capsule", [0, -0.2, 0], [0.12, 0.42, 0.12], p["pants"]),
            part(s + "Boot", side + "Foot", "Box", [0, -0.03, 0.045], [0.11, 0.09, 0.25], p["boots"]),
        ]
    return parts


# Accessories per look; each is a list of parts added to the body.
def helmet(color, goggles=None):
    out = [part("Helmet", "Head", "Sphere", [0, 0.17, 0], [0.26, 0.18, 0.28], color),
           part("HelmetRim", "Head", "Cylinder", [0, 0.13, 0], [0.28, 0.03, 0.3], color)]
    if goggles:
        out.append(part("Goggles", "Head", "Box", [0, 0.2, 0.1], [0.18, 0.05, 0.05], goggles, metallic=0.6))
    return out


def vest(color, pouches=None):
    out = [part("Vest", "Chest", "Box", [0, 0.1, 0], [0.43, 0.24, 0.27], color)]
    if pouches:
        out += [part("PouchL", "Spine", "Box", [-0.09, 0.08, 0.11], [0.08, 0.09, 0.05], pouches),
                part("PouchR", "Spine", "Box", [0.09, 0.08, 0.11], [0.08, 0.09, 0.05], pouches)]
    return out


def head_gear(kind, color, accent):
    """The headwear the catalog's pictures show: bare, cap, beret, helmet, hood, visor or mask."""
    if kind == "helmet":
        return helmet(color, accent)
    if kind == "cap":
        return [part("Cap", "Head", "Sphere", [0, 0.19, 0], [0.23, 0.12, 0.245], color),
                part("CapPeak", "Head", "Box", [0, 0.18, 0.14], [0.16, 0.02, 0.09], accent)]
    if kind == "beret":
        return [part("Beret", "Head", "Cylinder", [0.02, 0.21, 0], [0.24, 0.05, 0.25], accent, rot=[0, 0, -8]),
                part("BeretBadge", "Head", "Box", [-0.06, 0.215, 0.12], [0.03, 0.03, 0.01], "#D4AF37", metallic=0.9)]
    if kind == "hood":
        return [part("Hood", "Head", "Sphere", [0, 0.12, -0.01], [0.27, 0.29, 0.28], color),
                part("HoodShade", "Head", "Box", [0, 0.19, 0.11], [0.2, 0.04, 0.06], accent)]
    if kind == "visor":
        return [part("VisorHelmet", "Head", "Sphere", [0, 0.14, -0.005], [0.26, 0.26, 0.27], color),
                part("Visor", "Head", "Box", [0, 0.13, 0.115], [0.19, 0.09, 0.04], accent, metallic=0.9)]
    if kind == "mask":
        return [part("Balaclava", "Head", "Sphere", [0, 0.115, 0.005], [0.225, 0.26, 0.235], color),
                part("MaskEyes", "Head", "Box", [0, 0.135, 0.11], [0.15, 0.04, 0.02], accent, emission=0.6)]
    return [part("Hair", "Head", "Sphere", [0, 0.17, -0.01], [0.22, 0.14, 0.235], "#3A2A1C")]


def build_look(body_kind, color, accent):
    """Extra parts that make a light, medium or heavy build read at a distance."""
    if body_kind == "heavy":
        return [part("ArmorChest", "Chest", "Box", [0, 0.1, 0.01], [0.48, 0.3, 0.3], color),
                part("PadL", "LeftShoulder", "Sphere", [-0.11, 0.0, 0], [0.2, 0.14, 0.2], accent),
                part("PadR", "RightShoulder", "Sphere", [0.11, 0.0, 0], [0.2, 0.14, 0.2], accent),
                part("Belt", "Hips", "Box", [0, 0.08, 0], [0.37, 0.06, 0.25], accent),
                part("KneeL", "LeftLowerLeg", "Box", [0, -0.02, 0.06], [0.12, 0.1, 0.05], accent),
                part("KneeR", "RightLowerLeg", "Box", [0, -0.02, 0.06], [0.12, 0.1, 0.05], accent)]
    if body_kind == "light":
        return [part("Strap", "Chest", "Box", [0, 0.12, 0.125], [0.07, 0.3, 0.02], accent, rot=[0, 0, 30])]
    return vest(color, accent)


SCALE = {"light": 0.97, "medium": 1.0, "heavy": 1.05}


def ragdoll():
    def cap(center, radius, height, direction=1):
        return {"shape": "Capsule", "center": center, "radius": radius, "height": height, "direction": direction}

    def joint(lo, hi, s1, s2):
        return {"lowTwist": lo, "highTwist": hi, "swing1": s1, "swing2": s2}

    bones = [
        {"bone": "Hips", "collider": {"shape": "Box", "center": [0, 0.02, 0], "size": [0.34, 0.24, 0.22]}, "mass": 12},
        {"bone": "Chest", "collider": {"shape": "Box", "center": [0, 0.08, 0], "size": [0.4, 0.4, 0.24]}, "mass": 14,
         "connectedBone": "Hips", "joint": joint(-20, 20, 20, 15)},
        {"bone": "Head", "collider": {"shape": "Sphere", "center": [0, 0.01, -0.11], "radius": 0.125}, "mass": 5,
         "connectedBone": "Chest", "joint": joint(-40, 40, 30, 30)},
    ]
    for side in ("Left", "Right"):
        bones += [
            {"bone": side + "UpperArm", "collider": cap([0, -0.145, 0], 0.055, 0.32), "mass": 2.5,
             "connectedBone": "Chest", "joint": joint(-60, 60, 70, 40)},
            {"bone": side + "LowerArm", "collider": cap([0, -0.13, 0], 0.045, 0.3), "mass": 1.8,
             "connectedBone": side + "UpperArm", "joint": joint(-90, 0, 10, 10)},
            {"bone": side + "UpperLeg", "collider": cap([0, -0.21, 0], 0.075, 0.46), "mass": 7,
             "connectedBone": "Hips", "joint": joint(-20, 70, 30, 20)},
            {"bone": side + "LowerLeg", "collider": cap([0, -0.2, 0], 0.06, 0.44), "mass": 4,
             "connectedBone": side + "UpperLeg", "joint": joint(-110, 0, 5, 5)},
        ]
    return bones


def avatars():
    out = []
    for a in items.AVATARS:
        look, s = a.look, a.skin
        colors = dict(skin=s.skin, top=look.color, sleeve=look.color, forearm=s.forearm or look.color, pants=s.pants,
                      boots=s.boots, hands=s.hands)
        out.append({
            "name": a.name, "category": a.shop.category, "rig": "Humanoid", "scale": SCALE[look.body],
            "parts": body(colors) + build_look(look.body, look.color, look.accent)
                     + head_gear(look.head, look.color, look.accent) + list(a.extra),
            # The hand's -Y runs along the fingers; turning +90 about X lays a weapon's barrel (+Z) along them.
            "attachments": [
                {"name": "WeaponContainer", "bone": "RightHand", "position": [0, -0.07, 0.02], "rotation": [90, 0, 0]},
                {"name": "GrenadeHold", "bone": "LeftHand", "position": [0, -0.08, 0.03]},
            ],
            "ragdoll": ragdoll(),
            "look": look_json(look),
        })
    return out



WEAPONS_CONTAINER = {
    "name": "WeaponsContainer",
    "children": [
        # Militia weapons are held lower and canted, as their owners carry them.
        {"name": "MilitiasWeaponsContainer", "position": [0, 0.02, -0.03], "rotation": [-6, 0, 8]},
        {"name": "MilitiasAvatar-MilitiasWeapon", "position": [0.01, 0.03, -0.05], "rotation": [-10, 2, 14]},
        {"name": "MilitiasAvatar-NonMilitiasWeapon", "position": [0.01, 0.01, -0.02], "rotation": [-4, 0, 6]},
    ],
}

# ---------------------------------------------------------------- weapons (+Z is the barrel, grip at the origin)
BLACK, GUN, WOOD, TAN, OLIVE, STEEL = "#1C1C1E", "#2E3034", "#7A4A24", "#B49A6A", "#4E5A36", "#8A9098"


def p(name, shape, pos, size, color, rot=None, metallic=0.3, emission=None):
    return {"name": name, "shape": shape, "position": pos, "rotation": rot, "size": size, "color": color,
            "metallic": metallic, "emission": emission}


def darker(color, f=0.7):
    return "#" + "".join(f"{int(int(color[i:i + 2], 16) * f):02X}" for i in (1, 3, 5))


def long_gun(color, length, stock, magazine, sight, barrel):
    """A long gun built from the same words as its catalog picture. The grip is at the origin, +Z is the barrel;
    returns (parts, muzzle z)."""
    total = 1.25 * length
    front = total * 0.62          # receiver and barrel ahead of the grip
    receiver_len = min(0.42, front * 0.55)
    dark = darker(color)
    parts = [p("Receiver", "Box", [0, 0.06, receiver_len / 2 - 0.06], [0.06, 0.09, receiver_len], color),
             p("Grip", "Box", [0, -0.04, 0.0], [0.04, 0.11, 0.05], BLACK, rot=[-15, 0, 0])]
    barrel_start = receiver_len - 0.06
    barrel_len = max(0.08, front - barrel_start)
    z_mid = barrel_start + barrel_len / 2
    if barrel == "thick":
        parts.append(p("Barrel", "Cylinder", [0, 0.075, z_mid], [0.04, barrel_len, 0.04], GUN, rot=[90, 0, 0], metallic=0.7))
    elif barrel == "double":
        parts.append(p("BarrelTop", "Cylinder", [0, 0.09, z_mid], [0.03, barrel_len, 0.03], GUN, rot=[90, 0, 0], metallic=0.7))
        parts.append(p("BarrelLow", "Cylinder", [0, 0.055, z_mid], [0.03, barrel_len, 0.03], GUN, rot=[90, 0, 0], metallic=0.7))
    elif barrel == "shroud":
        parts.append(p("Shroud", "Cylinder", [0, 0.075, z_mid], [0.05, barrel_len, 0.05], dark, rot=[90, 0, 0], metallic=0.4))
    elif barrel == "rotary":
        for i, (dx, dy) in enumerate([(0.025, 0), (-0.025, 0), (0, 0.025), (0, -0.025)]):
            parts.append(p(f"Barrel{i}", "Cylinder", [dx, 0.07 + dy, z_mid], [0.022, barrel_len, 0.022], STEEL, rot=[90, 0, 0], metallic=0.8))
    else:
        parts.append(p("Barrel", "Cylinder", [0, 0.08, z_mid], [0.025, barrel_len, 0.025], GUN, rot=[90, 0, 0], metallic=0.7))
    if stock == "full":
        parts.append(p("Stock", "Box", [0, 0.04, -0.2], [0.05, 0.11, 0.28], color))
    elif stock == "folded":
        parts.append(p("Stock", "Box", [0.035, 0.06, -0.05], [0.015, 0.05, 0.22], BLACK))
    elif stock == "sniper":
        parts.append(p("Stock", "Box", [0, 0.03, -0.24], [0.055, 0.13, 0.34], color))
        parts.append(p("Cheek", "Box", [0, 0.11, -0.2], [0.05, 0.03, 0.16], dark))
    mag_z = receiver_len * 0.45
    if magazine == "box":
        parts.append(p("Magazine", "Box", [0, -0.05, mag_z], [0.035, 0.14, 0.07], BLACK, rot=[8, 0, 0]))
    elif magazine == "curved":
        parts.append(p("Magazine", "Box", [0, -0.05, mag_z], [0.035, 0.1, 0.07], dark, rot=[10, 0, 0]))
        parts.append(p("MagazineTip", "Box", [0, -0.13, mag_z + 0.03], [0.035, 0.08, 0.065], dark, rot=[30, 0, 0]))
    elif magazine == "drum":
        parts.append(p("Drum", "Cylinder", [0, -0.07, mag_z], [0.16, 0.06, 0.16], BLACK, rot=[0, 0, 90]))
    elif magazine == "tube":
        parts.append(p("Tube", "Cylinder", [0, 0.04, z_mid - 0.05], [0.03, barrel_len * 0.8, 0.03], GUN, rot=[90, 0, 0]))
        parts.append(p("Pump", "Box", [0, 0.035, z_mid], [0.06, 0.05, 0.16], WOOD))
    elif magazine == "belt":
        parts.append(p("AmmoBox", "Box", [-0.06, -0.05, mag_z], [0.1, 0.12, 0.14], OLIVE))
        parts.append(p("Belt", "Box", [-0.02, 0.02, mag_z], [0.03, 0.02, 0.12], "#B08A3A", metallic=0.6))
    if sight == "scope":
        parts.append(p("Scope", "Cylinder", [0, 0.14, receiver_len * 0.4], [0.05, 0.2, 0.05], BLACK, rot=[90, 0, 0], metallic=0.6))
    elif sight == "long":
        parts.append(p("Scope", "Cylinder", [0, 0.15, receiver_len * 0.4], [0.06, 0.3, 0.06], BLACK, rot=[90, 0, 0], metallic=0.6))
    elif sight == "dot":
        parts.append(p("RedDot", "Box", [0, 0.125, receiver_len * 0.35], [0.035, 0.04, 0.06], BLACK))
        parts.append(p("Lens", "Box", [0, 0.13, receiver_len * 0.35 + 0.031], [0.02, 0.02, 0.003], "#E03030", emission=0.8))
    elif sight == "iron":
        parts.append(p("FrontSight", "Box", [0, 0.11, front - 0.03], [0.01, 0.03, 0.01], BLACK))
    return parts, front


def handgun(color, length, frame, magazine, sight, barrel):
    total = 0.55 * length / 0.42
    parts = [p("Grip", "Box", [0, -0.05, 0.0], [0.032, 0.11, 0.05], BLACK if frame == "pistol" else WOOD, rot=[-12, 0, 0])]
    if frame == "revolver":
        parts += [p("Cylinder", "Cylinder", [0, 0.04, 0.05], [0.05, 0.06, 0.05], color, rot=[90, 0, 0], metallic=0.8),
                  p("Barrel", "Cylinder", [0, 0.055, 0.08 + total * 0.2], [0.022, total * 0.4, 0.022], color, rot=[90, 0, 0], metallic=0.8)]
        front = 0.08 + total * 0.4
    else:
        parts += [p("Slide", "Box", [0, 0.05, total * 0.18], [0.035, 0.04, total * 0.45], color, metallic=0.6),
                  p("Frame", "Box", [0, 0.02, total * 0.15], [0.032, 0.03, total * 0.38], BLACK)]
        front = total * 0.4
        if barrel == "thick":
            parts.append(p("Compensator", "Box", [0, 0.05, front + 0.02], [0.04, 0.04, 0.05], BLACK))
            front += 0.04
    if magazine == "box":
        parts.append(p("Magazine", "Box", [0, -0.15, -0.01], [0.03, 0.12, 0.035], BLACK))
    if sight == "dot":
        parts.append(p("RedDot", "Box", [0, 0.085, 0.05], [0.03, 0.03, 0.04], BLACK))
    return parts, front


def knife(color):
    return ([p("Handle", "Box", [0, 0, 0.0], [0.03, 0.03, 0.11], color, metallic=0.1),
             p("Guard", "Box", [0, 0, 0.06], [0.07, 0.012, 0.015], STEEL, metallic=0.8),
             p("Blade", "Box", [0, 0.005, 0.15], [0.008, 0.035, 0.17], "#C8CDD2", metallic=0.95)], 0.2)


def launcher(color):
    return ([p("Tube", "Cylinder", [0, 0.1, 0.15], [0.09, 0.95, 0.09], color, rot=[90, 0, 0]),
             p("Warhead", "Cylinder", [0, 0.1, 0.7], [0.13, 0.22, 0.13], "#5A6A3A", rot=[90, 0, 0]),
             p("Grip", "Box", [0, -0.02, 0.0], [0.04, 0.12, 0.05], WOOD),
             p("Sight", "Box", [0.05, 0.17, 0.2], [0.02, 0.06, 0.04], BLACK)], 0.8)


def crossbow(color):
    return ([p("Stock", "Box", [0, 0.03, 0.05], [0.05, 0.07, 0.55], color),
             p("Limbs", "Box", [0, 0.07, 0.34], [0.5, 0.03, 0.04], BLACK),
             p("Grip", "Box", [0, -0.05, 0.0], [0.04, 0.11, 0.05], BLACK),
             p("Bolt", "Cylinder", [0, 0.08, 0.3], [0.012, 0.4, 0.012], STEEL, rot=[90, 0, 0], metallic=0.9),
             p("Scope", "Cylinder", [0, 0.14, 0.12], [0.045, 0.16, 0.045], BLACK, rot=[90, 0, 0], metallic=0.6)], 0.48)


def weapon_parts(look):
    """The model's parts and muzzle distance, from the words of the catalog picture."""
    if look.frame in ("pistol", "revolver"):
        return handgun(look.color, look.length, look.frame, look.magazine, look.sight, look.barrel)
    if look.frame == "knife":
        return knife(look.color)
    if look.frame == "launcher":
        return launcher(look.color)
    if look.frame == "crossbow":
        return crossbow(look.color)
    return long_gun(look.color, look.length, look.stock, look.magazine, look.sight, look.barrel)


def weapon(w):
    parts, muzzle_z = weapon_parts(w.look)
    s = w.stats
    return {
        "name": w.name, "parts": parts,
        "muzzle": {"name": "ShotPos", "position": [0, w.muzzle_y, round(muzzle_z + 0.02, 3)]},
        "projectile": w.projectile, "controller": w.controller,
        "properties": {"fireRate": s.fire_rate, "ammo": s.ammo, "mags": s.mags, "damage": s.damage,
                       "mobility": s.mobility, "bullet_mobility": s.bullet_mobility, "range": s.range, "aim": s.aim,
                       "category": w.family},
        "canAim": w.can_aim, "isMilitias": w.militias,
        "overridesUpperBodyRotation": w.look_offset is not None,
        "upperBodyLookOffset": list(w.look_offset) if w.look_offset is not None else None,
        "look": look_json(w.look),
    }


WEAPONS = [weapon(w) for w in items.WEAPONS]


def projectile(name, speed, despawn=2.5, radius=0.0, parts=(), muzzle=None, hit="Impact_Bullet", blood="Blood_Hit",
               trail=None, shot=None, explosive=False, explosion_range=1.0, pre=15, hit_static_only=True, offset=0.0,
               start_offset=1.0):
    return {"name": name, "parts": list(parts), "speed": speed, "radius": radius, "despawnDelay": despawn,
            "isExplosif": explosive, "explosionRange": explosion_range, "preInstances": pre,
            "start_offset_multiply": start_offset, "hit_explosion_offset": offset,
            "muzzle": muzzle, "hit": hit, "blood": blood, "trail": trail,
            "shotSFX": shot, "hitSFX": "hit_" + ("explosion" if explosive else "bullet"), "bloodSFX": "hit_flesh",
            "hitSFX_static_only": hit_static_only}


def slug(color, length=0.12, width=0.02):
    return [p("Slug", "Capsule", [0, 0, 0], [width, length, width], color, rot=[90, 0, 0], metallic=0)]


PROJECTILES = [
    projectile("Bullet_Rifle", 90, parts=slug("#FFD27A"), muzzle="Muzzle_Rifle", trail="Trail_Bullet", shot="shot_rifle"),
    projectile("Bullet_SMG", 80, parts=slug("#FFE2A0", 0.1), muzzle="Muzzle_Pistol", trail="Trail_Bullet", shot="shot_smg", pre=25),
    projectile("Bullet_Heavy", 85, parts=slug("#FFB050", 0.16, 0.03), muzzle="Muzzle_Rifle", trail="Trail_Tracer", shot="shot_heavy", pre=30),
    projectile("Bullet_Pistol", 70, parts=slug("#FFE2A0", 0.08), muzzle="Muzzle_Pistol", trail="Trail_Bullet", shot="shot_pistol"),
    # A fat sweep stands in for the spread of pellets.
    projectile("Bullet_Shotgun", 60, radius=0.3, parts=slug("#FFC080", 0.06, 0.06), muzzle="Muzzle_Shotgun", trail="Trail_Bullet", shot="shot_shotgun", pre=10),
    projectile("Bullet_Sniper", 160, despawn=3, parts=slug("#FFFFFF", 0.2), muzzle="Muzzle_Rifle", trail="Trail_Sniper", shot="shot_sniper", pre=6),
    projectile("Bullet_Rocket", 28, despawn=8, radius=0.12,
               parts=[p("Body", "Cylinder", [0, 0, 0], [0.08, 0.45, 0.08], "#56663A", rot=[90, 0, 0]),
                      p("Tip", "Sphere", [0, 0, 0.25], [0.08, 0.08, 0.12], "#3A3A3A")],
               muzzle="Muzzle_Rocket", hit="Explosion_Large", trail="Smoke_Rocket", shot="shot_rocket", explosive=True,
               explosion_range=5, pre=4, hit_static_only=False, offset=0.3, start_offset=0.2),
    projectile("Bullet_Bolt", 55, despawn=4,
               parts=[p("Shaft", "Cylinder", [0, 0, 0], [0.012, 0.4, 0.012], "#8A9098", rot=[90, 0, 0]),
                      p("Fletch", "Box", [0, 0, -0.17], [0.05, 0.05, 0.06], "#C03030")],
               muzzle=None, trail="Trail_Bullet", shot="shot_bow", pre=6),
    # The knife's "shot" is a slash that stays with the attacker and hits what is within reach.
    projectile("Bullet_Knife", 0, despawn=0.4, radius=0.35, muzzle="Slash_Knife", hit="Impact_Bullet", shot="swing_knife", pre=4,
               start_offset=0.0),
]


def grenade_parts(look):
    """A grenade built from the same words as its catalog picture."""
    c = look.color
    if look.body == "can":
        return [p("Can", "Cylinder", [0, 0, 0], [0.08, 0.13, 0.08], c, metallic=0.3),
                p("Cap", "Cylinder", [0, 0.075, 0], [0.05, 0.02, 0.05], "#C0C0C0", metallic=0.8),
                p("Band", "Cylinder", [0, 0.02, 0], [0.085, 0.015, 0.085], "#D0A020")]
    if look.body == "stick":
        return [p("Handle", "Cylinder", [0, 0, -0.1], [0.035, 0.22, 0.035], "#7A5A3A", rot=[90, 0, 0]),
                p("Head", "Cylinder", [0, 0, 0.04], [0.08, 0.1, 0.08], c, rot=[90, 0, 0], metallic=0.4)]
    if look.body == "cluster":
        return ([p("Core", "Sphere", [0, 0, 0], [0.1, 0.1, 0.1], c, metallic=0.4)]
                + [p(f"Bomblet{i}", "Sphere", [0.06 * dx, 0.04 * dy, 0.06 * dz], [0.06, 0.06, 0.06], c, metallic=0.4)
                   for i, (dx, dy, dz) in enumerate([(1, 0, 0), (-1, 0, 0), (0, 1, 1), (0, -1, -1)])])
    return [p("Body", "Sphere", [0, 0, 0], [0.1, 0.12, 0.1], c, metallic=0.4),
            p("Lever", "Box", [0.03, 0.05, 0], [0.015, 0.07, 0.02], "#8A9098", metallic=0.8),
            p("Pin", "Cylinder", [-0.01, 0.07, 0], [0.025, 0.01, 0.025], "#C0C0C0", metallic=0.9)]


def grenade(g):
    return {"name": g.name, "ammo": g.ammo, "explosionTime": g.fuse, "damage": g.damage,
            "explosionRange": g.explosion_range, "speed": g.speed, "mass": g.mass, "radius": g.radius,
            "despawnDelay": g.despawn, "hit": g.hit, "hitSFX": "hit_explosion", "parts": grenade_parts(g.look),
            "look": look_json(g.look)}


GRENADES = [grenade(g) for g in items.GRENADES]


def particles(burst, lifetime, speed, size, end_size, c0, c1, spread=30, gravity=0, rate=0, duration=0.1):
    return {"burst": burst, "rate": rate, "duration": duration, "lifetime": lifetime, "startSpeed": speed,
            "startSize": size, "endSize": end_size, "startColor": c0, "endColor": c1, "gravity": gravity,
            "spread": spread}


EFFECTS = [
    {"name": "Muzzle_Rifle", "kind": "MuzzleFlash",
     "particles": [particles(6, 0.05, 3, 0.12, 0.02, "#FFE8A0FF", "#FF801000", spread=15)],
     "light": {"color": "#FFC870", "intensity": 3, "range": 5, "duration": 0.05}},
    {"name": "Muzzle_Pistol", "kind": "MuzzleFlash",
     "particles": [particles(4, 0.04, 2, 0.08, 0.02, "#FFF0B0FF", "#FF901000", spread=20)],
     "light": {"color": "#FFD080", "intensity": 2, "range": 3.5, "duration": 0.04}},
    {"name": "Muzzle_Shotgun", "kind": "MuzzleFlash",
     "particles": [particles(12, 0.07, 4, 0.16, 0.03, "#FFE090FF", "#FF702000", spread=25),
                   particles(6, 0.6, 1, 0.12, 0.35, "#B0B0B080", "#80808000", spread=40)],
     "light": {"color": "#FFB060", "intensity": 4, "range": 6, "duration": 0.07}},
    {"name": "Muzzle_Rocket", "kind": "MuzzleFlash",
     "particles": [particles(16, 0.12, 5, 0.2, 0.05, "#FFD080FF", "#FF602000", spread=30),
                   particles(14, 1.2, 1.5, 0.3, 0.9, "#C8C8C0A0", "#90909000", spread=60, gravity=-0.2)],
     "light": {"color": "#FFA040", "intensity": 5, "range": 8, "duration": 0.12}},
    {"name": "Slash_Knife", "kind": "MuzzleFlash",
     "particles": [particles(10, 0.18, 3, 0.05, 0.01, "#F0F4FFC0", "#A0B0FF00", spread=70)],
     "trail": {"time": 0.15, "startWidth": 0.08, "endWidth": 0, "startColor": "#FFFFFFA0", "endColor": "#A0B0FF00"}},
    {"name": "Impact_Bullet", "kind": "Impact",
     "particles": [particles(10, 0.35, 3.5, 0.04, 0.01, "#FFE0A0FF", "#FF800000", spread=50, gravity=1),
                   particles(5, 0.8, 0.8, 0.1, 0.3, "#A09080A0", "#80706000", spread=40)]},
    {"name": "Blood_Hit", "kind": "Blood",
     "particles": [particles(14, 0.5, 2.5, 0.05, 0.02, "#8A0A0AFF", "#5A000000", spread=45, gravity=1),
                   particles(4, 0.35, 0.6, 0.12, 0.25, "#A01010C0", "#60000000", spread=30)]},
    {"name": "Explosion_Small", "kind": "Explosion",
     "particles": [particles(30, 0.4, 6, 0.3, 0.1, "#FFE080FF", "#FF402000", spread=180),
                   particles(16, 1.8, 1.5, 0.5, 1.4, "#50484080", "#30302800", spread=180, gravity=-0.3)],
     "light": {"color": "#FFA050", "intensity": 6, "range": 8, "duration": 0.25}},
    {"name": "Explosion_Large", "kind": "Explosion",
     "particles": [particles(60, 0.55, 9, 0.5, 0.15, "#FFE8A0FF", "#FF301000", spread=180),
                   particles(30, 2.5, 2, 0.8, 2.4, "#40383090", "#20202000", spread=180, gravity=-0.4),
                   particles(24, 1.2, 10, 0.06, 0.02, "#FFC060FF", "#80200000", spread=180, gravity=1)],
     "light": {"color": "#FF9040", "intensity": 9, "range": 14, "duration": 0.35}},
    {"name": "Smoke_Cloud", "kind": "Smoke",
     "particles": [particles(10, 6, 0.8, 1.0, 3.5, "#D0D0D0C0", "#B0B0B000", spread=180, gravity=-0.05, rate=12, duration=5)]},
    {"name": "Smoke_Rocket", "kind": "Smoke",
     "particles": [particles(0, 1.2, 0.3, 0.15, 0.6, "#C8C8C0A0", "#A0A0A000", spread=10, rate=60, duration=8)],
     "trail": {"time": 0.5, "startWidth": 0.15, "endWidth": 0.4, "startColor": "#FFD080C0", "endColor": "#A0A0A000"}},
    {"name": "Trail_Bullet", "kind": "Trail",
     "trail": {"time": 0.06, "startWidth": 0.025, "endWidth": 0, "startColor": "#FFE8B0C0", "endColor": "#FFE8B000"}},
    {"name": "Trail_Tracer", "kind": "Trail",
     "trail": {"time": 0.09, "startWidth": 0.04, "endWidth": 0.005, "startColor": "#FF9040FF", "endColor": "#FF402000"}},
    {"name": "Trail_Sniper", "kind": "Trail",
     "trail": {"time": 0.25, "startWidth": 0.03, "endWidth": 0.01, "startColor": "#E0F0FFC0", "endColor": "#C0D0FF00"}},
]

SOUNDS = [{"name": "OneShotAudio", "spatialBlend": 1, "minDistance": 2, "maxDistance": 70, "volume": 1}]

def write_all():
    write("models/rig.json", {"rigs": [{"name": "Humanoid", "bones": [
        {"name": b[0], "parent": b[1], "position": b[2], "rotation": b[3] if len(b) > 3 else None} for b in RIG]}]})
    write("models/avatars.json", {"avatars": avatars(), "weaponsContainers": [WEAPONS_CONTAINER]})
    write("models/weapons.json", {"weapons": WEAPONS})
    write("models/projectiles.json", {"projectiles": PROJECTILES})
    write("models/grenades.json", {"grenades": GRENADES})
    write("models/effects.json", {"effects": EFFECTS, "sounds": SOUNDS})


if __name__ == "__main__":
    write_all()
