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
        el("Title", text("FRUIT RUN", 80, ow=6, **rect((0.5, 0.42), (800, 110)))),
        # the hidden test button: five taps on the title open the test tools
        el("TestButton", [dict({"type": "Button", "color": "#00000000", "shadow": 0, "pressedScale": 1.0}, **rect((0.5, 0.42), (560, 100))), {"type": "CheatButton"}]),
        el("Hint", text("Hold and drag to run", 34, key="hint_run", **rect((0.5, 0.68), (900, 50)))),
        el("Hint2", text("Freeze when the watcher turns around!", 30, color="#FFF3B0", key="hint_freeze", **rect((0.5, 0.74), (1000, 46)))),
        button("Play", "PLAY", GREEN, (320, 110), anchor=(0.5, 1), offset=(0, -110), key="play", font=56),
        button("Setting", None, BLUE, (90, 90), anchor=(1, 0), offset=(-70, 60), icon="⚙", font=54),
        button("Fashion", "SHOP", GOLD, (210, 90), anchor=(1, 0.5), offset=(-135, 0), key="store", font=36),
    ]))

# ---------------------------------------------------------------- HUD
def cues():
    # the watcher's moments, the catch and the finish, drawn under the HUD's own controls
    full = rect((0, 0), anchor_max=(1, 1))
    return el("Cues", [{"type": "UIElement", **full}], [
        el("Flash", [image("#FF1A1A00", roundness=0, **full)], active=False),
        # the outline is drawn outside its rectangle, so the rectangle sits its width inside the screen
        el("EdgeTint", [image("#00000000", roundness=0, outline="#FF2020", ow=22, **rect((0, 0), anchor_max=(1, 1), inset=(22, 22, 22, 22)))], active=False),
        el("Confetti", [{"type": "UIElement", **full}], active=False),
        # beside the level banner, clear of the watcher's head at the top of the picture
        el("Ring", [image("#FF3030", circle=True, fillMethod="Radial", **rect((0.5, 0), (96, 96), (-215, 56)))], [
            el("Hole", [image("#3B1010", circle=True, outline="#FFFFFF", ow=4, **rect((0.5, 0.5), (70, 70)))]),
            el("Count", text("3", 42, **rect((0, 0), anchor_max=(1, 1), inset=(0, 0, 0, 4))))], active=False),
        el("Banner", [dict(text("FREEZE!", 120, color="#FF3333", outline="#FFFFFF", ow=8)[0], **rect((0.5, 0.42), (1100, 160)))], active=False),
        el("SubBanner", [dict(text("Don't move!", 44, color="#FFFFFF", outline="#7A0A0A", ow=5)[0], **rect((0.5, 0.56), (900, 70)))], active=False),
    ])

def hud():
    w = window("GamePlayWindow",
        {"settingBtn": "Setting", "closeBtn": "Close", "hintBtn": "Hint", "levelTxt": "LevelBanner/Text", "goldTxt": "Gold/Amount"},
        [cues(),
        gold_pill(),
        level_banner(),
        # the HUD's settings and hint buttons have no behaviour, so the template keeps them hidden
        button("Setting", None, BLUE, (80, 80), anchor=(1, 0), offset=(-160, 56), icon="⚙", font=48, active=False),
        button("Hint", "?", BLUE, (80, 80), anchor=(1, 0), offset=(-250, 56), font=48, active=False),
        button("Close", None, RED, (64, 64), anchor=(1, 0), offset=(-56, 50), icon="✕", font=36),
    ], extra={"transitionTime": 0.2})
    w["components"].append({"type": "LevelCues", "banner": "Cues/Banner", "subBanner": "Cues/SubBanner", "edgeTint": "Cues/EdgeTint",
                            "ring": "Cues/Ring", "ringText": "Cues/Ring/Count", "flash": "Cues/Flash", "confetti": "Cues/Confetti"})
    return w

write("GamePlayWindow", hud())
print("screens written")

# ---------------------------------------------------------------- popups
def panel(size, title, title_key=None, color=CREAM, children=(), ribbon=RED):
    return el("Panel", [image(color, roundness=0.12, shadow=10, outline=BROWN, ow=5, **rect((0.5, 0.5), size))], [
        el("Ribbon", [image(ribbon, roundness=0.5, shadow=5, outline=BROWN, ow=4, **rect((0.5, 0), (min(size[0] - 60, 460), 76), (0, 0)))], [
            el("Title", text(title, 40, key=title_key, **rect((0, 0), anchor_max=(1, 1), inset=(10, 2, 10, 6))))]),
    ] + list(children))

