"""Helpers shared by the content writers: rounding and stable JSON output."""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
# Where write() puts files: content/ unless generate.py is given another folder.
OUT = CONTENT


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


def dumps(data):
    """The JSON text every content writer produces: two-space indents, vectors on one line, a final newline."""
    import re
    text = json.dumps(clean(data), indent=2, ensure_ascii=False)
    # Keep vectors on one line so the files stay readable.
    text = re.sub(r"\[\s+(-?[\d.]+),\s+(-?[\d.]+),\s+(-?[\d.]+)\s+\]", r"[\1, \2, \3]", text)
    return text + "\n"


def write(rel, data, quiet=False):
    path = os.path.join(OUT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", newline="\n", encoding="utf-8") as f:
        f.write(dumps(data))
    if not quiet:
        print("wrote", rel)
