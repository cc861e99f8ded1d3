"""Props of the field: spinning coins over the finish arch, the watcher's eye sign in the middle
of it that always faces the camera, and from Level 3 on, logs that patrol across the track and knock runners down, each
with a lamp that glows while a runner is in its lane.

Loaded by levels.py (HOOKS = {kind: function(**args) -> list of objects}).
"""

CHARACTER_LAYER = 8
HALF_W = 18


def mr(mesh, color, **kw):
    c = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    c.update(kw)
    return c


def node(name, pos=(0, 0, 0), rot=None, scale=None, comps=(), children=()):
    n = {"name": name, "position": [round(v, 3) for v in pos]}
    if rot: n["rotation"] = list(rot)
    if scale is not None: n["scale"] = list(scale) if not isinstance(scale, (int, float)) else [scale] * 3
    if comps: n["components"] = list(comps)
    if children: n["children"] = list(children)
    return n


def coins(finish_z):
    # a coin stands upright (its faces along z) and spins about the vertical axis
    out = []
    for k, x in enumerate((-12, -6, 6, 12)):
        out.append(node(f"Coin{k}", (x, 8.4, finish_z), comps=[{"type": "Rotate"}], children=[
            node("Face", rot=(90, 0, 0), scale=(1.5, 0.16, 1.5), comps=[mr("Cylinder", "#FFC300", emission=0.25)]),
            node("Inner", rot=(90, 0, 0), scale=(1.05, 0.2, 1.05), comps=[mr("Cylinder", "#FFE066", emission=0.25)]),
        ]))
    return [node("Coins", children=out)]


def watcher_sign(finish_z):
    # in the middle of the finish arch, between the coins; the sign turns with the camera, so its eye
    # always looks at the player (the camera-facing side is the sign's -z)
    return [node("WatcherSign", (0, 8.6, finish_z), comps=[{"type": "InteractiveFollowCamera"}], children=[
        node("Ring", rot=(90, 0, 0), scale=(3.4, 0.2, 3.4), comps=[mr("Cylinder", "#FF3B30", emission=0.3)]),
        node("White", (0, 0, -0.14), rot=(90, 0, 0), scale=(2.5, 0.1, 1.7), comps=[mr("Cylinder", "#FFFFFF", emission=0.3)]),
        node("Pupil", (0, 0, -0.24), rot=(90, 0, 0), scale=(1.1, 0.1, 1.1), comps=[mr("Cylinder", "#111111")]),
    ])]


def sweeper(n, z, speed):
    # a log rolled across the track between two waypoints; it may stop at each end for a while
    route = f"Route{n}"
    # the lane is a flat zone on the ground: the log's lamp glows while a runner is in it
    # (the reactions find the zone on their own object)
    lane = node("Lane", (0, 0.5, z), comps=[
        {"type": "BoxCollider", "isTrigger": True, "size": [HALF_W * 2, 1.0, 2.0], "center": [0, 0, 0]},
        {"type": "Trigger2D", "activatorLayers": {"value": 1 << CHARACTER_LAYER}},
        {"type": "ZoneLamp", "lamp": f"Sweeper{n}/Lamp"},
    ])
    waypoints = [
        node("A", (-HALF_W + 4, 0, z), comps=[{"type": "PatrolWaypoint", "StopProbability": 0.6, "StopDuration": 2.0, "StopDurationVariation": 1.0}]),
        node("B", (HALF_W - 4, 0, z), comps=[{"type": "PatrolWaypoint", "StopProbability": 0.6, "StopDuration": 2.0, "StopDurationVariation": 1.0}]),
    ]
    log = node(f"Sweeper{n}", (-HALF_W + 4, 0.6, z), comps=[
        {"type": "Rigidbody", "isKinematic": True, "useGravity": False},
        {"type": "BoxCollider", "isTrigger": True, "size": [2.6, 1.2, 1.4], "center": [0, 0, 0]},
        {"type": "Trigger3D", "activatorLayers": {"value": 1 << CHARACTER_LAYER}},
        {"type": "KnockDown"},
        {"type": "Patrol", "speed": speed, "rb": ".", "waypoints": [f"{route}/A", f"{route}/B"]},
    ], children=[
        node("Log", rot=(0, 0, 90), scale=(1.1, 1.3, 1.1), comps=[mr("Cylinder", "#A0522D")]),
        node("BandL", (-0.9, 0, 0), rot=(0, 0, 90), scale=(1.16, 0.22, 1.16), comps=[mr("Cylinder", "#FFFFFF")]),
        node("BandR", (0.9, 0, 0), rot=(0, 0, 90), scale=(1.16, 0.22, 1.16), comps=[mr("Cylinder", "#FFFFFF")]),
        node("Lamp", (0, 0.75, 0), scale=0.4, comps=[mr("Sphere", "#FF3B30", emission=0.05)]),
    ])
    return [node(route, children=waypoints + [lane]), log]


def props(level, finish_z, spawn_z):
    out = coins(finish_z) + watcher_sign(finish_z)
    length = finish_z - spawn_z
    # patrols from Level 3 on, one more on the last two levels, a little faster each level
    spots = [] if level < 3 else [0.55] if level < 5 else [0.4, 0.7]
    for n, share in enumerate(spots):
        out += sweeper(n, spawn_z + length * share, 2.5 + 0.5 * (level - 3))
    return out


HOOKS = {"props": props}
