#!/usr/bin/env python3
"""Builds the demo town: the object "Town" of content/Scenes/Demo.scene and its pictures.

The town is a 4 x 4 grid of blocks 16 units square between streets 8 units wide, fenced in,
with a fountain on the central crossing. Most blocks hold two or three houses; two are parks
with trees and benches. Trees, lamps, crates, barrels and benches stand about. Everything of
one block is a streamed cell (see below).

Houses stop the player, the camera and the navigation: each is a box collider on the layer
"Collider" with a child "Occluder" that hides what stands behind it (an occluder of the
occlusion culler). Props stop the player and the navigation (colliders on the default layer)
and are occludees: their visible part carries the `Obstructer`, and what hangs on it (a tree's
trunk, a lamp's head) goes with it.

Each block Town/Blocks/Block_<i>_<j> is a scene cell (`CellNodeLoader`): its trigger box, near three
blocks wide, streams three templates while the player is inside it (the lit pavement, the
houses, the props' visible parts), and its sibling Block_<i>_<j>_LOD001, whose box covers the
whole town, streams the low-detail stand-in (the pavement and plain house boxes) while the
block's own templates are away. What stops the player, the camera and the navigation stays in
the scene: the house boxes with their occluders and the props' colliders, so the baked walkable
grid sees every house whatever is streamed. Each block's pavement carries a lightmap baked here
(a soft ambient-occlusion pass around the houses and trees), shared by its two templates.

The town also holds two named areas (`AreaName`), a gate that opens when the player comes near
(`PortalDoor`) and a townswoman with a line of talk (`NPCController`); the screen object
"TownBanner" shows what they say.

Writes, from the repository root:
  content/Town/Textures/*.png   wall, pavement, grass and street-line pictures
  content/Town/Materials/*.mat  the materials that show them
  content/Town/Lightmaps/*.png  each block's baked pavement light
  content/Town/Cells/Block_<i>_<j>/*.prefab  the streamed templates of each block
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
import shutil
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "DemoArt"))
import pngfile  # noqa: E402

SCENE = os.path.join("content", "Scenes", "Demo.scene")
TEXTURES = os.path.join("content", "Town", "Textures")
MATERIALS = os.path.join("content", "Town", "Materials")
LIGHTMAPS = os.path.join("content", "Town", "Lightmaps")
CELLS = os.path.join("content", "Town", "Cells")
ASSET_LIGHTMAPS = "Town/Lightmaps"
ASSET_CELLS = "Town/Cells"
LIGHTMAP_SIZE = 32
ASSET_TEXTURES = "Town/Textures"
ASSET_MATERIALS = "Town/Materials"
LEGACY = {"Box", "Ground", "Houses", "Props"}
OWN = {"Town", "TownBanner"}

SEED = 25
BLOCKS = 4          # per side
BLOCK = 16.0        # block side
STREET = 8.0        # street width
PITCH = BLOCK + STREET
EXTENT = BLOCKS * BLOCK + (BLOCKS + 1) * STREET   # 104: the streets run round the outside too
HALF = EXTENT / 2
FENCE = HALF + 2.0
COLLIDER_LAYER = 8
TRIGGER_LAYER = 2   # trigger volumes: below the taps' and the camera's rays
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


def house(name, x, z, w, d, h, wall_mat, roof):
    """The house three ways: the scene's box (collider and occluder), the streamed look, the stand-in."""
    roof_h = 0.4
    pos, size = (x, h / 2, z), (w, h, d)
    solid = obj(name, pos, size, layer=COLLIDER_LAYER, components=[box_collider()],
                # what the culler draws: the house's box
                children=[obj("Occluder", components=[box_collider(), obstructer("Occluder")])])
    look = obj(name, pos, size, components=[shape("Cube", mat=wall_mat)],
               children=[obj("Roof", (0, 0.5 + roof_h / (2 * h), 0), (1 + 0.6 / w, roof_h / h, 1 + 0.6 / d),
                             components=[shape("Cube", color=roof)])])
    base = WALLS[wall_mat][0]
    low = obj(name, pos, size, components=[shape("Cube", color=[round(c / 255, 3) for c in base] + [1])])
    return solid, look, low


