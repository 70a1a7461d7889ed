#!/usr/bin/env python3
"""Draws the start-up screens' pictures and writes the comic's template.

Writes:
  content/Prefabs/GameMain/Splash/Splash1.png .. Splash3.png   the three splash pictures
  content/Prefabs/obbComic/obbComicArt.png (+ .sprites.json)   the comic's panel pictures, figures,
                                                               flash masks, balloons, sign and plates
  content/Prefabs/obbComic/obbComic.prefab                     the comic: four page roots holding its
                                                               95 named parts, the timer rectangle
  tools/DemoArt/out/main.1.com.vorn.game.obb, patch.1...      with --obb: demo expansion files
                                                               (not shipped; see the README)

Only the Python standard library is used. Run from the repository root:
    python3 tools/DemoArt/startup_screens.py [--obb]
The output is our own work and ships under the project's terms.
"""

import json
import math
import os
import struct
import sys
import zlib

SPLASH = os.path.join("content", "Prefabs", "GameMain", "Splash")
COMIC = os.path.join("content", "Prefabs", "obbComic")


class Canvas:
    def __init__(self, w, h, colour=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = bytearray(bytes(colour) * (w * h))

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            a = c[3] / 255.0
            if a >= 1:
                self.px[i:i + 4] = bytes(c)
                return
            for k in range(3):
                self.px[i + k] = int(self.px[i + k] * (1 - a) + c[k] * a)
            self.px[i + 3] = max(self.px[i + 3], c[3])

    def rect(self, x0, y0, x1, y1, c):
        row = bytes(c) * max(0, min(x1, self.w) - max(x0, 0))
        for y in range(max(y0, 0), min(y1, self.h)):
            i = (y * self.w + max(x0, 0)) * 4
            self.px[i:i + len(row)] = row

    def gradient(self, x0, y0, x1, y1, top, bottom):
        for y in range(y0, y1):
            t = (y - y0) / max(1, y1 - y0 - 1)
            c = tuple(int(top[k] + (bottom[k] - top[k]) * t) for k in range(3)) + (255,)
            self.rect(x0, y, x1, y + 1, c)

    def ellipse(self, cx, cy, rx, ry, c):
        for y in range(int(cy - ry), int(cy + ry) + 1):
            dy = (y - cy) / ry
            if abs(dy) > 1:
                continue
            half = rx * math.sqrt(1 - dy * dy)
            self.rect(int(cx - half), y, int(cx + half) + 1, y + 1, c)

    def triangle(self, pts, c):
        ys = [p[1] for p in pts]
        for y in range(int(min(ys)), int(max(ys)) + 1):
            xs = []
            for i in range(3):
                (xa, ya), (xb, yb) = pts[i], pts[(i + 1) % 3]
                if ya != yb and min(ya, yb) <= y <= max(ya, yb):
                    xs.append(xa + (y - ya) * (xb - xa) / (yb - ya))
            if len(xs) >= 2:
                self.rect(int(min(xs)), y, int(max(xs)) + 1, y + 1, c)

    def blit(self, other, ox, oy):
        for y in range(other.h):
            i = y * other.w * 4
            j = ((oy + y) * self.w + ox) * 4
            self.px[j:j + other.w * 4] = other.px[i:i + other.w * 4]

    def png(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n")
            f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)))
            f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
            f.write(chunk(b"IEND", b""))


# ---- splash pictures: a studio mark, an engine mark, a rating card ----

