#!/usr/bin/env python3
"""Writes the meshes of the demo's loading screen.

Writes, under content/Meshes/UI/:
  Digit0.mesh ... Digit9.mesh, Percent.mesh   seven-segment characters for the mesh text of the
                                              percentage, one unit high
  Chevron.mesh                                an arrow head for the mesh-image segments of the row
                                              under the bar, 2 by 1 units

A mesh text spells toward negative x, so its object is turned half round (y 180) to read from left
to right; the characters are drawn mirrored here so they read the right way once turned.
Vertex colours run from a light top to a deeper bottom, so a graphic colour multiplies over them.

Only the Python standard library is used. Run from the repository root:
    python3 tools/DemoArt/ui_meshes.py
The output is our own work and ships under the project's terms.
"""

import json
import os

OUT = os.path.join("content", "Meshes", "UI")

W, H, T = 0.6, 1.0, 0.13  # cell width, height, segment thickness
TOP = (255, 236, 200, 255)
BOTTOM = (240, 140, 51, 255)

# segments a..g of a seven-segment cell: (x0, y0, x1, y1) with the cell centred on the origin
X0, X1, Y0, Y1 = -W / 2, W / 2, -H / 2, H / 2
SEGMENTS = {
    "a": (X0, Y1 - T, X1, Y1),
    "b": (X1 - T, 0, X1, Y1),
    "c": (X1 - T, Y0, X1, 0),
    "d": (X0, Y0, X1, Y0 + T),
    "e": (X0, Y0, X0 + T, 0),
    "f": (X0, 0, X0 + T, Y1),
    "g": (X0, -T / 2, X1, T / 2),
}
DIGITS = {
    "0": "abcdef", "1": "bc", "2": "abdeg", "3": "abcdg", "4": "bcfg",
    "5": "acdfg", "6": "acdefg", "7": "abc", "8": "abcdefg", "9": "abcdfg",
}


def shade(y):
    """The vertex colour at height y of the cell."""
    u = (y - Y0) / (Y1 - Y0)
    return [round((b + (t - b) * u) / 255, 3) for t, b in zip(TOP, BOTTOM)]


class MeshWriter:
    def __init__(self, mirror):
        self.mirror = mirror
        self.vertices, self.colors, self.uv, self.triangles = [], [], [], []

    def quad(self, x0, y0, x1, y1, dx=0.0):
        """An axis-aligned box; dx shears the top edge sideways (the slash of the percent sign)."""
        s = len(self.vertices)
        for (x, y) in ((x0, y0), (x0 + dx, y1), (x1 + dx, y1), (x1, y0)):
            self.vertices.append([round(-x if self.mirror else x, 4), round(y, 4), 0])
            self.colors.append(shade(y))
            self.uv.append([round((x - X0) / W, 4), round((y - Y0) / H, 4)])
        # clockwise seen from the front once mirrored back
        order = [0, 2, 1, 0, 3, 2] if self.mirror else [0, 1, 2, 0, 2, 3]
        self.triangles += [s + i for i in order]

    def write(self, name):
        path = os.path.join(OUT, name + ".mesh")
        with open(path, "w", encoding="utf-8") as f:
            json.dump({"vertices": self.vertices, "colors": self.colors, "uv": self.uv,
                       "triangles": self.triangles}, f, separators=(",", ":"))
            f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    for ch, segs in DIGITS.items():
        m = MeshWriter(mirror=True)
        for s in segs:
            m.quad(*SEGMENTS[s])
        m.write("Digit" + ch)

    m = MeshWriter(mirror=True)
    m.quad(X0, Y1 - 0.28, X0 + 0.2, Y1)            # upper ring
    m.quad(X1 - 0.2, Y0, X1, Y0 + 0.28)            # lower ring
    m.quad(X0 + 0.02, Y0, X0 + 0.02 + T, Y1, dx=W - T - 0.04)  # slash
    m.write("Percent")

    # an arrow head pointing right, 2 by 1, centred; drawn unmirrored
    m = MeshWriter(mirror=False)
    s = len(m.vertices)
    for (x, y) in ((-1, -0.5), (-0.4, -0.5), (1, 0), (-0.4, 0.5), (-1, 0.5), (0.4, 0)):
        m.vertices.append([x, y, 0])
        m.colors.append([1, 1, 1, 1] if x > 0 else [0.85, 0.9, 1, 1])
        m.uv.append([(x + 1) / 2, y + 0.5])
    m.triangles += [s + 0, s + 5, s + 1, s + 1, s + 5, s + 2, s + 2, s + 5, s + 3, s + 3, s + 5, s + 4]
    m.write("Chevron")


if __name__ == "__main__":
    main()
