#!/usr/bin/env python3
"""Writes the six level scenes (Scenes/Level1..Level6.json).

Every level: a sand field framed by low walls, a painted start area around the spawn disc
(centre z = -70, radius 10), a chequered finish line, the giant watcher beyond it, four guns on
pillars near the watcher, and traps that grow in number and speed with the level: mines, clamps
and conveyors. The player's runner starts behind the crowd; the camera follows it.
"""
import json, math, os, random, sys
sys.path.insert(0, os.path.dirname(__file__))
import models

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "resources")
SPAWN_Z = -70
HALF_W = 18

def mr(mesh, color, **kw):
    c = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    c.update(kw)
    return c

def obj(name, pos=(0, 0, 0), rot=None, scale=None, comps=(), children=(), tag=None, layer=None, active=True):
    n = {"name": name, "position": [round(v, 3) for v in pos]}
    if rot: n["rotation"] = list(rot)
    if scale is not None: n["scale"] = list(scale) if not isinstance(scale, (int, float)) else [scale] * 3
    if tag: n["tag"] = tag
    if layer is not None: n["layer"] = layer
    if comps: n["components"] = list(comps)
    if children: n["children"] = list(children)
    if not active: n["active"] = False
    return n

# gameplay components are attached through hooks: each hooks_*.py module next to this script
# defines HOOKS = {kind: function(**args) -> list of components (or, for "level_extras", objects)}
HOOKS = {}
for _mod in sorted(f[:-3] for f in os.listdir(os.path.dirname(os.path.abspath(__file__))) if f.startswith("hooks_") and f.endswith(".py")):
    for _kind, _fn in __import__(_mod).HOOKS.items():
        HOOKS.setdefault(_kind, []).append(_fn)

def hook(kind, **args):
    out = []
    for f in HOOKS.get(kind, []):
        out.extend(f(**args))
    return out

LEVELS = [
    # length from spawn to finish, mines, clamps, conveyors (count, speed), ground colour, wall colour
    dict(length=95, mines=4, clamps=2, conveyors=(1, 2.0), ground="#F2D49B", wall="#E58C5A", sky=("#BFE6FF", "#5DB8F5")),
    dict(length=110, mines=6, clamps=3, conveyors=(2, 2.5), moves={"Mine0": -2.2, "Conveyor0": 5.5}, ground="#F5DDA8", wall="#6FB7E8", sky=("#C8F0FF", "#4FA8F0")),
    dict(length=125, mines=8, clamps=4, conveyors=(2, 3.0), moves={"Conveyor0": (0.0, -5.0)}, ground="#EBCB8B", wall="#9B5DE5", sky=("#FFE3D3", "#FF9E80")),
    dict(length=140, mines=10, clamps=5, conveyors=(3, 3.0), moves={"Mine1": 0.2, "Mine2": -0.2}, ground="#F0D9A0", wall="#2EC4B6", sky=("#D6F5E3", "#52C3A0")),
    dict(length=155, mines=12, clamps=6, conveyors=(3, 3.5), moves={"Mine8": 0.2}, ground="#E9C88A", wall="#F15BB5", sky=("#FFE1F0", "#C77DFF")),
    dict(length=170, mines=15, clamps=7, conveyors=(4, 4.0), ground="#E3BE7E", wall="#FF6B35", sky=("#FFD6A5", "#FF7B54")),
]

