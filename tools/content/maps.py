"""Writes content/maps/*.json. Each arena is laid out for one team's half (south, z < 0) and turned half a
circle for the other team, so both bases play the same; the middle pieces are placed once."""
import math
from common import write

HALF = 42  # the arenas are 84 x 84 m inside their boundary walls


class Map:
    def __init__(self, name, mood):
        self.name, self.mood = name, mood
        self.half, self.center, self.water, self.lights, self.materials = [], [], [], [], []

    def mat(self, name, color, roughness=0.8, metallic=0.0, emission=0.0, friction=0.6):
        self.materials.append({"name": name, "color": color, "roughness": roughness, "metallic": metallic,
                               "emission": emission, "friction": friction})

    # pieces ---------------------------------------------------------------------------------------
    def box(self, name, pos, size, mat, rot=None, walkable=False, collider=True, mid=False):
        piece = {"name": name, "shape": "Box", "position": pos, "rotation": rot, "size": size, "material": mat,
                 "collider": collider, "walkable": walkable}
        (self.center if mid else self.half).append(piece)
        return piece

    def solid(self, name, x, z, w, h, d, mat, yaw=0, y=0.0, walkable=False, mid=False):
        """A block standing on height y, centred at (x, z)."""
        return self.box(name, [x, y + h / 2, z], [w, h, d], mat, rot=[0, yaw, 0] if yaw else None,
                        walkable=walkable, mid=mid)

    def platform(self, name, x0, x1, z0, z1, top, mat, mid=False):
        return self.solid(name, (x0 + x1) / 2, (z0 + z1) / 2, x1 - x0, top, z1 - z0, mat, walkable=True, mid=mid)

    def ramp(self, name, x, y, z, yaw, width, rise, run, mat, mid=False):
        piece = {"name": name, "shape": "Ramp", "position": [x, y, z], "rotation": [0, yaw, 0] if yaw else None,
                 "size": [width, rise, run], "material": mat, "collider": True, "walkable": True}
        (self.center if mid else self.half).append(piece)

    def cyl(self, name, x, z, d, h, mat, y=0.0, collider=True, mid=False, rot=None):
        piece = {"name": name, "shape": "Cylinder", "position": [x, y + h / 2, z], "rotation": rot,
                 "size": [d, h, d], "material": mat, "collider": collider, "walkable": False}
        (self.center if mid else self.half).append(piece)

    def cone(self, name, x, y, z, d, h, mat, mid=False):
        piece = {"name": name, "shape": "Cone", "position": [x, y + h / 2, z], "size": [d, h, d], "material": mat,
                 "collider": False, "walkable": False}
        (self.center if mid else self.half).append(piece)

    def ball(self, name, x, y, z, size, mat, collider=False, mid=False):
        piece = {"name": name, "shape": "Sphere", "position": [x, y, z], "size": size, "material": mat,
                 "collider": collider, "walkable": False}
        (self.center if mid else self.half).append(piece)

    def log(self, name, x, z, length, d, mat, yaw=0):
        # A log lies along local X, at the height of its own radius.
        self.half.append({"name": name, "shape": "Cylinder", "position": [x, d / 2, z], "rotation": [0, yaw, 90],
                          "size": [d, length, d], "material": mat, "collider": True, "walkable": False})

    def pool(self, name, x, y, z, w, depth, d, color, opacity=0.7):
        self.water.append({"name": name, "position": [x, y, z], "size": [w, depth, d], "color": color,
                           "opacity": opacity})

    # layout ---------------------------------------------------------------------------------------
    def boundary(self, mat, height=5):
        for i, (x, z, w, d) in enumerate([(0, -HALF - 0.5, 2 * HALF + 2, 1), (-HALF - 0.5, 0, 1, 2 * HALF + 2)]):
            self.box(f"Boundary{i}", [x, height / 2, z], [w, height, d], mat)

    def flat_ground(self, mat):
        self.box("Ground", [0, -0.5, 0], [2 * HALF, 1, 2 * HALF], mat, walkable=True, mid=True)

    def build(self, sky, fog, camera, spawns, team_names, team_colors, nav=None):
        geometry = []
        for g in self.half:
            geometry.append(dict(g, name=g["name"] + "_A"))
        for g in self.half:
            geometry.append(turned(g))
        geometry += self.center
        water = [dict(w, name=w["name"] + "_A") for w in self.water] + [turned(w) for w in self.water if not w.get("mid")]
        teams = []
        for t in range(2):
            main, respawns = spawns
            sign = 1 if t == 0 else -1
            yaw_add = 0 if t == 0 else 180

            def sp(name, x, z, yaw, radius, y=0.0):
                return {"name": name, "position": [sign * x, y, sign * z], "yaw": (yaw + yaw_add) % 360, "radius": radius}
            teams.append({
                "name": team_names[t], "color": team_colors[t],
                "spawn": sp(f"Team{t}_Spawn", *main),
                "spawns": [sp(f"Team{t}_Respawn{k + 1}", *s) for k, s in enumerate(respawns)],
            })
        for w in water:
            w.pop("mid", None)
        return {
            "name": self.name, "mood": self.mood, "size": [2 * HALF, 0, 2 * HALF],
            "sky": sky, "fog": fog, "lights": self.lights, "materials": self.materials,
            "geometry": geometry, "water": water, "teams": teams,
            "mapCamera": camera, "nav": nav or {"agentRadius": 0.4, "agentHeight": 1.8, "stepHeight": 0.45,
                                                "maxSlope": 40, "cellSize": 0.25},
        }


