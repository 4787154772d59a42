"""The one description of every avatar, weapon and grenade the catalog sells.

Each record names its catalog entry (shop category, shown name, price, grade), its look (the words the catalog's
picture is drawn from and the model is built from) and, for weapons, what the game needs to fire it. From these
records models.py writes content/models/{avatars,weapons,grenades}.json and catalog.py writes the avatar, weapon
and grenade sections of content/catalog.json. Edit here, then run `python3 tools/content/generate.py`.

Looks use the words of src/Zarnok.Game/items/CatalogFormat.md; colours are "#RRGGBB".
"""
from dataclasses import dataclass, field
from typing import Optional, Sequence

from bodyparts import backpack, part


# ---------------------------------------------------------------- looks (what the picture and the model share)
@dataclass(frozen=True)
class AvatarLook:
    body: str      # light / medium / heavy
    head: str      # bare / cap / beret / helmet / hood / visor / mask
    color: str     # the jacket
    accent: str    # headgear trim, pads, straps


@dataclass(frozen=True)
class WeaponLook:
    frame: str     # pistol / revolver / long / knife / launcher / crossbow
    length: float  # 0.2-1 of the icon width; sizes the model too
    stock: str     # none / folded / full / sniper
    magazine: str  # none / box / curved / drum / tube / belt
    sight: str     # none / iron / dot / scope / long
    barrel: str    # thin / thick / double / rotary / shroud
    color: str     # receiver, slide or body


@dataclass(frozen=True)
class GrenadeLook:
    body: str      # frag / stick / can / cluster
    color: str


# ---------------------------------------------------------------- records
@dataclass(frozen=True)
class Shop:
    """The catalog entry: category (a localization term), shown name (a term), price in coins, lowest grade."""
    category: str
    display_name: str
    price: int
    grade: int
    unlocked: bool = False
    sub_category: Optional[str] = None


@dataclass(frozen=True)
class Skin:
    """The avatar's body colours besides the look's jacket colour."""
    skin: str
    pants: str
    boots: str = "#2A2218"
    hands: str = "#2E2E2A"
    forearm: Optional[str] = None  # bare forearms: the skin colour; default the jacket


@dataclass(frozen=True)
class Avatar:
    name: str
    shop: Shop
    look: AvatarLook
    skin: Skin
    extra: Sequence[dict] = ()     # accessories added to the body (model parts)


@dataclass(frozen=True)
class Stats:
    """Tuned against 10 health."""
    fire_rate: float
    ammo: int
    mags: int
    damage: int
    mobility: float
    bullet_mobility: float
    range: float
    aim: float


@dataclass(frozen=True)
class Weapon:
    name: str
    shop: Shop
    look: WeaponLook
    family: str          # the game's weapon category (Pistol, SMG, Assault, ..., Knife, RocketLauncher, Special)
    controller: str      # animator controller of the carrier
    projectile: str
    stats: Stats
    can_aim: bool = True
    militias: bool = False
    look_offset: Optional[Sequence[float]] = None   # turns the upper body when held (heavy weapons)
    muzzle_y: float = 0.08


@dataclass(frozen=True)
class Grenade:
    name: str
    shop: Shop
    look: GrenadeLook
    ammo: int
    fuse: float          # seconds to the explosion
    damage: int
    explosion_range: float
    speed: float
    mass: float
    radius: float
    despawn: float
    hit: str = "Explosion_Large"


