#!/usr/bin/env python3
"""Gameplay components of the player's runner, the finish volume and the level camera, plus the
player's runner placed in every level (hooks for levels.py and runner_templates.py).

Run as a script it also writes the effect templates Prefabs/Effects/Blood and Prefabs/Effects/Explosion.
"""
import json, os

PLAYER_SPEED = 6.0
# the watermelon: about 0.9 wide and 1.3 tall, standing on y = 0
PLAYER_RADIUS = 0.45
PLAYER_HEIGHT = 1.3


def player_components(fruit, template_id):
    return [
        {"type": "Rigidbody", "isKinematic": True, "useGravity": False},
        {"type": "CapsuleCollider", "isTrigger": True, "radius": PLAYER_RADIUS, "height": PLAYER_HEIGHT,
         "center": [0, PLAYER_HEIGHT / 2, 0]},
        {"type": "CharacterPlayer", "speed": PLAYER_SPEED, "bloodFx": "Prefabs/Effects/Blood"},
        # play switches the steering on
        {"type": "CharacterMove", "enabled": False},
        # the arrow and the "YOU" label over the player's runner
        {"type": "PlayerMarker"},
    ]


def finish(width, depth):
    return [{"type": "BoxCollider", "isTrigger": True, "size": [width, 2, depth]}]


def wall():
    # solid: a runner that runs into it stops at its face (the walls are unit cubes scaled to size)
    return [{"type": "BoxCollider", "isTrigger": False, "size": [1, 1, 1]}, {"type": "FieldWall"}]


def camera():
    return [{"type": "FollowCamera"}]


def level_extras(finish_z):
    # behind the crowd's spawn disc (centre z = -70, radius 10)
    return [{"name": "Player", "template": "Prefabs/Player", "position": [0, 0, -84]}]


HOOKS = {
    "player_components": player_components,
    "finish": finish,
    "camera": camera,
    "wall": wall,
    "level_extras": level_extras,
}

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

EFFECTS = {
    "Blood": {"type": "BurstEffect", "chunkMesh": "Sphere", "chunkCount": 16,
              "chunkColors": ["#D00000", "#9D0208", "#E5383B"],
              "chunkSizeMin": 0.18, "chunkSizeMax": 0.42, "speedMin": 2.5, "speedMax": 5.5, "upward": 2.5,
              "gravity": 14, "chunkLifetime": 1.4, "splatSize": 2.2, "splatDrop": 2.0, "splatColor": "#7A0A0A"},
    "Explosion": {"type": "BurstEffect", "chunkMesh": "Cube", "chunkCount": 14,
                  "chunkColors": ["#FF8C00", "#FFB703", "#FB5607", "#3D3D3D"],
                  "chunkSizeMin": 0.2, "chunkSizeMax": 0.5, "speedMin": 4, "speedMax": 9, "upward": 4,
                  "gravity": 16, "chunkLifetime": 1.1, "flashSize": 3.2, "flashColor": "#FFC94D", "flashLifetime": 0.4,
                  "smokeCount": 8, "smokeColor": "#6C6C6C", "smokeSize": 1.1, "smokeRise": 2.2, "smokeLifetime": 1.8,
                  "splatDrop": 0.0},
}


def write_effects():
    folder = os.path.join(ROOT, "Prefabs", "Effects")
    os.makedirs(folder, exist_ok=True)
    for name, comp in EFFECTS.items():
        with open(os.path.join(folder, name + ".json"), "w", encoding="utf-8") as f:
            json.dump({"name": name, "components": [comp]}, f, indent=1)


if __name__ == "__main__":
    write_effects()
    print("effect templates written")