def field(cfg, finish_z):
    start_z = SPAWN_Z - 16
    end_z = finish_z + 30
    length = end_z - start_z
    mid = (start_z + end_z) / 2
    o = [
        obj("Ground", (0, 0, mid), scale=(HALF_W * 2 + 40, 1, length + 80), comps=[mr("Plane", cfg["ground"], castShadows=False)]),
        obj("Track", (0, 0.005, mid), scale=(HALF_W * 2, 1, length), comps=[mr("Plane", cfg["ground"], castShadows=False)]),
        obj("StartArea", (0, 0.01, SPAWN_Z), scale=(HALF_W * 2, 1, 26), comps=[mr("Plane", "#A8DADC", castShadows=False)]),
        obj("StartLine", (0, 0.015, SPAWN_Z + 13), scale=(HALF_W * 2, 1, 0.6), comps=[mr("Plane", "#FFFFFF", castShadows=False)]),
        obj("WallLeft", (-HALF_W - 0.5, 0.6, mid), scale=(1, 1.2, length), comps=[mr("Cube", cfg["wall"])] + hook("wall")),
        obj("WallRight", (HALF_W + 0.5, 0.6, mid), scale=(1, 1.2, length), comps=[mr("Cube", cfg["wall"])] + hook("wall")),
        obj("WallBack", (0, 0.6, start_z), scale=(HALF_W * 2 + 2, 1.2, 1), comps=[mr("Cube", cfg["wall"])] + hook("wall")),
    ]
    # fence posts along the walls
    posts = []
    z = start_z
    i = 0
    while z < end_z:
        for side in (-1, 1):
            posts.append(obj(f"Post{i}_{'L' if side < 0 else 'R'}", (side * (HALF_W + 0.5), 1.5, z), scale=(1.2, 0.6, 1.2), comps=[mr("Sphere", "#FFFFFF")]))
        z += 12; i += 1
    o.append(obj("Posts", children=posts))
    # chequered finish line, two rows
    tiles = []
    n = 18
    w = HALF_W * 2 / n
    for row in range(2):
        for k in range(n):
            color = "#111111" if (k + row) % 2 else "#FFFFFF"
            tiles.append(obj(f"Tile{row}_{k}", (-HALF_W + w / 2 + k * w, 0.02, finish_z + row * w - w / 2), scale=(w, 1, w),
                             comps=[mr("Plane", color, castShadows=False)]))
    o.append(obj("FinishLine", children=tiles))
    # the finish volume: touching it wins
    o.append(obj("Finish", (0, 1, finish_z + w * 2), scale=1, tag="Finish", comps=hook("finish", width=HALF_W * 2, depth=4)))
    # arch over the finish
    o.append(obj("FinishArch", children=[
        obj("PoleL", (-HALF_W + 1, 3, finish_z), scale=(0.6, 6, 0.6), comps=[mr("Cylinder", "#FF595E")]),
        obj("PoleR", (HALF_W - 1, 3, finish_z), scale=(0.6, 6, 0.6), comps=[mr("Cylinder", "#FF595E")]),
        obj("Banner", (0, 6, finish_z), scale=(HALF_W * 2 - 2, 1.2, 0.3), comps=[mr("Cube", "#FFCA3A")]),
    ]))
    return o

def watcher(finish_z):
    z = finish_z + 22
    skin = "#F6C9A8"
    dress = "#FF8C42"
    head = obj("Head", (0, 12.6, 0), children=[
        obj("Face", scale=(3.2, 3.4, 3.2), comps=[mr("Sphere", skin)]),
        # hair covers the back of the head: seen from the runners when the watcher is turned away
        obj("HairBack", (0, 0.3, 0.35), scale=(3.35, 3.45, 3.0), comps=[mr("Sphere", "#2B2118")]),
        obj("BunL", (-1.25, 1.0, 0.4), scale=1.1, comps=[mr("Sphere", "#2B2118")]),
        obj("BunR", (1.25, 1.0, 0.4), scale=1.1, comps=[mr("Sphere", "#2B2118")]),
        obj("Fringe", (0, 1.25, -0.6), scale=(2.6, 0.9, 1.8), comps=[mr("Sphere", "#2B2118")]),
        obj("EyeL", (-0.6, 0.2, -1.42), scale=(0.7, 0.8, 0.4), comps=[mr("Sphere", "#FFFFFF")]),
        obj("EyeR", (0.6, 0.2, -1.42), scale=(0.7, 0.8, 0.4), comps=[mr("Sphere", "#FFFFFF")]),
        obj("PupilL", (-0.6, 0.15, -1.6), scale=(0.36, 0.42, 0.2), comps=[mr("Sphere", "#111111")]),
        obj("PupilR", (0.6, 0.15, -1.6), scale=(0.36, 0.42, 0.2), comps=[mr("Sphere", "#111111")]),
        obj("CheekL", (-1.0, -0.35, -1.25), scale=(0.5, 0.3, 0.2), comps=[mr("Sphere", "#FF8FA3")]),
        obj("CheekR", (1.0, -0.35, -1.25), scale=(0.5, 0.3, 0.2), comps=[mr("Sphere", "#FF8FA3")]),
        obj("Mouth", (0, -0.7, -1.45), scale=(0.5, 0.2, 0.2), comps=[mr("Sphere", "#C9184A")]),
    ])
    body = [
        obj("Legs", (0, 2.2, 0), scale=(1.6, 4.4, 1.2), comps=[mr("Cylinder", skin)]),
        obj("Shoes", (0, 0.3, -0.3), scale=(2.4, 0.6, 1.6), comps=[mr("Sphere", "#6A4C93")]),
        obj("Skirt", (0, 4.0, 0), scale=(5.2, 4.8, 5.2), comps=[mr("Cone", dress)]),
        obj("Torso", (0, 8.4, 0), scale=(3.0, 3.6, 2.4), comps=[mr("Capsule", "#FFD166")]),
        obj("Collar", (0, 10.2, 0), scale=(2.4, 0.5, 2.0), comps=[mr("Cylinder", "#FFFFFF")]),
        obj("ArmL", (-1.9, 8.0, 0), rot=(0, 0, -10), scale=(0.7, 3.6, 0.7), comps=[mr("Capsule", skin)]),
        obj("ArmR", (1.9, 8.0, 0), rot=(0, 0, 10), scale=(0.7, 3.6, 0.7), comps=[mr("Capsule", skin)]),
        obj("Neck", (0, 10.6, 0), scale=(0.8, 1.0, 0.8), comps=[mr("Cylinder", skin)]),
        head,
    ]
    # the root turns the figure to face the runners; the head's rest rotation (0,0,0) looks at them
    return obj("Boss", (0, 0, z), rot=(0, 0, 0), scale=1.7, comps=hook("boss"), children=body + [obj("Platform", (0, 0.15, 0), scale=(7, 0.3, 7), comps=[mr("Cylinder", "#8D99AE")])])

