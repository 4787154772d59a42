"""Model parts on the humanoid rig, shared by the item descriptions (accessories) and models.py (bodies)."""


def part(name, bone, shape, pos, size, color, rot=None, metallic=None, emission=None):
    if bone == "Head":
        # The head bone rests at +90 about X (its up looks forward): world (x, y, z) is local (x, z, -y).
        pos = [pos[0], pos[2], -pos[1]]
        rot = [-90 + (rot or [0, 0, 0])[0], (rot or [0, 0, 0])[1], (rot or [0, 0, 0])[2]]
    return {"name": name, "shape": shape, "bone": bone, "position": pos, "rotation": rot, "size": size,
            "color": color, "metallic": metallic, "emission": emission}


def backpack(color):
    return [part("Backpack", "Chest", "Box", [0, 0.08, -0.18], [0.3, 0.34, 0.14], color)]
