#!/usr/bin/env python3
"""Builds the runner models (fruit characters from primitive meshes) with their skin slots.

Each model is a tree of named parts that the runner clips animate:
Model/Body (Fruit, eyes, ArmL, ArmR, HatSlot, WingSlot, TailSlot), Model/LegL, Model/LegR.
Skin variants are listed in catalogue order: variant k of a slot is skin id (slot base + k + 1).
"""

def mr(mesh, color, **kw):
    c = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    c.update(kw)
    return c

def part(name, mesh=None, color=None, pos=(0, 0, 0), rot=None, scale=None, children=(), active=True, **kw):
    n = {"name": name, "position": list(pos)}
    if rot: n["rotation"] = list(rot)
    if scale: n["scale"] = list(scale) if not isinstance(scale, (int, float)) else [scale] * 3
    if mesh: n["components"] = [mr(mesh, color, **kw)]
    if children: n["children"] = list(children)
    if not active: n["active"] = False
    return n

def group(name, pos=(0, 0, 0), rot=None, children=(), active=True):
    return part(name, pos=pos, rot=rot, children=children, active=active)

SKIN = "#3B2A20"

# Primitive meshes: Cube, Sphere, Cylinder, Capsule (drawn as a stretched sphere), Plane and
# Hemisphere are centred on their origin; a Cone stands on its base at the origin, tip at +y.

# ---------------------------------------------------------------- fruits
def banana():
    return [
        part("Peel", "Capsule", "#FFD93B", pos=(0, 0.28, 0), rot=(0, 0, 12), scale=(0.5, 1.0, 0.46)),
        part("Tip", "Cylinder", "#6B4A1E", pos=(0.1, 0.78, 0), rot=(0, 0, 12), scale=(0.1, 0.12, 0.1)),
        part("Spot", "Sphere", "#C9A227", pos=(-0.16, 0.1, 0.17), scale=(0.08, 0.08, 0.04)),
    ]

def raspberry():
    bumps = []
    import math
    for ring, (y, r, n) in enumerate([(0.05, 0.33, 8), (0.28, 0.36, 9), (0.5, 0.28, 7)]):
        for i in range(n):
            a = (i + ring * 0.5) / n * math.tau
            bumps.append(part(f"Drupe{ring}_{i}", "Sphere", "#E8366B" if (i + ring) % 2 else "#D81E5B",
                              pos=(round(math.sin(a) * r, 3), y, round(math.cos(a) * r, 3)), scale=0.2, castShadows=False))
    return [part("Berry", "Sphere", "#D81E5B", pos=(0, 0.27, 0), scale=(0.72, 0.8, 0.72))] + bumps + [
        part("Leaf1", "Cone", "#3DA35D", pos=(0.1, 0.68, 0), rot=(0, 0, -60), scale=(0.12, 0.22, 0.12)),
        part("Leaf2", "Cone", "#3DA35D", pos=(-0.1, 0.68, 0), rot=(0, 0, 60), scale=(0.12, 0.22, 0.12)),
        part("Leaf3", "Cone", "#3DA35D", pos=(0, 0.68, -0.1), rot=(-60, 0, 0), scale=(0.12, 0.22, 0.12)),
    ]

def orange():
    return [
        part("Peel", "Sphere", "#FF9F1C", pos=(0, 0.27, 0), scale=0.78),
        part("Navel", "Sphere", "#E8860C", pos=(0, 0.64, 0), scale=(0.1, 0.04, 0.1)),
        part("Stem", "Cylinder", "#6B4A1E", pos=(0, 0.7, 0), scale=(0.05, 0.1, 0.05)),
        part("Leaf", "Sphere", "#4CB944", pos=(0.12, 0.72, 0), rot=(0, 0, -25), scale=(0.24, 0.05, 0.12)),
    ]

def watermelon():
    stripes = [part(f"Stripe{i}", "Sphere", "#1E6B30", pos=(0, 0.27, 0), rot=(0, i * 45, 0), scale=(0.1, 0.78, 0.805), castShadows=False)
               for i in range(4)]
    return [part("Rind", "Sphere", "#3FA34D", pos=(0, 0.27, 0), scale=(0.8, 0.76, 0.8))] + stripes + [
        part("Stem", "Cylinder", "#6B4A1E", pos=(0, 0.67, 0), scale=(0.05, 0.08, 0.05))]

FRUITS = {"banana": banana, "raspberry": raspberry, "orange": orange, "watermelon": watermelon}

