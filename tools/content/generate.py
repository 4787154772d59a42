"""Writes every generated content file: python3 tools/content/generate.py [FOLDER] (default: content/).

FOLDER receives catalog.json, models/*.json, maps/*.json and animations/*.json exactly as they are committed;
.ci/run writes them into a temporary folder and compares. The output depends on nothing but these scripts and
the hand-written sections of content/catalog.json.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import common  # noqa: E402


def main(argv):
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
