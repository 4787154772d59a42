"""Writes every generated content file.

  python3 tools/content/generate.py [FOLDER]   write them into FOLDER (default: content/)
  python3 tools/content/generate.py --check    write them twice into temporary folders and compare: the two runs
                                               with each other, the result with content/ (exit 1 on a difference)

FOLDER receives catalog.json, models/*.json, maps/*.json and animations/*.json exactly as they are committed.
The output depends on nothing but these scripts and the hand-written sections of content/catalog.json.
"""
import filecmp
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import common  # noqa: E402


def files(root):
    out = []
    for folder, _, names in os.walk(root):
        out += [os.path.relpath(os.path.join(folder, n), root).replace(os.sep, "/") for n in names]
    return sorted(out)


def differing(a, b, names):
    return [n for n in names if not os.path.isfile(os.path.join(b, n))
            or not filecmp.cmp(os.path.join(a, n), os.path.join(b, n), shallow=False)]


def check():
    """Regenerates into two temporary folders (separate processes) and compares; returns the exit code."""
    with tempfile.TemporaryDirectory(prefix="zarnok-generated-") as tmp:
        runs = [os.path.join(tmp, "a"), os.path.join(tmp, "b")]
        for out in runs:
            done = subprocess.run([sys.executable, os.path.abspath(__file__), out], capture_output=True, text=True)
            if done.returncode != 0:
                print("generated content: the generators failed:\n" + done.stdout + done.stderr, file=sys.stderr)
                return 1
        names = files(runs[0])
        unstable = differing(runs[0], runs[1], names) + sorted(set(files(runs[1])) - set(names))
        if unstable:
            print("generated content: two runs of tools/content/generate.py differ in " + ", ".join(unstable)
                  + " (a generator depends on something besides its tables)", file=sys.stderr)
            return 1
        stale = differing(runs[0], common.CONTENT, names)
        if stale:
            print(f"generated content: {len(stale)} committed file(s) differ from what tools/content/generate.py "
                  "writes: " + ", ".join("content/" + n for n in stale)
                  + ". Edit the generator's input (tools/content/items.py for avatars, weapons and grenades; "
                  "maps.py, models.py, animations.py), run python3 tools/content/generate.py and commit both.",
                  file=sys.stderr)
            return 1
        print(f"generated content: {len(names)} files, reproducible and as committed")
        return 0


def main(argv):
    if argv[1:] == ["--check"]:
        return check()
    if len(argv) > 2 or (len(argv) == 2 and argv[1].startswith("-")):
        print(__doc__.strip())
        return 2
    common.OUT = os.path.abspath(argv[1]) if len(argv) == 2 else common.CONTENT
    import animations  # noqa: E402  (the modules build their tables on import)
    import catalog
    import maps
    import models
    for module in (catalog, models, maps, animations):
        module.write_all()
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
