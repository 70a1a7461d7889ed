#!/usr/bin/env python3
"""Draws the pictures of the battle's first-time tutorial (the hexad guide).

Writes, under content/Textures/Guide/:
  Guide.png               one atlas: coloured cells, two rings, a pointing hand, a tip glow,
                          a burst, frame bars and brackets, a close button and a panel
  Guide.png.sprites.json  where each picture lies in the atlas

Only the Python standard library is used (the shape and PNG helpers of hero_skeleton.py).
Run from the repository root:
    python3 tools/DemoArt/guide_hexad.py
The output is our own work and ships under the project's terms.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from hero_skeleton import arc, circle, polygon, rounded_box, write_atlas  # noqa: E402

OUT = os.path.join("content", "Textures", "Guide")

CELLS = {
    "cell_green": (96, 214, 120),
    "cell_blue": (90, 150, 235),
    "cell_red": (232, 96, 86),
    "cell_yellow": (240, 206, 84),
    "cell_grey": (150, 156, 170),
}
WHITE = (255, 255, 255)
GLOW = (255, 246, 190)


def cell(colour):
    # a rounded tile with a lighter face, so a lit cell reads as raised
    light = tuple(min(255, c + 50) for c in colour)
    return (60, 60, [(rounded_box(30, 30, 28, 28, 10), colour, True), (rounded_box(30, 34, 20, 18, 8), light, False)])


def ring(size, thickness, gaps):
    # a ring of arcs with gaps, so its turning shows
    step = 360.0 / gaps
    layers = [(arc(size / 2, size / 2, size / 2 - thickness - 2, thickness, k * step + 8, (k + 1) * step - 8), WHITE, False)
              for k in range(gaps)]
    return (size, size, layers)


def star(cx, cy, r_out, r_in, points):
    # a star as a union of convex kites, one per point
    layers = []
    for k in range(points):
        a = math.radians(90 + k * 360.0 / points)
        b, c = a - math.pi / points, a + math.pi / points
        tip = (cx + r_out * math.cos(a), cy + r_out * math.sin(a))
        left = (cx + r_in * math.cos(b), cy + r_in * math.sin(b))
        right = (cx + r_in * math.cos(c), cy + r_in * math.sin(c))
        layers.append((polygon([(cx, cy), right, tip, left][::-1]), GLOW, False))
    layers.append((circle(cx, cy, r_in * 1.1), WHITE, False))
    return layers


def finger():
    # a hand pointing up: the finger, the fist and the cuff
    return (44, 70, [
        (rounded_box(16, 50, 7, 18, 7), WHITE, True),
        (rounded_box(22, 24, 18, 16, 8), WHITE, True),
        (rounded_box(22, 6, 14, 5, 3), (120, 170, 240), True),
    ])


def cross():
    # the close button: a disc with an X
    def x_shape(x, y):
        u, v = x - 24, y - 24
        d1 = abs(u - v) / math.sqrt(2)
        d2 = abs(u + v) / math.sqrt(2)
        return max(min(d1, d2) - 3.5, math.hypot(u, v) - 13)
    return (48, 48, [(circle(24, 24, 22), (200, 70, 70), True), (x_shape, WHITE, False)])


PARTS = dict({name: cell(colour) for name, colour in CELLS.items()})
PARTS.update({
    "ring_out": ring(200, 5, 6),
    "ring_in": ring(140, 4, 4),
    "finger": finger(),
    "tip": (72, 72, [(circle(36, 36, 34), GLOW, False), (circle(36, 36, 26), (255, 255, 230), False)]),
    "burst": (80, 80, star(40, 40, 38, 14, 8)),
    "bar": (160, 12, [(rounded_box(80, 6, 78, 4, 4), WHITE, False)]),
    "bracket": (20, 120, [(rounded_box(5, 60, 3, 56, 3), WHITE, False), (rounded_box(10, 114, 8, 3, 3), WHITE, False),
                          (rounded_box(10, 6, 8, 3, 3), WHITE, False)]),
    "frame": (120, 120, [(lambda x, y: abs(rounded_box(60, 60, 56, 56, 12)(x, y)) - 2.5, WHITE, False)]),
    "close": cross(),
    "panel": (64, 64, [(rounded_box(32, 32, 30, 30, 14), (34, 40, 58), True)]),
})

# pictures stretched by nine slices: left, bottom, right, top
BORDERS = {"panel": [20, 20, 20, 20]}


def main():
    write_atlas(PARTS, OUT, "Guide", BORDERS)


if __name__ == "__main__":
    main()