def coin_amount(name, amount, anchor, offset, size=44, width=260):
    return el(name, [{"type": "UIElement", **rect(anchor, (width, 64), offset)}], [
        el("Coin", [image(GOLD, circle=True, outline="#C98A00", ow=4, **rect((0, 0.5), (54, 54), (28, 0)))], [
            el("Inner", [image("#FFE08A", circle=True, **rect((0.5, 0.5), (28, 28)))])]),
        el("Amount", text(amount, size, align="Left", **rect((0, 0), anchor_max=(1, 1), inset=(66, 0, 0, 4)))),
    ])

write("WinPopup", window("WinPopup",
    {"claimBtn": "Panel/Claim", "nextBtn": "Panel/Next", "goldClaimTxt": "Panel/Reward/Amount", "goldBonusTxt": "Panel/Claim/Bonus/Amount",
     "goldTxt": "Gold/Amount", "skinImg": "Panel/SkinProgress/Picture", "processImg": "Panel/SkinProgress/Bar", "processTxt": "Panel/SkinProgress/Text"},
    [gold_pill(),
     panel((640, 500), "Level complete!", "win_title", ribbon=GREEN, children=[
        el("Stars", text("★ ★ ★", 72, color=GOLD, outline=BROWN, ow=4, **rect((0.5, 0.28), (400, 90)))),
        coin_amount("Reward", "+300", (0.5, 0.47), (0, 0), size=52, width=240),
        # the skin-unlock progress has no rules behind it, so the template keeps it hidden
        el("SkinProgress", [{"type": "UIElement", **rect((0.5, 0.6), (300, 40))}], [
            el("Picture", [image(WHITE, **rect((0, 0.5), (40, 40), (20, 0)))]),
            el("Bar", [image(GREEN, fillMethod="Horizontal", fillAmount=0, **rect((0, 0), anchor_max=(1, 1), inset=(50, 8, 0, 8)))]),
            el("Text", text("", 22, **rect((0, 0), anchor_max=(1, 1))))], active=False),
        el("Claim", [dict({"type": "Button", "color": GREEN, "roundness": 0.5, "shadow": 7, "outlineColor": BROWN, "outlineWidth": 4}, **rect((0.5, 1), (380, 100), (0, -150)))], [
            el("Label", text("Claim x3", 34, key="claim_x3", case="UpperCase", **rect((0, 0), anchor_max=(1, 0.55), inset=(10, 6, 10, 0)))),
            el("Bonus", [{"type": "UIElement", **rect((0.5, 0.75), (200, 44))}], [
                el("Icon", text("▶", 30, color=WHITE, **rect((0, 0.5), (40, 40), (18, 0)))),
                el("Amount", text("+900", 34, color="#FFF3B0", align="Left", **rect((0, 0), anchor_max=(1, 1), inset=(44, 0, 0, 2))))]),
        ]),
        button("Next", "No thanks", "#B0B7C3", (240, 64), anchor=(0.5, 1), offset=(0, -52), key="no_thanks", font=28),
     ])], popup=True))

write("LosePopup", window("LosePopup",
    {"replayBtn": "Panel/Replay", "skipBtn": "Panel/Skip", "goldTxt": "Gold/Amount"},
    [gold_pill(),
     panel((620, 460), "You were caught!", "lose_title", ribbon=RED, children=[
        el("Face", text("✕", 110, color=RED, outline=BROWN, ow=5, **rect((0.5, 0.36), (200, 140)))),
        el("Skip", [dict({"type": "Button", "color": BLUE, "roundness": 0.5, "shadow": 7, "outlineColor": BROWN, "outlineWidth": 4}, **rect((0.5, 1), (380, 92), (0, -150)))], [
            el("Icon", text("▶", 34, **rect((0, 0.5), (50, 50), (40, 0)))),
            el("Label", text("Skip level", 34, key="skip_level", case="UpperCase", **rect((0, 0), anchor_max=(1, 1), inset=(60, 4, 10, 8))))]),
        button("Replay", "Replay", GREEN, (260, 70), anchor=(0.5, 1), offset=(0, -54), key="replay", font=32),
     ])], popup=True))

write("NextPopup", window("NextPopup", {"nextBtn": "Panel/Next"},
    [panel((560, 360), "Next level", "next_level", ribbon=GREEN, children=[
        el("Arrow", text("➜", 110, color=GREEN, outline=BROWN, ow=5, **rect((0.5, 0.45), (200, 140)))),
        button("Next", "Next", GREEN, (280, 84), anchor=(0.5, 1), offset=(0, -70), key="next", font=36)])], popup=True))