def guns(finish_z):
    out = []
    spots = [(-HALF_W - 3, finish_z + 6), (HALF_W + 3, finish_z + 6), (-HALF_W - 3, finish_z - 14), (HALF_W + 3, finish_z - 14)]
    for i, (x, z) in enumerate(spots):
        out.append(obj(f"MachineGun{i}", (x, 0, z), comps=hook("gun", id=i), children=[
            obj("Pillar", (0, 2, 0), scale=(1.6, 4, 1.6), comps=[mr("Cylinder", "#6C757D")]),
            obj("PillarCap", (0, 4.1, 0), scale=(2.0, 0.3, 2.0), comps=[mr("Cylinder", "#495057")]),
            obj("Turret", (0, 4.9, 0), children=[
                obj("Housing", scale=(1.3, 1.1, 1.8), comps=[mr("Cube", "#343A40")]),
                obj("Barrel", (0, 0.1, 1.5), rot=(90, 0, 0), scale=(0.35, 1.6, 0.35), comps=[mr("Cylinder", "#212529")]),
                obj("Muzzle", (0, 0.1, 2.35), rot=(90, 0, 0), scale=(0.5, 0.2, 0.5), comps=[mr("Cylinder", "#111111")]),
                obj("Light", (0, 0.7, 0), scale=0.35, comps=[mr("Sphere", "#FF3B30", emission=0.8)]),
            ]),
        ]))
    return out

