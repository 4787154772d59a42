"""Writes the avatar, weapon and grenade sections of content/catalog.json from their descriptions in items.py.

The other sections (grades, badges, perks, perk slots, regions, maps) are written by hand in content/catalog.json;
they are read from there and kept as they are. A hand edit of a generated section is undone here, and CI (which
regenerates everything and compares) reports it.
"""
import json
import os

import common
import items

FILE = "catalog.json"


def entry(record):
    s = record.shop
    out = {"name": record.name, "display_name": s.display_name}
    if s.sub_category is not None:
        out["sub_category"] = s.sub_category
    if s.unlocked:
        out["unlocked"] = True
    out["price"] = s.price
    out["grade"] = s.grade
    out["look"] = items.look_json(record.look)
    return out


def categories(records, order):
    unknown = sorted({r.shop.category for r in records} - set(order))
    if unknown:
        raise SystemExit(f"items.py: shop categories {unknown} are not in the category order")
    # The shop lists each category cheapest grade first (the catalog requires it); ties keep record order.
    return [{"name": c, "items": [entry(r) for r in sorted((r for r in records if r.shop.category == c),
                                                          key=lambda r: (r.shop.grade, r.shop.price))]}
            for c in order if any(r.shop.category == c for r in records)]


def avatar_order():
    seen = []
    for a in items.AVATARS:
        if a.shop.category not in seen:
            seen.append(a.shop.category)
    return seen


def catalog(source):
    data = dict(source)
    data["avatars"] = categories(items.AVATARS, avatar_order())
    data["weapons"] = categories(items.WEAPONS, items.WEAPON_SHOP)
    data["grenades"] = categories(items.GRENADES, [items.GRENADE_SHOP])[0]
    return data


def write_all():
    # The hand-written sections always come from the committed catalog, wherever the output goes.
    with open(os.path.join(common.CONTENT, FILE), encoding="utf-8") as f:
        source = json.load(f)
    path = os.path.join(common.OUT, FILE)
    os.makedirs(common.OUT, exist_ok=True)
    with open(path, "w", newline="\n", encoding="utf-8") as f:
        f.write(json.dumps(catalog(source), indent=2, ensure_ascii=False) + "\n")
    print("wrote", FILE)


if __name__ == "__main__":
    write_all()