def prop(name, x, z, collider, body):
    """A prop: its collider stays in the scene, its visible part (an occludee) is streamed."""
    return obj(name, (x, 0, z), components=[collider]), obj(name, (x, 0, z), children=[body])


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
    return (obj(name, (x, 0, z), rotation=(0, turn, 0), components=[box_collider((1.8, 0.9, 0.6), (0, 0.45, 0))]),
            obj(name, (x, 0, z), rotation=(0, turn, 0), children=[seat]))


# --- lightmaps --------------------------------------------------------------------------------

def bake_lightmap(name, houses, trees):
    """
    The light on a block's pavement: each point darkened by how near it stands to a house wall or
    under a tree's crown, a cheap ambient-occlusion pass. The picture spans the pavement plane
    (u along +x, v along +z; the top row is the far +z edge).
    """
    n = LIGHTMAP_SIZE
    half = BLOCK / 2

    def light(x, y):
        px = -half + (x + 0.5) / n * BLOCK
        pz = half - (y + 0.5) / n * BLOCK
        k = 1.0
        for hx, hz, w, d in houses:
            dx = max(abs(px - hx) - w / 2, 0.0)
            dz = max(abs(pz - hz) - d / 2, 0.0)
            dist = (dx * dx + dz * dz) ** 0.5
            k *= 1.0 - 0.5 * 2.718 ** (-dist / 1.1)
        for tx, tz, r in trees:
            dist = ((px - tx) ** 2 + (pz - tz) ** 2) ** 0.5
            k *= 1.0 - 0.35 * 2.718 ** (-(max(dist - r * 0.4, 0.0)) / 0.8)
        k = max(0.35, k)
        return (int(255 * k), int(250 * k), int(238 * k))
    png(os.path.join(LIGHTMAPS, name + ".png"), n, n, light)


def lightmapped_ground(root, name, mat, lightmap):
    """A template root holding the block's pavement, lit by the block's lightmap."""
    pave = obj("Pavement", (0, 0.02, 0), (BLOCK / 10, 1, BLOCK / 10),
               components=[shape("Plane", mat=mat), {"type": "LightmapData", "fields": {"index": 0}}])
    loader = {"type": "LightmapLoader", "fields": {"lightmapColors": [{"asset": f"{ASSET_LIGHTMAPS}/{lightmap}.png", "name": lightmap}]}}
    return obj(root, components=[loader], children=[pave])


def write_template(cell, o):
    folder = os.path.join(CELLS, cell)
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, o["name"] + ".prefab"), "w") as f:
        f.write(dump(o, True).replace("\n    ", "\n")[4:] + "\n")
    return f"{ASSET_CELLS}/{cell}/{o['name']}.prefab"


def cell_loader(files, size, height=40):
    return [{"type": "BoxCollider", "fields": {"Size": r3((size, height, size)), "Center": r3((0, height / 2 - 2, 0))}},
            {"type": "CellNodeLoader", "fields": {"nodeFiles": files}}]


# --- blocks -----------------------------------------------------------------------------------

