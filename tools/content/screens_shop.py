#!/usr/bin/env python3
"""Writes the skin shop's templates: resources/Screens/ShopWindow.json, its card row
resources/Screens/Shop/UIGroupSkinItem.json and resources/Screens/SkinClaimPopup.json.

Uses the style helpers of screens.py (importing it writes the other screens again, unchanged).
The shop is a full window: gold at the top left, the title, a close button, three slot tabs and
a cream panel holding one scrolling page of skin cards per slot, three cards to a row.
"""
import os, sys
sys.path.insert(0, os.path.dirname(__file__))
from screens import (el, rect, text, image, button, panel, window, gold_pill, write, ROOT,
                     BROWN, CREAM, GREEN, BLUE, RED, GOLD, PURPLE, WHITE)

ROW_TEMPLATE = "Screens/Shop/UIGroupSkinItem"
ROW_HEIGHT = 218          # the pages' sizeCell
CARD_W, CARD_H = 232, 204
FULL = dict(rect((0, 0), anchor_max=(1, 1)))

def fill(inset):
    return rect((0, 0), anchor_max=(1, 1), inset=inset)

# ---------------------------------------------------------------- one card
def card(name, anchor_x):
    return el(name, [dict({"type": "UIElement"}, **rect((anchor_x, 0.5), (CARD_W, CARD_H))), {"type": "UISkinItem",
        # references are paths from the row's root
        "icon": name + "/Icon", "textPrice": name + "/Gem/Price", "textNumberAds": name + "/Ads/Count", "glowSelected": name + "/Glow",
        "buttonAds": name + "/Ads", "buttonGem": name + "/Gem", "buttonUse": name + "/Use", "textUse": name + "/Use/Label"}], [
        # the glow sits behind the card and shows round its edge while the skin is worn
        el("Glow", [image("#FFE45C", roundness=0.2, outline="#FFB000", ow=4, **fill((-8, -8, -8, -8)))], active=False),
        el("Back", [image(WHITE, roundness=0.18, shadow=6, outline=BROWN, ow=4, gradientBottom="#FFE9C7", **FULL)]),
        el("IconBack", [image("#F3E3CC", roundness=0.3, **rect((0.5, 0), (120, 104), (0, 62)))]),
        el("Icon", [image(WHITE, roundness=0, **rect((0.5, 0), (104, 96), (0, 62)))]),
        el("Gem", [dict({"type": "Button", "color": GOLD, "roundness": 0.5, "shadow": 4, "outlineColor": BROWN, "outlineWidth": 3},
                        **rect((0.5, 1), (104, 44), (-55, -74)))], [
            el("Coin", [image("#FFE08A", circle=True, outline="#C98A00", ow=3, **rect((0, 0.5), (26, 26), (20, -2)))]),
            el("Price", text("0", 24, align="Left", ow=2, **fill((36, 2, 6, 6))))]),
        el("Ads", [dict({"type": "Button", "color": BLUE, "roundness": 0.5, "shadow": 4, "outlineColor": BROWN, "outlineWidth": 3},
                        **rect((0.5, 1), (104, 44), (55, -74)))], [
            el("Play", text("▶", 22, ow=2, **rect((0, 0.5), (26, 30), (20, -2)))),
            el("Count", text("0/1", 24, align="Left", ow=2, **fill((36, 2, 6, 6))))]),
        el("Use", [dict({"type": "Button", "color": GREEN, "roundness": 0.5, "shadow": 4, "outlineColor": BROWN, "outlineWidth": 3},
                        **rect((0.5, 1), (214, 42), (0, -26)))], [
            # the card writes this label: locked, equip or equipped
            el("Label", text("EQUIP", 24, ow=2, **fill((8, 2, 8, 6))))]),
    ])

row = el("UIGroupSkinItem", [dict({"type": "UIElement"}, **rect((0, 0), anchor_max=(1, 0), inset=(0, 0, 0, -ROW_HEIGHT))),
                              {"type": "UIGroupSkinItem", "listItem": ["Card0", "Card1", "Card2"]}],
          [card("Card0", 1 / 6), card("Card1", 0.5), card("Card2", 5 / 6)])
os.makedirs(os.path.join(ROOT, "Shop"), exist_ok=True)
write("Shop/UIGroupSkinItem", row)

# ---------------------------------------------------------------- the shop window
TABS = [("Hat", "Hats", "tab_hat", "SkinHat"), ("Tail", "Tails", "tab_tail", "SkinTail"), ("Wing", "Wings", "tab_wing", "SkinWing")]

def tab(name, label, key, x):
    return el(name, [dict({"type": "Button", "color": "#D8C7B0", "roundness": 0.5, "shadow": 5, "outlineColor": BROWN, "outlineWidth": 4},
                          **rect((0.5, 0.5), (210, 66), (x, 0))), {"type": "TabItem", "tabSystem": "Tabs"}], [
        # first child: the highlight of the selected tab
        el("Active", [image(GOLD, roundness=0.5, outline=BROWN, ow=4, **FULL)], active=False),
        el("Label", text(label, 32, key=key, case="UpperCase", **fill((8, 2, 8, 6)))),
    ])

def page(name, slot, active):
    return el(name, [dict({"type": "ScrollList", "padding": 12}, **fill((14, 14, 14, 14))),
                     {"type": "SkinPage", "SkinType": slot, "groupSkinItemTemplate": ROW_TEMPLATE,
                      "sizeCell": ROW_HEIGHT, "numberCellInGroup": 3}], active=active)

write("ShopWindow", window("ShopWindow", {"close": "Close", "goldTxt": "Gold/Amount"}, [
    el("Backdrop", [image("#4B2FB0", roundness=0, gradientBottom="#8F6BF2", **FULL)]),
    gold_pill(),
    el("Ribbon", [image(RED, roundness=0.5, shadow=5, outline=BROWN, ow=4, **rect((0.5, 0), (360, 76), (0, 52)))], [
        el("Title", text("Shop", 44, key="store", case="UpperCase", **fill((10, 2, 10, 6))))]),
    button("Close", None, RED, (72, 72), anchor=(1, 0), offset=(-60, 52), icon="✕", font=40),
    el("Tabs", [dict({"type": "UIElement"}, **rect((0.5, 0), (720, 70), (0, 140))),
                {"type": "TabSystem", "tabItems": ["Tabs/" + t[0] for t in TABS], "pages": ["Pages/" + t[0] for t in TABS]}],
       [tab(t[0], t[1], t[2], x) for t, x in zip(TABS, (-230, 0, 230))]),
    el("Pages", [image(CREAM, roundness=0.06, shadow=10, outline=BROWN, ow=5, **rect((0.5, 0), (790, 510), (0, 440)))],
       [page(t[0], t[3], i == 0) for i, t in enumerate(TABS)]),
]))

# ---------------------------------------------------------------- a skin claim popup (no flow opens it)
write("SkinClaimPopup", window("SkinClaimPopup", {}, [
    panel((520, 420), "Claim", "claim", ribbon=PURPLE, children=[
        el("Skin", [image(WHITE, sprite="Textures/Skins/Hats/skinCard_01", **rect((0.5, 0.5), (200, 200), (0, 20)))]),
    ])], popup=True))
print("shop screens written")