# ---------------------------------------------------------------- avatars (the shop shows each category by grade)
AVATARS = [
    Avatar("Avatar_Rookie", Shop("Soldiers", "Rookie", 0, 1, unlocked=True),
           AvatarLook("medium", "helmet", "#5A6B3A", "#3B4526"), Skin("#C8A07A", "#4A5A30"),
           backpack("#4A5530")),
    Avatar("Avatar_Ranger", Shop("Soldiers", "Ranger", 800, 1),
           AvatarLook("medium", "cap", "#6B7F4A", "#4A3B28"), Skin("#B88A64", "#4A3B28"),
           [part("Scarf", "Neck", "Cylinder", [0, 0.02, 0], [0.17, 0.08, 0.17], "#4A3B28")]),
    Avatar("Avatar_Scout", Shop("Soldiers", "Scout", 1600, 3),
           AvatarLook("light", "beret", "#7A6A4F", "#8C2A2A"), Skin("#D8B08A", "#5E523C"),
           [part("Binoculars", "Chest", "Box", [0.06, 0.02, 0.14], [0.1, 0.05, 0.05], "#2A2A2A")]),
    Avatar("Avatar_Medic", Shop("Soldiers", "Medic", 2400, 6),
           AvatarLook("medium", "bare", "#D8D8D0", "#B83A3A"), Skin("#E0BC98", "#B8B8B0", hands="#E8E8E8"),
           [part("ArmbandL", "LeftUpperArm", "Cylinder", [0, -0.08, 0], [0.11, 0.06, 0.11], "#B83A3A"),
            part("CrossV", "Chest", "Box", [0, 0.13, 0.15], [0.04, 0.12, 0.01], "#B83A3A"),
            part("CrossH", "Chest", "Box", [0, 0.13, 0.15], [0.12, 0.04, 0.01], "#B83A3A")] + backpack("#C8C8C0")),
    Avatar("Avatar_Engineer", Shop("Specialists", "Engineer", 3000, 8),
           AvatarLook("medium", "visor", "#C27A2C", "#3D3D3D"), Skin("#C29470", "#8A5A24"),
           [part("ToolBelt", "Hips", "Box", [0, 0.07, 0], [0.37, 0.07, 0.25], "#3D3D3D"),
            part("Wrench", "Hips", "Box", [0.16, -0.02, 0.05], [0.03, 0.16, 0.03], "#8A9098", metallic=0.8)]),
    Avatar("Avatar_Marksman", Shop("Specialists", "Marksman", 4000, 12),
           AvatarLook("light", "hood", "#4F5D4A", "#2E3A2C"), Skin("#C29470", "#3E4A38"),
           [part("GhillieBack", "Chest", "Box", [0, 0.05, -0.15], [0.46, 0.4, 0.08], "#5A6A40"),
            part("GhillieHips", "Hips", "Box", [0, -0.05, -0.12], [0.4, 0.2, 0.06], "#4E5E36")]),
    Avatar("Avatar_Heavy", Shop("Specialists", "Heavy", 5000, 15),
           AvatarLook("heavy", "helmet", "#4A4F57", "#7A8290"), Skin("#B07E58", "#3A3E44", hands="#202020")),
    Avatar("Avatar_Commando", Shop("Specialists", "Commando", 6000, 18),
           AvatarLook("medium", "mask", "#2F3B4A", "#D9A23A"), Skin("#6E4A32", "#26303C", hands="#151515"),
           [part("NightVision", "Head", "Box", [0, 0.23, 0.08], [0.1, 0.06, 0.09], "#2E3A2E", metallic=0.5, emission=0.3)]),
    Avatar("Avatar_Phantom", Shop("Elite", "Phantom", 8000, 24),
           AvatarLook("light", "mask", "#1E1E26", "#7A3CFF"), Skin("#A07858", "#18181E", boots="#0E0E10", hands="#101014"),
           [part("Cape", "Chest", "Box", [0, -0.05, -0.14], [0.42, 0.55, 0.03], "#2A1E40"),
            part("GlowBelt", "Hips", "Box", [0, 0.07, 0], [0.36, 0.03, 0.24], "#7A3CFF", emission=0.8)]),
    Avatar("Avatar_Titan", Shop("Elite", "Titan", 10000, 28),
           AvatarLook("heavy", "visor", "#B8A04A", "#2B2F36"), Skin("#C8A07A", "#8C7A38", boots="#2B2F36", hands="#2B2F36"),
           [part("Crest", "Head", "Box", [0, 0.28, 0], [0.04, 0.06, 0.24], "#2B2F36")]),
    # The alternative weapon placement: the lower-case "militias" in the name selects it.
    Avatar("Avatar_militias_Rebel", Shop("Militias", "Rebel", 2200, 6),
           AvatarLook("light", "bare", "#8E2B22", "#C0392B"), Skin("#B07E58", "#3A4E6E", hands="#B07E58", forearm="#B07E58"),
           [part("Bandana", "Head", "Sphere", [0, 0.17, 0], [0.23, 0.15, 0.245], "#C0392B"),
            part("BandanaKnot", "Head", "Box", [0, 0.16, -0.13], [0.06, 0.05, 0.05], "#C0392B"),
            part("Bandolier", "Chest", "Box", [0, 0.12, 0.125], [0.08, 0.32, 0.02], "#6B4A2A", rot=[0, 0, 35])]),
    Avatar("Avatar_militias_Raider", Shop("Militias", "Raider", 6000, 18),
           AvatarLook("medium", "cap", "#6B4A30", "#2E3E2E"), Skin("#D2A47C", "#4A4238", forearm="#D2A47C"),
           [part("Scarf", "Neck", "Cylinder", [0, 0.02, 0], [0.17, 0.08, 0.17], "#A08A5A"),
            part("Beard", "Head", "Box", [0, 0.03, 0.08], [0.14, 0.07, 0.07], "#4A3020")] + backpack("#5A4630")),
]