def block(i, j, rng):
    """The block as two cells and their templates; everything placed relative to the block's middle."""
    cx = -HALF + STREET + BLOCK / 2 + i * PITCH
    cz = -HALF + STREET + BLOCK / 2 + j * PITCH
    park = (i, j) in PARKS
    solids, looks, lows, props = [], [], [], []
    footprints, crowns = [], []
    n = 0

    def name(kind):
        nonlocal n
        n += 1
        return f"{kind}_{n}"

    def add(pair, crown=0.0):
        solid, body = pair
        solids.append(solid)
        props.append(body)
        if crown:
            p = body["transform"]["position"]
            crowns.append((p[0], p[2], crown))

    inner = BLOCK / 2 - 1.5     # houses keep a pavement of 1.5 round the block
    if park:
        for _ in range(7):
            add(tree(name("Tree"), rng.uniform(-5.5, 5.5), rng.uniform(-5.5, 5.5), rng), 2.2)
        add(bench(name("Bench"), 0, -3, 0))
        add(bench(name("Bench"), -3, 2, 90))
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
            solid, look, low = house(name("House"), hx, hz, wx, wz, h, rng.choice(list(WALLS)), rng.choice(ROOFS))
            solids.append(solid)
            looks.append(look)
            lows.append(low)
            footprints.append((hx, hz, wx, wz))
            yard = -side * 4.5
            px, pz = (a, yard) if along_x else (yard, a)
            kind = rng.random()
            if kind < 0.45:
                add(tree(name("Tree"), px, pz, rng), 2.2)
            elif kind < 0.75:
                add(crate(name("Crate"), px + 0.6, pz, rng))
                add(crate(name("Crate"), px - 0.5, pz + 0.4, rng))
            else:
                add(barrel(name("Barrel"), px, pz))
    # lamps at two corners of the pavement
    for sx, sz in ((-1, -1), (1, 1)):
        add(lamp(name("Lamp"), sx * (BLOCK / 2 - 0.6), sz * (BLOCK / 2 - 0.6)))

    cell = f"Block_{i}_{j}"
    bake_lightmap(cell, footprints, crowns)
    mat = "Grass" if park else "Pavement"
    high = [write_template(cell, lightmapped_ground("Ground", cell, mat, cell)),
            write_template(cell, obj("Houses", children=looks)),
            write_template(cell, obj("Props", children=props))]
    low_root = lightmapped_ground("Low", cell, mat, cell)
    low_root["children"] += lows
    low = [write_template(cell, low_root)]
    # the high cell: the player inside a box near three blocks wide streams this block's detail
    return (obj(cell, (cx, 0, cz), components=cell_loader(high, 2.75 * PITCH), children=solids, layer=TRIGGER_LAYER),
            obj(cell + "_LOD001", (cx, 0, cz), components=cell_loader(low, 2 * EXTENT), layer=TRIGGER_LAYER))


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


def area(name, x, z, size):
    # the player's step height is left as it is; the player has no reflection parts to show
    return obj("Area_" + name.replace(" ", ""), (x, 0, z), layer=TRIGGER_LAYER, components=[
        box_collider((size, 4, size), (0, 2, 0)),
        {"type": "AreaName", "fields": {"areaName": name, "walkStepOffset": 0.3, "enableReflection": True}}])


def gate(x, z):
    """A garden gate whose leaf swings open while the player is near (its script: Game/Prefab/PortalDoor.txt)."""
    post = (0.45, 0.42, 0.4, 1)
    leaf = obj("Leaf", (-1.1, 0, 0), children=[
        obj("Panel", (1.1, 0.8, 0), (2.1, 1.5, 0.08), components=[shape("Cube", color=(0.36, 0.5, 0.3, 1))])])
    return obj("Gate", (x, 0, z), rotation=(0, 90, 0), layer=TRIGGER_LAYER, components=[
        {"type": "PortalDoor", "fields": {"doorID": "gate_park", "targetPosition": r3((x - 4, 0, z))}},
        {"type": "BoxCollider", "fields": {"Size": [6, 3, 6], "Center": [0, 1.5, 0], "IsTrigger": True}},
        {"type": "LuaBehaviour", "fields": {"mLuaScript": "Game/Prefab/PortalDoor.txt"}},
    ], children=[
        obj("PostLeft", (-1.25, 1, 0), (0.25, 2, 0.25), components=[shape("Cube", color=post)]),
        obj("PostRight", (1.25, 1, 0), (0.25, 2, 0.25), components=[shape("Cube", color=post)]),
        leaf,
    ])