def traps(cfg, finish_z, rng):
    out = []
    taken = []
    def free_spot(margin):
        for _ in range(200):
            x = rng.uniform(-HALF_W + 3, HALF_W - 3)
            z = rng.uniform(SPAWN_Z + 22, finish_z - 8)
            if all(abs(x - a) > margin or abs(z - b) > margin for a, b in taken):
                taken.append((x, z))
                return x, z
        return rng.uniform(-10, 10), rng.uniform(SPAWN_Z + 22, finish_z - 8)
    n, speed = cfg["conveyors"]
    for i in range(n):
        x, z = free_spot(8)
        length = 12
        arrows = [obj(f"Arrow{k}", (0, 0.04, -length / 2 + 1.5 + k * 3), rot=(0, 0, 0), scale=(1.6, 0.05, 1.2), comps=[mr("Cone", "#FFD166", castShadows=False)])
                  for k in range(4)]
        out.append(obj(f"Conveyor{i}", (x, 0.02, z), comps=hook("conveyor", speed=speed, length=length), children=[
            obj("Belt", (0, 0.02, 0), scale=(4, 1, length), comps=[mr("Plane", "#3D405B", castShadows=False)]),
            obj("EdgeL", (-2.1, 0.1, 0), scale=(0.2, 0.2, length), comps=[mr("Cube", "#F4A261")]),
            obj("EdgeR", (2.1, 0.1, 0), scale=(0.2, 0.2, length), comps=[mr("Cube", "#F4A261")]),
        ] + arrows))
    for i in range(cfg["mines"]):
        x, z = free_spot(4)
        out.append(obj(f"Mine{i}", (x, 0, z), comps=hook("mine"), children=[
            obj("Case", (0, 0.12, 0), scale=(1.0, 0.24, 1.0), comps=[mr("Cylinder", "#2B2D42")]),
            obj("Top", (0, 0.26, 0), scale=(0.7, 0.08, 0.7), comps=[mr("Cylinder", "#8D99AE")]),
            obj("Lamp", (0, 0.33, 0), scale=0.22, comps=[mr("Sphere", "#FF1744", emission=1.0)]),
        ]))
    for i in range(cfg["clamps"]):
        x, z = free_spot(4)
        teeth = lambda side: [obj(f"Tooth{k}", (-0.5 + k * 0.25, 0.18, side * 0.02), scale=(0.12, 0.2, 0.12), comps=[mr("Cone", "#E9ECEF")]) for k in range(5)]
        out.append(obj(f"Clamp{i}", (x, 0, z), comps=hook("clamp"), children=[
            obj("Base", (0, 0.05, 0), scale=(1.6, 0.1, 1.6), comps=[mr("Cylinder", "#6C757D")]),
            obj("JawA", (0, 0.1, -0.45), rot=(-70, 0, 0), children=[obj("Bar", scale=(1.4, 0.12, 0.12), comps=[mr("Cube", "#ADB5BD")])] + teeth(1)),
            obj("JawB", (0, 0.1, 0.45), rot=(70, 0, 0), children=[obj("Bar", scale=(1.4, 0.12, 0.12), comps=[mr("Cube", "#ADB5BD")])] + teeth(-1)),
            obj("Plate", (0, 0.12, 0), scale=(0.6, 0.04, 0.6), comps=[mr("Cylinder", "#FFC300")]),
        ]))
    return out

def place(cfg, traps):
    # hand-placed across the field (x, or (x, z)): the middle lane is where a runner who never steers goes, and
    # what lies on it sets how hard the level is for one
    moves = cfg.get("moves", {})
    for t in traps:
        to = moves.get(t["name"])
        if isinstance(to, tuple):
            t["position"][0], t["position"][2] = to
        elif to is not None:
            t["position"][0] = to
    return traps

def decor(finish_z, rng):
    out = []
    for i in range(14):
        side = -1 if i % 2 else 1
        x = side * rng.uniform(HALF_W + 6, HALF_W + 16)
        z = rng.uniform(SPAWN_Z - 10, finish_z + 30)
        s = rng.uniform(1.6, 3.0)
        out.append(obj(f"Tree{i}", (x, 0, z), children=[
            obj("Trunk", (0, s * 0.6, 0), scale=(s * 0.3, s * 1.2, s * 0.3), comps=[mr("Cylinder", "#8B5E3C")]),
            obj("Crown", (0, s * 1.6, 0), scale=s * 1.4, comps=[mr("Sphere", rng.choice(["#52B788", "#40916C", "#74C69D"]))]),
        ]))
    return out

def level(i, cfg):
    rng = random.Random(1000 + i)
    finish_z = SPAWN_Z + cfg["length"]
    objs = [
        obj("Sun", rot=(55, 35, 0), comps=[{"type": "Light", "color": "#FFF4E0", "intensity": 1.0, "ambient": "#9AA3C8"}]),
        obj("Main Camera", (0, 9, SPAWN_Z - 24), rot=(20, 0, 0), tag="MainCamera",
            comps=[{"type": "Camera", "fieldOfView": 55, "farClipPlane": 600, "backgroundColor": cfg["sky"][0], "skyTop": cfg["sky"][1], "fogDensity": 0.0035}] + hook("camera")),
    ] + field(cfg, finish_z) + [watcher(finish_z)] + guns(finish_z) + place(cfg, traps(cfg, finish_z, rng)) + decor(finish_z, rng) + hook("level_extras", finish_z=finish_z) \
        + hook("props", level=i, finish_z=finish_z, spawn_z=SPAWN_Z)
    path = os.path.join(ROOT, "Scenes", f"Level{i}.json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"objects": objs}, f, indent=1)

if __name__ == "__main__":
    for i, cfg in enumerate(LEVELS, 1):
        level(i, cfg)
    print("levels written")
