#!/usr/bin/env python3
"""Draws the demo's world map and writes its tile map module and buildings.

Writes:
  content/SpriteAtlas/WorldTiles.png (+ .sprites.json)   the ground and decoration tiles "_01" ...
  content/WorldMap/Buildings.png (+ .sprites.json)        the buildings the scripts place
  content/Encrypts/Game/WorldMap/WorldMapTiles.txt        the tile map module: 200 x 200 staggered
                                                          cells in three layers (obstacles, ground,
                                                          decoration), Base64 of gzip
  content/Encrypts/Game/WorldMap/WorldMapBuildings.txt    where the buildings stand

Tiles are diamonds of 128 x 64 pixels, one cell of 1.28 x 0.64 world units at 100 pixels a unit.
Only the Python standard library is used; the drawing helpers are those of hero_skeleton.py. Run
from the repository root:
    python3 tools/DemoArt/world_map.py
The output is our own work and ships under the project's terms.
"""

import base64
import gzip
import json
import math
import os
import random
import struct
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from hero_skeleton import both, circle, ellipse, polygon, write_png  # noqa: E402

W = H = 200
SEED = 20261228
TILE_W, TILE_H = 128, 64
PAD = 2
ATLAS_W = 512

# ---- tiles: name -> (picture height, pivot y, kind); ids follow the order, from 1 ----------------

GROUND = {
    "grass": (74, 150, 62),
    "grass_dark": (62, 132, 58),
    "meadow": (108, 166, 70),
    "sand": (222, 204, 146),
    "shallow": (92, 170, 206),
    "deep": (46, 104, 170),
    "road": (176, 150, 112),
    "field": (150, 118, 70),
    "forest": (48, 108, 52),
}
DECOR = ["tree", "pine", "rock", "bush", "flowers"]
TILES = list(GROUND) + DECOR
TILE_ID = {name: i + 1 for i, name in enumerate(TILES)}
OBSTACLE_ID = 100  # of the tileset that is not drawn


def diamond(cx, cy, hw, hh):
    return polygon([(cx, cy - hh), (cx + hw, cy), (cx, cy + hh), (cx - hw, cy)])


def shade(c, k):
    return tuple(min(255.0, max(0.0, v * k)) for v in c)


def paint(w, h, layers, rng):
    """RGBA rows top to bottom. layers: (shape, colour, speckle) with shapes in y-up pixels;
    speckle varies the colour pixel by pixel, so flat ground does not look painted."""
    rows = []
    for row in range(h):
        y = h - row - 0.5
        line = []
        for col in range(w):
            x = col + 0.5
            r = g = b = a = 0.0
            for shape, colour, speckle in layers:
                cover = min(max(0.5 - shape(x, y), 0.0), 1.0)
                if cover <= 0.0:
                    continue
                c = colour
                if speckle:
                    c = shade(colour, 1.0 + speckle * (rng.random() - 0.5))
                na = cover + a * (1.0 - cover)
                r = (c[0] * cover + r * a * (1.0 - cover)) / na
                g = (c[1] * cover + g * a * (1.0 - cover)) / na
                b = (c[2] * cover + b * a * (1.0 - cover)) / na
                a = na
            line.append((r, g, b, a))
        rows.append(line)
    return rows


def ground_tile(name, rng):
    colour = GROUND[name]
    # a little larger than the cell, so neighbours meet without a seam
    layers = [(diamond(64, 32, 65, 33), colour, 0.12)]
    if name == "road":
        layers.append((diamond(64, 32, 40, 20), shade(colour, 1.12), 0.1))
    if name == "field":
        # furrows along one axis of the diamond, kept inside it
        inside = diamond(64, 32, 58, 29)
        for i in range(-2, 3):
            ox, oy = 64 + i * 20, 32 - i * 10
            furrow = polygon([(ox - 40, oy - 20 - 2), (ox + 40, oy + 20 - 2), (ox + 40, oy + 20 + 2), (ox - 40, oy - 20 + 2)])
            layers.append((both(furrow, inside), (120, 150, 60), 0.2))
    if name == "meadow":
        for _ in range(7):
            px, py = rng.uniform(34, 94), rng.uniform(20, 44)
            layers.append((circle(px, py, 2.2), rng.choice([(240, 230, 120), (250, 250, 250), (230, 140, 170)]), 0.0))
    if name == "deep":
        layers.append((ellipse(52, 30, 16, 3), shade(colour, 1.25), 0.0))
    if name == "shallow":
        layers.append((ellipse(74, 36, 14, 2.5), (200, 230, 240), 0.0))
    return TILE_H, 0.5, paint(TILE_W, TILE_H, layers, rng)