def turned(g):
    """The piece turned half a circle about the map's centre: the other team's copy."""
    out = dict(g)
    x, y, z = g["position"]
    out["position"] = [-x, y, -z]
    rot = list(g.get("rotation") or [0, 0, 0])
    rot[1] = (rot[1] + 180) % 360
    if rot[1] > 180:
        rot[1] -= 360
    out["rotation"] = rot if any(rot) else None
    if "shape" in g:
        out["name"] = g["name"] + "_B"
    else:
        out["name"] = g["name"] + "_B"
        out.pop("rotation", None)
    return out


# Respawn points are spread across the base so a camper cannot cover them all.
MAIN = (0, -35, 0, 2.5)
RESPAWNS = [(-12, -34, 0, 1.5), (12, -34, 0, 1.5), (-24, -30, 20, 1.5), (24, -30, -20, 1.5),
            (-6, -38.5, 0, 1.2), (6, -38.5, 0, 1.2)]


def sun(pitch, yaw, color, intensity, shadows=True):
    return {"name": "Sun", "type": "Directional", "rotation": [pitch, yaw, 0], "color": color,
            "intensity": intensity, "shadows": shadows}


def point(name, x, y, z, color, intensity, range_):
    return {"name": name, "type": "Point", "position": [x, y, z], "color": color, "intensity": intensity,
            "range": range_}


def camera(y, back, target_y=0, fov=60):
    return {"position": [back * 0.55, y, -back], "lookAt": [0, target_y, 0], "fieldOfView": fov}


