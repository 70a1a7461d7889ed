#!/usr/bin/env python3
"""Draws the demo character "Hero" and writes its skeleton.

Writes, under content/Characters/Hero/:
  Hero.png               the atlas picture (body parts drawn with anti-aliased shapes)
  Hero.png.sprites.json  where each part lies in the picture
  Hero.skeleton          bones, slots, skins and the animations idle, walk, run, attack and hit

Only the Python standard library is used. Run from the repository root:
    python3 tools/DemoArt/hero_skeleton.py
The output is our own work and ships under the project's terms.
"""

import json
import math
import os
import struct
import zlib

OUT = os.path.join("content", "Characters", "Hero")
ATLAS_W = 256
PAD = 2
OUTLINE = (30, 30, 40)
OUTLINE_W = 2.0

SKIN = (242, 201, 160)
HAIR = (74, 52, 38)
SHIRT = (63, 127, 208)
PANTS = (58, 65, 80)
BOOT = (90, 58, 40)
BLADE = (216, 222, 232)
HILT = (138, 106, 42)
WHITE = (255, 255, 255)


# --- shapes as signed distances (negative inside) -------------------------------------------

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # a scaled circle: close enough to a true distance for small, round shapes
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1.0) * k


def rounded_box(cx, cy, hw, hh, r):
    def d(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r
    return d


def polygon(points):
    """A convex polygon, points counter-clockwise in y-up picture space."""
    def d(x, y):
        worst = -1e9
        for i in range(len(points)):
            ax, ay = points[i]
            bx, by = points[(i + 1) % len(points)]
            ex, ey = bx - ax, by - ay
            n = math.hypot(ex, ey)
            # outward normal of a counter-clockwise edge
            worst = max(worst, ((x - ax) * ey - (y - ay) * ex) / n)
        return worst
    return d


def above(x0, y0, slope):
    """The side above the line through (x0, y0) with the given slope."""
    n = math.hypot(1.0, slope)
    return lambda x, y: (y0 + slope * (x - x0) - y) / n


def both(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def arc(cx, cy, r, thickness, from_deg, to_deg):
    """A stroke along a circle between two angles (counter-clockwise)."""
    def d(x, y):
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360.0
        lo, hi = from_deg % 360.0, to_deg % 360.0
        inside = lo <= a <= hi if lo <= hi else (a >= lo or a <= hi)
        if inside:
            return abs(math.hypot(x - cx, y - cy) - r) - thickness
        ends = []
        for deg in (from_deg, to_deg):
            ex, ey = cx + r * math.cos(math.radians(deg)), cy + r * math.sin(math.radians(deg))
            ends.append(math.hypot(x - ex, y - ey) - thickness)
        return min(ends)
    return d


# --- parts: size in pixels and layers of (shape, colour, outlined) --------------------------

def limb(w, h, colour):
    return (w, h, [(rounded_box(w / 2, h / 2, w / 2 - 1, h / 2 - 1, w / 2 - 1), colour, True)])


def face(kind):
    layers = []
    # eyes look right, the way the character faces
    if kind == "angry":
        layers += [(polygon([(36, 38), (48, 35), (48, 37), (36, 41)]), OUTLINE, False)]
    layers += [(ellipse(43, 32, 3, 4.5 if kind != "laugh" else 1.5), OUTLINE, False)]
    if kind == "laugh":
        layers += [(arc(44, 22, 7, 1.4, 200, 340), OUTLINE, False), (ellipse(50, 26, 4, 2.5), (240, 150, 140), False)]
    elif kind == "angry":
        layers += [(arc(44, 14, 6, 1.3, 40, 140), OUTLINE, False)]
    else:
        layers += [(arc(45, 24, 5, 1.2, 220, 320), OUTLINE, False)]
    return (64, 64, layers)


PARTS = {
    "head": (64, 64, [
        (circle(32, 30, 28), SKIN, True),
        # hair: the top and back of the head, lower at the back (the left)
        (both(circle(32, 30, 28), above(32, 40, 0.45)), HAIR, True),
    ]),
    "face": face("calm"),
    "face_laugh": face("laugh"),
    "face_angry": face("angry"),
    "torso": (42, 60, [
        (rounded_box(21, 30, 19, 28, 8), SHIRT, True),
        (rounded_box(21, 6, 19, 4, 2), PANTS, True),
    ]),
    "upper_arm": limb(16, 38, SHIRT),
    "forearm": limb(14, 36, SKIN),
    "hand": (16, 16, [(circle(8, 8, 7), SKIN, True)]),
    "thigh": limb(18, 52, PANTS),
    "shin": limb(16, 48, PANTS),
    "foot": (30, 14, [(rounded_box(15, 7, 14, 6, 5), BOOT, True)]),
    "sword": (14, 74, [
        (polygon([(4, 18), (10, 18), (10, 64), (7, 72), (4, 64)]), BLADE, True),
        (rounded_box(7, 16, 6.5, 2.5, 1.5), HILT, True),
        (rounded_box(7, 8, 2.5, 7, 2), HILT, True),
    ]),
    "slash": (60, 92, [(arc(4, 46, 46, 4, 300, 60), (255, 250, 220), False), (arc(4, 46, 38, 2, 315, 45), WHITE, False)]),
}


def render(w, h, layers):
    """RGBA rows top to bottom; shapes are given in y-up coordinates."""
    px = [[(OUTLINE[0], OUTLINE[1], OUTLINE[2], 0.0)] * w for _ in range(h)]
    for row in range(h):
        y = h - row - 0.5
        for col in range(w):
            x = col + 0.5
            r, g, b, a = px[row][col]
            for shape, colour, outlined in layers:
                d = shape(x, y)
                cover = min(max(0.5 - d, 0.0), 1.0)
                if cover <= 0.0:
                    continue
                c = colour
                if outlined:
                    t = min(max(d + OUTLINE_W + 0.5, 0.0), 1.0)  # 1 on the outline band
                    c = tuple(colour[i] + (OUTLINE[i] - colour[i]) * t for i in range(3))
                # straight alpha, "over"
                na = cover + a * (1.0 - cover)
                r = (c[0] * cover + r * a * (1.0 - cover)) / na
                g = (c[1] * cover + g * a * (1.0 - cover)) / na
                b = (c[2] * cover + b * a * (1.0 - cover)) / na
                a = na
            px[row][col] = (r, g, b, a)
    return px


def pack(sizes):
    """Shelves from the top-left; returns {name: (x, y, w, h)} and the picture height."""
    x = y = shelf = 0
    rects = {}
    for name, (w, h) in sorted(sizes.items(), key=lambda kv: -kv[1][1]):
        if x + w + PAD > ATLAS_W:
            x, y, shelf = 0, y + shelf + PAD, 0
        rects[name] = (x + PAD, y + PAD, w, h)
        x += w + PAD
        shelf = max(shelf, h)
    height = 1
    while height < y + shelf + 2 * PAD:
        height *= 2
    return rects, height


def write_png(path, w, h, rows):
    raw = bytearray()
    for row in rows:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((round(r), round(g), round(b), round(a * 255)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


# --- the skeleton ---------------------------------------------------------------------------

# name, parent, x, y, rotation (relative to the parent), in skeleton pixels, y up, feet at y = 0
BONES = [
    ("root", None, 0, 0, 0),
    ("hip", "root", 0, 96, 0),
    ("torso", "hip", 0, 0, 90),
    ("head", "torso", 56, 0, 0),
    ("upper_arm_far", "torso", 50, 6, 180),
    ("forearm_far", "upper_arm_far", 30, 0, 0),
    ("hand_far", "forearm_far", 28, 0, 0),
    ("thigh_far", "hip", -5, -4, -90),
    ("shin_far", "thigh_far", 44, 0, 0),
    ("foot_far", "shin_far", 42, 0, 90),
    ("thigh_near", "hip", 5, -4, -90),
    ("shin_near", "thigh_near", 44, 0, 0),
    ("foot_near", "shin_near", 42, 0, 90),
    ("upper_arm_near", "torso", 50, -6, 180),
    ("forearm_near", "upper_arm_near", 30, 0, 0),
    ("hand_near", "forearm_near", 28, 0, 0),
]

FAR = "#A4AABE"

# slot, bone, attachment (sprite), its centre in the setup pose (skeleton space), slot colour
SLOTS = [
    ("upper_arm_far", "upper_arm_far", "upper_arm", (-6, 131), FAR),
    ("forearm_far", "forearm_far", "forearm", (-6, 102), FAR),
    ("hand_far", "hand_far", "hand", (-6, 86), FAR),
    ("thigh_far", "thigh_far", "thigh", (-5, 70), FAR),
    ("shin_far", "shin_far", "shin", (-5, 28), FAR),
    ("foot_far", "foot_far", "foot", (1, 7), FAR),
    ("torso", "torso", "torso", (0, 124), None),
    ("thigh_near", "thigh_near", "thigh", (5, 70), None),
    ("shin_near", "shin_near", "shin", (5, 28), None),
    ("foot_near", "foot_near", "foot", (11, 7), None),
    ("head", "head", "head", (2, 180), None),
    ("face", "head", "face", (2, 180), None),
    ("upper_arm_near", "upper_arm_near", "upper_arm", (6, 131), None),
    ("forearm_near", "forearm_near", "forearm", (6, 102), None),
    ("sword", "hand_near", "sword", (33.3, 76.1), None),
    ("hand_near", "hand_near", "hand", (6, 86), None),
    ("slash", "torso", None, (42, 118), None),
]

# pictures not drawn upright: the sword is held pointing forward, a little down
TURN = {"sword": -110}


def world_transforms():
    world = {}
    for name, parent, x, y, rot in BONES:
        r = math.radians(rot)
        local = (math.cos(r), -math.sin(r), math.sin(r), math.cos(r), x, y)
        if parent is None:
            world[name] = local
            continue
        pa, pb, pc, pd, px, py = world[parent]
        la, lb, lc, ld, lx, ly = local
        world[name] = (pa * la + pb * lc, pa * lb + pb * ld, pc * la + pd * lc, pc * lb + pd * ld,
                       pa * lx + pb * ly + px, pc * lx + pd * ly + py)
    return world


def attachment(world, bone, sprite, centre, turn=0.0):
    """Places a picture, turned by `turn` degrees from upright, centred at a skeleton-space point on a bone."""
    a, b, c, d, wx, wy = world[bone]
    det = a * d - b * c
    dx, dy = centre[0] - wx, centre[1] - wy
    lx, ly = (d * dx - b * dy) / det, (-c * dx + a * dy) / det
    rot = turn - math.degrees(math.atan2(c, a))
    return {"sprite": sprite, "x": round(lx, 2), "y": round(ly, 2), "rotation": round(rot, 2)}


def keys(duration, samples, fn, kind="angle"):
    out = []
    for i in range(samples + 1):
        t = duration * i / samples
        v = fn(t / duration)
        if kind == "angle":
            out.append({"time": round(t, 4), "angle": round(v, 2)})
        else:
            out.append({"time": round(t, 4), "x": round(v[0], 2), "y": round(v[1], 2)})
    return out


def gait(duration, swing, knee, arm, lean, bob):
    s = lambda p: math.sin(2 * math.pi * p)
    c = lambda p: math.cos(2 * math.pi * p)
    n = 8
    return {
        "bones": {
            "hip": {"translate": keys(duration, n, lambda p: (0, -bob * abs(s(p))), "xy")},
            "torso": {"rotate": keys(duration, n, lambda p: -lean + 1.5 * c(2 * p))},
            "head": {"rotate": keys(duration, n, lambda p: lean * 0.6)},
            "thigh_near": {"rotate": keys(duration, n, lambda p: swing * s(p))},
            "thigh_far": {"rotate": keys(duration, n, lambda p: -swing * s(p))},
            "shin_near": {"rotate": keys(duration, n, lambda p: -knee * max(0.0, c(p)))},
            "shin_far": {"rotate": keys(duration, n, lambda p: -knee * max(0.0, -c(p)))},
            "foot_near": {"rotate": keys(duration, n, lambda p: 10 * max(0.0, c(p)))},
            "foot_far": {"rotate": keys(duration, n, lambda p: 10 * max(0.0, -c(p)))},
            "upper_arm_near": {"rotate": keys(duration, n, lambda p: -arm * s(p) + lean)},
            "upper_arm_far": {"rotate": keys(duration, n, lambda p: arm * s(p) + lean)},
            "forearm_near": {"rotate": keys(duration, n, lambda p: 15 + 10 * max(0.0, s(p)))},
            "forearm_far": {"rotate": keys(duration, n, lambda p: 15 + 10 * max(0.0, -s(p)))},
        },
        "events": [{"time": round(duration * 0.25, 4), "name": "footstep", "int": 0},
                   {"time": round(duration * 0.75, 4), "name": "footstep", "int": 1}],
    }


def animations():
    idle = {
        "bones": {
            "hip": {"translate": keys(2.0, 4, lambda p: (0, -1.5 + 1.5 * math.cos(2 * math.pi * p)), "xy")},
            "torso": {"rotate": keys(2.0, 4, lambda p: 2 * math.sin(2 * math.pi * p))},
            "head": {"rotate": keys(2.0, 4, lambda p: -3 * math.sin(2 * math.pi * p))},
            "upper_arm_near": {"rotate": keys(2.0, 4, lambda p: 4 + 4 * math.sin(2 * math.pi * p))},
            "upper_arm_far": {"rotate": keys(2.0, 4, lambda p: -4 - 3 * math.sin(2 * math.pi * p))},
            "forearm_near": {"rotate": keys(2.0, 4, lambda p: 12)},
        },
    }
    attack = {
        "bones": {
            "torso": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.25, "angle": 8}, {"time": 0.45, "angle": -14},
                                 {"time": 0.8, "angle": 0}]},
            # raised behind the head, then swung over the top to point forward
            "upper_arm_near": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.25, "angle": 180}, {"time": 0.45, "angle": 20},
                                          {"time": 0.6, "angle": 0}, {"time": 0.8, "angle": 0}]},
            "forearm_near": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.25, "angle": 20}, {"time": 0.45, "angle": 0},
                                        {"time": 0.8, "angle": 0}]},
            "upper_arm_far": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.25, "angle": -30}, {"time": 0.45, "angle": 40},
                                         {"time": 0.8, "angle": 0}]},
            "hip": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.25, "x": -4, "y": -2}, {"time": 0.45, "x": 8, "y": -4},
                                  {"time": 0.8, "x": 0, "y": 0}]},
            "thigh_near": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.45, "angle": 25}, {"time": 0.8, "angle": 0}]},
            "thigh_far": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.45, "angle": -20}, {"time": 0.8, "angle": 0}]},
        },
        "slots": {
            "slash": {"attachment": [{"time": 0, "name": None}, {"time": 0.36, "name": "slash"}, {"time": 0.56, "name": None}]},
            "sword": {"color": [{"time": 0, "color": "#FFFFFF"}, {"time": 0.42, "color": "#FFF09A"}, {"time": 0.6, "color": "#FFFFFF"}]},
        },
        "events": [{"time": 0.45, "name": "hit"}],
    }
    hit = {
        "bones": {
            "torso": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.1, "angle": 16}, {"time": 0.4, "angle": 0}]},
            "head": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.1, "angle": 10}, {"time": 0.4, "angle": 0}]},
            "hip": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.1, "x": -8, "y": 0}, {"time": 0.4, "x": 0, "y": 0}]},
        },
        "slots": {
            "head": {"color": [{"time": 0, "color": "#FFFFFF"}, {"time": 0.08, "color": "#FF7070"}, {"time": 0.4, "color": "#FFFFFF"}]},
        },
    }
    return {
        "idle": idle,
        "walk": gait(1.0, 26, 40, 22, 4, 3),
        "run": gait(0.6, 38, 70, 40, 12, 5),
        "attack": attack,
        "hit": hit,
    }


