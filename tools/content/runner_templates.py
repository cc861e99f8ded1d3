#!/usr/bin/env python3
"""Writes the runner templates: Prefabs/Enemies/Enemy1000..1002 (banana, raspberry, orange) and
Prefabs/Player (watermelon).

A runner's root carries the gameplay components (from the hooks_*.py modules: kinds
"runner_components" for every runner, "enemy_components" and "player_components"), the animator
and a trigger volume tagged "Character" on layer 8; its "Model" child is the fruit figure of
models.py, whose parts the runner clips animate; "Label" floats the crowd number.
"""
import json, os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import models

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")
CHARACTER_LAYER = 8

HOOKS = {}
for _mod in sorted(f[:-3] for f in os.listdir(os.path.dirname(os.path.abspath(__file__))) if f.startswith("hooks_") and f.endswith(".py")):
    for _kind, _fn in __import__(_mod).HOOKS.items():
        HOOKS.setdefault(_kind, []).append(_fn)

def hook(hook_kind, **args):
    out = []
    for f in HOOKS.get(hook_kind, []):
        out.extend(f(**args))
    return out

def runner(name, fruit, kind, template_id=None):
    comps = [
        {"type": "Animator", "controller": "Animations/Runner/Runner.controller"},
        {"type": "CharacterAnimation"},
    ] + hook("runner_components", kind=kind, fruit=fruit) + hook(kind + "_components", fruit=fruit, template_id=template_id)
    children = [models.model(fruit)]
    if kind == "enemy":
        children.append({"name": "Label", "position": [0, 1.75, 0],
                         "components": [{"type": "TextMesh", "text": "000", "characterSize": 0.42, "color": "#FFFFFF"}]})
    return {"name": name, "tag": "Character", "layer": CHARACTER_LAYER, "components": comps, "children": children}

def write(path, data):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)

if __name__ == "__main__":
    for tid, fruit in ((1000, "banana"), (1001, "raspberry"), (1002, "orange")):
        write(f"Prefabs/Enemies/Enemy{tid}", runner(f"Enemy{tid}", fruit, "enemy", tid))
    write("Prefabs/Player", runner("Player", "watermelon", "player"))
    # the interface's preview model: the player's fruit wearing the equipped skins, nothing else
    preview = runner("SkinPreview", "watermelon", "preview")
    preview["components"].append({"type": "SkinPreviewStage"})
    write("Prefabs/SkinPreview", preview)
    print("runner templates written")