def townswoman(x, z):
    """An NPC standing on the pavement who says her line when the player comes near."""
    return obj("Npc_Mara", (x, 0, z), layer=TRIGGER_LAYER, components=[
        {"type": "NPCController", "fields": {"npcId": "npc_mara", "baseRoleID": "townswoman", "storyIds": ["1"], "overrideName": "Mara"}},
        {"type": "SphereCollider", "fields": {"Radius": 3, "Center": [0, 1, 0], "IsTrigger": True}},
        {"type": "LuaBehaviour", "fields": {"mLuaScript": "Game/Demo/TownNpc.txt"}},
    ], children=[
        obj("Body", (0, 0.7, 0), (0.7, 1.4, 0.7), components=[shape("Sphere", color=(0.7, 0.3, 0.4, 1))]),
        obj("Head", (0, 1.65, 0), (0.45, 0.45, 0.45), components=[shape("Sphere", color=(0.95, 0.8, 0.68, 1))]),
    ])


def town():
    rng = random.Random(SEED)
    if os.path.isdir(CELLS):
        shutil.rmtree(CELLS)
    os.makedirs(LIGHTMAPS, exist_ok=True)
    cells = [c for i_j in [block(i, j, rng) for j in range(BLOCKS) for i in range(BLOCKS)] for c in i_j]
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
    park_x = -HALF + STREET + BLOCK / 2 + 2 * PITCH
    park_z = -HALF + STREET + BLOCK / 2 + 1 * PITCH
    areas = obj("Areas", children=[area("Fountain Square", 0, 0, 8), area("Elm Park", park_x, park_z, BLOCK)])
    # the gate at the park's near corner, the townswoman on the street by the fountain
    props = obj("Props", children=[gate(park_x - BLOCK / 2 - 0.5, park_z - 4), townswoman(3.2, 9)])
    return obj("Town", children=[ground, street_lines(), fence(), fountain(), obj("Blocks", children=cells), areas, props, nav, spots])


def banner():
    """The line at the top of the screen where the town's areas and people speak (Game/Demo/TownBanner.txt)."""
    rect = lambda a0, a1, pivot, size, at: {"anchorMin": a0, "anchorMax": a1, "pivot": pivot, "sizeDelta": size, "anchoredPosition": at}
    return {"name": "TownBanner", "layer": 5, "rect": rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]),
            "components": [{"type": "Canvas", "fields": {"RenderMode": "ScreenSpaceOverlay", "SortingOrder": 9}},
                           {"type": "CanvasScaler", "fields": {"UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 1}},
                           {"type": "LuaBehaviour", "fields": {"mLuaScript": "Game/Demo/TownBanner.txt"}}],
            "children": [{"name": "Panel", "layer": 5, "active": False, "rect": rect([0.5, 1], [0.5, 1], [0.5, 1], [640, 56], [0, -96]),
                          "components": [{"type": "Image", "fields": {"Color": "#1B2233CC", "RaycastTarget": False}}],
                          "children": [{"name": "Text", "layer": 5, "rect": rect([0, 0], [1, 1], [0.5, 0.5], [-24, 0], [0, 0]),
                                        "components": [{"type": "UIText", "fields": {"FontSize": 26, "Alignment": "MiddleCenter",
                                                                                      "Color": "#F2EBD9", "RaycastTarget": False}}]}]}]}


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
    objects = [town()] + [o for o in scene["objects"] if o.get("name") not in LEGACY | OWN] + [banner()]
    body = ",\n".join(dump(o, o["name"] == "Town") for o in objects)
    with open(SCENE, "w") as f:
        f.write("{\n  \"name\": " + json.dumps(scene["name"]) + ",\n  \"objects\": [\n" + body + "\n  ]\n}\n")


if __name__ == "__main__":
    pictures()
    write_scene()
