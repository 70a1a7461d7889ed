#!/usr/bin/env python3
"""Builds the demo town: the object "Town" of content/Scenes/Demo.scene and its pictures.

The town is a 4 x 4 grid of blocks 16 units square between streets 8 units wide, fenced in,
with a fountain on the central crossing. Most blocks hold two or three houses; two are parks
with trees and benches. Trees, lamps, crates, barrels and benches stand about. Everything of
one block sits under Town/Blocks/Block_<i>_<j>, so a block can later become a streamed cell.

Houses stop the player, the camera and the navigation: each is a box collider on the layer
"Collider" with a child "Occluder" that hides what stands behind it (an occluder of the
occlusion culler). Props stop the player and the navigation (colliders on the default layer)
and are occludees: their visible part carries the `Obstructer`, and what hangs on it (a tree's
trunk, a lamp's head) goes with it.

Writes, from the repository root:
  content/Town/Textures/*.png   wall, pavement, grass and street-line pictures
  content/Town/Materials/*.mat  the materials that show them
  content/Scenes/Demo.scene     the object "Town" replaced (other objects are kept; the old
                                small world's "Box", "Ground", "Houses" and "Props" go)

Only the Python standard library is used; the output is fixed by the seed. Run:
    python3 tools/town/make_town.py
The pictures are our own work and ship under the project's terms.
"""

import json
import os
import random
import re
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "DemoArt"))
import pngfile  # noqa: E402

SCENE = os.path.join("content", "Scenes", "Demo.scene")
TEXTURES = os.path.join("content", "Town", "Textures")
MATERIALS = os.path.join("content", "Town", "Materials")
ASSET_TEXTURES = "Town/Textures"
ASSET_MATERIALS = "Town/Materials"
LEGACY = {"Box", "Ground", "Houses", "Props"}

SEED = 25
BLOCKS = 4          # per side
BLOCK = 16.0        # block side
STREET = 8.0        # street width
PITCH = BLOCK + STREET
EXTENT = BLOCKS * BLOCK + (BLOCKS + 1) * STREET   # 104: the streets run round the outside too
HALF = EXTENT / 2
FENCE = HALF + 2.0
COLLIDER_LAYER = 8
PARKS = {(0, 3), (2, 1)}

WALLS = {
    "Wall_Cream": ((232, 220, 190), None),
    "Wall_Brick": ((170, 82, 62), (140, 64, 48)),
    "Wall_Slate": ((120, 136, 156), None),
    "Wall_Ochre": ((214, 162, 84), None),
}
ROOFS = [[0.45, 0.2, 0.18, 1], [0.3, 0.32, 0.36, 1], [0.38, 0.26, 0.18, 1], [0.22, 0.3, 0.26, 1]]


# --- pictures ---------------------------------------------------------------------------------