# ---------------------------------------------------------------- weapons (model order is record order)
# The catalog shows the shop categories in this order, each with its weapons by grade (then price).
WEAPON_SHOP = ["Pistols", "Melee", "SMGs", "Rifles", "Shotguns", "Snipers", "Machine Guns", "Launchers"]

WEAPONS = [
    Weapon("Weapon_Sidearm", Shop("Pistols", "Sidearm", 0, 1, unlocked=True, sub_category="pistol"),
           WeaponLook("pistol", 0.36, "none", "none", "iron", "thin", "#3A3F44"),
           "Pistol", "Controller_Pistol", "Bullet_Pistol", Stats(0.25, 12, 6, 2, 1.15, 0.9, 60, 2.8), muzzle_y=0.05),
    Weapon("Weapon_Revolver", Shop("Pistols", "Revolver", 600, 1, sub_category="pistol"),
           WeaponLook("revolver", 0.46, "none", "none", "iron", "thin", "#8A8F96"),
           "Pistol", "Controller_Pistol", "Bullet_Pistol", Stats(0.6, 6, 6, 5, 1.1, 1.0, 80, 2.4),
           muzzle_y=0.055, militias=True),
    Weapon("Weapon_MachinePistol", Shop("Pistols", "Machine Pistol", 1400, 4, sub_category="pistol"),
           WeaponLook("pistol", 0.42, "none", "box", "dot", "thick", "#4A3F35"),
           "SMG", "Controller_Pistol", "Bullet_SMG", Stats(0.08, 20, 6, 1, 1.2, 0.85, 55, 2.8),
           can_aim=False, militias=True, muzzle_y=0.05),
    Weapon("Weapon_CompactSMG", Shop("SMGs", "Compact SMG", 1000, 2, sub_category="smg"),
           WeaponLook("long", 0.56, "folded", "box", "iron", "shroud", "#3B4046"),
           "SMG", "Controller_Rifle", "Bullet_SMG", Stats(0.1, 30, 5, 2, 1.15, 0.9, 70, 2.6)),
    Weapon("Weapon_StormSMG", Shop("SMGs", "Storm SMG", 2600, 7, sub_category="smg"),
           WeaponLook("long", 0.62, "full", "curved", "dot", "thin", "#5A5F3A"),
           "SMG", "Controller_Rifle", "Bullet_SMG", Stats(0.085, 35, 5, 2, 1.12, 0.95, 85, 2.4)),
    Weapon("Weapon_Carbine", Shop("Rifles", "Carbine", 1800, 3, sub_category="rifle"),
           WeaponLook("long", 0.7, "folded", "box", "iron", "thin", "#4B5320"),
           "Assault", "Controller_Rifle", "Bullet_Rifle", Stats(0.14, 30, 5, 3, 1.05, 1.0, 120, 2.2)),
    Weapon("Weapon_AssaultRifle", Shop("Rifles", "Assault Rifle", 3400, 9, sub_category="rifle"),
           WeaponLook("long", 0.8, "full", "curved", "dot", "thin", "#6B4E2E"),
           "Assault", "Controller_Rifle", "Bullet_Rifle", Stats(0.12, 30, 5, 3, 0.95, 1.05, 150, 2.0), militias=True),
    Weapon("Weapon_BattleRifle", Shop("Rifles", "Battle Rifle", 5200, 16, sub_category="rifle"),
           WeaponLook("long", 0.86, "full", "box", "scope", "thick", "#2F3A45"),
           "Assault", "Controller_Rifle", "Bullet_Rifle", Stats(0.18, 20, 5, 5, 0.92, 1.15, 190, 1.4)),
    Weapon("Weapon_PumpShotgun", Shop("Shotguns", "Pump Shotgun", 2000, 5, sub_category="shotgun"),
           WeaponLook("long", 0.78, "full", "tube", "iron", "thick", "#7A4B2A"),
           "Shotgun", "Controller_Rifle", "Bullet_Shotgun", Stats(0.75, 8, 6, 7, 0.95, 0.8, 26, 2.6)),
    Weapon("Weapon_AutoShotgun", Shop("Shotguns", "Auto Shotgun", 4600, 14, sub_category="shotgun"),
           WeaponLook("long", 0.74, "full", "drum", "dot", "double", "#3C3F44"),
           "Shotgun", "Controller_Rifle", "Bullet_Shotgun", Stats(0.35, 12, 5, 5, 0.9, 0.8, 24, 2.6)),
    Weapon("Weapon_MarksmanRifle", Shop("Snipers", "Marksman Rifle", 3000, 10, sub_category="sniper"),
           WeaponLook("long", 0.88, "full", "box", "scope", "thin", "#5C4A36"),
           "Sniper", "Controller_Rifle", "Bullet_Sniper", Stats(0.35, 10, 5, 6, 0.95, 1.4, 230, 1.0)),
    Weapon("Weapon_SniperRifle", Shop("Snipers", "Sniper Rifle", 5600, 19, sub_category="sniper"),
           WeaponLook("long", 0.94, "sniper", "box", "long", "thin", "#3D4A3A"),
           "Sniper", "Controller_Rifle", "Bullet_Sniper", Stats(0.75, 5, 5, 9, 0.88, 1.6, 300, 0.5)),
    Weapon("Weapon_HeavySniper", Shop("Snipers", "Heavy Sniper", 9000, 27, sub_category="sniper"),
           WeaponLook("long", 1.0, "sniper", "box", "long", "thick", "#262A30"),
           "Sniper", "Controller_Rifle", "Bullet_Sniper", Stats(0.75, 5, 4, 10, 0.8, 1.8, 300, 0.4)),
    Weapon("Weapon_LightMachineGun", Shop("Machine Guns", "Light Machine Gun", 6400, 21, sub_category="lmg"),
           WeaponLook("long", 0.9, "full", "belt", "dot", "shroud", "#4A4F3A"),
           "LMG", "Controller_Rifle", "Bullet_Heavy", Stats(0.09, 100, 2, 3, 0.8, 1.0, 160, 2.2)),
    Weapon("Weapon_Minigun", Shop("Machine Guns", "Minigun", 11000, 29, sub_category="lmg"),
           WeaponLook("long", 0.84, "none", "belt", "none", "rotary", "#585D66"),
           "HMG", "Controller_Heavy", "Bullet_Heavy", Stats(0.06, 200, 1, 2, 0.7, 1.1, 130, 2.5),
           can_aim=False, look_offset=[0.3, -0.25, 0], muzzle_y=0.07),
    Weapon("Weapon_Knife", Shop("Melee", "Combat Knife", 800, 2),
           WeaponLook("knife", 0.5, "none", "none", "none", "thin", "#2F2A24"),
           "Knife", "Controller_Knife", "Bullet_Knife", Stats(0.45, 1, 0, 5, 1.25, 1, 2.2, 3),
           can_aim=False, muzzle_y=0.0),
    Weapon("Weapon_RocketLauncher", Shop("Launchers", "Rocket Launcher", 12000, 30),
           WeaponLook("launcher", 0.96, "none", "none", "scope", "thick", "#4B5A3A"),
           "RocketLauncher", "Controller_Heavy", "Bullet_Rocket", Stats(0.75, 1, 6, 9, 0.82, 0.6, 130, 1.6),
           look_offset=[0.15, -0.1, 0], muzzle_y=0.1),
    Weapon("Weapon_Crossbow", Shop("Launchers", "Crossbow", 4200, 13),
           WeaponLook("crossbow", 0.78, "full", "none", "dot", "thin", "#5A4630"),
           "Special", "Controller_Rifle", "Bullet_Bolt", Stats(0.75, 1, 12, 7, 1.0, 0.7, 120, 1.2)),
]


