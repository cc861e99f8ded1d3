#!/usr/bin/env python3
"""Writes the window templates under resources/Screens/ in one visual style.

Style: large rounded buttons with a drop shadow and a dark outline, bold outlined text, gold shown
with a coin icon, cream panels with a brown rim for popups. Layouts are authored for 1280x720
canvas units; anchors keep them in place when the window is resized.
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "resources", "Screens")
BROWN = "#7A2E0B"
CREAM = "#FFF6E5"
GREEN = "#5BD15B"
BLUE = "#4CC9F0"
RED = "#FF595E"
GOLD = "#FFCA3A"
PURPLE = "#9B5DE5"
WHITE = "#FFFFFF"

def el(name, comps=(), children=(), active=True):
    n = {"name": name, "components": list(comps)}
    if children: n["children"] = list(children)
    if not active: n["active"] = False
    return n

def rect(anchor=(0.5, 0.5), size=None, offset=(0, 0), anchor_max=None, inset=None):
    if size is None:
        a0, a1 = anchor, anchor_max or anchor
        r = {"anchorMin": list(a0), "anchorMax": list(a1)}
        if inset: r.update({"offsetMin": [inset[0], inset[1]], "offsetMax": [-inset[2], -inset[3]]})
        return r
    w, h = size
    return {"anchorMin": list(anchor), "anchorMax": list(anchor),
            "offsetMin": [offset[0] - w / 2, offset[1] - h / 2], "offsetMax": [offset[0] + w / 2, offset[1] + h / 2]}

def text(t, size=32, color=WHITE, outline=BROWN, ow=3, align="Center", key=None, case=None, **r):
    comps = [dict({"type": "UIText", "text": t, "fontSize": size, "color": color, "outlineColor": outline, "outlineWidth": ow, "alignment": align}, **r)]
    if key:
        h = {"type": "LocalizeHelper", "Key": key}
        if case: h["caseSelect"] = case
        comps.append(h)
    return comps

def image(color, roundness=0.3, shadow=0, outline=None, ow=0, **r):
    c = {"type": "UIImage", "color": color, "roundness": roundness, "shadow": shadow}
    if outline: c.update({"outlineColor": outline, "outlineWidth": ow})
    c.update(r)
    return c

def button(name, label, color, size, anchor=(0.5, 0.5), offset=(0, 0), key=None, font=40, active=True, icon=None):
    b = {"type": "Button", "color": color, "roundness": 0.5, "shadow": 7, "outlineColor": BROWN, "outlineWidth": 4}
    b.update(rect(anchor, size, offset))
    kids = []
    if label is not None:
        kids.append(el("Label", text(label, font, key=key, case="UpperCase", **rect((0, 0), anchor_max=(1, 1), inset=(10, 4, 10, 8)))))
    if icon:
        kids.append(el("Icon", text(icon, font, **rect((0, 0), anchor_max=(1, 1), inset=(4, 2, 4, 6)))))
    return el(name, [b], kids, active=active)

def gold_pill(name="Gold", anchor=(0, 0), offset=(150, 50)):
    return el(name, [image("#00000070", roundness=1, **rect(anchor, (240, 64), offset))], [
        el("Coin", [image(GOLD, circle=True, outline="#C98A00", ow=4, **rect((0, 0.5), (58, 58), (30, 0)))], [
            el("Inner", [image("#FFE08A", circle=True, **rect((0.5, 0.5), (30, 30)))])]),
        el("Amount", text("0", 34, align="Left", **rect((0, 0), anchor_max=(1, 1), inset=(70, 0, 12, 4)))),
    ])

def level_banner(anchor=(0.5, 0), offset=(0, 56)):
    return el("LevelBanner", [image(PURPLE, roundness=0.6, shadow=6, outline=BROWN, ow=4, **rect(anchor, (300, 70), offset))], [
        el("Text", text("Level 1", 40, **rect((0, 0), anchor_max=(1, 1), inset=(8, 2, 8, 6))))])

def write(name, root):
    os.makedirs(ROOT, exist_ok=True)
    with open(os.path.join(ROOT, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(root, f, ensure_ascii=False, indent=1)

def window(cls, fields, children, popup=False, extra=None):
    comp = {"type": cls, "isPopup": popup}
    comp.update(fields)
    if extra: comp.update(extra)
    return {"name": cls, "components": [dict({"type": "UIElement"}, **rect((0, 0), anchor_max=(1, 1))), comp], "children": children}

# ---------------------------------------------------------------- menu
write("MenuWindow", window("MenuWindow",
    {"settingBtn": "Setting", "playBtn": "Play", "fashionBtn": "Fashion", "levelTxt": "LevelBanner/Text", "goldTxt": "Gold/Amount"},
    [
        gold_pill(),
        level_banner(),
        el("Title", text("FRUIT RUN", 96, ow=6, **rect((0.5, 0.2), (900, 130)))),
        el("Hint", text("Hold and drag to run", 34, key="hint_run", **rect((0.5, 0.68), (900, 50)))),
        el("Hint2", text("Freeze when the watcher turns around!", 30, color="#FFF3B0", key="hint_freeze", **rect((0.5, 0.74), (1000, 46)))),
        button("Play", "PLAY", GREEN, (320, 110), anchor=(0.5, 1), offset=(0, -110), key="play", font=56),
        button("Setting", None, BLUE, (90, 90), anchor=(1, 0), offset=(-70, 60), icon="⚙", font=54),
        button("Fashion", "SHOP", GOLD, (160, 90), anchor=(1, 0.5), offset=(-110, 0), key="store", font=36),
    ]))

# ---------------------------------------------------------------- HUD
write("GamePlayWindow", window("GamePlayWindow",
    {"settingBtn": "Setting", "closeBtn": "Close", "hintBtn": "Hint", "levelTxt": "LevelBanner/Text", "goldTxt": "Gold/Amount"},
    [
        gold_pill(),
        level_banner(),
        # the HUD's settings and hint buttons have no behaviour, so the template keeps them hidden
        button("Setting", None, BLUE, (80, 80), anchor=(1, 0), offset=(-160, 56), icon="⚙", font=48, active=False),
        button("Hint", "?", BLUE, (80, 80), anchor=(1, 0), offset=(-250, 56), font=48, active=False),
        button("Close", None, RED, (64, 64), anchor=(1, 0), offset=(-56, 50), icon="✕", font=36),
    ], extra={"transitionTime": 0.2}))
print("screens written")
