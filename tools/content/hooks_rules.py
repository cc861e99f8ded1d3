"""Gameplay components of the field's rules: the watcher, the guns, the traps and the runners' skins.

Loaded by levels.py and runner_templates.py (HOOKS = {kind: function(**args) -> list of components}).
Runners are on layer 8; the mines' blast reaches that layer only.
"""

CHARACTER_LAYER = 8


def boss():
    return [{"type": "Boss", "head": "Boss/Head"}]


def gun(id):
    root = f"MachineGun{id}"
    return [{"type": "MachineGun", "numberGun": id, "bullet": "Prefabs/Bullet",
             "turret": f"{root}/Turret", "pointShoot": f"{root}/Turret/Muzzle"}]


def mine():
    # the trigger covers the mine's case (1 wide); the blast reaches well beyond it
    return [
        {"type": "SphereCollider", "isTrigger": True, "radius": 0.6, "center": [0, 0.3, 0]},
        {"type": "TrapMine", "collider": ".", "radius": 2.5, "layermask": {"value": 1 << CHARACTER_LAYER},
         "explodeFx": "Prefabs/Effects/Explosion"},
    ]


def clamp():
    # the trigger covers the base plate (1.6 wide); the jaws close with the "TrapClamp" clip
    return [
        {"type": "BoxCollider", "isTrigger": True, "size": [1.4, 1.0, 1.4], "center": [0, 0.5, 0]},
        {"type": "Animation", "clip": "Animations/Clamp/TrapClamp", "playAutomatically": False},
        {"type": "TrapClamp", "collider": ".", "animation": "."},
    ]


def conveyor(speed, length):
    # the trigger covers the belt (4 wide, `length` long) up to a runner's height
    return [
        {"type": "BoxCollider", "isTrigger": True, "size": [4, 1.5, length], "center": [0, 0.75, 0]},
        {"type": "BoosterConveyor", "collider": ".", "speedChange": speed},
    ]


def runner_components(kind, fruit):
    # the slot objects carry the variants in catalogue order (models.py); the skin component gives
    # each slot its slot component when the runner wakes
    return [{"type": "CharacterSkin", "randomInStart": kind not in ("player", "preview"),
             "hatSlot": "Model/Body/HatSlot", "tailSlot": "Model/Body/TailSlot", "wingSlot": "Model/Body/WingSlot"}]


HOOKS = {
    "boss": boss,
    "gun": gun,
    "mine": mine,
    "clamp": clamp,
    "conveyor": conveyor,
    "runner_components": runner_components,
}