# ---------------------------------------------------------------- grenades (one shop category)
GRENADE_SHOP = "Grenades"

GRENADES = [
    Grenade("Grenade_Frag", Shop(GRENADE_SHOP, "Frag Grenade", 0, 1, unlocked=True), GrenadeLook("frag", "#4B5320"),
            ammo=3, fuse=3, damage=8, explosion_range=5, speed=12, mass=0.4, radius=0.06, despawn=5.5),
    # A short fuse: it goes off about when it lands.
    Grenade("Grenade_Impact", Shop(GRENADE_SHOP, "Impact Grenade", 1200, 3), GrenadeLook("can", "#8A2B1F"),
            ammo=4, fuse=1.1, damage=6, explosion_range=4, speed=15, mass=0.3, radius=0.05, despawn=4,
            hit="Explosion_Small"),
    Grenade("Grenade_Stick", Shop(GRENADE_SHOP, "Stick Grenade", 3600, 11), GrenadeLook("stick", "#3C4A3A"),
            ammo=3, fuse=3.5, damage=8, explosion_range=5.5, speed=15, mass=0.6, radius=0.05, despawn=6),
    Grenade("Grenade_Cluster", Shop(GRENADE_SHOP, "Cluster Grenade", 7000, 22), GrenadeLook("cluster", "#6B6F2A"),
            ammo=2, fuse=3, damage=10, explosion_range=7, speed=10, mass=0.8, radius=0.08, despawn=6),
]


def look_json(look):
    """A look as the catalog and the models write it (colours lower-case, as the catalog always had them)."""
    out = {}
    for k, v in look.__dict__.items():
        out[k] = v.lower() if isinstance(v, str) and v.startswith("#") else v
    return out