# ---------------------------------------------------------------------------------------- TDM_Forest
def forest():
    m = Map("TDM_Forest", "misty morning in a pine wood: soft green light, long shadows, fog between the trunks")
    m.mat("Grass", "#4F6B33", friction=0.7)
    m.mat("Dirt", "#6B5538")
    m.mat("Bark", "#4A3626")
    m.mat("Leaves", "#2F5A2A")
    m.mat("DarkLeaves", "#24451F")
    m.mat("Rock", "#7A7A72", roughness=0.95)
    m.mat("Planks", "#8A6A44")
    m.mat("Stone", "#8C8778")
    m.mat("Cliff", "#5E5A50", roughness=1)
    m.flat_ground("Grass")
    m.boundary("Cliff", 6)
    # base: a log palisade with a gap, low log walls to duck behind
    m.solid("Palisade_W", -16, -27, 10, 2.4, 0.7, "Bark")
    m.solid("Palisade_E", 16, -27, 10, 2.4, 0.7, "Bark")
    m.log("BaseLog_W", -5, -25, 4, 0.8, "Bark")
    m.log("BaseLog_E", 5, -25, 4, 0.8, "Bark")
    m.solid("Path", 0, -30, 4, 0.02, 20, "Dirt")
    # hunting stand on the west flank: the raised level of this half
    m.platform("Stand", -31, -24, -21, -14, 3, "Planks")
    m.ramp("StandRamp", -27.5, 0, -28, 0, 3, 3, 7, "Planks")
    m.solid("StandRail_N", -27.5, -14.2, 7, 1.0, 0.25, "Planks", y=3)
    m.solid("StandRail_E", -24.2, -17.5, 0.25, 1.0, 5, "Planks", y=3)
    # ruined wall between the middle lane and the west flank: high cover with a window height gap
    m.solid("Ruin_Long", -13, -6, 9, 2.8, 0.8, "Stone")
    m.solid("Ruin_Low", -20, -8, 4, 1.1, 0.8, "Stone")
    m.solid("Ruin_Corner", -8.6, -8.5, 0.8, 2.0, 4, "Stone")
    # rocks and logs: cover at knee, waist and head height
    m.solid("Rock_A", -9, -14, 3, 1.4, 2.2, "Rock", yaw=20)
    m.solid("Rock_B", 20, -9, 2.6, 1.9, 2.6, "Rock", yaw=-15)
    m.solid("Rock_C", 33, -22, 4, 2.6, 3, "Rock", yaw=35)
    m.solid("Rock_D", 6, -3.5, 2, 1.2, 1.6, "Rock", yaw=50)
    m.log("Log_A", 0, -18, 7, 0.9, "Bark")
    m.log("Log_B", -21, -2, 5, 0.8, "Bark", yaw=30)
    m.log("Log_C", 27, -6, 6, 0.8, "Bark", yaw=-60)
    trees = [(-18, -21, 9), (-14, -12, 10), (-35, -8, 11), (-5, -21, 8), (15, -21, 10), (30, -13, 9),
             (28, -24, 11), (-37, -30, 10), (36, -35, 9), (11, -10, 10), (-26, -5, 9), (38, -2, 11),
             (-38, -18, 10), (18, -36, 8), (-30, -37, 9)]
    trees += [(-22, -15, 10), (-3, -11, 9), (8, -16, 11), (22, -16, 9), (34, -9, 10), (-30, -11, 9),
              (-12, -30, 8), (-34, -24, 10), (4, -28, 9), (-17, -1.5, 9)]
    for i, (x, z, h) in enumerate(trees):
        m.cyl(f"Trunk{i}", x, z, 1.0 if i % 3 else 1.3, h * 0.75, "Bark")
        leaves = "Leaves" if i % 2 else "DarkLeaves"
        if i % 4 == 3:
            # an old oak among the pines
            m.ball(f"Crown{i}", x, h * 0.72, z, [4.2, h * 0.5, 4.2], leaves)
        else:
            m.cone(f"CrownLow{i}", x, h * 0.3, z, 4.4, h * 0.45, leaves)
            m.cone(f"CrownHigh{i}", x, h * 0.58, z, 3.0, h * 0.45, leaves)
    m.solid("LogPile_A", 17, -3, 3.5, 1.5, 1.6, "Bark", yaw=10)
    m.solid("LogPile_B", -36, -14, 1.6, 1.5, 3.5, "Bark")
    m.log("FallenGiant", 29, -17, 10, 1.3, "Bark", yaw=70)
    m.solid("ArchPillar_W", 7.5, -12, 0.8, 2.6, 0.8, "Stone")
    m.solid("ArchPillar_E", 11.5, -12, 0.8, 2.6, 0.8, "Stone")
    m.solid("ArchLintel", 9.5, -12, 4.8, 0.6, 0.8, "Stone", y=2.6)
    m.solid("Rock_E", -27, -31, 2.2, 1.0, 1.8, "Rock", yaw=-25)
    m.solid("Rock_F", 37, -17, 2.5, 2.2, 2.5, "Rock", yaw=10)
    m.solid("Rock_G", -3, -7, 1.6, 0.9, 1.3, "Rock", yaw=65)
    for i, (x, z) in enumerate([(-10, -19), (12, -20), (-29, -2), (25, -10), (0, -25), (-20, -31), (33, -30)]):
        m.ball(f"Bush{i}", x, 0.6, z, [2.4, 1.4, 2.2], "DarkLeaves" if i % 2 else "Leaves")
    # the middle: a grassy knoll with a stone cairn on top
    m.platform("Knoll", -5, 5, -4, 4, 1.5, "Grass", mid=True)
    m.ramp("KnollRamp_S", 0, 0, -10, 0, 4, 1.5, 6, "Grass", mid=True)
    m.ramp("KnollRamp_N", 0, 0, 10, 180, 4, 1.5, 6, "Grass", mid=True)
    m.solid("Cairn", 0, 0, 1.6, 1.3, 1.6, "Rock", y=1.5, mid=True)
    m.pool("Pond", -31, 0.08, 3, 11, 0.3, 7, "#3A6A5ACC", 0.75)
    m.lights.append(sun(28, 35, "#FFE2B8", 1.1))
    return m.build(
        sky={"top": "#6E93B5", "horizon": "#C9D8D2", "ground": "#3F4A34", "ambient": "#7C8A78", "ambientIntensity": 0.9},
        fog={"enabled": True, "color": "#B7C6BC", "start": 18, "end": 110},
        camera=camera(34, 46, 0, 55), spawns=(MAIN, RESPAWNS),
        team_names=("Rangers", "Wolves"), team_colors=("#3D7DD8", "#D8443D"))


