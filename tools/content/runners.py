#!/usr/bin/env python3
"""Writes the runner models' animation clips and controller, and the runner model parts.

The runners are little fruit characters built from primitive meshes. Every clip animates the
same named parts (Model/Body, Model/Body/ArmL, ...), so one controller serves every fruit.
Run from the project root: python3 tools/content/runners.py
"""
import json, math, os, re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "resources")
ANIM = "Animations/Runner"

def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        text = json.dumps(data, ensure_ascii=False, indent=1)
        # keep each key frame on one line
        text = re.sub(r"\[\s+([-0-9.,\s]+?)\s+\]", lambda m: "[" + " ".join(m.group(1).split()) + "]", text)
        f.write(text + "\n")

# ---------------------------------------------------------------- clips
BODY_Y = 0.55
def curve(path, prop, keys):
    return {"path": path, "property": prop, "keys": [[round(v, 4) for v in k] for k in keys]}

S = math.sin
TAU = math.pi * 2

def pose(body=(0, BODY_Y, 0), body_rot=(0, 0, 0), arm_l=(0, 0, 20), arm_r=(0, 0, -20), leg_l=(0, 0, 0), leg_r=(0, 0, 0)):
    return {
        "Model/Body": ("localPosition", list(body)),
        "Model/Body#rot": ("localEulerAngles", list(body_rot)),
        "Model/Body/ArmL": ("localEulerAngles", list(arm_l)),
        "Model/Body/ArmR": ("localEulerAngles", list(arm_r)),
        "Model/LegL": ("localEulerAngles", list(leg_l)),
        "Model/LegR": ("localEulerAngles", list(leg_r)),
    }

def P(**kw):
    # a part may carry two properties (Body moves and turns): the "\u0000" suffix keeps both keys apart
    out = {}
    for k, v in pose(**kw).items():
        out[k.split("#")[0] + ("\u0000" + k.split("#")[1] if "#" in k else "")] = v
    return out

def emit(name, length, loop, fn, events=(), steps=12):
    tracks = {}
    for i in range(steps + 1):
        t = i / steps
        for key, (prop, v) in fn(t).items():
            path = key.split("\u0000")[0]
            tracks.setdefault((path, prop), []).append([t * length] + list(v))
    write(f"{ANIM}/{name}.json", {"length": length, "loop": loop,
        "curves": [curve(p, prop, ks) for (p, prop), ks in tracks.items()],
        "events": [{"time": t, "function": f} for t, f in events]})

def lerp(a, b, t): return [x + (y - x) * t for x, y in zip(a, b)]
def smooth(t): return t * t * (3 - 2 * t)

# idles: breathing, look around, wave, bounce, sway, stretch
emit("Idle1", 2.0, True, lambda t: P(body=(0, BODY_Y + 0.02 * S(t * TAU), 0), arm_l=(0, 0, 20 + 4 * S(t * TAU)), arm_r=(0, 0, -20 - 4 * S(t * TAU))))
emit("Idle2", 3.0, True, lambda t: P(body_rot=(0, 35 * S(t * TAU), 0)))
emit("Idle3", 1.6, True, lambda t: P(arm_r=(0, 0, -150 + 25 * S(t * TAU * 2))))
emit("Idle4", 0.8, True, lambda t: P(body=(0, BODY_Y + 0.08 * abs(S(t * TAU)), 0), arm_l=(0, 0, 30), arm_r=(0, 0, -30)))
emit("Idle5", 2.4, True, lambda t: P(body_rot=(0, 0, 8 * S(t * TAU)), arm_l=(0, 0, 25 + 8 * S(t * TAU)), arm_r=(0, 0, -25 + 8 * S(t * TAU))))
emit("Idle6", 2.6, True, lambda t: P(body=(0, BODY_Y + 0.04 * S(t * math.pi), 0), arm_l=(0, 0, 20 + 150 * S(t * math.pi)), arm_r=(0, 0, -20 - 150 * S(t * math.pi))))
# poses: frozen statues (what the crowd does when it stops in time)
POSES = [
    dict(arm_l=(0, 0, 90), arm_r=(0, 0, -90)),
    dict(arm_l=(-60, 0, 30), arm_r=(60, 0, -30), leg_l=(-25, 0, 0), leg_r=(25, 0, 0)),
    dict(arm_l=(0, 0, 160), arm_r=(0, 0, -20), leg_r=(-40, 0, 0)),
    dict(body_rot=(10, 0, 0), arm_l=(-80, 0, 10), arm_r=(-80, 0, -10)),
    dict(arm_l=(0, 0, 160), arm_r=(0, 0, -160)),
    dict(body_rot=(0, 0, 12), arm_l=(0, 0, 60), arm_r=(0, 0, -120), leg_l=(0, 0, 15)),
    dict(body=(0, BODY_Y - 0.06, 0), arm_l=(-40, 0, 20), arm_r=(-40, 0, -20), leg_l=(-50, 0, 0), leg_r=(-50, 0, 0)),
]
for i, p in enumerate(POSES, 1):
    emit(f"Pose{i}", 1.0, True, (lambda p: lambda t: P(**p))(p), steps=1)