def png(path, w, h, pixel):
    """pixel(x, y) -> (r, g, b) with y = 0 at the top."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))
    pngfile.write(path, w, h, rows, alpha=False)


def noise(x, y, seed):
    # a cheap repeatable grain in [-1, 1]
    n = (x * 374761393 + y * 668265263 + seed * 982451653) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFF) / 127.5 - 1.0


def shade(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c)


def wall(base, mortar, seed):
    """128 x 128: a wall with two rows of two windows; a brick wall shows its courses."""
    def px(x, y):
        c = shade(base, 1.0 + 0.05 * noise(x, y, seed))
        if mortar and (y % 8 == 0 or (x + (8 if (y // 8) % 2 else 0)) % 16 == 0):
            c = mortar
        for wx in (22, 76):
            for wy in (18, 74):
                if wx - 3 <= x < wx + 33 and wy - 3 <= y < wy + 39:
                    c = (236, 236, 228)                                   # frame
                    if wx <= x < wx + 27 and wy <= y < wy + 33:
                        glass = 0.8 + 0.25 * (1 - (y - wy) / 33)          # lighter at the top
                        c = shade((58, 88, 124), glass)
                        if x == wx + 13 or y == wy + 16:
                            c = (236, 236, 228)                           # glazing bars
        return c
    return px


def pavement(x, y):
    if x % 16 == 0 or y % 16 == 0:
        return (150, 150, 146)
    return shade((188, 186, 180), 1.0 + 0.04 * noise(x, y, 3))


def grass(x, y):
    return shade((86, 142, 70), 1.0 + 0.12 * noise(x, y, 5))


ASPHALT = (72, 76, 82)


def centre_line(x, y):
    # dashes 3 units long with 3 units of gap, the picture stretched over 104 units
    period = 512 * 6 / EXTENT
    return (232, 232, 220) if (y % period) < period / 2 else ASPHALT


def material(name, texture=None, color=(1, 1, 1, 1)):
    m = {"shader": "Standard", "colors": {"_Color": list(color)}}
    if texture:
        m["textures"] = {"_MainTex": {"asset": f"{ASSET_TEXTURES}/{texture}.png", "name": texture}}
    with open(os.path.join(MATERIALS, name + ".mat"), "w") as f:
        json.dump(m, f, indent=2)
        f.write("\n")


def pictures():
    os.makedirs(TEXTURES, exist_ok=True)
    os.makedirs(MATERIALS, exist_ok=True)
    for i, (name, (base, mortar)) in enumerate(WALLS.items()):
        png(os.path.join(TEXTURES, name + ".png"), 128, 128, wall(base, mortar, i + 11))
        material(name, name)
    png(os.path.join(TEXTURES, "Pavement.png"), 128, 128, pavement)
    material("Pavement", "Pavement")
    png(os.path.join(TEXTURES, "Grass.png"), 64, 64, grass)
    material("Grass", "Grass")
    png(os.path.join(TEXTURES, "CentreLine.png"), 4, 512, centre_line)
    material("CentreLine", "CentreLine")


# --- scene objects ----------------------------------------------------------------------------

def r3(v):
    return [int(a) if float(a).is_integer() else round(float(a), 3) for a in v]


def obj(name, position=None, scale=None, rotation=None, components=(), children=(), layer=None):
    o = {"name": name}
    if layer:
        o["layer"] = layer
    t = {}
    if position is not None:
        t["position"] = r3(position)
    if rotation is not None:
        t["rotation"] = r3(rotation)
    if scale is not None:
        t["scale"] = r3(scale)
    if t:
        o["transform"] = t
    if components:
        o["components"] = list(components)
    if children:
        o["children"] = list(children)
    return o


def shape(kind, color=None, mat=None):
    fields = {"Shape": kind}
    if color is not None:
        fields["Color"] = [round(c, 3) for c in color]
    if mat is not None:
        # a path, not an asset reference: the scene's bundle opens alone, the shape loads the material
        fields["MaterialAsset"] = f"{ASSET_MATERIALS}/{mat}.mat"
    return {"type": "PrimitiveShape", "fields": fields}


def box_collider(size=(1, 1, 1), center=(0, 0, 0)):
    fields = {"Size": r3(size)}
    if any(center):
        fields["Center"] = r3(center)
    return {"type": "BoxCollider", "fields": fields}


def sphere_collider(radius, center=(0, 0, 0)):
    fields = {"Radius": radius}
    if any(center):
        fields["Center"] = r3(center)
    return {"type": "SphereCollider", "fields": fields}


def obstructer(kind):
    return {"type": "Obstructer", "fields": {"type": kind}}


def house(name, cx, cz, w, d, h, wall_mat, roof):
    roof_h = 0.4
    return obj(name, (cx, h / 2, cz), (w, h, d), layer=COLLIDER_LAYER,
               components=[shape("Cube", mat=wall_mat), box_collider()],
               children=[
                   obj("Roof", (0, 0.5 + roof_h / (2 * h), 0), (1 + 0.6 / w, roof_h / h, 1 + 0.6 / d),
                       components=[shape("Cube", color=roof)]),
                   # what the culler draws: the house's box
                   obj("Occluder", components=[box_collider(), obstructer("Occluder")]),
               ])


def prop(name, x, z, collider, body):
    """A prop: the collider on the root, the visible part (an occludee) below it."""
    return obj(name, (x, 0, z), components=[collider], children=[body])


def tree(name, x, z, rng):
    s = rng.uniform(0.85, 1.25)
    crown = obj("Crown", (0, 2.6 * s, 0), (2.2 * s, 2.2 * s, 2.2 * s),
                components=[shape("Sphere", color=(0.24, 0.5 + rng.uniform(-0.06, 0.06), 0.22, 1)), obstructer("Occludee")],
                children=[obj("Trunk", (0, -0.73, 0), (0.12, 0.91, 0.12), components=[shape("Cube", color=(0.42, 0.3, 0.2, 1))])])
    return prop(name, x, z, box_collider((0.5, 2, 0.5), (0, 1, 0)), crown)


def lamp(name, x, z):
    post = obj("Post", (0, 1.6, 0), (0.14, 3.2, 0.14),
               components=[shape("Cube", color=(0.2, 0.22, 0.25, 1)), obstructer("Occludee")],
               children=[obj("Head", (0, 0.52, 0), (3.2, 0.13, 3.2), components=[shape("Sphere", color=(1, 0.93, 0.7, 1))])])
    return prop(name, x, z, box_collider((0.3, 3.4, 0.3), (0, 1.7, 0)), post)


def crate(name, x, z, rng):
    s = rng.uniform(0.7, 1.0)
    body = obj("Body", (0, s / 2, 0), (s, s, s), (0, rng.uniform(0, 90), 0),
               components=[shape("Cube", color=(0.62, 0.44, 0.24, 1)), obstructer("Occludee")])
    return prop(name, x, z, box_collider((s, s, s), (0, s / 2, 0)), body)


def barrel(name, x, z):
    body = obj("Body", (0, 0.5, 0), (0.8, 1.0, 0.8),
               components=[shape("Sphere", color=(0.3, 0.42, 0.6, 1)), obstructer("Occludee")])
    return prop(name, x, z, sphere_collider(0.45, (0, 0.5, 0)), body)


def bench(name, x, z, turn):
    seat = obj("Seat", (0, 0.45, 0), (1.8, 0.12, 0.5),
               components=[shape("Cube", color=(0.55, 0.36, 0.22, 1)), obstructer("Occludee")],
               children=[obj("Back", (0, 2.5, 0.42), (1, 4, 0.2), components=[shape("Cube", color=(0.5, 0.33, 0.2, 1))])])
    return obj(name, (x, 0, z), rotation=(0, turn, 0), components=[box_collider((1.8, 0.9, 0.6), (0, 0.45, 0))], children=[seat])


def block(i, j, rng):
    cx = -HALF + STREET + BLOCK / 2 + i * PITCH
    cz = -HALF + STREET + BLOCK / 2 + j * PITCH
    park = (i, j) in PARKS
    kids = [obj("Pavement", (cx, 0.02, cz), (BLOCK / 10, 1, BLOCK / 10),
                components=[shape("Plane", mat="Grass" if park else "Pavement")])]
    n = 0

    def name(kind):
        nonlocal n
        n += 1
        return f"{kind}_{n}"

    inner = BLOCK / 2 - 1.5     # houses keep a pavement of 1.5 round the block
    if park:
        for _ in range(7):
            kids.append(tree(name("Tree"), cx + rng.uniform(-5.5, 5.5), cz + rng.uniform(-5.5, 5.5), rng))
        kids.append(bench(name("Bench"), cx, cz - 3, 0))
        kids.append(bench(name("Bench"), cx - 3, cz + 2, 90))
    else:
        # two or three houses in a row along one side, a yard behind them
        along_x = rng.random() < 0.5
        count = rng.choice([2, 2, 3])
        span = 2 * inner / count
        for k in range(count):
            w = rng.uniform(span * 0.7, span - 0.8)
            d = rng.uniform(5.0, 7.5)
            h = rng.uniform(3.5, 9.0)
            a = -inner + span * (k + 0.5)
            b = -inner + d / 2
            side = rng.choice([-1, 1])
            hx, hz = (a, side * -b) if along_x else (side * -b, a)
            wx, wz = (w, d) if along_x else (d, w)
            kids.append(house(name("House"), cx + hx, cz + hz, wx, wz, h, rng.choice(list(WALLS)), rng.choice(ROOFS)))
            yard = -side * 4.5
            px, pz = (a, yard) if along_x else (yard, a)
            kind = rng.random()
            if kind < 0.45:
                kids.append(tree(name("Tree"), cx + px, cz + pz, rng))
            elif kind < 0.75:
                kids.append(crate(name("Crate"), cx + px + 0.6, cz + pz, rng))
                kids.append(crate(name("Crate"), cx + px - 0.5, cz + pz + 0.4, rng))
            else:
                kids.append(barrel(name("Barrel"), cx + px, cz + pz))
    # lamps at two corners of the pavement
    for sx, sz in ((-1, -1), (1, 1)):
        kids.append(lamp(name("Lamp"), cx + sx * (BLOCK / 2 - 0.6), cz + sz * (BLOCK / 2 - 0.6)))
    return obj(f"Block_{i}_{j}", components=(), children=kids)


def street_lines():
    lines = []
    for k in range(BLOCKS + 1):
        c = -HALF + STREET / 2 + k * PITCH
        lines.append(obj(f"LineZ_{k}", (c, 0.01, 0), (0.015, 1, EXTENT / 10), components=[shape("Plane", mat="CentreLine")]))
        lines.append(obj(f"LineX_{k}", (0, 0.011, c), (0.015, 1, EXTENT / 10), (0, 90, 0), components=[shape("Plane", mat="CentreLine")]))
    return obj("Streets", children=lines)


def fence():
    walls = []
    for name, pos, size in (("North", (0, 0.6, FENCE), (2 * FENCE, 1.2, 0.4)), ("South", (0, 0.6, -FENCE), (2 * FENCE, 1.2, 0.4)),
                            ("East", (FENCE, 0.6, 0), (0.4, 1.2, 2 * FENCE)), ("West", (-FENCE, 0.6, 0), (0.4, 1.2, 2 * FENCE))):
        walls.append(obj(name, pos, size, layer=COLLIDER_LAYER,
                         components=[shape("Cube", color=(0.7, 0.68, 0.62, 1)), box_collider()]))
    return obj("Fence", children=walls)


def fountain():
    basin = obj("Basin", (0, 0.3, 0), (4, 0.6, 4),
                components=[shape("Sphere", color=(0.72, 0.74, 0.78, 1)), obstructer("Occludee")],
                children=[obj("Water", (0, 0.35, 0), (0.8, 0.4, 0.8), components=[shape("Sphere", color=(0.35, 0.6, 0.85, 1))]),
                          obj("Spout", (0, 1.4, 0), (0.12, 2.4, 0.12), components=[shape("Cube", color=(0.6, 0.62, 0.66, 1))])])
    return obj("Fountain", (0, 0, 0), components=[sphere_collider(1.9, (0, 0.4, 0))], children=[basin])


def town():
    rng = random.Random(SEED)
    blocks = [block(i, j, rng) for j in range(BLOCKS) for i in range(BLOCKS)]
    ground = obj("Ground", (0, 0, 0), (2 * FENCE / 10 + 0.4, 1, 2 * FENCE / 10 + 0.4), layer=COLLIDER_LAYER,
                 components=[shape("Plane", color=[c / 255 for c in ASPHALT] + [1]), box_collider((10, 1, 10), (0, -0.5, 0))])
    nav = obj("NavSurface", (0, 0, 0), components=[
        {"type": "NavMeshSurface", "enabled": False,
         "fields": {"Size": [2 * FENCE, 2 * FENCE], "CellSize": 0.35, "AgentRadius": 0.4, "AgentHeight": 1.8, "StepHeight": 0.3}},
        {"type": "SetSurfaceEnable"},
    ])
    # where the test walker goes on the keys 1, 2 and 3
    spots = obj("Spots", children=[
        obj("Spot1", (-PITCH, 0, -PITCH / 2)),
        obj("Spot2", (PITCH, 0, PITCH)),
        obj("Spot3", (2 * PITCH, 0, -PITCH)),
    ])
    return obj("Town", children=[ground, street_lines(), fence(), fountain(), obj("Blocks", children=blocks), nav, spots])


NUMBERS = re.compile(r"\[\s+(-?[\d.eE+-]+(?:,\s+-?[\d.eE+-]+)*)\s+\]")


def dump(o, compact):
    text = json.dumps(o, indent=2, ensure_ascii=False)
    if compact:
        # the town's vectors on one line each; the other objects keep the file's own layout
        text = NUMBERS.sub(lambda m: "[" + ", ".join(re.split(r",\s+", m.group(1))) + "]", text)
    return "\n".join("    " + line for line in text.split("\n"))


def write_scene():
    with open(SCENE) as f:
        scene = json.load(f)
    objects = [town()] + [o for o in scene["objects"] if o.get("name") not in LEGACY | {"Town"}]
    body = ",\n".join(dump(o, o["name"] == "Town") for o in objects)
    with open(SCENE, "w") as f:
        f.write("{\n  \"name\": " + json.dumps(scene["name"]) + ",\n  \"objects\": [\n" + body + "\n  ]\n}\n")


if __name__ == "__main__":
    pictures()
    write_scene()
