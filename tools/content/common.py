"""Helpers shared by the content writers: rounding and stable JSON output."""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")


def r(v, nd=3):
    if isinstance(v, (list, tuple)):
        return [r(x, nd) for x in v]
    if isinstance(v, float):
        x = round(v, nd)
        return int(x) if x == int(x) else x
    return v


def clean(o):
    if isinstance(o, dict):
        return {k: clean(v) for k, v in o.items() if v is not None}
    if isinstance(o, list):
        return [clean(v) for v in o]
    return r(o)


def write(rel, data):
    path = os.path.join(CONTENT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = json.dumps(clean(data), indent=2)
    # Keep vectors on one line so the files stay readable.
    import re
    text = re.sub(r"\[\s+(-?[\d.]+),\s+(-?[\d.]+),\s+(-?[\d.]+)\s+\]", r"[\1, \2, \3]", text)
    with open(path, "w", newline="\n") as f:
        f.write(text + "\n")
    print("wrote", rel)
