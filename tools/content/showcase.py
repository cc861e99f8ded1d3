#!/usr/bin/env python3
"""Writes Scenes/Showcase.json: the four fruit runners side by side with skins on, for looking at
the models in the window (./play --Game:StartScene=Showcase)."""
import copy, json, os, sys
sys.path.insert(0, os.path.dirname(__file__))
import models

def with_skins(m, hat, wing, tail):
    m = copy.deepcopy(m)
    body = next(c for c in m["children"] if c["name"] == "Body")
    for slot, k in (("HatSlot", hat), ("WingSlot", wing), ("TailSlot", tail)):
        s = next(c for c in body["children"] if c["name"] == slot)
        if k >= 0: s["children"][k]["active"] = True
    return m

objs = [
    {"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light", "color": "#FFF4E0", "intensity": 1.0, "ambient": "#9AA3C8"}]},
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 2.2, -5.2], "rotation": [14, 0, 0],
     "components": [{"type": "Camera", "fieldOfView": 45, "backgroundColor": "#BFE6FF", "skyTop": "#5DB8F5"}]},
    {"name": "Ground", "scale": [40, 1, 40], "components": [{"type": "MeshRenderer", "mesh": "Plane", "color": "#F2D49B", "castShadows": False}]},
]
setups = [("banana", 0, 0, 0), ("raspberry", 1, 1, 1), ("orange", 2, 2, 2), ("watermelon", 3, 5, 5)]
for i, (fruit, h, w, t) in enumerate(setups):
    m = with_skins(models.model(fruit), h, w, t)
    m["name"] = fruit
    m["position"] = [-2.4 + i * 1.6, 0, 0]
    m["rotation"] = [0, 200 if i % 2 else 160, 0]
    objs.append(m)
root = os.path.join(os.path.dirname(__file__), "..", "..", "resources", "Scenes", "Showcase.json")
with open(root, "w", encoding="utf-8") as f:
    json.dump({"objects": objs}, f, indent=1)
print("showcase written")