write("WinSkinPopup", window("WinSkinPopup",
    {"closeBtn": "Panel/Close", "goldSkinBtn": "Panel/GoldSkin", "videoSkinBtn": "Panel/VideoSkin",
     "valueCoinLevelGiftTxt": "Panel/GoldSkin/Label", "valueVideoLevelGiftTxt": "Panel/VideoSkin/Label", "goldTxt": "Gold/Amount", "skinImg": "Panel/Skin"},
    [gold_pill(),
     panel((600, 480), "Level gift", "level_gift", ribbon=PURPLE, children=[
        el("Skin", [image(WHITE, sprite="Textures/Skins/Hats/skinCard_02", **rect((0.5, 0.4), (180, 180)))]),
        button("GoldSkin", "500", GOLD, (220, 80), anchor=(0.5, 1), offset=(-120, -130), font=32),
        button("VideoSkin", "0/3", BLUE, (220, 80), anchor=(0.5, 1), offset=(120, -130), font=32),
        button("Close", "No thanks", "#B0B7C3", (240, 60), anchor=(0.5, 1), offset=(0, -45), key="no_thanks", font=26)])], popup=True))

write("EndingSceneWindow", window("EndingSceneWindow", {"endingImg": "Picture"},
    [el("Backdrop", [image("#3A0CA3", roundness=0, gradientBottom="#F72585", **rect((0, 0), anchor_max=(1, 1)))]),
     el("Picture", [image(WHITE, sprite="Textures/Skins/Hats/skinCard_01", **rect((0.5, 0.45), (260, 260)))]),
     el("Title", text("Congratulations!", 84, key="ending_title", ow=6, **rect((0.5, 0.15), (1000, 110)))),
     el("Message", text("You have finished every level!", 40, key="ending_message", **rect((0.5, 0.8), (1000, 70))))]))

def setting_row(name, label_key, label, y, control):
    # a label on the left half of the panel and its control on the right half
    return el(name, [{"type": "UIElement", **rect((0.5, 0), (560, 70), (0, y))}], [
        el("Label", text(label, 30, color=BROWN, outline="#00000000", ow=0, align="Left", key=label_key,
                         **rect((0, 0), anchor_max=(0.5, 1), inset=(0, 0, 10, 0))))] + control)

def toggle(name):
    return el(name, [dict({"type": "Button", "color": GREEN, "roundness": 0.5, "shadow": 5, "outlineColor": BROWN, "outlineWidth": 4},
                          **rect((1, 0.5), (170, 62), (-85, 0)))], [
        el("State", text("ON", 30, **rect((0, 0), anchor_max=(1, 1), inset=(8, 2, 8, 6))))])

write("SettingPopup", window("SettingPopup",
    {"closeBtn": "Panel/Close", "rateBtn": "Panel/Rate", "versionTxt": "Panel/Version",
     "soundBtn": "Panel/Sound/Toggle", "soundTxt": "Panel/Sound/Toggle/State",
     "musicSlider": "Panel/Music/Slider",
     "languagePrevBtn": "Panel/Language/Prev", "languageNextBtn": "Panel/Language/Next", "languageTxt": "Panel/Language/Name",
     "fullscreenBtn": "Panel/Fullscreen/Toggle", "fullscreenTxt": "Panel/Fullscreen/Toggle/State"},
    [panel((640, 600), "Settings", "settings", ribbon=BLUE, children=[
        setting_row("Sound", "sound_effects", "Sound effects", 110, [toggle("Toggle")]),
        setting_row("Music", "music", "Music", 190, [
            el("Slider", [{"type": "Slider", "fillColor": GREEN, "trackColor": "#7A2E0B40", **rect((1, 0.5), (250, 50), (-135, 0))}])]),
        setting_row("Language", "language", "Language", 270, [
            button("Prev", "◀", BLUE, (56, 56), anchor=(1, 0.5), offset=(-242, 0), font=26),
            el("Name", text("English", 28, color=BROWN, outline="#00000000", ow=0, **rect((1, 0.5), (150, 56), (-135, 0)))),
            button("Next", "▶", BLUE, (56, 56), anchor=(1, 0.5), offset=(-28, 0), font=26)]),
        setting_row("Fullscreen", "fullscreen", "Fullscreen", 350, [toggle("Toggle")]),
        button("Rate", "Rate", GOLD, (240, 76), anchor=(0.5, 1), offset=(-130, -70), key="rate", font=32),
        button("Close", "Close", "#B0B7C3", (240, 76), anchor=(0.5, 1), offset=(130, -70), key="close", font=32),
        el("Version", text("Version 1.0.0", 20, color="#8A6A50", outline="#00000000", ow=0, align="Right", **rect((1, 1), (240, 30), (-140, -18))))])], popup=True))