def write_atlas(parts, folder, name, borders=None):
    """Packs and draws the parts into folder/name.png with its sprite slices (nine-slice borders
    by part name); returns where each part lies."""
    sizes = {n: (w, h) for n, (w, h, _) in parts.items()}
    rects, height = pack(sizes)
    rows = [[(OUTLINE[0], OUTLINE[1], OUTLINE[2], 0.0)] * ATLAS_W for _ in range(height)]
    for n, (w, h, layers) in parts.items():
        x0, y0, _, _ = rects[n]
        part = render(w, h, layers)
        for r in range(h):
            rows[y0 + r][x0:x0 + w] = part[r]

    os.makedirs(folder, exist_ok=True)
    write_png(os.path.join(folder, name + ".png"), ATLAS_W, height, rows)
    borders = borders or {}
    sprites = [dict({"name": n, "rect": list(rects[n])}, **({"border": borders[n]} if n in borders else {})) for n in sorted(rects)]
    with open(os.path.join(folder, name + ".png.sprites.json"), "w") as f:
        json.dump({"sprites": sprites}, f, indent=1)
        f.write("\n")
    return rects


def main():
    write_atlas(PARTS, OUT, "Hero")

    world = world_transforms()
    slots, default = [], {}
    for name, bone, sprite, centre, colour in SLOTS:
        slot = {"name": name, "bone": bone}
        if sprite:
            slot["attachment"] = sprite
        if colour:
            slot["color"] = colour
        slots.append(slot)
        # the swing's arc has a slot of its own, shown only by the attack
        shown = sprite or name
        default[name] = {shown: attachment(world, bone, shown, centre, TURN.get(shown, 0.0))}

    skeleton = {
        "name": "Hero",
        "atlas": {"asset": "Characters/Hero/Hero.png", "name": "Hero"},
        "defaultMix": 0.15,
        "bones": [dict({"name": n}, **({"parent": p} if p else {}), **({"x": x} if x else {}), **({"y": y} if y else {}),
                       **({"rotation": r} if r else {})) for n, p, x, y, r in BONES],
        "slots": slots,
        "skins": [
            {"name": "default", "attachments": default},
            # faces for the story's expressions
            {"name": "daxiaobiaoqing", "attachments": {"face": {"face": attachment(world, "head", "face_laugh", (2, 180))}}},
            {"name": "fennubiaoqing", "attachments": {"face": {"face": attachment(world, "head", "face_angry", (2, 180))}}},
        ],
        "events": {"footstep": {}, "hit": {}},
        "animations": animations(),
    }
    with open(os.path.join(OUT, "Hero.skeleton"), "w") as f:
        json.dump(skeleton, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
