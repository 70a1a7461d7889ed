#!/usr/bin/env python3
"""Builds the demo town's cars and the slicer's demo cube.

Three AI cars loop the town's streets on path clips (right-hand traffic, corners rounded), and
one car stands parked for the player. Each car is a template made of boxes: a body, a cabin,
four wheels and a sensor (a trigger box with `CarCollider`) that its `CarUserControl` copies in
front of itself. The demo script Game/Demo/DemoCars.txt makes them under the top-level object
"Vehicles" and lets the player get in and out.

Writes, from the repository root:
  content/Town/Cars/<car>.anim           the AI cars' path clips
  content/Prefabs/Town/<car>.prefab      the car templates
  content/Scenes/Demo.scene              the top-level objects "Vehicles" and "SliceDemo" replaced

Only the Python standard library is used. Run before or after tools/town/make_town.py:
    python3 tools/town/make_cars.py
Our own work, under the project's terms.
"""

import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_town import NUMBERS, dump  # noqa: E402

SCENE = os.path.join("content", "Scenes", "Demo.scene")
CLIPS = os.path.join("content", "Town", "Cars")
PREFABS = os.path.join("content", "Prefabs", "Town")
SPEED = 6.0      # units a second along the path
CORNER = 3.0     # how far before and after a crossing the turn starts and ends
COLLIDER_AND_DEFAULT = 257

# name: (corners of the loop in driving order, the corner it starts from, colour)
AI_CARS = {
    "Car_Red": ([(-22, -22), (-22, 22), (22, 22), (22, -22)], 0, (0.78, 0.18, 0.16, 1)),
    "Car_Blue": ([(-22, -22), (-22, 22), (22, 22), (22, -22)], 2, (0.18, 0.36, 0.78, 1)),
    "Car_Green": ([(-46, -46), (-46, 46), (46, 46), (46, -46)], 1, (0.2, 0.6, 0.3, 1)),
}
PLAYER_CAR = ("Car_Yellow", (3, 0, -14), 0, (0.92, 0.74, 0.16, 1))


def compact(o):
    """JSON with two-space indents and each vector or key on one line."""
    text = json.dumps(o, indent=2, ensure_ascii=False)
    return NUMBERS.sub(lambda m: "[" + ", ".join(m.group(1).replace(",", " ").split()) + "]", text)


def r(v):
    return round(v, 3)


def yaw(dx, dz):
    return math.degrees(math.atan2(dx, dz))


def path_keys(corners, start):
    """Keys (time, x, z, yaw) round the loop from corner `start`, yaw kept continuous."""
    cs = corners[start:] + corners[:start]
    n = len(cs)
    keys, t, last_yaw = [], 0.0, None
    for i in range(n):
        a, b, c = cs[i], cs[(i + 1) % n], cs[(i + 2) % n]
        din = ((b[0] - a[0]) / abs(b[0] - a[0] + b[1] - a[1]), (b[1] - a[1]) / abs(b[0] - a[0] + b[1] - a[1]))
        dout = ((c[0] - b[0]) / abs(c[0] - b[0] + c[1] - b[1]), (c[1] - b[1]) / abs(c[0] - b[0] + c[1] - b[1]))
        y_in, y_out = yaw(*din), yaw(*dout)
        if last_yaw is None:
            last_yaw = y_in
        else:
            y_in = last_yaw
        turn = (y_out - y_in + 180) % 360 - 180
        y_out = y_in + turn
        p_start = (a[0] + din[0] * CORNER, a[1] + din[1] * CORNER)
        p_end = (b[0] - din[0] * CORNER, b[1] - din[1] * CORNER)
        if i == 0:
            keys.append((t, p_start[0], p_start[1], y_in))
        t += math.dist(p_start, p_end) / SPEED
        keys.append((t, p_end[0], p_end[1], y_in))
        arc = CORNER * math.pi / 2
        t += arc / SPEED
        nxt = (b[0] + dout[0] * CORNER, b[1] + dout[1] * CORNER)
        keys.append((t, nxt[0], nxt[1], y_out))
        last_yaw = y_out
    return keys


