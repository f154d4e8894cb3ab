#!/usr/bin/python3
"""Writes the title screen's scene, content/Scenes/Title.json (with its level select, settings and the two
questions it asks), and the level select's tile, content/Prefab/UI/LevelCell.json.

Laid out in code, with the reward screens' building blocks (tools/reward-scenes.py), so the menus share their
look. Every word is a text id of content/Framework/CSV/Language.csv.

Usage: tools/menu-scenes.py [CONTENT]
"""
import importlib.util
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
spec = importlib.util.spec_from_file_location("reward_scenes", os.path.join(HERE, "reward-scenes.py"))
R = importlib.util.module_from_spec(spec)
sys.argv, argv = sys.argv[:1], sys.argv
spec.loader.exec_module(R)
sys.argv = argv
CONTENT = argv[1] if len(argv) > 1 else os.path.join(os.path.dirname(HERE), "content")

rect, full, image, text, words, obj, label, ref, audio = R.rect, R.full, R.image, R.text, R.words, R.obj, R.label, R.ref, R.audio
GOLD, INK = R.GOLD, R.INK
T = "Canvas"


def click(target, component, method):
    return {"type": "Button", "onClick": [{"target": target, "component": component, "method": method}]}


def button(name, pos, size, sprite, id_, fallback, method, font=64, color="#FFFFFF", target=T, component="TitleScript"):
    return obj(name, rect(pos, size), image(sprite, hit=True), click(target, component, method), audio("button"),
               children=R.button_label(fallback, font, words(id_), color))


def dim(name, children, active=False):
    """A layer over the screen: a dark veil that takes every press, with its own content on top."""
    return obj(name, full(), image(color="#0B0A2AC8", hit=True), children=children, active=active)


def box(name, msg_id, msg, yes_id, yes, yes_method, no_id, no, no_method):
    """A question with two answers, the safe one on the right."""
    return dim(name, [
        obj("Box", rect((0, 0), (900, 620)), image("panel_plain", hit=True), children=[
            obj("TxtMessage", rect((0, 110), (800, 300)), {**text(msg, 56, INK), "wrap": True}, words(msg_id)),
            button("BtnYes", (-210, -190), (360, 140), "btn_retry", yes_id, yes, yes_method, font=54),
            button("BtnNo", (210, -190), (360, 140), "btn_small_green", no_id, no, no_method, font=54),
        ]),
    ])


def row_label(name, id_, fallback, y):
    return obj(name, rect((-210, y), (420, 110)), text(fallback, 54, INK, "MiddleRight"), words(id_))


def slider(name, y):
    return obj(name, rect((230, y), (400, 70)), image("gauge_frame", hit=True), {"type": "Button"},
               {"type": "SliderScript", "fill": ref(f"{T}/Settings/Panel/{name}/Fill")}, children=[
                   obj("Fill", rect((0, 0), (-16, -16), (0, 0), (1, 1)), image("gauge_fill", fillMethod="Horizontal", fillAmount=1.0)),
               ])


def switch(name, y, method, txt_name):
    return obj(name, rect((230, y), (300, 110)), image("btn_small_grey", hit=True),
               click(f"{T}/Settings", "SettingsPanelScript", method), audio("button"),
               children=[obj(txt_name, rect((0, 4), (0, 0), (0, 0), (1, 1)), text("OFF", 54, INK))])