# ---------------------------------------------------------------------------------------- TDM_Desert
def desert():
    m = Map("TDM_Desert", "a sun-bleached village at noon: hard shadows, white walls, a warm haze")
    m.mat("Sand", "#C8AA78", friction=0.7)
    m.mat("Adobe", "#D6C09A")
    m.mat("AdobeDark", "#B0905E")
    m.mat("Roof", "#B89868")
    m.mat("Cloth", "#B0402E")
    m.mat("ClothBlue", "#3A6A9A")
    m.mat("Sandbag", "#A8946A")
    m.mat("Palm", "#7A5A3A")
    m.mat("Frond", "#5E7E34")
    m.mat("Rampart", "#B89A6A")
    m.flat_ground("Sand")
    m.boundary("Rampart", 5)
    # base compound walls
    m.solid("Compound_W", -14, -26, 12, 2.6, 0.8, "Adobe")
    m.solid("Compound_E", 14, -26, 12, 2.6, 0.8, "Adobe")
    m.solid("Sandbags_W", -4.5, -22, 3, 1.0, 0.9, "Sandbag")
    m.solid("Sandbags_E", 4.5, -22, 3, 1.0, 0.9, "Sandbag")
    # houses; the west one has stairs to a walkable roof with a parapet
    m.platform("House_Roof", -26, -18, -16, -8, 3.2, "Adobe")
    m.ramp("House_Stairs", -12, 0, -12, -90, 2.5, 3.2, 6, "AdobeDark")
    m.solid("Parapet_N", -22, -8.2, 8, 0.9, 0.3, "Adobe", y=3.2)
    m.solid("Parapet_W", -25.8, -12, 0.3, 0.9, 8, "Adobe", y=3.2)
    m.solid("House_B", 22, -14, 7, 3.6, 6, "Adobe")
    m.solid("House_C", 30, -26, 6, 3.0, 7, "AdobeDark")
    m.solid("Shed", -33, -26, 5, 2.4, 5, "AdobeDark")
    # market: stalls and crates in the east street
    for i, (x, z) in enumerate([(10, -12), (14, -6), (6, -7)]):
        m.solid(f"Stall{i}", x, z, 2.4, 1.1, 1.2, "Roof")
        m.solid(f"Awning{i}", x, z, 2.8, 0.08, 1.8, "Cloth" if i % 2 else "ClothBlue", y=2.2)
        m.cyl(f"Pole{i}a", x - 1.3, z - 0.8, 0.1, 2.2, "Palm")
        m.cyl(f"Pole{i}b", x + 1.3, z + 0.8, 0.1, 2.2, "Palm")
    m.solid("Crates_A", 33, -8, 1.6, 1.6, 1.6, "Roof", yaw=15)
    m.solid("Crates_B", 35, -10, 1.2, 1.2, 1.2, "Roof")
    m.solid("Wall_Mid_W", -12, -3.5, 7, 2.6, 0.7, "Adobe")
    m.solid("House_D", -31, -3, 6, 3.4, 5, "Adobe")
    m.solid("House_E", 36, -17, 4, 3.0, 6, "AdobeDark")
    m.solid("House_F", 6, -29, 5, 2.8, 3.5, "Adobe")
    m.solid("Tower", 22, -3.5, 3, 5.5, 3, "AdobeDark")
    m.solid("Courtyard_N", -22, -19.5, 8, 1.2, 0.5, "Adobe")
    m.solid("Courtyard_E", -17.7, -22, 0.5, 1.2, 4.5, "Adobe")
    for i, (x, z) in enumerate([(-3, -10), (-1.8, -10.6), (27, -21), (-26, -24), (15, -24), (-8, -25.5)]):
        m.cyl(f"Barrel{i}", x, z, 0.7, 1.0, "Roof")
    for i, (x, z, w, h, yaw) in enumerate([(-15, -12, 2.5, 0.7, 20), (2, -19, 3, 0.9, -10), (29, -11, 2, 1.4, 40),
                                          (-28, -9, 2.2, 1.0, 0), (12, -1.5, 2.6, 1.2, 15)]):
        m.solid(f"Rubble{i}", x, z, w, h, 1.6, "AdobeDark", yaw=yaw)
    for i, x in enumerate([-9, -5, -1, 3]):
        m.solid(f"ArcadePillar{i}", x - 20, -0.5, 0.6, 2.8, 0.6, "Adobe")
    m.solid("ArcadeRoof", -21, -0.5, 14, 0.4, 2, "Roof", y=2.8)
    m.solid("Wall_Low_W", -33, -12, 0.7, 1.1, 6, "Adobe")
    for i, (x, z) in enumerate([(-6, -16), (26, -2), (-36, -2), (18, -30)]):
        m.cyl(f"PalmTrunk{i}", x, z, 0.45, 7, "Palm")
        m.ball(f"PalmFronds{i}", x, 7, z, [4, 1.0, 4], "Frond")
    # the middle: a terrace with a well, reached from both sides
    m.platform("Terrace", -6, 6, -3, 3, 2, "AdobeDark", mid=True)
    m.ramp("TerraceRamp_S", 0, 0, -8, 0, 3, 2, 5, "AdobeDark", mid=True)
    m.ramp("TerraceRamp_N", 0, 0, 8, 180, 3, 2, 5, "AdobeDark", mid=True)
    m.cyl("Well", 0, 0, 2.2, 0.9, "Adobe", y=2, mid=True)
    m.solid("TerraceWall_W", -5.8, 0, 0.3, 0.9, 6, "Adobe", y=2, mid=True)
    m.solid("TerraceWall_E", 5.8, 0, 0.3, 0.9, 6, "Adobe", y=2, mid=True)
    m.lights.append(sun(55, -35, "#FFF0D0", 1.05))
    return m.build(
        sky={"top": "#3F7FC8", "horizon": "#E6D9B8", "ground": "#8C7450", "ambient": "#8A7C64", "ambientIntensity": 0.85},
        fog={"enabled": True, "color": "#E8D8B8", "start": 45, "end": 170},
        camera=camera(38, 44, 0, 55), spawns=(MAIN, RESPAWNS),
        team_names=("Falcons", "Scorpions"), team_colors=("#3D7DD8", "#D8443D"))