def decor_tile(name, rng):
    """Drawn standing on the lower half of a 128 x 128 picture; the pivot is the cell's centre."""
    h = 128
    base = 32  # the cell's centre, from the bottom
    layers = []
    if name == "tree":
        layers += [(ellipse(64, base - 2, 22, 8), (30, 60, 30), 0.0),
                   (polygon([(60, base), (68, base), (67, base + 34), (61, base + 34)]), (110, 76, 44), 0.1),
                   (circle(64, base + 52, 26), (52, 124, 50), 0.15),
                   (circle(54, base + 60, 14), (70, 150, 64), 0.15)]
    elif name == "pine":
        layers += [(ellipse(64, base - 2, 18, 7), (30, 60, 30), 0.0),
                   (polygon([(61, base), (67, base), (67, base + 16), (61, base + 16)]), (100, 70, 40), 0.1),
                   (polygon([(40, base + 14), (88, base + 14), (64, base + 56)]), (40, 100, 60), 0.12),
                   (polygon([(46, base + 40), (82, base + 40), (64, base + 82)]), (48, 116, 68), 0.12)]
    elif name == "rock":
        layers += [(ellipse(64, base - 2, 26, 9), (40, 70, 40), 0.0),
                   (ellipse(62, base + 10, 24, 16), (132, 132, 138), 0.15),
                   (ellipse(56, base + 16, 10, 6), (170, 170, 176), 0.1)]
    elif name == "bush":
        layers += [(ellipse(64, base + 6, 22, 12), (58, 128, 54), 0.18),
                   (circle(56, base + 12, 8), (76, 150, 66), 0.15)]
    elif name == "flowers":
        for _ in range(9):
            px, py = rng.uniform(38, 90), rng.uniform(base - 12, base + 12)
            layers.append((circle(px, py, 3), rng.choice([(240, 220, 80), (240, 120, 150), (250, 250, 250), (180, 120, 230)]), 0.0))
    return h, base / h, paint(TILE_W, h, layers, rng)


# ---- buildings: an isometric box with a roof ------------------------------------------------------

BUILDINGS = {
    # wall colour, roof colour, wall height, footprint half width, roof height
    "house_red": ((232, 214, 180), (184, 64, 52), 34, 44, 30),
    "house_blue": ((224, 220, 206), (62, 96, 170), 34, 44, 30),
    "farm": ((176, 98, 62), (120, 70, 44), 30, 54, 26),
    "shop": ((240, 224, 150), (70, 140, 90), 38, 48, 22),
    "tower": ((196, 196, 204), (80, 70, 120), 86, 30, 40),
    "hall": ((226, 222, 214), (150, 56, 60), 52, 58, 34),
}


def building(kind):
    wall, roof, wall_h, hw, roof_h = BUILDINGS[kind]
    hh = hw / 2
    w, h = 160, 224
    cx, base = w / 2, 40  # the footprint's centre, from the bottom
    top = base + wall_h
    left = [(cx - hw, base), (cx, base - hh), (cx, top - hh), (cx - hw, top)]
    right = [(cx, base - hh), (cx + hw, base), (cx + hw, top), (cx, top - hh)]
    roof_left = [(cx - hw - 4, top - 2), (cx, top - hh - 4), (cx, top + roof_h), (cx - hw / 2, top + roof_h + hh / 2 - 1)]
    roof_right = [(cx, top - hh - 4), (cx + hw + 4, top - 2), (cx + hw / 2, top + roof_h + hh / 2 - 1), (cx, top + roof_h)]
    layers = [
        (ellipse(cx, base - 2, hw + 10, hh + 6), (30, 50, 30), 0.0),
        (polygon(left), shade(wall, 0.82), 0.06),
        (polygon(right), wall, 0.06),
        # door and windows on the lit side
        (polygon([(cx + hw * 0.35, base - hh * 0.65), (cx + hw * 0.55, base - hh * 0.45),
                  (cx + hw * 0.55, base - hh * 0.45 + 18), (cx + hw * 0.35, base - hh * 0.65 + 18)]), (90, 60, 40), 0.0),
        (polygon([(cx - hw * 0.7, base - hh * 0.3 + wall_h * 0.45), (cx - hw * 0.35, base - hh * 0.65 + wall_h * 0.45),
                  (cx - hw * 0.35, base - hh * 0.65 + wall_h * 0.45 + 10), (cx - hw * 0.7, base - hh * 0.3 + wall_h * 0.45 + 10)]),
         (250, 230, 150), 0.0),
        (polygon(roof_left), shade(roof, 0.8), 0.08),
        (polygon(roof_right), roof, 0.08),
    ]
    return h, base / h, paint(w, h, layers, random.Random(kind))