def settings():
    P = f"{T}/Settings/Panel"
    return dim("Settings", [
        obj("Panel", rect((0, 0), (980, 1480)), image("panel", hit=True), children=[
            obj("TxtTitle", rect((0, 610), (800, 120)), text("SETTINGS", 84, GOLD), words("SETTINGS")),
            row_label("TxtLanguage", "LANGUAGE", "Language", 400),
            obj("BtnLanguage", rect((230, 400), (380, 110)), image("btn_small_grey", hit=True),
                click(f"{T}/Settings", "SettingsPanelScript", "OnClickLanguage"), {"type": "LanguageStepScript"}, audio("button"),
                children=[obj("Txt", rect((0, 4), (0, 0), (0, 0), (1, 1)), text("English", 54, INK), words("LANGUAGE_NAME"))]),
            row_label("TxtSfx", "SFX_VOLUME", "Sound effects", 240),
            slider("SfxSlider", 240),
            row_label("TxtMusic", "MUSIC_VOLUME", "Music", 90),
            slider("MusicSlider", 90),
            obj("RowFullscreen", rect((0, -70), (980, 120)), children=[
                row_label("TxtFullscreenLabel", "FULLSCREEN", "Fullscreen", 0),
                obj("BtnFullscreen", rect((230, 0), (300, 110)), image("btn_small_grey", hit=True),
                    click(f"{T}/Settings", "SettingsPanelScript", "OnClickFullscreen"), audio("button"),
                    children=[obj("TxtFullscreen", rect((0, 4), (0, 0), (0, 0), (1, 1)), text("OFF", 54, INK))]),
            ]),
            row_label("TxtReducedLabel", "REDUCED_MOTION", "Reduced motion", -230),
            switch("BtnReducedMotion", -230, "OnClickReducedMotion", "TxtReducedMotion"),
            button("BtnReset", (0, -420), (600, 130), "btn_retry", "RESET_PROGRESS", "Reset progress", "OnClickReset", font=52),
            button("BtnClose", (0, -600), (420, 140), "btn_small_green", "CLOSE", "Close", "OnClickCloseSettings", font=60),
        ]),
    ]) | {"components": [full(), image(color="#0B0A2AC8", hit=True),
                         {"type": "SettingsPanelScript", "BtnLanguage": ref(f"{P}/BtnLanguage"), "SfxSlider": ref(f"{P}/SfxSlider"),
                          "MusicSlider": ref(f"{P}/MusicSlider"), "TxtFullscreen": ref(f"{P}/RowFullscreen/BtnFullscreen/TxtFullscreen"),
                          "TxtReducedMotion": ref(f"{P}/BtnReducedMotion/TxtReducedMotion"), "RowFullscreen": ref(f"{P}/RowFullscreen")}]}


def level_select():
    P = f"{T}/LevelSelect/Panel"
    return dim("LevelSelect", [
        obj("Panel", rect((0, 0), (1000, 1640)), image("panel", hit=True), children=[
            obj("TxtTitle", rect((0, 700), (800, 120)), text("LEVELS", 84, GOLD), words("LEVELS")),
            obj("ScrollView", rect((0, -40), (940, 1140)), image(color="#00000001", hit=True),
                {"type": "ScrollList", "content": ref(f"{P}/ScrollView/Content")},
                children=[obj("Content", rect((0, 0), (0, 1300), (0, 1), (1, 1), pivot=(0.5, 1)))]),
            button("BtnClose", (0, -700), (420, 140), "btn_small_green", "CLOSE", "Close", "OnClickCloseLevels", font=60),
        ]),
    ]) | {"components": [full(), image(color="#0B0A2AC8", hit=True), audio("button"),
                         {"type": "LevelSelectScript", "Content": ref(f"{P}/ScrollView/Content")}]}