# ---------------------------------------------------------------------------------------- TDM_Harbor
def harbor():
    m = Map("TDM_Harbor", "container docks at dusk: orange low sun, sea haze, a canal cutting the yard in two")
    m.mat("Concrete", "#8E8C86")
    m.mat("Asphalt", "#4A4A4C")
    m.mat("CanalBed", "#4A5048")
    m.mat("ContainerRed", "#9A3A2A", metallic=0.3)
    m.mat("ContainerBlue", "#2E5A8A", metallic=0.3)
    m.mat("ContainerGreen", "#3E6A3E", metallic=0.3)
    m.mat("ContainerYellow", "#C8A030", metallic=0.3)
    m.mat("Steel", "#6A6E72", roughness=0.5, metallic=0.7)
    m.mat("Wood", "#7A5A3A")
    m.mat("Hazard", "#D8B020", emission=0.1)
    # the yard is two quays with a canal between them; ramps at the ends lead down to its bed
    m.box("Quay_S", [0, -0.5, -23.5], [2 * HALF, 1, 37], "Concrete", walkable=True, mid=True)
    m.box("Quay_N", [0, -0.5, 23.5], [2 * HALF, 1, 37], "Concrete", walkable=True, mid=True)
    m.box("CanalBed", [0, -2.1, 0], [2 * HALF, 1, 10], "CanalBed", walkable=True, mid=True)
    m.ramp("CanalRamp_S", -38, -1.6, -1, 180, 3, 1.6, 4, "Concrete")
    m.ramp("CanalRamp_N", -38, -1.6, 1, 0, 3, 1.6, 4, "Concrete")
    m.pool("Canal", 0, -0.45, 0, 2 * HALF, 1.15, 10, "#1F4A5ACC", 0.8)
    m.water[-1]["mid"] = True
    m.box("Bridge_W", [-14, -0.2, 0], [4, 0.4, 11], "Steel", walkable=True)
    m.solid("BridgeRail_W", -15.9, 0, 0.15, 1.0, 10, "Hazard")
    m.boundary("Concrete", 5)
    # base: a loading dock (raised level) with a ramp, and a guard hut
    m.platform("Dock", -38, -27, -38, -31, 1.4, "Concrete")
    m.ramp("DockRamp", -23, 0, -34.5, -90, 3, 1.4, 4, "Asphalt")
    m.solid("DockEdge", -32.5, -31.15, 11, 0.9, 0.3, "Hazard", y=1.4)
    m.solid("GuardHut", 18, -37.5, 4, 2.8, 3, "Steel")
    m.solid("Barrier_W", -4, -24, 4, 1.0, 0.6, "Hazard")
    m.solid("Barrier_E", 4, -24, 4, 1.0, 0.6, "Hazard")
    # container stacks: single (2.6 m) and double (5.2 m) make head-high and high cover and long lanes
    colors = ["ContainerRed", "ContainerBlue", "ContainerGreen", "ContainerYellow"]
    stacks = [(-26, -16, 0, 1), (-19, -17, 90, 1), (-8, -14, 0, 2), (6, -16, 90, 1), (16, -12, 0, 2),
              (28, -18, 0, 1), (34, -8, 90, 1), (-32, -6, 0, 1), (20, -24, 90, 1), (-10, -6.5, 90, 1)]
    for i, (x, z, yaw, h) in enumerate(stacks):
        for level in range(h):
            m.solid(f"Container{i}_{level}", x, z, 2.5, 2.6, 6.1, colors[(i + level) % 4], yaw=yaw, y=2.6 * level)
    # stairs onto one single stack: a lookout over the canal
    m.ramp("ContainerStairs", -26, 0, -25, 0, 2, 2.6, 6, "Steel")
    m.solid("Crates", 10, -5.5, 1.5, 1.8, 1.5, "Wood")
    m.solid("Crates2", 12, -6.8, 1.2, 0.9, 1.2, "Wood", yaw=20)
    for i, x in enumerate([-30, -22, 0, 22, 30]):
        m.cyl(f"Bollard{i}", x, -5.6, 0.4, 0.7, "Steel")
    for i, x in enumerate([-34, -26, -6, 6, 26, 34]):
        m.solid(f"BankBarrier{i}", x, -6.4, 3, 1.0, 0.6, "Concrete")
    m.solid("Forklift", -14, -28, 1.4, 2.2, 2.6, "ContainerYellow")
    m.solid("ForkliftMast", -14, -26.5, 1.2, 3.0, 0.3, "Steel")
    for i, (x, z, h) in enumerate([(-3, -18, 1.2), (-1.6, -18.3, 1.8), (30, -30, 1.2), (-36, -18, 1.6), (2, -30, 1.0)]):
        m.solid(f"CrateStack{i}", x, z, 1.3, h, 1.3, "Wood", yaw=12 * i)
    for i, (x, z) in enumerate([(-20, -8.5), (-18.8, -8.8), (36, -28), (14, -20)]):
        m.cyl(f"Drum{i}", x, z, 0.7, 1.0, "ContainerBlue")
    # a crane gantry in the middle: decoration you can run under
    m.solid("CraneLeg_W", -3, 0, 1, 14, 1, "Hazard", y=-1.6, mid=True)
    m.solid("CraneLeg_E", 3, 0, 1, 14, 1, "Hazard", y=-1.6, mid=True)
    m.box("CraneBeam", [0, 12.9, 0], [26, 1, 1.4], "Hazard", mid=True)
    m.lights.append(sun(12, 70, "#FFB070", 1.0))
    m.lights.append(point("DockLamp", -32, 5, -33, "#FFD8A0", 2, 14))
    return m.build(
        sky={"top": "#3A4A78", "horizon": "#F0A060", "ground": "#3A3A3C", "ambient": "#8A7A80", "ambientIntensity": 0.8},
        fog={"enabled": True, "color": "#D89A7A", "start": 25, "end": 130},
        camera=camera(40, 46, 0, 55), spawns=(MAIN, RESPAWNS),
        team_names=("Dockers", "Smugglers"), team_colors=("#3D7DD8", "#D8443D"))


