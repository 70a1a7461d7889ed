#!/usr/bin/env python3
"""Writes the demo battle's cube node templates, the board's own templates and their materials into content/.

One node template per skin, "Effects/prefab/xiaochu/note_normal_<skin>.prefab": a coloured
sphere body with its particles, an explosion and a hit, an aim frame in front of the body, and
two trail parts. The board's templates under "Prefabs/Battle/": the core (a dark block the far
cells hide behind, and a second child kept for its animation), the touch pad (a box collider
over one front cell), the edge gauge (a world-space bar filled by the border's armour) and the
backdrop (a 10 x 10 plane facing the camera). Run from the repository root:
python3 tools/battle-nodes/make_battle_nodes.py
Written for this project; the output is ours to use under the repository's terms.
"""
import json
import os

# skin -> body colour (0..255)
SKINS = {
    "fire": (255, 58, 0),
    "cold": (61, 190, 255),
    "poison": (61, 230, 94),
    "skill": (255, 216, 0),
    "assistance": (170, 90, 235),
    "recovery": (255, 120, 180),
    "inert": (142, 142, 142),
}

BODY_SIZE = 13.0  # cells are 20 apart
CELL_SPACE = 20.0
PREFAB_DIR = "content/Effects/prefab/xiaochu"
BOARD_DIR = "content/Prefabs/Battle"
MATERIAL_DIR = "content/Effects/materials"


def rgba(c, a=1.0):
    return [round(c[0] / 255, 3), round(c[1] / 255, 3), round(c[2] / 255, 3), a]


def material(name):
    return {"asset": f"effects/materials/{name}.mat", "name": name}


def particles(color, **fields):
    return [
        {"type": "ParticleSystem", "fields": dict({"StartColor": color}, **fields)},
        {"type": "ParticleSystemRenderer", "fields": {"SharedMaterial": material("pearl_particles")}},
    ]


def trail(width, start, end, seconds):
    # off until a fly effect shows it: a part moved in from far away would draw its jump
    return {"name": "Trail", "components": [{"type": "TrailRenderer", "fields": {
        "Enabled": False, "Time": seconds, "StartWidth": width, "EndWidth": 0, "StartColor": start, "EndColor": end}}]}


def bar(name, x, y, sx, sy):
    return {"name": name, "transform": {"position": [x, y, -BODY_SIZE * 0.62], "scale": [sx, sy, 1]},
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Quad", "Color": [1, 1, 1, 1]}}]}


def node(skin, c):
    body = rgba(c)
    edge = BODY_SIZE * 0.7
    long, thin = BODY_SIZE * 1.5, BODY_SIZE * 0.12
    return {
        "name": f"note_normal_{skin}",
        "components": [{"type": "PearlNode", "fields": {
            "pearl": {"ref": "Pearl"},
            "idleMat": material("pearl_idle"),
            "explode": {"ref": "Explode"},
            "aimCircle": {"ref": "AimCircle"},
            "flyEffect": {"ref": "FlyEffect"},
            "flyEffect1": {"ref": "FlyEffect1"},
            "flyEffect2": {"ref": "FlyEffect2"},
            "hitEffect": {"ref": "Hit"},
        }}],
        "children": [
            {"name": "Pearl", "children": [
                {"name": "Body", "transform": {"scale": [BODY_SIZE] * 3},
                 "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Sphere", "Color": body}}]
                 + particles(body, EmissionRate=6, StartLifetime=0.6, StartSpeed=0.2, StartSize=0.3, ConeAngle=180)},
            ]},
            {"name": "Explode", "components": particles(body, PlayOnAwake=False, Loop=False, Duration=0.3, EmissionRate=160,
                                                        StartLifetime=0.7, StartSpeed=30, StartSize=3, ConeAngle=180)},
            {"name": "Hit", "components": particles([1, 1, 1, 1], PlayOnAwake=False, Loop=False, Duration=0.15, EmissionRate=120,
                                                    StartLifetime=0.4, StartSpeed=15, StartSize=2, ConeAngle=180)},
            {"name": "AimCircle", "children": [
                bar("Top", 0, edge, long, thin), bar("Bottom", 0, -edge, long, thin),
                bar("Left", -edge, 0, thin, long), bar("Right", edge, 0, thin, long),
            ]},
            {"name": "FlyEffect", "children": [
                trail(BODY_SIZE * 0.4, body, rgba(c, 0.0), 0.25),
                {"name": "Sparks", "components": particles(body, PlayOnAwake=False, EmissionRate=40, StartLifetime=0.3,
                                                           StartSpeed=2, StartSize=1.5, ConeAngle=180)},
            ]},
            {"name": "FlyEffect1", "children": [trail(BODY_SIZE * 0.6, [1, 1, 1, 1], rgba(c, 0.0), 0.35)]},
            {"name": "FlyEffect2", "children": [trail(BODY_SIZE * 0.3, body, rgba(c, 0.0), 0.2)]},
        ],
    }


def core():
    # the board scales the core by (width - 1), so one unit of it spans one cell step
    return {"name": "HexadCore", "children": [
        {"name": "Block", "transform": {"scale": [CELL_SPACE * 0.9] * 3},
         "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Cube", "Color": [0.2, 0.22, 0.3, 1]}}]},
        {"name": "Pulse"},
    ]}


def touch_pad():
    return {"name": "TouchPad", "components": [
        {"type": "BoxCollider", "fields": {"Size": [CELL_SPACE, CELL_SPACE, 2]}}]}


def edge_gauge():
    # a bar under the cell, in front of its body
    return {"name": "EdgeGauge", "active": False,
            "rect": {"sizeDelta": [CELL_SPACE * 0.8, 2.5]},
            "components": [{"type": "Canvas", "fields": {"RenderMode": "WorldSpace"}}],
            "children": [
                {"name": "Fill",
                 "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0],
                          "anchoredPosition": [0, -CELL_SPACE * 0.42, -BODY_SIZE * 0.7]},
                 "components": [{"type": "Image", "fields": {
                     "Color": "#FF9A2EFF", "Type": "Filled", "FillMethod": "Horizontal", "RaycastTarget": False}}]},
            ]}


def backdrop():
    # the plane faces up; turned to face the camera, the board sizes it to the camera's view
    return {"name": "Background", "transform": {"rotation": [-90, 0, 0]},
            "components": [
                {"type": "PrimitiveShape", "fields": {"Shape": "Plane", "Color": [1, 1, 1, 0.5]}},
                {"type": "SnapTexture"},
            ]}


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=2)
        f.write("\n")


def main():
    for skin, c in SKINS.items():
        write(f"{PREFAB_DIR}/note_normal_{skin}.prefab", node(skin, c))
    write(f"{BOARD_DIR}/HexadCore.prefab", core())
    write(f"{BOARD_DIR}/TouchPad.prefab", touch_pad())
    write(f"{BOARD_DIR}/EdgeGauge.prefab", edge_gauge())
    write(f"{BOARD_DIR}/Background.prefab", backdrop())
    write(f"{MATERIAL_DIR}/pearl_particles.mat", {"shader": "Particles/Additive", "colors": {"_Color": [1, 1, 1, 1]}})
    write(f"{MATERIAL_DIR}/pearl_idle.mat", {"shader": "Particles/Additive", "colors": {"_Color": [0.6, 0.6, 0.6, 0.5]}})


if __name__ == "__main__":
    main()