# ---- atlas packing ----------------------------------------------------------------------------------

def atlas(pictures, width, path):
    """pictures: [(name, w, h, pivot_y, rows)] packed on shelves; writes the picture and its sprites."""
    x = y = shelf = 0
    rects = []
    for name, w, h, pivot_y, rows in pictures:
        if x + w + PAD > width:
            x, y, shelf = 0, y + shelf + PAD, 0
        rects.append((name, x + PAD, y + PAD, w, h, pivot_y, rows))
        x += w + PAD
        shelf = max(shelf, h)
    height = 1
    while height < y + shelf + 2 * PAD:
        height *= 2
    canvas = [[(0, 0, 0, 0.0)] * width for _ in range(height)]
    for _, x0, y0, w, h, _, rows in rects:
        for r in range(h):
            canvas[y0 + r][x0:x0 + w] = rows[r]
    os.makedirs(os.path.dirname(path), exist_ok=True)
    write_png(path, width, height, canvas)
    sprites = [{"name": n, "rect": [x0, y0, w, h], "pivot": [0.5, round(py, 4)]} for n, x0, y0, w, h, py, _ in rects]
    with open(path + ".sprites.json", "w") as f:
        json.dump({"sprites": sprites}, f, indent=1)
        f.write("\n")


# ---- the map ------------------------------------------------------------------------------------------

def value_noise(rng, spacing):
    gw, gh = W // spacing + 3, H // spacing + 3
    grid = [[rng.random() for _ in range(gw)] for _ in range(gh)]

    def at(x, y):
        gx, gy = x / spacing, y / spacing
        ix, iy = int(gx), int(gy)
        fx, fy = gx - ix, gy - iy
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        a = grid[iy][ix] + (grid[iy][ix + 1] - grid[iy][ix]) * fx
        b = grid[iy + 1][ix] + (grid[iy + 1][ix + 1] - grid[iy + 1][ix]) * fx
        return a + (b - a) * fy
    return at


def make_map(rng):
    big, small = value_noise(rng, 24), value_noise(rng, 7)
    wood = value_noise(rng, 11)

    ground = [[0] * W for _ in range(H)]
    decor = [[0] * W for _ in range(H)]
    for r in range(H):
        for c in range(W):
            # in cell widths on the screen: odd rows half a cell to the right, a row a quarter cell lower
            x, y = c + 0.5 * (r % 2), r * 0.25
            h = 0.75 * big(x, y) + 0.25 * small(x, y)
            if h < 0.34:
                name = "deep"
            elif h < 0.39:
                name = "shallow"
            elif h < 0.43:
                name = "sand"
            elif wood(x, y) > 0.62:
                name = "forest"
                decor[r][c] = TILE_ID["tree" if rng.random() < 0.6 else "pine"] if rng.random() < 0.55 else 0
            elif h > 0.7:
                name = "grass_dark"
                if rng.random() < 0.12:
                    decor[r][c] = TILE_ID["rock"]
            else:
                name = rng.choice(["grass", "grass", "grass", "grass_dark", "meadow"])
                roll = rng.random()
                if roll < 0.03:
                    decor[r][c] = TILE_ID["tree"]
                elif roll < 0.05:
                    decor[r][c] = TILE_ID["bush"]
                elif roll < 0.07 and name == "meadow":
                    decor[r][c] = TILE_ID["flowers"]
            ground[r][c] = TILE_ID[name]
    return ground, decor


def diagonal(c, r, steps, down_right):
    """Cells of a road along one of the diamond grid's axes (staggered neighbours)."""
    for _ in range(steps):
        yield c, r
        if down_right:
            c, r = c + (r % 2), r + 1
        else:
            c, r = c - 1 + (r % 2), r + 1