# ---------------------------------------------------------------- skins (catalogue order)
def hats():
    return [
        group("Cap", children=[
            part("Crown", "Hemisphere", "#E63946", scale=(0.5, 0.36, 0.5)),
            part("Visor", "Cylinder", "#E63946", pos=(0, 0.0, 0.22), scale=(0.36, 0.03, 0.3)),
            part("Button", "Sphere", "#FFFFFF", pos=(0, 0.18, 0), scale=0.06)]),
        group("Crown", children=[
            part("Band", "Cylinder", "#FFC300", pos=(0, 0.06, 0), scale=(0.42, 0.14, 0.42), emission=0.15)] + [
            part(f"Point{i}", "Cone", "#FFC300", pos=(round(0.17 * __import__('math').sin(i * 1.2566), 3), 0.12, round(0.17 * __import__('math').cos(i * 1.2566), 3)), scale=(0.1, 0.16, 0.1), emission=0.15)
            for i in range(5)] + [part("Gem", "Sphere", "#E63946", pos=(0, 0.07, 0.21), scale=0.07, emission=0.3)]),
        group("TopHat", children=[
            part("Brim", "Cylinder", "#1B1B1B", pos=(0, 0.0, 0), scale=(0.56, 0.03, 0.56)),
            part("Tube", "Cylinder", "#1B1B1B", pos=(0, 0.2, 0), scale=(0.36, 0.38, 0.36)),
            part("Ribbon", "Cylinder", "#C1121F", pos=(0, 0.06, 0), scale=(0.37, 0.07, 0.37))]),
        group("PartyHat", children=[
            part("Cone", "Cone", "#FF4FA3", pos=(0, 0.0, 0), scale=(0.34, 0.45, 0.34)),
            part("Stripe", "Cylinder", "#4CC9F0", pos=(0, 0.12, 0), scale=(0.23, 0.05, 0.23)),
            part("Pompom", "Sphere", "#FFD60A", pos=(0, 0.45, 0), scale=0.12)]),
        group("VikingHelmet", children=[
            part("Dome", "Hemisphere", "#9AA5B1", scale=(0.5, 0.38, 0.5)),
            part("Rim", "Cylinder", "#6C757D", pos=(0, 0.01, 0), scale=(0.52, 0.05, 0.52)),
            part("HornL", "Cone", "#FFF3D6", pos=(-0.2, 0.1, 0), rot=(0, 0, 55), scale=(0.1, 0.3, 0.1)),
            part("HornR", "Cone", "#FFF3D6", pos=(0.2, 0.1, 0), rot=(0, 0, -55), scale=(0.1, 0.3, 0.1))]),
        group("ChefHat", children=[
            part("Band", "Cylinder", "#FFFFFF", pos=(0, 0.07, 0), scale=(0.38, 0.14, 0.38)),
            part("Puff", "Sphere", "#FFFFFF", pos=(0, 0.26, 0), scale=(0.5, 0.32, 0.5))]),
    ]

def wings():
    def pair(name, mesh, color, scale, spread=35, extra=()):
        return group(name, children=[
            part("L", mesh, color, pos=(-0.22, 0.05, 0), rot=(0, -spread, 35), scale=scale),
            part("R", mesh, color, pos=(0.22, 0.05, 0), rot=(0, spread, -35), scale=scale)] + list(extra))
    return [
        pair("Angel", "Sphere", "#FFFFFF", (0.5, 0.22, 0.08)),
        pair("Bat", "Cone", "#5A189A", (0.3, 0.55, 0.05), spread=20),
        group("Butterfly", children=[
            part("UL", "Sphere", "#FF8FAB", pos=(-0.2, 0.12, 0), rot=(0, -25, 30), scale=(0.38, 0.3, 0.05)),
            part("UR", "Sphere", "#FF8FAB", pos=(0.2, 0.12, 0), rot=(0, 25, -30), scale=(0.38, 0.3, 0.05)),
            part("LL", "Sphere", "#7B2CBF", pos=(-0.16, -0.12, 0), rot=(0, -25, -20), scale=(0.26, 0.2, 0.05)),
            part("LR", "Sphere", "#7B2CBF", pos=(0.16, -0.12, 0), rot=(0, 25, 20), scale=(0.26, 0.2, 0.05))]),
        pair("Dragon", "Cone", "#2D6A4F", (0.32, 0.6, 0.06), spread=30),
        pair("Fairy", "Sphere", "#A2D2FF", (0.42, 0.3, 0.04), spread=40),
        group("Jetpack", children=[
            part("TankL", "Cylinder", "#ADB5BD", pos=(-0.1, 0, -0.04), scale=(0.16, 0.4, 0.16)),
            part("TankR", "Cylinder", "#ADB5BD", pos=(0.1, 0, -0.04), scale=(0.16, 0.4, 0.16)),
            part("FlameL", "Cone", "#FF7B00", pos=(-0.1, -0.3, -0.04), rot=(180, 0, 0), scale=(0.12, 0.2, 0.12), emission=0.8),
            part("FlameR", "Cone", "#FF7B00", pos=(0.1, -0.3, -0.04), rot=(180, 0, 0), scale=(0.12, 0.2, 0.12), emission=0.8)]),
    ]