write("LeavePopup", window("LeavePopup", {"leaveBtn": "Panel/Leave", "stayBtn": "Panel/Stay"},
    [panel((600, 380), "Leave the level?", "leave_title", ribbon=RED, children=[
        el("Message", text("This run will be lost.", 32, color=BROWN, outline="#00000000", ow=0, key="leave_message", **rect((0.5, 0.42), (520, 100)))),
        button("Stay", "Stay", GREEN, (240, 80), anchor=(0.5, 1), offset=(125, -70), key="stay", font=32),
        button("Leave", "Leave", RED, (240, 80), anchor=(0.5, 1), offset=(-125, -70), key="leave", font=32)])], popup=True))

write("RatePopup", window("RatePopup", {"nopeBtn": "Panel/Nope", "rateBtn": "Panel/Rate"},
    [panel((600, 420), "Enjoying the game?", "rate_title", ribbon=GOLD, children=[
        el("Message", text("Rate us on the store and tell us what you think!", 30, color=BROWN, outline="#00000000", ow=0, key="rate_message", **rect((0.5, 0.42), (520, 110)))),
        button("Rate", "Rate now", GREEN, (240, 76), anchor=(0.5, 1), offset=(125, -70), key="rate_now", font=30),
        button("Nope", "Not now", "#B0B7C3", (240, 76), anchor=(0.5, 1), offset=(-125, -70), key="not_now", font=30)])], popup=True))

def field(name, placeholder, anchor, offset, width=260, key=None):
    comps = [dict({"type": "TextInput", "color": WHITE, "roundness": 0.4, "outlineColor": BROWN, "outlineWidth": 3,
                   "placeholder": placeholder, "fontSize": 28, "textColor": "#3B2A20", "characterLimit": 6}, **rect(anchor, (width, 60), offset))]
    if key: comps.append({"type": "LocalizeHelper", "Key": key})
    return el(name, comps)

write("CheatPopup", window("CheatPopup",
    {"levelBtn": "Panel/LevelBtn", "testSegmentBtn": "Panel/SegmentBtn", "numberBtn": "Panel/NumberBtn", "gamePlayBtn": "Panel/GoldBtn",
     "closeBtn": "Panel/Locked", "exitBtn": "Panel/Exit", "testModeBtn": "Panel/TestModeBtn",
     "levelField": "Panel/LevelField", "passwordField": "Panel/Password",
     "testSegmentField": "Panel/SegmentField", "numberEnemiesField": "Panel/NumberField"},
    [panel((760, 560), "Test tools", "test_tools", ribbon=PURPLE, children=[
        field("Password", "Access code", (0.5, 0), (0, 110), width=360, key="access_code"),
        field("LevelField", "1-6", (0.5, 0), (-170, 200)),
        button("LevelBtn", "Go to level", GREEN, (300, 60), anchor=(0.5, 0), offset=(150, 200), key="go_to_level", font=26),
        field("NumberField", "100", (0.5, 0), (-170, 280)),
        button("NumberBtn", "Restart with runners", BLUE, (300, 60), anchor=(0.5, 0), offset=(150, 280), key="restart_with_runners", font=22),
        field("SegmentField", "-", (0.5, 0), (-170, 360)),
        button("SegmentBtn", "Test segment", "#B0B7C3", (300, 60), anchor=(0.5, 0), offset=(150, 360), key="test_segment", font=24),
        button("GoldBtn", "+10000", GOLD, (300, 64), anchor=(0.5, 1), offset=(-160, -60), font=30),
        # switches the whole game to test mode (no interstitials, videos paid without an ad)
        button("TestModeBtn", "Test mode", RED, (300, 64), anchor=(0.5, 1), offset=(160, -60), key="test_mode", font=26),
        # shown while locked: it covers the tools, so they cannot be reached before the code is entered
        el("Locked", [dict({"type": "Button", "color": "#000000A0", "roundness": 0.2, "pressedScale": 1.0}, **rect((0.5, 0.62), (720, 400)))], [
            # in the gap between the last row of tools and the gold button, so it covers no label
            el("Lock", text("Enter the access code to unlock", 30, key="enter_access_code", **rect((0.5, 0.705), (640, 56))))]),
        # a way out whether the popup is locked or not: five stray taps on the title must not trap anyone
        button("Exit", None, RED, (64, 64), anchor=(1, 0), offset=(-44, 44), icon="✕", font=36),
     ])], popup=True))
print("popups written")