# ---------------------------------------------------------------------------------------- TDM_Snow
def snow():
    m = Map("TDM_Snow", "an arctic outpost by moonlight: blue snow, black pines, warm lamps over the bunkers")
    m.mat("Snow", "#DDE6EE", friction=0.5)
    m.mat("Ice", "#A8C8DC", roughness=0.2, friction=0.1)
    m.mat("Bunker", "#6A7078")
    m.mat("Metal", "#50565C", roughness=0.5, metallic=0.6)
    m.mat("Pine", "#1E3A2E")
    m.mat("PineTrunk", "#3A2C22")
    m.mat("Drift", "#EEF3F7")
    m.mat("Lamp", "#FFD890", emission=1.0)
    m.mat("Rockface", "#4E545A", roughness=1)
    m.flat_ground("Snow")
    m.boundary("Rockface", 7)
    # base bunker with a walkable roof reached by a ramp
    m.platform("Bunker", -20, -10, -41.5, -36.5, 2.6, "Bunker")
    m.ramp("BunkerRamp", -25, 0, -39, 90, 3, 2.6, 5, "Metal")
    m.solid("BunkerParapet", -15, -36.65, 10, 0.9, 0.3, "Bunker", y=2.6)
    m.solid("Hesco_W", -6, -25, 4, 1.2, 1.2, "Metal")
    m.solid("Hesco_E", 6, -25, 4, 1.2, 1.2, "Metal")
    m.cyl("LampPost", 0, -31, 0.2, 4.5, "Metal")
    m.ball("LampGlobe", 0, 4.6, -31, [0.5, 0.5, 0.5], "Lamp")
    # radar tower on the east flank: the high point of this half
    m.platform("RadarDeck", 24, 32, -22, -14, 3.4, "Metal")
    m.ramp("RadarRamp", 28, 0, -30, 0, 3, 3.4, 8, "Metal")
    m.solid("RadarRail", 28, -14.2, 8, 1.0, 0.2, "Metal", y=3.4)
    m.cyl("RadarMast", 30.5, -16, 0.3, 5, "Metal", y=3.4)
    m.ball("RadarDish", 30.5, 8.6, -16, [2.4, 1.4, 0.5], "Metal")
    # snow drifts (knee and waist cover) and concrete barriers
    for i, (x, z, w, h, yaw) in enumerate([(-16, -14, 5, 0.9, 10), (-30, -22, 6, 1.3, -20), (10, -10, 4, 0.8, 40),
                                           (-4, -12, 3, 1.1, 0), (36, -4, 5, 1.2, 80), (-22, -4, 4, 1.0, 30)]):
        m.solid(f"Drift{i}", x, z, w, h, 2, "Drift", yaw=yaw)
    m.solid("Barrier_A", 16, -24, 3.5, 1.2, 0.6, "Bunker", yaw=15)
    m.solid("Barrier_B", -34, -12, 0.6, 1.2, 4, "Bunker")
    m.solid("Shelter", -14, -4.5, 8, 3, 0.8, "Bunker")
    for i, (x, z) in enumerate([(20, -8), (22.2, -8)]):
        m.cyl(f"FuelTank{i}", x, z, 2, 2.4, "Metal")
    for i, (x, z, w, h, yaw) in enumerate([(-2, -28, 3, 0.9, 0), (30, -34, 4, 1.1, 20), (-36, -30, 3, 1.4, -30),
                                          (8, -30, 2.5, 1.0, 10), (-28, -28, 2.5, 0.8, 60), (14, -2, 3, 1.2, -35)]):
        m.solid(f"SnowBank{i}", x, z, w, h, 1.8, "Drift", yaw=yaw)
    m.solid("Crates", -8, -16, 1.5, 1.8, 1.5, "Metal", yaw=15)
    m.solid("Crates2", -6.4, -16.8, 1.2, 1.2, 1.2, "Metal")
    m.solid("Generator", 33, -10, 2.5, 1.8, 1.6, "Bunker")
    m.solid("ShelterEnd", -18.2, -7, 0.8, 3, 4, "Bunker")
    pines = [(-20, -26), (-36, -34), (-26, -14), (14, -18), (20, -34), (36, -24), (-38, -2), (6, -20), (-10, -22), (38, -38)]
    for i, (x, z) in enumerate(pines):
        m.cyl(f"PineTrunk{i}", x, z, 0.8, 3, "PineTrunk")
        m.cone(f"PineLow{i}", x, 1.6, z, 3.6, 3.2, "Pine")
        m.cone(f"PineHigh{i}", x, 3.6, z, 2.6, 3.0, "Pine")
        m.cone(f"PineSnow{i}", x, 5.4, z, 1.4, 1.6, "Drift")
    # the middle: a frozen lake, slippery and open, with a wrecked truck for cover
    m.box("Lake", [0, 0.01, 0], [22, 0.02, 14], "Ice", walkable=True, mid=True)
    m.solid("TruckBody", 3, 1.5, 5.5, 2.2, 2.2, "Metal", yaw=25, mid=True)
    m.solid("TruckCab", -0.6, -0.2, 2, 1.8, 2.2, "Metal", yaw=25, mid=True)
    m.lights.append(sun(38, 150, "#A8C0F0", 0.85))
    m.lights.append(point("BaseLamp", 0, 4.6, -31, "#FFC878", 3, 16))
    m.lights.append(point("BaseLampN", 0, 4.6, 31, "#FFC878", 3, 16))
    m.lights.append(point("LakeGlow", 0, 6, 0, "#A0C0FF", 1, 20))
    return m.build(
        sky={"top": "#0B1430", "horizon": "#2E4468", "ground": "#1A2030", "ambient": "#5A6A96", "ambientIntensity": 0.85},
        fog={"enabled": True, "color": "#2A3A5A", "start": 15, "end": 95},
        camera=camera(36, 44, 0, 55), spawns=(MAIN, RESPAWNS),
        team_names=("Polar", "Blizzard"), team_colors=("#3D7DD8", "#D8443D"))