def tails():
    return [
        group("Cat", children=[
            part("Base", "Capsule", "#6C757D", pos=(0, 0.05, -0.12), rot=(-50, 0, 0), scale=(0.08, 0.32, 0.08)),
            part("Curl", "Capsule", "#6C757D", pos=(0, 0.25, -0.25), rot=(10, 0, 0), scale=(0.08, 0.25, 0.08))]),
        group("Fox", children=[
            part("Brush", "Sphere", "#F77F00", pos=(0, 0.06, -0.2), rot=(-55, 0, 0), scale=(0.2, 0.5, 0.2)),
            part("Tip", "Sphere", "#FFFFFF", pos=(0, 0.22, -0.4), scale=0.14)]),
        group("Devil", children=[
            part("Line", "Cylinder", "#D00000", pos=(0, 0.05, -0.2), rot=(-70, 0, 0), scale=(0.04, 0.4, 0.04)),
            part("Spade", "Cone", "#D00000", pos=(0, 0.12, -0.42), rot=(-70, 0, 0), scale=(0.14, 0.16, 0.06))]),
        group("Dino", children=[
            part("Tail", "Cone", "#52B788", pos=(0, 0.0, -0.25), rot=(-80, 0, 0), scale=(0.24, 0.5, 0.18)),
            part("Spike", "Cone", "#2D6A4F", pos=(0, 0.1, -0.2), scale=(0.06, 0.12, 0.06))]),
        group("Bunny", children=[part("Puff", "Sphere", "#FFFFFF", pos=(0, 0, -0.06), scale=0.22)]),
        group("Peacock", children=[
            part(f"Feather{i}", "Sphere", c, pos=(round((i - 2) * 0.12, 3), 0.25, -0.1), rot=(-20, 0, (i - 2) * -22), scale=(0.12, 0.55, 0.04))
            for i, c in enumerate(["#0077B6", "#00B4D8", "#2A9D8F", "#00B4D8", "#0077B6"])]),
    ]

def hidden(nodes):
    for n in nodes: n["active"] = False
    return nodes

def model(fruit):
    arm = lambda side, x: group(f"Arm{side}", pos=(x, 0.3, 0), rot=(0, 0, 20 if side == "L" else -20), children=[
        part("Upper", "Capsule", SKIN, pos=(0, -0.16, 0), scale=(0.09, 0.34, 0.09)),
        part("Hand", "Sphere", "#FFFFFF", pos=(0, -0.34, 0), scale=0.12)])
    leg = lambda side, x: group(f"Leg{side}", pos=(x, 0.42, 0), children=[
        part("Shin", "Capsule", SKIN, pos=(0, -0.2, 0), scale=(0.1, 0.4, 0.1)),
        part("Shoe", "Sphere", "#F8F9FA" if fruit != "watermelon" else "#FF595E", pos=(0, -0.4, 0.05), scale=(0.16, 0.1, 0.22))])
    eye = lambda side, x: group(f"Eye{side}", pos=(x, 0.38, 0.31), children=[
        part("White", "Sphere", "#FFFFFF", scale=(0.17, 0.19, 0.1), castShadows=False),
        part("Pupil", "Sphere", "#111111", pos=(0, -0.01, 0.045), scale=(0.09, 0.1, 0.05), castShadows=False),
        part("Shine", "Sphere", "#FFFFFF", pos=(0.02, 0.025, 0.07), scale=0.03, castShadows=False, emission=0.6)])
    body = group("Body", pos=(0, 0.55, 0), children=FRUITS[fruit]() + [
        eye("L", -0.12), eye("R", 0.12),
        part("Mouth", "Sphere", "#7A1F1F", pos=(0, 0.22, 0.33), scale=(0.1, 0.04, 0.04), castShadows=False),
        arm("L", -0.34), arm("R", 0.34),
        group("HatSlot", pos=(0, 0.66 if fruit != "banana" else 0.8, 0), children=hidden(hats())),
        group("WingSlot", pos=(0, 0.32, -0.3), children=hidden(wings())),
        group("TailSlot", pos=(0, 0.08, -0.34), children=hidden(tails())),
    ])
    return group("Model", children=[body, leg("L", -0.13), leg("R", 0.13)])