def title():
    menu_y, step = -290, 128
    entries = [("BtnPlay", "btn_next", "PLAY", "PLAY", "OnClickPlay", (560, 170), 84),
               ("BtnLevels", "btn_small_grey", "LEVELS", "LEVELS", "OnClickLevels", (480, 120), 60),
               ("BtnSkins", "btn_small_grey", "MENU_SKINS", "SKINS", "OnClickSkins", (480, 120), 60),
               ("BtnSettings", "btn_small_grey", "SETTINGS", "SETTINGS", "OnClickSettings", (480, 120), 60),
               ("BtnQuit", "btn_small_grey", "QUIT", "QUIT", "OnClickQuit", (480, 120), 60)]
    menu = []
    y = menu_y
    for i, (name, sprite, id_, fallback, method, size, font) in enumerate(entries):
        color = "#FFFFFF" if i == 0 else INK
        menu.append(button(name, (0, y), size, sprite, id_, fallback, method, font=font, color=color))
        y -= step + (25 if i == 0 else 0)
    canvas = [
        obj("TitleName", rect((0, 640), (1000, 300)), children=label("TxtName", "Cutwater", 180, words("GAME_TITLE"), GOLD, (0, 0), (1000, 260))),
        obj("Menu", full(), children=menu),
        R.coin_plate(),
        level_select(),
        settings(),
        box("ResetBox", "RESET_CONFIRM", "Reset all progress?", "RESET", "Reset", "OnClickResetYes", "CANCEL", "Cancel", "OnClickResetNo"),
        box("QuitBox", "QUIT_CONFIRM", "Quit the game?", "QUIT", "QUIT", "OnClickQuitYes", "CANCEL", "Cancel", "OnClickQuitNo"),
    ]
    canvas_obj = obj("Canvas", {"type": "Canvas"}, audio("button"),
                     {"type": "TitleScript", "LevelSelect": ref(f"{T}/LevelSelect"), "Settings": ref(f"{T}/Settings"),
                      "QuitBox": ref(f"{T}/QuitBox"), "ResetBox": ref(f"{T}/ResetBox")},
                     {"type": "MenuNavigator", "root": ref(f"{T}/Menu"),
                      "layers": [ref(f"{T}/LevelSelect"), ref(f"{T}/Settings"), ref(f"{T}/ResetBox"), ref(f"{T}/QuitBox")]},
                     children=canvas)
    world = [
        obj("Main Camera", {"type": "Camera", "fieldOfView": 30, "nearClip": 0.3, "farClip": 100, "background": "#2B2F6B"},
            tag="MainCamera", position=[0, 0.2, -13.5]),
        obj("Directional Light", {"type": "Light", "intensity": 1}),
        obj("Stage", position=[0, 0, 0], children=[
            obj("Ground", {"type": "MeshFilter", "primitive": "box", "primitiveSize": [2.2, 0.25, 1.4]},
                {"type": "MeshRenderer", "materials": [{"color": "#6BBF59"}]}, position=[0, -0.125, 0]),
            obj("Soil", {"type": "MeshFilter", "primitive": "box", "primitiveSize": [2.2, 0.35, 1.4]},
                {"type": "MeshRenderer", "materials": [{"color": "#7A5535"}]}, position=[0, -0.425, 0]),
            obj("WalkerSpot", {"type": "TitleWalkerScript"}),
        ]),
    ]
    return {"scene": "Title", "objects": [*world, canvas_obj]}


def level_cell():
    return obj("LevelCell", rect((0, 0), (280, 300)), image("level_plate", hit=True), {"type": "Button"},
               {"type": "LevelCellScript", "TxtNumber": ref("TxtNumber"), "TxtBest": ref("TxtBest"), "Lock": ref("Lock"),
                "Stars": [ref(f"Stars/Star{i + 1}") for i in range(3)]}, children=[
        obj("TxtNumber", rect((0, 50), (240, 130)), text("1", 96, "#FFFFFF")),
        obj("Stars", rect((0, -50), (240, 70)), children=[
            obj(f"Star{i + 1}", rect(((i - 1) * 74, 0), (66, 66)), image("star_false")) for i in range(3)]),
        obj("TxtBest", rect((0, -110), (260, 50)), text("", 36, "#FFFFFF")),
        obj("Lock", rect((0, 10), (120, 120)), image("lock"), active=False),
    ])


def write(path, data):
    full_path = os.path.join(CONTENT, path)
    with open(full_path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print("wrote " + full_path)


write("Scenes/Title.json", title())
write("Prefab/UI/LevelCell.json", level_cell())