# running: arms and legs swing opposite, body bobs
emit("Running1", 0.5, True, lambda t: P(
    body=(0, BODY_Y + 0.05 * abs(S(t * TAU)), 0), body_rot=(12, 0, 0),
    arm_l=(-55 * S(t * TAU), 0, 15), arm_r=(55 * S(t * TAU), 0, -15),
    leg_l=(50 * S(t * TAU), 0, 0), leg_r=(-50 * S(t * TAU), 0, 0)), steps=16)
# jump at the finish line
emit("Jump", 0.7, False, lambda t: P(
    body=(0, BODY_Y + 0.9 * S(t * math.pi), 0), arm_l=(0, 0, 20 + 140 * S(t * math.pi)), arm_r=(0, 0, -20 - 140 * S(t * math.pi)),
    leg_l=(-30 * S(t * math.pi), 0, 0), leg_r=(-30 * S(t * math.pi), 0, 0)))
# wins: cheer, spin, dance
emit("Win1", 0.6, True, lambda t: P(body=(0, BODY_Y + 0.25 * abs(S(t * TAU)), 0), arm_l=(0, 0, 150), arm_r=(0, 0, -150)))
emit("Win2", 1.2, True, lambda t: P(body_rot=(0, 360 * t, 0), arm_l=(0, 0, 90), arm_r=(0, 0, -90)), steps=16)
emit("Win3", 0.8, True, lambda t: P(body_rot=(0, 0, 15 * S(t * TAU)), arm_l=(0, 0, 90 + 50 * S(t * TAU)), arm_r=(0, 0, -90 + 50 * S(t * TAU)),
    leg_l=(30 * max(0, S(t * TAU)), 0, 0), leg_r=(30 * max(0, -S(t * TAU)), 0, 0)))
# deaths: backward, forward, sideways; end lying on the ground
def fall(rot_end, drop=0.35, arms=(0, 0, 80)):
    def f(t):
        k = smooth(min(1, t * 1.3))
        return P(body=(0, BODY_Y - drop * k, 0), body_rot=lerp([0, 0, 0], rot_end, k),
                 arm_l=lerp([0, 0, 20], list(arms), k), arm_r=lerp([0, 0, -20], [arms[0], arms[1], -arms[2]], k),
                 leg_l=lerp([0, 0, 0], [rot_end[0] * 0.6, 0, 0], k), leg_r=lerp([0, 0, 0], [rot_end[0] * 0.6, 0, 0], k))
    return f
emit("Die1", 0.9, False, fall([-85, 0, 0]))
emit("Die2", 0.9, False, fall([85, 0, 0], arms=(-120, 0, 30)))
emit("Die3", 0.9, False, fall([0, 0, 85], arms=(0, 0, 120)))
# knocked down from behind, then back up
emit("FallDown", 0.8, False, fall([80, 0, 0], drop=0.3, arms=(-100, 0, 30)), events=[(0.8, "OnFallDownComplete")])
def stand(t):
    k = smooth(t)
    return P(body=(0, BODY_Y - 0.3 * (1 - k), 0), body_rot=lerp([80, 0, 0], [0, 0, 0], k),
             arm_l=lerp([-100, 0, 30], [0, 0, 20], k), arm_r=lerp([-100, 0, -30], [0, 0, -20], k),
             leg_l=lerp([48, 0, 0], [0, 0, 0], k), leg_r=lerp([48, 0, 0], [0, 0, 0], k))
emit("StandUp", 0.7, False, stand, events=[(0.7, "OnStandUpComplete")])

states = [f"Idle{i}" for i in range(1, 7)] + [f"Pose{i}" for i in range(1, 8)] + ["Running1", "Jump"] + \
         [f"Win{i}" for i in range(1, 4)] + [f"Die{i}" for i in range(1, 4)] + ["FallDown", "StandUp"]
write(f"{ANIM}/Runner.controller.json", {
    "default": "Idle1",
    "states": [{"name": s, "clip": f"{ANIM}/{s}", "speed": 1.0} for s in states],
    "transitions": [{"trigger": t.lower(), "to": s} for t, s in
                    [("Idle", "Idle1"), ("Pose", "Pose1"), ("Running", "Running1"), ("Jump", "Jump"), ("Win", "Win1"),
                     ("Die", "Die1"), ("FallDown", "FallDown"), ("StandUp", "StandUp")]],
    "exitTransitions": [{"from": "Jump", "to": "Win1"}],
})
print("runner clips written:", len(states))
