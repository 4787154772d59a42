"""Writes content/models/*.json: the rig, the avatars, the weapons container, weapons, projectiles, grenades,
effects and the positional sound. Run it after changing a table below; the game reads only the JSON."""
from common import write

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


def part(name, bone, shape, pos, size, color, rot=None, metallic=None, emission=None):
    if bone == "Head":
        # The head bone rests at +90 about X (its up looks forward): world (x, y, z) is local (x, z, -y).
        pos = [pos[0], pos[2], -pos[1]]
        rot = [-90 + (rot or [0, 0, 0])[0], (rot or [0, 0, 0])[1], (rot or [0, 0, 0])[2]]
    return {"name": name, "shape": shape, "bone": bone, "position": pos, "rotation": rot, "size": size,
            "color": color, "metallic": metallic, "emission": emission}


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


def backpack(color):
    return [part("Backpack", "Chest", "Box", [0, 0.08, -0.18], [0.3, 0.34, 0.14], color)]


AVATARS = [
    ("Avatar_Soldier", "Soldiers", 1.0,
     dict(skin="#C8A07A", top="#4B5A32", sleeve="#4B5A32", forearm="#4B5A32", pants="#3E4A2A", boots="#2A2218", hands="#3A3A30"),
     helmet("#3F4A2C") + vest("#5C6B3C", "#4A5530") + backpack("#4A5530")),
    ("Avatar_Marine", "Soldiers", 1.03,
     dict(skin="#8D5A3B", top="#B59A6A", sleeve="#B59A6A", forearm="#8D5A3B", pants="#A88C5C", boots="#6B5030", hands="#6B5A40"),
     helmet("#A08860", "#303030") + vest("#8C7650", "#7A6644")),
    ("Avatar_Officer", "Soldiers", 0.98,
     dict(skin="#E0B896", top="#2C3E66", sleeve="#2C3E66", forearm="#2C3E66", pants="#1E2A44", boots="#111111", hands="#EEEEEE"),
     [part("Beret", "Head", "Cylinder", [0.02, 0.21, 0], [0.24, 0.05, 0.25], "#8A1C1C", rot=[0, 0, -8]),
      part("Badge", "Chest", "Box", [0.1, 0.17, 0.125], [0.05, 0.05, 0.01], "#D4AF37", metallic=0.9),
      part("Belt", "Hips", "Box", [0, 0.08, 0], [0.35, 0.04, 0.23], "#1A1A1A")]),
    ("Avatar_Arctic", "Special Forces", 1.0,
     dict(skin="#D9B48F", top="#E8ECEF", sleeve="#D0D6DB", forearm="#D0D6DB", pants="#C4CBD1", boots="#5A6068", hands="#4A4F55"),
     [part("Hood", "Head", "Sphere", [0, 0.12, -0.01], [0.27, 0.29, 0.28], "#F2F4F6"),
      part("FaceMask", "Head", "Box", [0, 0.05, 0.1], [0.17, 0.08, 0.05], "#B0B8C0"),
      part("Goggles", "Head", "Box", [0, 0.14, 0.115], [0.17, 0.05, 0.03], "#4080C0", metallic=0.7)] + backpack("#B8C0C8")),
    ("Avatar_Commando", "Special Forces", 1.02,
     dict(skin="#6E4A32", top="#1E1E22", sleeve="#1E1E22", forearm="#1E1E22", pants="#24242A", boots="#0E0E0E", hands="#101010"),
     [part("Balaclava", "Head", "Sphere", [0, 0.115, 0.005], [0.225, 0.26, 0.235], "#18181A"),
      part("NightVision", "Head", "Box", [0, 0.23, 0.08], [0.1, 0.06, 0.09], "#2E3A2E", metallic=0.5, emission=0.3)]
     + vest("#2C2C30", "#38383C")),
    ("Avatar_Sniper", "Special Forces", 0.97,
     dict(skin="#C29470", top="#56633A", sleeve="#4E5A34", forearm="#4E5A34", pants="#4A5230", boots="#3A3020", hands="#3A4028"),
     [part("BoonieHat", "Head", "Cylinder", [0, 0.2, 0], [0.34, 0.03, 0.34], "#5F6B40"),
      part("BoonieCrown", "Head", "Cylinder", [0, 0.24, 0], [0.22, 0.07, 0.22], "#5F6B40"),
      part("GhillieBack", "Chest", "Box", [0, 0.05, -0.15], [0.46, 0.4, 0.08], "#6A7A3A"),
      part("GhillieHips", "Hips", "Box", [0, -0.05, -0.12], [0.4, 0.2, 0.06], "#5A6A30")]),
    ("Avatar_Pilot", "Special Forces", 1.0,
     dict(skin="#E3BC98", top="#5E6A4E", sleeve="#5E6A4E", forearm="#5E6A4E", pants="#5E6A4E", boots="#2A2A2A", hands="#6B4A2E"),
     [part("FlightHelmet", "Head", "Sphere", [0, 0.14, -0.005], [0.26, 0.26, 0.27], "#D8D8D0"),
      part("Visor", "Head", "Box", [0, 0.13, 0.115], [0.19, 0.09, 0.04], "#202838", metallic=0.9),
      part("Harness", "Chest", "Box", [0, 0.12, 0.125], [0.3, 0.2, 0.02], "#2A2A2A")]),
    ("Avatar_militias_Rebel", "Militias", 0.99,
     dict(skin="#B07E58", top="#8E2B22", sleeve="#B07E58", forearm="#B07E58", pants="#3A4E6E", boots="#4A3624", hands="#B07E58"),
     [part("Bandana", "Head", "Sphere", [0, 0.17, 0], [0.23, 0.15, 0.245], "#C0392B"),
      part("BandanaKnot", "Head", "Box", [0, 0.16, -0.13], [0.06, 0.05, 0.05], "#C0392B"),
      part("Bandolier", "Chest", "Box", [0, 0.12, 0.125], [0.08, 0.32, 0.02], "#6B4A2A", rot=[0, 0, 35])]),
    ("Avatar_militias_Raider", "Militias", 1.04,
     dict(skin="#D2A47C", top="#6B4A30", sleeve="#6B4A30", forearm="#D2A47C", pants="#4A4238", boots="#2E241A", hands="#3A2A1C"),
     [part("Cap", "Head", "Sphere", [0, 0.19, 0], [0.23, 0.12, 0.245], "#2E3E2E"),
      part("CapPeak", "Head", "Box", [0, 0.18, 0.14], [0.16, 0.02, 0.09], "#2E3E2E"),
      part("Scarf", "Neck", "Cylinder", [0, 0.02, 0], [0.17, 0.08, 0.17], "#A08A5A"),
      part("Beard", "Head", "Box", [0, 0.03, 0.08], [0.14, 0.07, 0.07], "#4A3020")] + backpack("#5A4630")),
]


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
    for name, category, scale, palette, extra in AVATARS:
        out.append({
            "name": name, "category": category, "rig": "Humanoid", "scale": scale,
            "parts": body(palette) + extra,
            # The hand's -Y runs along the fingers; turning +90 about X lays a weapon's barrel (+Z) along them.
            "attachments": [
                {"name": "WeaponContainer", "bone": "RightHand", "position": [0, -0.07, 0.02], "rotation": [90, 0, 0]},
                {"name": "GrenadeHold", "bone": "LeftHand", "position": [0, -0.08, 0.03]},
            ],
            "ragdoll": ragdoll(),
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


def p(name, shape, pos, size, color, rot=None, metallic=0.3):
    return {"name": name, "shape": shape, "position": pos, "rotation": rot, "size": size, "color": color,
            "metallic": metallic}


def rifle(receiver, stock, barrel_len, mag_color, extra=(), barrel_color=GUN):
    parts = [
        p("Receiver", "Box", [0, 0.06, 0.12], [0.06, 0.09, 0.42], receiver),
        p("Stock", "Box", [0, 0.04, -0.22], [0.05, 0.11, 0.28], stock),
        p("Grip", "Box", [0, -0.04, 0.0], [0.04, 0.11, 0.05], BLACK, rot=[-15, 0, 0]),
        p("Barrel", "Cylinder", [0, 0.08, 0.33 + barrel_len / 2], [0.025, barrel_len, 0.025], barrel_color, rot=[90, 0, 0], metallic=0.7),
        p("Magazine", "Box", [0, -0.06, 0.14], [0.035, 0.16, 0.07], mag_color, rot=[12, 0, 0]),
    ]
    return parts + list(extra)


def scope(z=0.12, length=0.22, d=0.05):
    return [p("Scope", "Cylinder", [0, 0.14, z], [d, length, d], BLACK, rot=[90, 0, 0], metallic=0.6)]


def weapon(name, category, controller, projectile, stats, parts, muzzle_z, can_aim=True, militias=False,
           look_offset=None):
    fire_rate, ammo, mags, damage, mobility, bullet_mobility, range_, aim = stats
    return {
        "name": name, "parts": parts,
        "muzzle": {"name": "ShotPos", "position": [0, 0.08, muzzle_z]},
        "projectile": projectile, "controller": controller,
        "properties": {"fireRate": fire_rate, "ammo": ammo, "mags": mags, "damage": damage, "mobility": mobility,
                       "bullet_mobility": bullet_mobility, "range": range_, "aim": aim, "category": category},
        "canAim": can_aim, "isMilitias": militias,
        "overridesUpperBodyRotation": look_offset is not None, "upperBodyLookOffset": look_offset,
    }


WEAPONS = [
    weapon("Weapon_AK", "Assault", "Controller_Rifle", "Bullet_Rifle", (0.13, 30, 5, 3, 0.95, 1, 140, 2.2),
           rifle(GUN, WOOD, 0.22, "#5A3A1A", [p("Handguard", "Box", [0, 0.07, 0.38], [0.055, 0.06, 0.16], WOOD)]), 0.56,
           militias=True),
    weapon("Weapon_M4", "Assault", "Controller_Rifle", "Bullet_Rifle", (0.11, 30, 5, 2, 1.0, 1.05, 150, 2.0),
           rifle(BLACK, BLACK, 0.2, BLACK, scope(0.1, 0.14, 0.045) + [p("Rail", "Box", [0, 0.11, 0.2], [0.03, 0.015, 0.3], GUN)]), 0.54),
    weapon("Weapon_SCAR", "Assault", "Controller_Rifle", "Bullet_Rifle", (0.15, 25, 5, 3, 0.92, 1.1, 170, 1.8),
           rifle(TAN, TAN, 0.24, BLACK, scope(0.1, 0.16)), 0.58),
    weapon("Weapon_MP5", "SMG", "Controller_Rifle", "Bullet_SMG", (0.09, 30, 6, 2, 1.12, 0.9, 90, 2.6),
           rifle(BLACK, GUN, 0.1, BLACK, [p("Foregrip", "Box", [0, 0.05, 0.34], [0.05, 0.06, 0.12], BLACK)]), 0.44),
    weapon("Weapon_UZI", "SMG", "Controller_Pistol", "Bullet_SMG", (0.08, 32, 6, 1, 1.2, 0.85, 70, 2.8),
           [p("Body", "Box", [0, 0.04, 0.08], [0.05, 0.09, 0.26], GUN),
            p("Grip", "Box", [0, -0.06, 0.06], [0.04, 0.14, 0.05], BLACK),
            p("Magazine", "Box", [0, -0.16, 0.06], [0.03, 0.08, 0.035], BLACK),
            p("Barrel", "Cylinder", [0, 0.05, 0.24], [0.02, 0.06, 0.02], STEEL, rot=[90, 0, 0], metallic=0.8)],
           0.28, can_aim=False, militias=True),
    weapon("Weapon_M249", "LMG", "Controller_Rifle", "Bullet_Heavy", (0.1, 100, 2, 3, 0.8, 1, 160, 2.2),
           rifle(OLIVE, OLIVE, 0.3, OLIVE, [p("Box", "Box", [0, -0.06, 0.12], [0.08, 0.1, 0.12], OLIVE),
                                             p("Bipod", "Box", [0, 0.02, 0.55], [0.12, 0.02, 0.02], BLACK)]), 0.66),
    weapon("Weapon_Minigun", "HMG", "Controller_Heavy", "Bullet_Heavy", (0.07, 200, 1, 2, 0.7, 1.1, 130, 2.5),
           [p("Housing", "Box", [0, 0.02, 0.1], [0.16, 0.16, 0.36], GUN),
            p("Barrels", "Cylinder", [0, 0.02, 0.5], [0.12, 0.5, 0.12], STEEL, rot=[90, 0, 0], metallic=0.8),
            p("Handle", "Box", [0, 0.14, 0.08], [0.03, 0.04, 0.2], BLACK),
            p("AmmoBox", "Box", [-0.14, -0.04, 0.02], [0.12, 0.18, 0.2], OLIVE)],
           0.76, can_aim=False, look_offset=[0.3, -0.25, 0]),
    weapon("Weapon_RPG", "RocketLauncher", "Controller_Heavy", "Bullet_Rocket", (0.75, 1, 6, 9, 0.82, 0.6, 130, 1.6),
           [p("Tube", "Cylinder", [0, 0.1, 0.15], [0.09, 0.95, 0.09], OLIVE, rot=[90, 0, 0]),
            p("Warhead", "Cylinder", [0, 0.1, 0.7], [0.13, 0.22, 0.13], "#5A6A3A", rot=[90, 0, 0]),
            p("Grip", "Box", [0, -0.02, 0.0], [0.04, 0.12, 0.05], WOOD),
            p("Sight", "Box", [0.05, 0.17, 0.2], [0.02, 0.06, 0.04], BLACK)],
           0.82, look_offset=[0.15, -0.1, 0]),
    weapon("Weapon_Shotgun", "Shotgun", "Controller_Rifle", "Bullet_Shotgun", (0.7, 8, 6, 6, 0.95, 0.8, 28, 2.6),
           rifle(GUN, WOOD, 0.34, GUN, [p("Pump", "Box", [0, 0.04, 0.42], [0.06, 0.05, 0.16], WOOD)]), 0.68),
    weapon("Weapon_Sniper", "Sniper", "Controller_Rifle", "Bullet_Sniper", (0.75, 5, 5, 9, 0.85, 1.6, 300, 0.5),
           rifle(OLIVE, OLIVE, 0.42, BLACK, scope(0.12, 0.28, 0.06)), 0.76),
    weapon("Weapon_Pistol", "Pistol", "Controller_Pistol", "Bullet_Pistol", (0.25, 12, 6, 2, 1.15, 0.9, 60, 2.8),
           [p("Slide", "Box", [0, 0.05, 0.07], [0.035, 0.04, 0.19], GUN, metallic=0.6),
            p("Frame", "Box", [0, 0.02, 0.06], [0.032, 0.03, 0.16], BLACK),
            p("Grip", "Box", [0, -0.05, 0.0], [0.032, 0.11, 0.05], BLACK, rot=[-12, 0, 0])],
           0.17, can_aim=True),
    weapon("Weapon_Revolver", "Pistol", "Controller_Pistol", "Bullet_Pistol", (0.6, 6, 6, 5, 1.1, 1.0, 80, 2.4),
           [p("Cylinder", "Cylinder", [0, 0.04, 0.05], [0.05, 0.06, 0.05], STEEL, rot=[90, 0, 0], metallic=0.8),
            p("Barrel", "Cylinder", [0, 0.055, 0.15], [0.022, 0.16, 0.022], STEEL, rot=[90, 0, 0], metallic=0.8),
            p("Grip", "Box", [0, -0.04, -0.02], [0.032, 0.11, 0.05], WOOD, rot=[-20, 0, 0])],
           0.23, militias=True),
    weapon("Weapon_Knife", "Knife", "Controller_Knife", "Bullet_Knife", (0.45, 1, 0, 5, 1.25, 1, 2.2, 3),
           [p("Handle", "Box", [0, 0, 0.0], [0.03, 0.03, 0.11], BLACK, metallic=0.1),
            p("Guard", "Box", [0, 0, 0.06], [0.07, 0.012, 0.015], STEEL, metallic=0.8),
            p("Blade", "Box", [0, 0.005, 0.15], [0.008, 0.035, 0.17], "#C8CDD2", metallic=0.95)],
           0.2, can_aim=False),
    weapon("Weapon_Crossbow", "Special", "Controller_Rifle", "Bullet_Bolt", (0.75, 1, 12, 7, 1.0, 0.7, 120, 1.2),
           [p("Stock", "Box", [0, 0.03, 0.05], [0.05, 0.07, 0.55], WOOD),
            p("Limbs", "Box", [0, 0.07, 0.34], [0.5, 0.03, 0.04], BLACK, rot=[0, 0, 0]),
            p("Grip", "Box", [0, -0.05, 0.0], [0.04, 0.11, 0.05], BLACK),
            p("Bolt", "Cylinder", [0, 0.08, 0.3], [0.012, 0.4, 0.012], STEEL, rot=[90, 0, 0], metallic=0.9)]
           + scope(0.12, 0.16, 0.045), 0.5),
]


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


GRENADES = [
    {"name": "Grenade_Frag", "ammo": 3, "explosionTime": 3, "damage": 8, "explosionRange": 5, "speed": 12, "mass": 0.4,
     "radius": 0.06, "despawnDelay": 5.5, "hit": "Explosion_Large", "hitSFX": "hit_explosion",
     "parts": [p("Body", "Sphere", [0, 0, 0], [0.1, 0.12, 0.1], "#3E4A2C", metallic=0.4),
               p("Lever", "Box", [0.03, 0.05, 0], [0.015, 0.07, 0.02], "#8A9098", metallic=0.8),
               p("Pin", "Cylinder", [-0.01, 0.07, 0], [0.025, 0.01, 0.025], "#C0C0C0", metallic=0.9)]},
    {"name": "Grenade_Mini", "ammo": 5, "explosionTime": 2.5, "damage": 4, "explosionRange": 3.5, "speed": 15, "mass": 0.25,
     "radius": 0.045, "despawnDelay": 5, "hit": "Explosion_Small", "hitSFX": "hit_explosion",
     "parts": [p("Body", "Sphere", [0, 0, 0], [0.08, 0.08, 0.08], "#2C2C30", metallic=0.5),
               p("Band", "Cylinder", [0, 0, 0], [0.085, 0.015, 0.085], "#D0A020")]},
    {"name": "Grenade_Heavy", "ammo": 2, "explosionTime": 4, "damage": 10, "explosionRange": 7, "speed": 9, "mass": 0.8,
     "radius": 0.07, "despawnDelay": 7, "hit": "Explosion_Large", "hitSFX": "hit_explosion",
     "parts": [p("Can", "Cylinder", [0, 0, 0], [0.1, 0.16, 0.1], "#5A4A2A", metallic=0.3),
               p("Cap", "Cylinder", [0, 0.09, 0], [0.06, 0.03, 0.06], "#8A9098", metallic=0.8)]},
    {"name": "Grenade_Smoke", "ammo": 4, "explosionTime": 2, "damage": 2, "explosionRange": 4, "speed": 13, "mass": 0.35,
     "radius": 0.05, "despawnDelay": 9, "hit": "Smoke_Cloud", "hitSFX": "hit_smoke",
     "parts": [p("Can", "Cylinder", [0, 0, 0], [0.07, 0.14, 0.07], "#9A9AA0", metallic=0.3),
               p("Stripe", "Cylinder", [0, 0.03, 0], [0.075, 0.02, 0.075], "#E0E0E0")]},
]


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

write("models/rig.json", {"rigs": [{"name": "Humanoid", "bones": [
    {"name": b[0], "parent": b[1], "position": b[2], "rotation": b[3] if len(b) > 3 else None} for b in RIG]}]})
write("models/avatars.json", {"avatars": avatars(), "weaponsContainers": [WEAPONS_CONTAINER]})
write("models/weapons.json", {"weapons": WEAPONS})
write("models/projectiles.json", {"projectiles": PROJECTILES})
write("models/grenades.json", {"grenades": GRENADES})
write("models/effects.json", {"effects": EFFECTS, "sounds": SOUNDS})