# ---------------------------------------------------------------------------------------- TDM_Factory
def factory():
    m = Map("TDM_Factory", "a disused factory at dusk: sodium lamps, brick and rust, catwalks over the machine hall")
    m.mat("Floor", "#5A5650")
    m.mat("Brick", "#8A4A38")
    m.mat("Rust", "#7A4A2A", metallic=0.4)
    m.mat("SteelGrey", "#6E7276", roughness=0.45, metallic=0.7)
    m.mat("Grating", "#4A4E52", metallic=0.6)
    m.mat("Yellow", "#C8A028")
    m.mat("Pallet", "#9A7A50")
    m.mat("Sodium", "#FFB050", emission=1.2)
    m.flat_ground("Floor")
    m.boundary("Brick", 8)
    # base: a loading bay behind a row of pallets
    m.solid("Pallets_W", -7, -26, 4, 1.1, 1.2, "Pallet")
    m.solid("Pallets_E", 7, -26, 4, 1.1, 1.2, "Pallet")
    m.solid("BayWall_W", -18, -28, 8, 3.5, 0.6, "Brick")
    m.solid("BayWall_E", 18, -28, 8, 3.5, 0.6, "Brick")
    # catwalk along the west wall: the raised level, reached by a stair ramp from the base
    m.platform("Catwalk", -40, -35, -24, 8, 3.2, "Grating")
    m.ramp("CatwalkStairs", -37.5, 0, -32, 0, 2.5, 3.2, 8, "Grating")
    m.solid("CatwalkRail", -34.9, -8, 0.2, 1.0, 32, "Yellow", y=3.2)
    # the machine hall: presses (high cover), conveyors (waist), tanks and pillars
    for i, (x, z) in enumerate([(-20, -14), (-6, -16), (10, -12), (24, -18)]):
        m.solid(f"Press{i}", x, z, 3.5, 4.5, 3, "Rust")
        m.solid(f"PressHead{i}", x, z, 4.2, 0.8, 3.6, "SteelGrey", y=4.5)
    m.solid("Conveyor_A", -12, -6, 12, 1.0, 1.4, "SteelGrey")
    m.solid("Conveyor_B", 18, -6, 10, 1.0, 1.4, "SteelGrey")
    m.solid("Conveyor_C", 30, -28, 1.4, 1.0, 9, "SteelGrey")
    for i, (x, z) in enumerate([(-28, -4), (-28, -20), (7, -6.5), (16, -24), (34, -10)]):
        m.solid(f"Pillar{i}", x, z, 1, 8, 1, "Brick")
    for i, (x, z) in enumerate([(30, -2), (32.5, -2)]):
        m.cyl(f"Tank{i}", x, z, 2.2, 3.2, "SteelGrey")
    for i, (x, z, h) in enumerate([(-16, -22, 1.6), (4, -22, 1.2), (20, -10, 1.8), (-2, -2.5, 1.1), (36, -24, 1.4)]):
        m.solid(f"Crate{i}", x, z, 1.4, h, 1.4, "Pallet", yaw=8 * i)
    m.cyl("LampHang", -10, -14, 0.6, 0.3, "Sodium", y=7)
    # the middle: a raised control room deck with steps up from both sides
    m.platform("ControlDeck", -5, 5, -3.5, 3.5, 2.2, "Grating", mid=True)
    m.ramp("DeckSteps_S", 0, 0, -9, 0, 3, 2.2, 5.5, "Grating", mid=True)
    m.ramp("DeckSteps_N", 0, 0, 9, 180, 3, 2.2, 5.5, "Grating", mid=True)
    m.solid("ControlDesk", 0, 0, 3, 1.1, 1.2, "SteelGrey", y=2.2, mid=True)
    m.lights.append(sun(20, -110, "#FF9A60", 0.6))
    for name, x, z in (("LampSW", -10, -14), ("LampNE", 10, 14), ("LampMid", 0, 0), ("LampBaseS", 0, -32), ("LampBaseN", 0, 32)):
        m.lights.append(point(name, x, 6.5, z, "#FFB060", 3, 18))
    return m.build(
        sky={"top": "#2A2440", "horizon": "#B06848", "ground": "#2A2622", "ambient": "#6A5A58", "ambientIntensity": 0.75},
        fog={"enabled": True, "color": "#5A4A48", "start": 30, "end": 140},
        camera=camera(38, 44, 0, 55), spawns=(MAIN, RESPAWNS),
        team_names=("Foremen", "Wreckers"), team_colors=("#3D7DD8", "#D8443D"))


def write_all():
    for build in (forest, desert, harbor, snow, factory):
        data = build()
        write(f"maps/{data['name']}.json", data)


if __name__ == "__main__":
    write_all()
