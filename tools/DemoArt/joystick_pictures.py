#!/usr/bin/env python3
"""Draws the on-screen joystick: its touch pad, ring and knob.

Writes content/UI/Joystick/Pad.png, Ring.png and Knob.png (white shapes with soft edges on a
clear ground; the images tint them). Only the Python standard library is used. Run from the
repository root:
    python3 tools/DemoArt/joystick_pictures.py
The pictures are our own work and ship under the project's terms.
"""

import math
import os

import pngfile

OUT = os.path.join("content", "UI", "Joystick")


def png_rgba(path, size, alpha):
    """alpha(d) -> 0..1 for d the distance from the centre in pixels."""
    rows = bytearray()
    c = (size - 1) / 2
    for y in range(size):
        rows.append(0)
        for x in range(size):
            # four samples a pixel for smooth edges
            a = sum(alpha(math.hypot(x + dx - c, y + dy - c)) for dx in (-0.25, 0.25) for dy in (-0.25, 0.25)) / 4
            rows.extend((255, 255, 255, max(0, min(255, int(round(a * 255))))))
    pngfile.write(path, size, size, rows, alpha=True)


def edge(d, r):
    return 1.0 if d <= r - 0.5 else 0.0 if d >= r + 0.5 else r + 0.5 - d


def main():
    os.makedirs(OUT, exist_ok=True)
    # the pad: a faint disc with a brighter rim
    png_rgba(os.path.join(OUT, "Pad.png"), 128, lambda d: 0.35 * edge(d, 62) + 0.5 * (edge(d, 62) - edge(d, 59)))
    # the ring: a band round a faint inside
    png_rgba(os.path.join(OUT, "Ring.png"), 128, lambda d: 0.25 * edge(d, 62) + 0.75 * (edge(d, 62) - edge(d, 55)))
    # the knob: a disc
    png_rgba(os.path.join(OUT, "Knob.png"), 64, lambda d: edge(d, 30))


if __name__ == "__main__":
    main()