def write_clip(name, corners, start):
    keys = path_keys(corners, start)
    # the last key is the first one again, a full turn on
    clip = {
        "wrapMode": "Loop",
        "curves": [
            {"property": "localPosition.x", "keys": [[r(k[0]), r(k[1])] for k in keys]},
            {"property": "localPosition.z", "keys": [[r(k[0]), r(k[2])] for k in keys]},
            {"property": "localEulerAngles.y", "keys": [[r(k[0]), r(k[3])] for k in keys]},
        ],
    }
    with open(os.path.join(CLIPS, name + ".anim"), "w") as f:
        f.write(compact(clip) + "\n")
    return keys[0]


def box(name, pos, scale, color):
    return {"name": name, "transform": {"position": list(pos), "scale": list(scale)},
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Cube", "Color": list(color)}}]}


WHEELS = [("Wheel_FL", (-0.95, 0.35, 1.3)), ("Wheel_FR", (0.95, 0.35, 1.3)),
          ("Wheel_RL", (-0.95, 0.35, -1.3)), ("Wheel_RR", (0.95, 0.35, -1.3))]


def car(name, color, ai, position=(0, 0, 0), turn=0):
    wheel_refs = [{"ref": w} for w, _ in WHEELS]
    components = [
        {"type": "CarController", "fields": {"ObstacleMask": COLLIDER_AND_DEFAULT, "Wheels": wheel_refs}},
        {"type": "Rigidbody", "fields": {"UseGravity": False}},
    ]
    if ai:
        components.append({"type": "Animation", "fields": {
            "PlayAutomatically": False,
            "Clips": [{"asset": f"Town/Cars/{name}.anim", "name": name}]}})
    ctl = {"sTrigger": {"ref": "Sensor", "component": "CarCollider"}}
    if ai:
        ctl["wheels"] = wheel_refs
    components.append({"type": "CarUserControl", "fields": ctl})
    dark = (0.12, 0.12, 0.14, 1)
    children = [
        box("Body", (0, 0.6, 0), (1.8, 0.6, 4), color),
        box("Cabin", (0, 1.15, -0.3), (1.6, 0.55, 2.1), (0.75, 0.85, 0.92, 1)),
    ] + [box(w, p, (0.3, 0.7, 0.7), dark) for w, p in WHEELS] + [
        # on "Ignore Raycast" like the town's other triggers, so a tap on the ground beside a car is not taken by it
        {"name": "Sensor", "layer": 2, "components": [
            {"type": "BoxCollider", "fields": {"Size": [2, 1.6, 4.2], "Center": [0, 0.8, 0], "IsTrigger": True}},
            {"type": "CarCollider"}]},
    ]
    o = {"name": name, "transform": {"position": list(position), "rotation": [0, turn, 0]},
         "components": components, "children": children}
    with open(os.path.join(PREFABS, name + ".prefab"), "w") as f:
        f.write(compact(o) + "\n")


def vehicles():
    for name, (corners, start, color) in AI_CARS.items():
        _, x, z, y = write_clip(name, corners, start)
        car(name, color, True, (r(x), 0, r(z)), r(y))
    name, pos, turn, color = PLAYER_CAR
    car(name, color, False, pos, turn)
    return {"name": "Vehicles", "components": [
        {"type": "LuaBehaviour", "fields": {"mLuaScript": "Game/Demo/DemoCars.txt"}}],
        "children": []}


def slice_demo():
    # a swipe across the screen cuts it; the cut-off part becomes "New Model"
    return {"name": "SliceDemo", "transform": {"position": [-3, 1, -3], "rotation": [0, 30, 0], "scale": [1.6, 1.6, 1.6]},
            "components": [{"type": "PrimitiveShape", "fields": {"Shape": "Cube", "Color": [0.85, 0.55, 0.9, 1]}},
                           {"type": "TouchtoPlane"}]}


def write_scene():
    # the two objects are replaced where they stand (added at the end the first time); the others,
    # written by make_town.py, are kept, all in that tool's layout
    with open(SCENE) as f:
        scene = json.load(f)
    mine = {"Vehicles": vehicles(), "SliceDemo": slice_demo()}
    objects = [mine.pop(o.get("name"), o) for o in scene["objects"]] + list(mine.values())
    body = ",\n".join(dump(o, o.get("name") == "Town") for o in objects)
    with open(SCENE, "w") as f:
        f.write("{\n  \"name\": " + json.dumps(scene["name"]) + ",\n  \"objects\": [\n" + body + "\n  ]\n}\n")


if __name__ == "__main__":
    os.makedirs(CLIPS, exist_ok=True)
    os.makedirs(PREFABS, exist_ok=True)
    write_scene()