def splash(n):
    w, h = 640, 360
    c = Canvas(w, h)
    tops = [(18, 24, 44), (40, 18, 30), (14, 36, 30)]
    bottoms = [(60, 90, 150), (150, 70, 40), (40, 110, 80)]
    c.gradient(0, 0, w, h, tops[n], bottoms[n])
    if n == 0:
        # a rising sun over three hills
        c.ellipse(320, 190, 90, 90, (255, 200, 90, 255))
        for cx, col in ((180, (30, 50, 90, 255)), (460, (26, 44, 80, 255)), (320, (20, 34, 64, 255))):
            c.ellipse(cx, 330, 230, 110, col)
        c.rect(200, 300, 440, 306, (255, 236, 200, 255))
    elif n == 1:
        # a cube seen from a corner
        cx, cy, s = 320, 175, 95
        top = [(cx, cy - s), (cx + s, cy - s // 2), (cx, cy), (cx - s, cy - s // 2)]
        c.triangle([top[0], top[1], top[2]], (255, 190, 120, 255))
        c.triangle([top[0], top[2], top[3]], (255, 190, 120, 255))
        c.triangle([(cx - s, cy - s // 2), (cx, cy), (cx, cy + s)], (200, 100, 60, 255))
        c.triangle([(cx - s, cy - s // 2), (cx - s, cy + s // 2), (cx, cy + s)], (200, 100, 60, 255))
        c.triangle([(cx + s, cy - s // 2), (cx, cy), (cx, cy + s)], (150, 60, 40, 255))
        c.triangle([(cx + s, cy - s // 2), (cx + s, cy + s // 2), (cx, cy + s)], (150, 60, 40, 255))
    else:
        # a card with a large round badge and four lines of "text"
        c.rect(140, 70, 500, 290, (240, 244, 236, 255))
        c.ellipse(220, 180, 55, 55, (40, 140, 90, 255))
        c.ellipse(220, 180, 38, 38, (240, 244, 236, 255))
        for i in range(4):
            c.rect(300, 120 + i * 32, 470 - (i % 2) * 40, 134 + i * 32, (90, 110, 100, 255))
    c.png(os.path.join(SPLASH, "Splash%d.png" % (n + 1)))


# ---- the comic's atlas ----

CELL_W, CELL_H = 240, 150
PALETTE = [
    ((120, 170, 230), (230, 240, 250), (60, 110, 60)),
    ((250, 170, 120), (255, 230, 190), (120, 80, 60)),
    ((40, 50, 90), (90, 100, 160), (30, 30, 50)),
    ((150, 210, 190), (230, 250, 240), (50, 120, 100)),
    ((230, 120, 140), (250, 210, 210), (110, 50, 70)),
    ((90, 80, 140), (200, 180, 230), (60, 40, 90)),
]


def panel(i):
    top, bottom, ground = PALETTE[i % len(PALETTE)]
    c = Canvas(CELL_W, CELL_H)
    c.gradient(0, 0, CELL_W, CELL_H, top, bottom)
    c.ellipse(40 + (i * 37) % 160, 30 + (i * 13) % 30, 18, 18, (255, 250, 220, 255))
    c.rect(0, 110 - (i % 3) * 8, CELL_W, CELL_H, ground + (255,))
    for k in range(3):
        x = 20 + ((i * 53 + k * 71) % 200)
        c.triangle([(x, 115 - (i % 3) * 8), (x + 18, 70 + k * 6), (x + 36, 115 - (i % 3) * 8)], tuple(v // 2 for v in ground) + (255,))
    # a frame line, as a panel border
    edge = (20, 20, 20, 255)
    c.rect(0, 0, CELL_W, 3, edge)
    c.rect(0, CELL_H - 3, CELL_W, CELL_H, edge)
    c.rect(0, 0, 3, CELL_H, edge)
    c.rect(CELL_W - 3, 0, CELL_W, CELL_H, edge)
    return c


def figure(i):
    c = Canvas(CELL_W, CELL_H)
    body = [(230, 90, 70, 255), (70, 130, 220, 255), (240, 190, 60, 255), (120, 200, 120, 255)][i % 4]
    c.ellipse(120, 40, 24, 24, (250, 220, 190, 255))
    c.rect(104, 30, 136, 36, (40, 30, 30, 255))
    c.triangle([(120, 62), (80, 140), (160, 140)], body)
    c.rect(112, 60, 128, 72, (250, 220, 190, 255))
    return c


def mask():
    c = Canvas(CELL_W, CELL_H)
    c.ellipse(120, 75, 110, 70, (255, 255, 255, 255))
    return c


def balloon():
    c = Canvas(CELL_W, CELL_H)
    c.ellipse(120, 65, 112, 58, (30, 30, 30, 255))
    c.ellipse(120, 65, 106, 52, (255, 255, 255, 255))
    c.triangle([(70, 110), (50, 146), (100, 112)], (30, 30, 30, 255))
    c.triangle([(74, 108), (56, 140), (96, 110)], (255, 255, 255, 255))
    return c


def sign():
    c = Canvas(CELL_W, CELL_H)
    pts = [(120 + 70 * math.cos(math.pi / 2 + k * math.pi * 2 / 5), 75 - 70 * math.sin(math.pi / 2 + k * math.pi * 2 / 5)) for k in range(5)]
    for k in range(5):
        c.triangle([(120, 75), pts[k], pts[(k + 2) % 5]], (255, 210, 60, 255))
    return c


def plate():
    c = Canvas(CELL_W, CELL_H)
    c.rect(0, 40, CELL_W, 110, (20, 24, 36, 230))
    c.rect(0, 40, CELL_W, 44, (240, 140, 51, 255))
    return c


ART = [("panel%d" % i, lambda i=i: panel(i)) for i in range(12)] + \
      [("figure%d" % i, lambda i=i: figure(i)) for i in range(4)] + \
      [("mask", mask), ("balloon", balloon), ("sign", sign), ("plate", plate)]


def atlas():
    cols = 6
    rows = (len(ART) + cols - 1) // cols
    sheet = Canvas(cols * (CELL_W + 2), rows * (CELL_H + 2))
    sprites = []
    for k, (name, draw) in enumerate(ART):
        x, y = (k % cols) * (CELL_W + 2), (k // cols) * (CELL_H + 2)
        sheet.blit(draw(), x, y)
        sprites.append({"name": name, "rect": [x, y, CELL_W, CELL_H]})
    sheet.png(os.path.join(COMIC, "obbComicArt.png"))
    with open(os.path.join(COMIC, "obbComicArt.png.sprites.json"), "w") as f:
        json.dump({"sprites": sprites}, f, indent=1)
        f.write("\n")


# ---- the comic's template ----

# every page is laid out in a 1920 x 1080 frame around its centre; x values that the timeline moves
# to are the rest values its slides settle at
PAGES = [
    # page 1
    {
        "np1_1_bg": (-443, 290, 900, 380, "panel0"), "np1_1_role": (-600, 270, 260, 300, "figure0"),
        "np1_1_titleTmp": (-443, 150, 700, 60, "The old map"),
        "np1_2_bg": (564, 290, 700, 380, "panel1"), "np1_2_mask": (564, 290, 700, 380, "mask"),
        "np1_2_pop": (640, 380, 300, 160, "balloon"), "np1_2_titleTmp": (500, 150, 600, 60, "Far to the east"),
        "np1_3_bg": (-447, -60, 900, 260, "panel2"), "np1_3_titleTmp": (-447, -160, 700, 50, "A storm is coming"),
        "np1_3_pop": (-250, -20, 300, 150, "balloon"), "np1_3_popTmp": (-250, -10, 260, 60, "Look!"),
        "np1_4_bg": (-447, -340, 900, 260, "panel3"), "np1_4_titleTmp": (-600, -440, 500, 50, "The cube wakes"),
        "np1_4_pop": (464, -300, 300, 150, "balloon"), "np1_4_popTmp": (464, -290, 260, 60, "Hello?"),
        "np1_5_bg": (500, -200, 760, 520, "panel4"), "np1_5_titleBg": (500, -420, 760, 90, "plate"),
        "np1_5_role": (500, -180, 300, 340, "figure1"), "np1_5_titleTmp": (500, -420, 700, 60, "Our hero"),
    },
    # page 2
    dict(
        [("np2_bg1", (-275, 200, 1300, 560, "panel5")), ("np2_bg2", (633, 200, 560, 560, "panel6"))]
        + [("np2_role%d" % k, (-800 + k * 200, -250, 200, 320, "figure%d" % (k % 4))) for k in range(1, 8)]
        + [("np2_roleMask%d" % k, (-800 + k * 200, -250, 200, 320, "mask")) for k in range(1, 8)]
        + [("np2_sign", (700, 350, 200, 160, "sign")), ("np2_pop", (600, 100, 420, 220, "balloon")),
           ("np2_titleTmp", (-275, 420, 900, 70, "Seven friends")), ("np2_popTmp", (600, 110, 360, 80, "All here!"))]
    ),
    # page 3
    {
        "np3_1_bg": (-570, 300, 760, 400, "panel7"), "np3_1_titleTmp": (-262, 130, 600, 60, "The long road"),
        "np3_1_pop": (-700, 380, 300, 150, "balloon"), "np3_1_tmp": (-700, 390, 260, 60, "Which way?"),
        "np3_2_bg": (40, 300, 560, 400, "panel8"), "np3_2_pop": (120, 380, 300, 150, "balloon"),
        "np3_2_popTmp": (120, 390, 260, 60, "North!"),
        "np3_3_bg": (-490, -250, 900, 460, "panel9"), "np3_3_titleBg": (-490, -60, 900, 80, "plate"),
        "np3_3_titleTmp": (-490, -60, 800, 60, "Night falls"), "np3_3_role": (-650, -280, 260, 320, "figure2"),
        "np3_3_pop": (-300, -200, 300, 150, "balloon"), "np3_3_popTmp": (-300, -190, 260, 60, "Rest here."),
        "np3_4_bg": (640, 300, 600, 400, "panel10"), "np3_4_titleTmp": (640, 130, 500, 60, "A light"),
        "np3_4_pop": (700, 380, 300, 150, "balloon"), "np3_4_popTmp": (700, 390, 260, 60, "Who's there?"),
        "np3_5_bg1": (-31.4, -250, 700, 460, "panel11"), "np3_5_bg2": (-31.4, -250, 700, 460, "panel2"),
        "np3_5_mask": (-31.4, -250, 700, 460, "mask"), "np3_5_titleBg": (-31.4, -450, 700, 80, "plate"),
        "np3_5_titleTmp": (-31.4, -450, 650, 60, "The cube glows"), "np3_5_pop": (100, -150, 300, 150, "balloon"),
        "np3_6_bg1": (640, -250, 600, 460, "panel3"), "np3_6_bg2": (640, -250, 600, 460, "mask"),
    },
    # page 4
    {
        "np4_1_bg": (-500, 330, 880, 360, "panel4"), "np4_1_tmp": (-500, 330, 700, 80, "Morning"),
        "np4_2_bg": (417.6, 330, 1000, 360, "panel5"), "np4_2_titleBg": (417.6, 180, 1000, 70, "plate"),
        "np4_2_titleTmp": (417.6, 180, 900, 50, "The gate"), "np4_2_role1": (200, 330, 220, 300, "figure0"),
        "np4_2_role2": (650, 330, 220, 300, "figure3"), "np4_2_pop1": (250, 450, 260, 130, "balloon"),
        "np4_2_pop2": (700, 450, 260, 130, "balloon"), "np4_2_popTmp1": (250, 460, 220, 50, "Open it!"),
        "np4_2_popTmp2": (700, 460, 220, 50, "Together."),
        "np4_3_bg": (-691, -100, 500, 360, "panel6"), "np4_3_pop": (-691, -30, 300, 150, "balloon"),
        "np4_3_popTmp": (-691, -20, 260, 60, "It moves!"),
        "np4_4_bg": (-255, -100, 380, 360, "panel7"), "np4_4_pop": (-369, -30, 300, 150, "balloon"),
        "np4_4_popTmp": (-369, -20, 260, 60, "Hold on!"),
        "np4_5_bg": (450, -100, 900, 360, "panel8"), "np4_5_titleTmp": (450, -240, 800, 60, "The adventure begins"),
        "np4_6_bg1": (-600, -410, 560, 220, "panel9"), "np4_6_bg2": (-600, -410, 560, 220, "panel10"),
        "np4_6_pop": (-600, -400, 300, 140, "balloon"), "np4_6_popTitle": (-600, -390, 260, 50, "Loading..."),
        "np4_7_bg1": (0, -410, 560, 220, "panel11"), "np4_7_bg2": (0, -410, 560, 220, "panel0"),
        "np4_7_pop": (0, -400, 300, 140, "balloon"), "np4_7_popTitle": (0, -390, 260, 50, "Almost..."),
        "np4_8_bg1": (600, -410, 560, 220, "panel1"), "np4_8_bg2": (600, -410, 560, 220, "panel2"),
        "np4_8_pop": (600, -400, 300, 140, "balloon"), "np4_8_popTitle": (600, -390, 260, 50, "Ready!"),
    },
]

FONT = {"asset": "fonts/SDF/WenQuanYi_zh_CN.fontasset", "name": "WenQuanYi_zh_CN"}
FONT_MAT = {"asset": "fonts/Materials/FontCHS_Normal.mat", "name": "FontCHS_Normal"}


def is_label(name):
    word = name.split("_")[-1]
    return word in ("titleTmp", "popTmp", "popTmp1", "popTmp2", "tmp", "popTitle")


def part(name, layout):
    x, y, w, h, what = layout
    rect = {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "sizeDelta": [w, h], "anchoredPosition": [x, y]}
    if is_label(name):
        colour = "#000000" if name.endswith(("popTmp", "popTmp1", "popTmp2", "popTitle")) or name == "np3_1_tmp" else "#FFFFFF"
        comp = {"type": "RichText", "fields": {"Text": what, "FontSize": max(28, int(h * 0.6)), "Alignment": "MiddleCenter",
                                                 "Color": colour, "RaycastTarget": False, "FontAsset": FONT, "FontSharedMaterial": FONT_MAT}}
    else:
        comp = {"type": "Image", "fields": {"Sprite": {"asset": "Prefabs/obbComic/obbComicArt.png", "name": what}, "RaycastTarget": False}}
    return {"name": name, "rect": rect, "components": [comp]}


def full(name, children=None, components=None, active=True):
    o = {"name": name, "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": [0, 0]}}
    if not active:
        o["active"] = False
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def template():
    pages = []
    for n, parts in enumerate(PAGES, 1):
        pages.append(full("npRoot%d" % n, [part(k, v) for k, v in parts.items()]))
    names = sum((list(p) for p in PAGES), [])
    assert len(names) == 95 and len(set(names)) == 95, len(names)
    content = full("Content", pages)
    # the comic is drawn in a 1920 x 1080 frame; the screen is 1280 x 720 reference units
    content["transform"] = {"scale": [0.6667, 0.6667, 1]}
    space = {"name": "doSpace", "rect": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [1, 1]}}
    for sep in ("split____________1", "split____________frame2", "split____________23432", "split____________12321"):
        pages.append({"name": sep, "rect": {"sizeDelta": [0, 0]}})
    comic = {"type": "obbComic", "fields": {
        "contentGameObject": {"ref": "RootScale/Content"}, "rootScaleGameObject": {"ref": "RootScale"},
        "doSpace": {"ref": "doSpace", "component": "RectTransform"}, "pauseTime": 1}}
    for n in range(1, 5):
        comic["fields"]["npRoot%d" % n] = {"ref": "RootScale/Content/npRoot%d" % n, "component": "RectTransform"}
    root = full("obbComic", [full("RootScale", [content]), space],
                [{"type": "Image", "fields": {"Color": "#0B0E16FF", "RaycastTarget": False}}, comic])
    with open(os.path.join(COMIC, "obbComic.prefab"), "w") as f:
        json.dump(root, f, indent=1)
        f.write("\n")


def obb():
    import zipfile
    out = os.path.join("tools", "DemoArt", "out")
    os.makedirs(out, exist_ok=True)
    with zipfile.ZipFile(os.path.join(out, "main.1.com.vorn.game.obb"), "w", zipfile.ZIP_DEFLATED) as z:
        z.writestr("resources/obb/readme.txt", "Demo expansion file of the desktop build.\n")
    # the patch file carries pictures to unpack, so its unpacking (the one with a percentage) takes a moment
    with zipfile.ZipFile(os.path.join(out, "patch.1.com.vorn.game.obb"), "w", zipfile.ZIP_STORED) as z:
        for k in range(400):
            z.write(os.path.join(COMIC, "obbComicArt.png"), "resources/obb/art%03d.png" % k)


if __name__ == "__main__":
    for i in range(3):
        splash(i)
    atlas()
    template()
    if "--obb" in sys.argv:
        obb()