def place_towns(rng, ground, decor):
    land = {TILE_ID[n] for n in ("grass", "grass_dark", "meadow")}
    towns, buildings = [], []
    while len(towns) < 7:
        c, r = rng.randrange(12, W - 12), rng.randrange(16, H - 16)
        if ground[r][c] in land and all(abs(c - tc) > 26 or abs(r - tr) > 40 for tc, tr in towns):
            towns.append((c, r))
    taken = set()
    kinds = list(BUILDINGS)
    for n, (tc, tr) in enumerate(towns):
        # two roads cross at the town: fields and road tiles around the square
        for down_right in (True, False):
            start_c, start_r = tc, tr
            for _ in range(18):  # walk back up the road first
                start_c, start_r = (start_c - (1 - start_r % 2), start_r - 1) if down_right else (start_c + start_r % 2, start_r - 1)
            for c, r in diagonal(start_c, start_r, 36, down_right):
                if 0 <= c < W and 0 <= r < H and ground[r][c] not in (TILE_ID["deep"], TILE_ID["shallow"]):
                    ground[r][c] = TILE_ID["road"]
                    decor[r][c] = 0
        count = 5 + n % 3
        tries = 0
        while count > 0 and tries < 400:
            tries += 1
            c, r = tc + rng.randrange(-5, 6), tr + rng.randrange(-10, 11)
            if not (0 <= c < W and 0 <= r < H) or ground[r][c] not in land:
                continue
            if any(abs(c - oc) < 2 and abs(r - orow) < 4 for oc, orow in taken):
                continue
            taken.add((c, r))
            decor[r][c] = 0
            kind = "hall" if count == 5 + n % 3 else rng.choice(kinds[:4] + ["tower"])
            buildings.append((kind, c, r))
            count -= 1
        # fields beside the town
        for _ in range(30):
            c, r = tc + rng.randrange(-8, 9), tr + rng.randrange(-14, 15)
            if 0 <= c < W and 0 <= r < H and ground[r][c] in land and (c, r) not in taken:
                ground[r][c] = TILE_ID["field"]
                decor[r][c] = 0
    return buildings


def packed(grid):
    raw = b"".join(struct.pack("<%dI" % W, *row) for row in grid)
    return base64.b64encode(gzip.compress(raw, compresslevel=9, mtime=0)).decode("ascii")


def write_module(path, ground, decor):
    blocked = {TILE_ID[n] for n in ("deep", "shallow")}
    solid = {TILE_ID[n] for n in ("tree", "pine", "rock")}
    obstacles = [[OBSTACLE_ID if ground[r][c] in blocked or decor[r][c] in solid else 0 for c in range(W)] for r in range(H)]
    layers = [("Obstacles", obstacles), ("Ground", ground), ("Decoration", decor)]
    lines = [
        "-- The world map: 200 x 200 staggered cells, written by tools/DemoArt/world_map.py.",
        "-- Layer 1 marks the cells nothing may stand on, with the tile that is not drawn.",
        "return {",
        "  tilesets = {",
        '    { name = "WorldTiles", firstgid = 1, tilecount = %d, image = "../tilesets/WorldTiles.png", properties = {} },' % len(TILES),
        '    { name = "Obstacles", firstgid = %d, tilecount = 1, image = "../tilesets/Obstacles.png", properties = { noRender = true } },' % OBSTACLE_ID,
        "  },",
        "  layers = {",
    ]
    for name, grid in layers:
        lines.append('    { name = "%s", width = %d, height = %d, data = "%s" },' % (name, W, H, packed(grid)))
    lines += ["  },", "}", ""]
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", newline="\n") as f:
        f.write("\n".join(lines))


def write_buildings(path, buildings):
    lines = [
        "-- Where the world map's buildings stand, written by tools/DemoArt/world_map.py. x counts half",
        "-- cells (two per cell column, odd rows one further right), y rows; kind names the sprite.",
        "return {",
    ]
    for i, (kind, c, r) in enumerate(sorted(buildings, key=lambda b: (b[2], b[1]))):
        lines.append('  { id = "b%02d", kind = "%s", x = %d, y = %d },' % (i + 1, kind, 2 * c + r % 2, r))
    lines += ["}", ""]
    with open(path, "w", newline="\n") as f:
        f.write("\n".join(lines))


def main():
    rng = random.Random(SEED)
    pictures = []
    for name in GROUND:
        h, py, rows = ground_tile(name, rng)
        pictures.append(("_%02d" % TILE_ID[name], TILE_W, h, py, rows))
    for name in DECOR:
        h, py, rows = decor_tile(name, rng)
        pictures.append(("_%02d" % TILE_ID[name], TILE_W, h, py, rows))
    atlas(pictures, ATLAS_W, os.path.join("content", "SpriteAtlas", "WorldTiles.png"))
    houses = []
    for kind in BUILDINGS:
        h, py, rows = building(kind)
        houses.append((kind, 160, h, py, rows))
    atlas(houses, ATLAS_W, os.path.join("content", "WorldMap", "Buildings.png"))

    ground, decor = make_map(rng)
    buildings = place_towns(rng, ground, decor)
    write_module(os.path.join("content", "Encrypts", "Game", "WorldMap", "WorldMapTiles.txt"), ground, decor)
    write_buildings(os.path.join("content", "Encrypts", "Game", "WorldMap", "WorldMapBuildings.txt"), buildings)
    print("%d buildings" % len(buildings))


if __name__ == "__main__":
    main()
