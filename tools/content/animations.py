"""Writes content/animations/*.json: the humanoid clips and one animator controller per weapon family.

Angles are Euler degrees in each bone's parent space (the rig rests with arms and legs hanging straight down).
Turning a hanging limb forward is a negative X angle; a knee or elbow bends with +X (knee) or -X (elbow);
a positive Z angle swings a limb towards +X (the avatar's right). The head is never keyed: the neck carries it
and the look-at turns it."""
import copy
import math
from common import write

BODY = ["Hips", "Spine", "Chest", "Neck",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot"]
UPPER = ["Chest", "Neck", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
         "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand"]
HIP_HEIGHT = 0.95

REST = {b: [0, 0, 0] for b in BODY}
RELAXED = dict(REST, LeftUpperArm=[0, 0, -8], RightUpperArm=[0, 0, 8], LeftLowerArm=[-10, 0, 0],
               RightLowerArm=[-10, 0, 0])


def pose(base=None, **bones):
    p = copy.deepcopy(base if base is not None else RELAXED)
    for k, v in bones.items():
        p[k] = v
    return p


def clip(name, length, loop, frames, events=(), bones=BODY, hips=None):
    """frames: list of (time, pose); hips: optional list of (time, [x, y, z]) hip positions."""
    data = {}
    times = [round(t, 4) for t, _ in frames]
    for b in bones:
        data[b] = {"times": times, "rotations": [[round(v, 2) for v in p.get(b, [0, 0, 0])] for _, p in frames]}
    if hips is not None:
        data["Hips"]["times"] = times if len(hips) == len(frames) else [round(t, 4) for t, _ in hips]
        if len(hips) != len(frames):
            # Hips then get their own key times: rotations sampled at those times from the nearest frame.
            data["Hips"]["rotations"] = [nearest(frames, t).get("Hips", [0, 0, 0]) for t, _ in hips]
        data["Hips"]["positions"] = [[round(v, 3) for v in p] for _, p in hips]
    out = {"name": name, "length": length, "loop": loop, "bones": data}
    if events:
        out["events"] = [dict(e) for e in events]
    return out


def nearest(frames, t):
    return min(frames, key=lambda f: abs(f[0] - t))[1]


def lerp_pose(a, b, f):
    return {k: [a[k][i] + (b[k][i] - a[k][i]) * f for i in range(3)] for k in a}


# ---------------------------------------------------------------- locomotion
def run_frame(phase, lean=8, back=False, yaw=0):
    """One moment of a run cycle, phase in 0..1 (0: left foot forward)."""
    s = math.sin(phase * 2 * math.pi)
    c = math.cos(phase * 2 * math.pi)
    direction = -1 if back else 1
    thigh = 35 * s * direction
    p = pose(RELAXED)
    p["LeftUpperLeg"] = [-thigh, 0, 0]
    p["RightUpperLeg"] = [thigh, 0, 0]
    # the knee of the leg swinging through bends most
    p["LeftLowerLeg"] = [15 + 55 * max(0.0, -c * direction), 0, 0]
    p["RightLowerLeg"] = [15 + 55 * max(0.0, c * direction), 0, 0]
    p["LeftFoot"] = [-10 * s, 0, 0]
    p["RightFoot"] = [10 * s, 0, 0]
    p["LeftUpperArm"] = [30 * s, 0, -10]
    p["RightUpperArm"] = [-30 * s, 0, 10]
    p["LeftLowerArm"] = [-60, 0, 0]
    p["RightLowerArm"] = [-60, 0, 0]
    p["Hips"] = [0, yaw + 6 * s, 0]
    p["Spine"] = [lean * direction, -yaw - 8 * s, 0]
    p["Chest"] = [0, 0, 0]
    return p


def run_clip(name, back=False, yaw=0, length=0.66):
    n = 8
    frames = [(length * i / n, run_frame(i / n, back=back, yaw=yaw)) for i in range(n + 1)]
    hips = [(length * i / n, [0, HIP_HEIGHT - 0.04 + 0.03 * abs(math.cos(2 * math.pi * i / n)), 0]) for i in range(n + 1)]
    return clip(name, length, True, frames, hips=hips)


def idle():
    a = pose(RELAXED, Spine=[2, 0, 0], Chest=[1, 0, 0], LeftUpperLeg=[-2, 0, -3], RightUpperLeg=[2, 0, 3])
    b = pose(a, Spine=[3.5, 0, 0], Chest=[2, 0, 0], LeftUpperArm=[0, 0, -10], RightUpperArm=[0, 0, 10])
    return clip("Humanoid_Idle", 2.4, True, [(0, a), (1.2, b), (2.4, a)])


def jump_clips():
    stand = pose(RELAXED)
    crouch = pose(RELAXED, Spine=[15, 0, 0], LeftUpperLeg=[-40, 0, 0], RightUpperLeg=[-40, 0, 0],
                  LeftLowerLeg=[70, 0, 0], RightLowerLeg=[70, 0, 0], LeftFoot=[-25, 0, 0], RightFoot=[-25, 0, 0],
                  LeftUpperArm=[25, 0, -10], RightUpperArm=[25, 0, 10])
    push = pose(RELAXED, Spine=[-5, 0, 0], LeftUpperLeg=[5, 0, 0], RightUpperLeg=[5, 0, 0],
                LeftLowerLeg=[5, 0, 0], RightLowerLeg=[5, 0, 0], LeftFoot=[20, 0, 0], RightFoot=[20, 0, 0],
                LeftUpperArm=[-60, 0, -20], RightUpperArm=[-60, 0, 20])
    tuck = pose(RELAXED, Spine=[10, 0, 0], LeftUpperLeg=[-55, 0, 0], RightUpperLeg=[-30, 0, 0],
                LeftLowerLeg=[80, 0, 0], RightLowerLeg=[60, 0, 0], LeftUpperArm=[-40, 0, -35],
                RightUpperArm=[-40, 0, 35], LeftLowerArm=[-40, 0, 0], RightLowerArm=[-40, 0, 0])
    jump = clip("Humanoid_Jump", 0.45, False, [(0, stand), (0.12, crouch), (0.25, push), (0.45, tuck)],
                hips=[(0, [0, HIP_HEIGHT, 0]), (0.12, [0, HIP_HEIGHT - 0.25, 0]), (0.25, [0, HIP_HEIGHT, 0]),
                      (0.45, [0, HIP_HEIGHT - 0.1, 0])])
    tuck2 = pose(tuck, LeftUpperLeg=[-35, 0, 0], RightUpperLeg=[-50, 0, 0], LeftLowerLeg=[60, 0, 0],
                 RightLowerLeg=[75, 0, 0], LeftUpperArm=[-50, 0, -40], RightUpperArm=[-50, 0, 40])
    air = clip("Humanoid_InAir", 0.8, True, [(0, tuck), (0.4, tuck2), (0.8, tuck)],
               hips=[(0, [0, HIP_HEIGHT - 0.1, 0]), (0.4, [0, HIP_HEIGHT - 0.1, 0]), (0.8, [0, HIP_HEIGHT - 0.1, 0])])
    absorb = pose(crouch, Spine=[20, 0, 0], LeftUpperArm=[-20, 0, -30], RightUpperArm=[-20, 0, 30])
    land = clip("Humanoid_Land", 0.4, False, [(0, pose(push, LeftUpperLeg=[-20, 0, 0], RightUpperLeg=[-20, 0, 0])),
                                               (0.12, absorb), (0.4, stand)],
                hips=[(0, [0, HIP_HEIGHT - 0.05, 0]), (0.12, [0, HIP_HEIGHT - 0.3, 0]), (0.4, [0, HIP_HEIGHT, 0])])
    return [jump, air, land]


# ---------------------------------------------------------------- deaths (the body ends on the ground)
def deaths():
    out = []
    # Lying on the back: limbs rest on the ground (a forward angle would lift them to the sky).
    limp_back = pose(RELAXED, Spine=[-5, 0, 0], Chest=[-4, 0, 0], Neck=[-10, 20, 0],
                     LeftUpperArm=[5, 0, -70], RightUpperArm=[5, 0, 80], LeftLowerArm=[-30, 0, 0],
                     RightLowerArm=[-15, 0, 0], LeftUpperLeg=[4, 0, -10], RightUpperLeg=[-8, 0, 8],
                     LeftLowerLeg=[8, 0, 0], RightLowerLeg=[25, 0, 0])
    hit = pose(RELAXED, Spine=[-15, 0, 0], Chest=[-10, 0, 0], Neck=[-15, 0, 0],
               LeftUpperArm=[-30, 0, -35], RightUpperArm=[-30, 0, 35], LeftLowerLeg=[20, 0, 0], RightLowerLeg=[10, 0, 0])
    # 0: shot in the chest, thrown on the back
    out.append(clip("Humanoid_Death0", 1.1, False,
                    [(0, RELAXED), (0.15, pose(hit, Hips=[-15, 0, 0])), (0.55, pose(limp_back, Hips=[-60, 0, 0])),
                     (0.85, pose(limp_back, Hips=[-88, 0, 0])), (1.1, pose(limp_back, Hips=[-90, 0, 0]))],
                    hips=[(0, [0, HIP_HEIGHT, 0]), (0.15, [0, HIP_HEIGHT - 0.05, -0.1]), (0.55, [0, 0.55, -0.45]),
                          (0.85, [0, 0.21, -0.6]), (1.1, [0, 0.2, -0.62])]))
    # 1: falls forward on the face, arms flung ahead
    # Face down: the head turned aside, arms flung past it along the ground, legs flat.
    face = pose(RELAXED, Spine=[-5, 0, 0], Neck=[-25, 35, 0], LeftUpperArm=[-172, 0, -35], RightUpperArm=[-160, 0, 45],
                LeftLowerArm=[-15, 0, 0], RightLowerArm=[-30, 0, 0], LeftUpperLeg=[-4, 0, -6], RightUpperLeg=[-2, 0, 8],
                LeftLowerLeg=[8, 0, 0], RightLowerLeg=[22, 0, 0])
    out.append(clip("Humanoid_Death1", 1.0, False,
                    [(0, RELAXED), (0.12, pose(RELAXED, Spine=[25, 0, 0], Hips=[10, 0, 0], LeftLowerLeg=[30, 0, 0])),
                     (0.5, pose(face, Hips=[55, 0, 0])), (0.8, pose(face, Hips=[88, 0, 0])), (1.0, pose(face, Hips=[90, 0, 0]))],
                    hips=[(0, [0, HIP_HEIGHT, 0]), (0.12, [0, HIP_HEIGHT - 0.08, 0.05]), (0.5, [0, 0.6, 0.45]),
                          (0.8, [0, 0.18, 0.62]), (1.0, [0, 0.17, 0.64])]))
    # 2: knees give way, then topples to the left side
    kneel = pose(RELAXED, Spine=[20, 0, 0], Neck=[25, 0, 0], LeftUpperLeg=[-80, 0, 0], RightUpperLeg=[-75, 0, 0],
                 LeftLowerLeg=[150, 0, 0], RightLowerLeg=[145, 0, 0], LeftUpperArm=[10, 0, -10], RightUpperArm=[10, 0, 10])
    side = pose(RELAXED, Spine=[10, 0, 5], Neck=[0, 0, 25], LeftUpperArm=[-80, 0, 20], LeftLowerArm=[-40, 0, 0], RightUpperArm=[-40, 0, 30],
                LeftUpperLeg=[-50, 0, 0], RightUpperLeg=[-30, 0, 0], LeftLowerLeg=[70, 0, 0], RightLowerLeg=[50, 0, 0])
    out.append(clip("Humanoid_Death2", 1.4, False,
                    [(0, RELAXED), (0.45, kneel), (0.75, pose(kneel, Hips=[0, 0, 30])), (1.15, pose(side, Hips=[0, 0, 85])),
                     (1.4, pose(side, Hips=[0, 0, 90]))],
                    hips=[(0, [0, HIP_HEIGHT, 0]), (0.45, [0, 0.5, -0.1]), (0.75, [-0.1, 0.45, -0.1]), (1.15, [-0.4, 0.23, 0]),
                          (1.4, [-0.42, 0.22, 0])]))
    # 3: doubles over, drops to the knees and falls forward
    bend = pose(RELAXED, Spine=[35, 0, 0], Chest=[15, 0, 0], Neck=[20, 0, 0], LeftUpperArm=[-50, 30, -10],
                RightUpperArm=[-50, -30, 10], LeftLowerArm=[-80, 0, 0], RightLowerArm=[-80, 0, 0])
    out.append(clip("Humanoid_Death3", 1.6, False,
                    [(0, RELAXED), (0.3, bend), (0.8, pose(kneel, Spine=[40, 0, 0], LeftUpperArm=[-50, 30, -10],
                                                                  RightUpperArm=[-50, -30, 10], LeftLowerArm=[-80, 0, 0], RightLowerArm=[-80, 0, 0])),
                     (1.3, pose(face, Hips=[85, 0, 0], LeftUpperLeg=[0, 0, 0], RightUpperLeg=[0, 0, 0])),
                     (1.6, pose(face, Hips=[90, 0, 0], LeftUpperLeg=[0, 0, 0], RightUpperLeg=[0, 0, 0]))],
                    hips=[(0, [0, HIP_HEIGHT, 0]), (0.3, [0, HIP_HEIGHT - 0.05, 0]), (0.8, [0, 0.5, -0.05]),
                          (1.3, [0, 0.18, 0.35]), (1.6, [0, 0.17, 0.36])]))
    # 4: spun round by the hit, falls on the back
    out.append(clip("Humanoid_Death4", 1.3, False,
                    [(0, RELAXED), (0.3, pose(hit, Hips=[0, 70, 0], Spine=[-10, 20, 0])),
                     (0.7, pose(limp_back, Hips=[-45, 120, 0])), (1.05, pose(limp_back, Hips=[-88, 140, 0])),
                     (1.3, pose(limp_back, Hips=[-90, 140, 0]))],
                    hips=[(0, [0, HIP_HEIGHT, 0]), (0.3, [0, HIP_HEIGHT - 0.05, 0]), (0.7, [0.2, 0.6, -0.2]),
                          (1.05, [0.35, 0.21, -0.35]), (1.3, [0.36, 0.2, -0.36])]))
    return out


# ---------------------------------------------------------------- upper body per weapon family
# Hold poses: the right forearm carries the weapon container; its X angles along the arm add up to -90 so the
# barrel points straight ahead.
HOLDS = {
    "Rifle": dict(Chest=[0, 12, 0], Neck=[0, -12, 0], RightUpperArm=[-50, 0, 10], RightLowerArm=[-60, 0, 0],
                  RightHand=[20, 0, 0], LeftUpperArm=[-70, 38, -10], LeftLowerArm=[-30, 0, 0], LeftHand=[0, 0, 0]),
    "Pistol": dict(Chest=[0, 5, 0], Neck=[0, -5, 0], RightUpperArm=[-80, -12, 0], RightLowerArm=[-10, 0, 0],
                   RightHand=[0, 0, 0], LeftUpperArm=[-75, 32, 0], LeftLowerArm=[-25, 0, 0], LeftHand=[0, 0, 0]),
    "Heavy": dict(Chest=[0, 15, 0], Neck=[0, -15, 0], RightUpperArm=[-20, 0, 12], RightLowerArm=[-70, 0, 0],
                  RightHand=[0, 0, 0], LeftUpperArm=[-35, 25, -5], LeftLowerArm=[-65, 0, 0], LeftHand=[0, 0, 0]),
    "Knife": dict(Chest=[5, 0, 0], Neck=[-5, 0, 0], RightUpperArm=[-25, 0, 12], RightLowerArm=[-55, 0, 0],
                  RightHand=[-10, 0, 0], LeftUpperArm=[-35, 10, -12], LeftLowerArm=[-75, 0, 0], LeftHand=[0, 0, 0]),
}
# How long a shot's animation runs before "ShootBegin" frees the next shot: never shorter than the slowest
# fire rate of the family's weapons, so the event never lets a weapon fire faster than its own rate.
FIRE_LENGTH = {"Rifle": 0.8, "Pistol": 0.65, "Heavy": 0.8, "Knife": 0.5}
RELOAD_LENGTH = {"Rifle": 2.0, "Pistol": 1.4, "Heavy": 2.6, "Knife": 1.0}


def upper(family, **over):
    p = pose(RELAXED)
    p.update(copy.deepcopy(HOLDS[family]))
    for k, v in over.items():
        p[k] = v
    return {k: p[k] for k in UPPER}


def add(a, b):
    return [a[i] + b[i] for i in range(3)]


def upper_clips(family):
    hold = upper(family)
    breathe = upper(family, Chest=add(HOLDS[family]["Chest"], [1.5, 0, 0]))
    clips = [clip(f"{family}_Hold", 2.0, True, [(0, hold), (1.0, breathe), (2.0, hold)], bones=UPPER)]
    L = FIRE_LENGTH[family]
    if family == "Knife":
        wind = upper(family, RightUpperArm=[-70, 40, 30], RightLowerArm=[-70, 0, 0], Chest=[0, 25, 0])
        slash = upper(family, RightUpperArm=[-75, -45, 5], RightLowerArm=[-15, 0, 0], Chest=[5, -30, 0])
        frames = [(0, hold), (0.08, wind), (0.2, slash), (0.38, upper(family, Chest=[5, -10, 0])), (L, hold)]
    else:
        h = HOLDS[family]
        kick = upper(family, RightUpperArm=add(h["RightUpperArm"], [10, 0, 0]), LeftUpperArm=add(h["LeftUpperArm"], [8, 0, 0]),
                     Chest=add(h["Chest"], [-5, 0, 0]), RightHand=add(h["RightHand"], [-6, 0, 0]))
        frames = [(0, hold), (0.04, kick), (0.18, hold), (L, hold)]
    clips.append(clip(f"{family}_Fire", L, False, frames, bones=UPPER,
                      events=[{"time": round(L - 0.02, 3), "function": "ShootBegin"}]))
    R = RELOAD_LENGTH[family]
    h = HOLDS[family]
    tilt = upper(family, RightHand=add(h["RightHand"], [0, 0, 25]), RightLowerArm=add(h["RightLowerArm"], [15, 0, 0]))
    grab = upper(family, RightHand=add(h["RightHand"], [0, 0, 25]), RightLowerArm=add(h["RightLowerArm"], [15, 0, 0]),
                 LeftUpperArm=[-40, 30, -5], LeftLowerArm=[-105, 0, 0], LeftHand=[0, 0, 20])
    pull = upper(family, RightHand=add(h["RightHand"], [0, 0, 25]), RightLowerArm=add(h["RightLowerArm"], [15, 0, 0]),
                 LeftUpperArm=[-10, 15, -15], LeftLowerArm=[-60, 0, 0], LeftHand=[0, 0, 10])
    # Only the end of the reload refills: one magazine per reload.
    clips.append(clip(f"{family}_Reload", R, False,
                      [(0, hold), (0.15 * R, tilt), (0.3 * R, grab), (0.5 * R, pull), (0.7 * R, grab), (0.85 * R, tilt), (R, hold)],
                      bones=UPPER, events=[{"time": round(0.93 * R, 3), "function": "EndActionEvent", "int": 3}]))
    return clips


def throw_clip():
    # Thrown with the left hand: the right keeps the weapon.
    base = upper("Rifle")
    wind = dict(base, Chest=[-8, -30, 0], LeftShoulder=[0, 0, -10], LeftUpperArm=[-150, -20, -40], LeftLowerArm=[-100, 0, 0],
                LeftHand=[20, 0, 0])
    release = dict(base, Chest=[10, 25, 0], LeftUpperArm=[-110, 10, -15], LeftLowerArm=[-15, 0, 0], LeftHand=[-20, 0, 0])
    follow = dict(base, Chest=[15, 30, 0], LeftUpperArm=[-40, 30, -10], LeftLowerArm=[-20, 0, 0])
    return clip("Humanoid_Throw", 1.1, False,
                [(0, base), (0.35, wind), (0.55, release), (0.75, follow), (1.1, base)], bones=UPPER,
                events=[{"time": 0.55, "function": "DoActionEvent", "int": 2},
                        {"time": 1.02, "function": "EndActionEvent", "int": 2}])


def action_clip():
    base = upper("Rifle")
    up = dict(base, LeftUpperArm=[0, 0, -150], LeftLowerArm=[0, 0, -20], LeftHand=[0, 0, 0], Neck=[0, -25, 0])
    wave = dict(up, LeftLowerArm=[0, 0, 25])
    return clip("Humanoid_Action", 1.2, False,
                [(0, base), (0.25, up), (0.45, wave), (0.65, up), (0.85, wave), (1.2, base)], bones=UPPER,
                events=[{"time": 1.1, "function": "EndActionEvent", "int": 1}])


# ---------------------------------------------------------------- controllers
PARAMS = [
    {"name": "horizontal", "type": "float", "default": 0}, {"name": "vertical", "type": "float", "default": 0},
    {"name": "move_multiply", "type": "float", "default": 1}, {"name": "action_multiply", "type": "float", "default": 1},
    {"name": "dead", "type": "bool", "default": False}, {"name": "grounded", "type": "bool", "default": True},
    {"name": "clip", "type": "float", "default": 0}, {"name": "actif", "type": "bool", "default": True},
    {"name": "action", "type": "trigger"}, {"name": "grenade", "type": "trigger"},
]


def cond(parameter, mode, threshold=0):
    return {"parameter": parameter, "mode": mode, "threshold": threshold}


def controller(family):
    alive = cond("dead", "ifNot")
    locomotion = {
        "name": "Locomotion", "speedParameter": "move_multiply",
        "blendTree": {"type": "freeformDirectional2D", "parameter": "horizontal", "parameterY": "vertical", "children": [
            {"clip": "Humanoid_Idle", "position": [0, 0]},
            {"clip": "Humanoid_Run_F", "position": [0, 1]}, {"clip": "Humanoid_Run_B", "position": [0, -1]},
            {"clip": "Humanoid_Run_L", "position": [-1, 0]}, {"clip": "Humanoid_Run_R", "position": [1, 0]},
            {"clip": "Humanoid_Run_FL", "position": [-1, 1]}, {"clip": "Humanoid_Run_FR", "position": [1, 1]},
            {"clip": "Humanoid_Run_BL", "position": [-1, -1]}, {"clip": "Humanoid_Run_BR", "position": [1, -1]}]},
        "transitions": [{"to": "Jump", "conditions": [cond("grounded", "ifNot"), alive], "duration": 0.08}],
    }
    base_states = [
        locomotion,
        {"name": "Jump", "clip": "Humanoid_Jump", "transitions": [
            {"to": "Land", "conditions": [cond("grounded", "if")], "hasExitTime": True, "exitTime": 0.6, "duration": 0.08},
            {"to": "InAir", "hasExitTime": True, "exitTime": 1.0, "duration": 0.1}]},
        {"name": "InAir", "clip": "Humanoid_InAir", "transitions": [
            {"to": "Land", "conditions": [cond("grounded", "if")], "duration": 0.06}]},
        {"name": "Land", "clip": "Humanoid_Land", "transitions": [
            {"to": "Locomotion", "hasExitTime": True, "exitTime": 0.85, "duration": 0.15},
            {"to": "Jump", "conditions": [cond("grounded", "ifNot"), alive], "duration": 0.08}]},
        {"name": "Preview", "clip": "Humanoid_Idle", "transitions": [
            {"to": "Locomotion", "conditions": [cond("actif", "if")], "duration": 0.2}]},
    ]
    any_state = []
    for k in range(5):
        base_states.append({"name": f"Dead{k}", "tag": "Dead", "clip": f"Humanoid_Death{k}", "transitions": [
            {"to": "Locomotion", "conditions": [alive], "duration": 0.1}]})
        # "clip" says which of the five deaths plays while "dead" holds.
        any_state.append({"to": f"Dead{k}", "conditions": [cond("dead", "if"), cond("clip", "greater", k - 0.5),
                                                            cond("clip", "less", k + 0.5)], "duration": 0.12})
    any_state.append({"to": "Preview", "conditions": [cond("actif", "ifNot")], "duration": 0.2})

    back_to_none = {"to": "None", "hasExitTime": True, "exitTime": 1.0, "duration": 0.1}
    upper_states = [
        {"name": "None", "clip": f"{family}_Hold", "transitions": [
            {"to": "Fire", "conditions": [cond("action", "if"), cond("clip", "less", 0.5)], "duration": 0.03},
            {"to": "Reload", "conditions": [cond("action", "if"), cond("clip", "greater", 2.5), cond("clip", "less", 3.5)], "duration": 0.1},
            {"to": "Action", "conditions": [cond("action", "if"), cond("clip", "greater", 0.5), cond("clip", "less", 2.5)], "duration": 0.1},
            {"to": "Action", "conditions": [cond("action", "if"), cond("clip", "greater", 3.5)], "duration": 0.1},
            {"to": "Grenade", "conditions": [cond("grenade", "if")], "duration": 0.1}]},
        {"name": "Fire", "tag": "Fire", "clip": f"{family}_Fire", "transitions": [
            # every shot restarts the recoil
            {"to": "Fire", "conditions": [cond("action", "if"), cond("clip", "less", 0.5)], "duration": 0.02, "canTransitionToSelf": True},
            back_to_none]},
        {"name": "Reload", "tag": "Action", "clip": f"{family}_Reload", "speedParameter": "action_multiply", "transitions": [back_to_none]},
        {"name": "Grenade", "tag": "Action", "clip": "Humanoid_Throw", "speedParameter": "action_multiply", "transitions": [back_to_none]},
        {"name": "Action", "tag": "Action", "clip": "Humanoid_Action", "speedParameter": "action_multiply", "transitions": [back_to_none]},
        # A dead body's arms follow the fall; the layer waits here without a pose of its own.
        {"name": "Dead", "transitions": [{"to": "None", "conditions": [alive], "duration": 0.1}]},
    ]
    return {
        "name": f"Controller_{family}",
        "parameters": PARAMS,
        "layers": [
            {"name": "Base", "defaultState": "Locomotion", "states": base_states, "anyState": any_state},
            {"name": "UpperBody", "weight": 1, "mask": UPPER, "ikPass": True, "defaultState": "None",
             "states": upper_states, "anyState": [{"to": "Dead", "conditions": [cond("dead", "if")], "duration": 0.1}]},
        ],
    }


clips = [idle(), run_clip("Humanoid_Run_F"), run_clip("Humanoid_Run_B", back=True, length=0.72),
         run_clip("Humanoid_Run_L", yaw=-70), run_clip("Humanoid_Run_R", yaw=70),
         run_clip("Humanoid_Run_FL", yaw=-35), run_clip("Humanoid_Run_FR", yaw=35),
         run_clip("Humanoid_Run_BL", back=True, yaw=35, length=0.72), run_clip("Humanoid_Run_BR", back=True, yaw=-35, length=0.72)]
clips += jump_clips() + deaths() + [throw_clip(), action_clip()]


def write_all():
    write("animations/humanoid.json", {"clips": clips})
    families = ["Rifle", "Pistol", "Heavy", "Knife"]
    write("animations/weapons.json", {"clips": [c for f in families for c in upper_clips(f)]})
    write("animations/controllers.json", {"controllers": [controller(f) for f in families]})


if __name__ == "__main__":
    write_all()
