#!/usr/bin/python3
"""Writes the reward screens' scene files: content/Scenes/ProgressResult.json, StarRoulette.json and
ItemCollection.json, plus the collection's cell template content/Prefab/UI/ItemCell.json.

The screens are laid out here in code so that positions stay consistent between the three (the same coin
counter, title ribbon, buttons and background) and a change of look is one edit. Pictures come from
`cutwater-tools graphics`, sounds from `cutwater-tools sounds`.

Usage: tools/reward-scenes.py [CONTENT]
"""
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(HERE), "content")
G = "Framework/Graphics/"

GOLD = "#FFE27A"
INK = "#2B1E5A"
SHADOW = "#1A123F80"


# ---- building blocks -----------------------------------------------------------------------------

def rect(pos=(0, 0), size=(100, 100), amin=(0.5, 0.5), amax=None, pivot=None):
    r = {"type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax or amin),
         "anchoredPosition": list(pos), "sizeDelta": list(size)}
    if pivot:
        r["pivot"] = list(pivot)
    return r


def full():
    return rect((0, 0), (0, 0), (0, 0), (1, 1))


def image(sprite=None, color=None, hit=False, **kw):
    c = {"type": "Image", "raycastTarget": hit}
    if sprite:
        c["sprite"] = G + sprite if "/" not in sprite else sprite
    if color:
        c["color"] = color
    c.update(kw)
    return c


def text(s, size, color="#FFFFFF", align="MiddleCenter"):
    return {"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align, "wrap": False}


def words(id_):
    """A label's text by its id in the text table (content/Framework/CSV/Language.csv)."""
    return {"type": "LocalizedTextScript", "id": id_}


def audio(clip, **kw):
    c = {"type": "AudioSource", "clip": "Sounds/" + clip}
    c.update(kw)
    return c


def ref(path):
    return {"ref": path}


def obj(name, *components, children=None, active=True, **kw):
    o = {"name": name}
    if not active:
        o["active"] = False
    o.update(kw)
    o["components"] = list(components)
    if children:
        o["children"] = children
    return o


def label(name, s, size, words, color="#FFFFFF", pos=(0, 0), box=(0, 0), shadow=True, amin=None, amax=None):
    """A text with a soft drop shadow; `words` is the localising component (or None)."""
    if amin is None:
        r = lambda p: rect(p, box)
    else:
        r = lambda p: rect(p, box, amin, amax)
    kids = []
    extra = [words] if words else []
    if shadow:
        kids.append(obj(name + "Shadow", r((pos[0] + 2, pos[1] - max(3, size // 20))), text(s, size, SHADOW), *[dict(w) for w in extra]))
    kids.append(obj(name, r(pos), text(s, size, color), *extra))
    return kids


def button_label(s, size, words, color="#FFFFFF", dy=4):
    return label("Txt", s, size, words, color, pos=(0, dy), box=(0, 0), amin=(0, 0), amax=(1, 1))


def on_click(target, component, method):
    return {"type": "Button", "onClick": [{"target": target, "component": component, "method": method}]}


def stars(y):
    """The banked stars, as on the game scene's HUD: full before the spin, spent with the prize."""
    return obj("Stars", rect((0, y), (420, 130)), {"type": "UIStarScript"}, children=[
        obj(f"ImgStar{i + 1}", rect(((i - 1) * 140, 0), (120, 120)), image("star_false")) for i in range(3)])


def background():
    return obj("PnlBg", full(), image("bg_reward", hit=True))


def coin_plate():
    """The coin counter, top right, as in the game scene; coin flies land on TxtCoin."""
    return obj("CoinPlate", rect((-200, -110), (340, 96), (1, 1)), image("counter_plate"), children=[
        obj("ImgCoin", rect((-125, 0), (76, 76)), image("coin")),
        obj("TxtCoin", rect((35, 0), (230, 90)), text("0", 64, "#FFFFFF", "MiddleRight"), {"type": "UICoinScript"}),
    ])


def title(en, id_, y=690):
    return obj("Title", rect((0, y), (1000, 240)), image("ribbon_title"), children=
               label("TxtTitle", en, 78, words(id_), pos=(0, 18), box=(640, 130)))


def camera():
    return obj("Main Camera", {"type": "Camera", "fieldOfView": 30, "nearClip": 0.3, "farClip": 100},
               tag="MainCamera", position=[0, 0, -10])


def scene(name, canvas_children, extra=()):
    # Objects outside the canvas update first, so the screen shows what they did in the same frame.
    return {"scene": name, "objects": [camera(), *extra, obj("Canvas", {"type": "Canvas"}, children=canvas_children)]}


def rays(name, size, speed, active=True, alpha=1.0, pos=(0, 0)):
    return obj(name, rect(pos, (size, size)), image("ray_burst", color=[1, 1, 1, alpha]),
               {"type": "UiSpinScript", "speed": speed}, active=active)


# ---- progress result ------------------------------------------------------------------------------

def progress_result():
    prize = "Canvas/ImgItem"
    kids = [
        background(),
        rays("Rays", 1100, 14, alpha=0.55, pos=(0, 90)),
        obj("Effect", full(), children=[
            rays("EffectRays", 1300, -30, alpha=1.0, pos=(0, 90)),
            obj("Confetti", rect((0, 420), (1000, 640)), image("confetti")),
        ], active=False),
        obj("ImgCongra", full(), children=[
            obj("Confetti", rect((0, 420), (1000, 640)), image("confetti")),
            *label("TxtCongra", "Congratulations!", 64, words("CONGRATULATIONS"), GOLD, (0, 480), (900, 100)),
        ]),
        title("Gauge complete!", "PROGRESS_COMPLETE"),
        obj("Showcase", rect((0, 90), (560, 560)), image("showcase")),
        obj("ImgItem", rect((0, 110), (400, 400)), image(preserveAspect=True), {
            "type": "ProgressResultScript",
            "TxtNum": ref("Canvas/TxtNum"),
            "ImgCongra": ref("Canvas/ImgCongra"),
            "TxtSkinGet": ref("Canvas/TxtSkinGet"),
            "ImgGetBtn": ref("Canvas/ImgGetBtn"),
            "TxtNoThanks": ref("Canvas/TxtNoThanks"),
            "Effect": ref("Canvas/Effect"),
        }),
        obj("NumPlate", rect((0, -250), (300, 110)), image("level_plate")),
        obj("TxtNum", rect((0, -246), (300, 110)), text("x1", 80, "#FFFFFF")),
        obj("TxtSkinGet", rect((0, -520), (1000, 140)), text("You got a new item!", 76, GOLD),
            words("ITEM_GET"), audio("item_get"), active=False),
        obj("ImgGetBtn", rect((0, -520), (620, 190)), image("btn_bonus", hit=True),
            on_click(prize, "ProgressResultScript", "PointerUpGet"), audio("button"),
            {"type": "UiSpinScript", "speed": 0, "pulse": 0.04, "period": 1.1},
            children=button_label("GET!", 84, words("GET"))),
        obj("TxtNoThanks", rect((0, -730), (640, 110)), image(color="#00000001", hit=True),
            on_click(prize, "ProgressResultScript", "PointerUpNoThanks"), audio("button"),
            children=[obj("Txt", full(), text("No thanks", 52, "#D8D2FF"), words("NO_THANK_YOU"))]),
        coin_plate(),
    ]
    return scene("ProgressResult", kids)


# ---- star roulette --------------------------------------------------------------------------------

def roulette():
    ctl = "Canvas/RouletteControl"
    wheel_y = 40
    radius = 262
    slots = []
    for i in range(6):
        a = math.radians(60 * i)  # slot i is centred i x 60 degrees counter-clockwise from the top
        x, y = -radius * math.sin(a), radius * math.cos(a)
        p = f"Canvas/Wheel/Slot{i}"
        slots.append(obj(f"Slot{i}", rect((round(x, 1), round(y, 1)), (230, 230)),
                         {"type": "RouletteItemScript", "ImgFrame": ref(p + "/ImgFrame"), "ImgItem": ref(p + "/ImgItem"),
                          "TxtNum": ref(p + "/TxtNum")},
                         audio("roulette_tick", volume=0.6),
                         children=[
                             obj("ImgFrame", rect((0, 0), (230, 230)), image("roulette_frame")),
                             obj("ImgItem", rect((0, 22), (124, 124)), image("roulette_coin", preserveAspect=True)),
                             obj("TxtNum", rect((0, -61), (220, 70)), text("x0", 54, "#FFFFFF")),
                         ]))
    kids = [
        background(),
        title("Star Roulette", "STAR_GET_TITLE"),
        *label("TxtTopPrize", "Top prize: a new skin!", 54, words("STAR_GET_FIRST_PRIZE"), GOLD, (0, 540), (1000, 90)),
        obj("Wheel", rect((0, wheel_y), (880, 880)), image("roulette_wheel"), children=[
            *slots,
            # The needle's pivot is its hub: (70, 292) of the 140 x 360 picture.
            obj("ImgArrow", rect((0, 0), (112, 288), pivot=(0.5, 1 - 292 / 360)), image("roulette_arrow")),
        ]),
        stars(-470),
        obj("TxtRouletteStart", rect((0, -640), (1000, 160)), text("Ready?", 110, GOLD),
            words("ROULETTE_READY"), active=False),
        obj("ImgStopBtn", rect((0, -660), (540, 200)), image("btn_stop", hit=True),
            on_click(ctl, "RouletteControlScript", "PointerUpStop"), audio("button"),
            {"type": "UiSpinScript", "speed": 0, "pulse": 0.05, "period": 0.8},
            children=button_label("STOP", 96, words("STOP")), active=False),
        obj("Effect", full(), children=[
            obj("Dim", full(), image(color="#0B0A2AE8", hit=True)),
            rays("EffectRays", 1200, 24, pos=(0, wheel_y + 60)),
            obj("Confetti", rect((0, 520), (1000, 640)), image("confetti")),
            *label("TxtWin", "Congratulations!", 84, words("CONGRATULATIONS"), GOLD, (0, 560), (1000, 130)),
            obj("Showcase", rect((0, wheel_y + 60), (560, 560)), image("showcase")),
        ], active=False),
        obj("ImgSelectItem", rect((0, wheel_y + 80), (380, 380)), image("roulette_coin", preserveAspect=True),
            audio("roulette_win"), active=False, children=[
                obj("NumPlate", rect((0, -300), (300, 110)), image("level_plate")),
                obj("TxtSelectNum", rect((0, -296), (300, 110)), text("x0", 84, "#FFFFFF")),
            ]),
        obj("ImgOnemoreBtn", rect((0, -500), (560, 180)), image("btn_bonus", hit=True),
            on_click(ctl, "RouletteControlScript", "PointerUpOnemore"), audio("button"),
            children=button_label("Spin again", 68, words("SPIN_AGAIN")), active=False),
        obj("ImgBackBtn", rect((0, -660), (560, 180)), image("btn_next", hit=True), {"type": "Button"}, {"type": "BtnGameBackScript"},
            audio("button"), children=button_label("OK", 84, words("OK")), active=False),
        obj("TxtNoThanks", rect((0, -820), (640, 100)), image(color="#00000001", hit=True), {"type": "Button"}, {"type": "BtnGameBackScript"},
            audio("button"), children=[obj("Txt", full(), text("No thanks", 50, "#D8D2FF"), words("NO_THANK_YOU"))],
            active=False),
        coin_plate(),
        obj("RouletteControl", rect((0, wheel_y + 80), (10, 10)), {
            "type": "RouletteControlScript",
            "ImgArrow": ref("Canvas/Wheel/ImgArrow"),
            "RItems": [ref(f"Canvas/Wheel/Slot{i}") for i in range(6)],
            "Effect": ref("Canvas/Effect"),
            "ImgSelectItem": ref("Canvas/ImgSelectItem"),
            "ImgStopBtn": ref("Canvas/ImgStopBtn"),
            "ImgOnemoreBtn": ref("Canvas/ImgOnemoreBtn"),
            "TxtSelectNum": ref("Canvas/ImgSelectItem/TxtSelectNum"),
            "TxtNoThanks": ref("Canvas/TxtNoThanks"),
            "ImgBackBtn": ref("Canvas/ImgBackBtn"),
            "TxtRouletteStart": ref("Canvas/TxtRouletteStart"),
            "TxtTopPrize": ref("Canvas/TxtTopPrize"),
            "TxtTopPrizeShadow": ref("Canvas/TxtTopPrizeShadow"),
            "AcpSpin": "Sounds/roulette_spin",
            "AcpStop": "Sounds/roulette_stop",
        }, {
            "type": "CoinGetAnimScript",
            "ImgCoinPrefab": "Prefab/UI/ImgCoin",
            "GoalObj": ref("Canvas/CoinPlate/ImgCoin"),
            "audioEnd": "Sounds/coin_fly",
            "CoinScript": ref("Canvas/CoinPlate/TxtCoin"),
        }, {"type": "AudioSource"}),
    ]
    return scene("StarRoulette", kids)


# ---- item collection ------------------------------------------------------------------------------

def item_cell():
    return {
        "name": "ItemCell",
        "comment": "one skin of the collection; placed by the list",
        "components": [
            rect((0, 0), (220, 220)),
            image("cell", hit=True),
            {"type": "Button"},
            {"type": "ItemControlScript", "ImgSelect": ref("ImgSelect"), "ImgItem": ref("ImgItem"), "ImgLock": ref("ImgLock")},
            audio("button"),
        ],
        "children": [
            obj("ImgSelect", full(), image("cell_selected")),
            obj("ImgItem", rect((0, 4), (176, 176)), image(preserveAspect=True)),
            obj("ImgLock", rect((62, -62), (64, 80)), image("lock")),
        ],
    }


def item_collection():
    show_y = 420
    list_y = -330
    kids = [
        background(),
        obj("BtnBack", rect((110, -110), (150, 150), (0, 1)), image("icon_back", hit=True), {"type": "Button"}, {"type": "BtnGameBackScript"},
            audio("button")),
        title("Skins", "SKINS", y=700),
        rays("Rays", 900, 10, alpha=0.35, pos=(0, show_y)),
        obj("Showcase", rect((0, show_y), (440, 440)), image("showcase")),
        obj("ImgSelectItem", rect((0, show_y + 14), (310, 310)), image("Graphics/Items/Item1", preserveAspect=True)),
        obj("OwnedPlate", rect((0, show_y - 262), (260, 76)), image("price_plate")),
        obj("TxtOwned", rect((0, show_y - 260), (260, 76)), text("1 / 36", 50, "#FFFFFF")),
        obj("ListPanel", rect((0, list_y), (1000, 840)), image("panel_list")),
        obj("ScrollView", rect((0, list_y), (980, 816)), image(color="#00000001", hit=True),
            {"type": "ScrollList", "content": ref("Canvas/ScrollView/Content")},
            {"type": "ItemCollectionScrollViewScript", "RContent": ref("Canvas/ScrollView/Content"),
             "ImgItemFramePrefab": "Prefab/UI/ItemCell", "ImgSelectItem": ref("Canvas/ImgSelectItem"),
             "TxtOwned": ref("Canvas/TxtOwned"), "Viewport": ref("Canvas/ScrollView"), "Columns": 4, "CellSize": [220, 220], "Spacing": [20, 20], "Padding": 22},
            children=[obj("Content", rect((0, 0), (0, 900), (0, 1), (1, 1), pivot=(0.5, 1)))]),
        obj("GachaParent", rect((0, -850), (1080, 200)), children=[
            obj("ImgGacha", rect((0, 0), (620, 188)), image("btn_draw", hit=True),
                on_click("Gacha", "ItemGachaScript", "PointerUpGacha"), audio("button"), children=[
                    *label("TxtGacha", "Lucky Draw", 54, words("LOTTERY"), pos=(-125, 8), box=(320, 100)),
                    obj("PricePlate", rect((150, 6), (230, 84)), image("price_plate"), children=[
                        obj("ImgCoin", rect((-72, 0), (62, 62)), image("coin")),
                        obj("TxtGachaPrice", rect((30, 0), (150, 80)), text("100", 56, "#FFFFFF")),
                    ]),
                ]),
            obj("ImgGachaRe", rect((0, 0), (620, 188)), image("btn_next", hit=True),
                on_click("GachaRe", "ItemGachaScript", "PointerUpGachaRe"), audio("button"),
                children=button_label("Draw again", 64, words("DRAW_AGAIN")), active=False),
        ]),
        obj("PnlFilter", rect((0, 0), (0, 1150), (0, 0), (1, 0), pivot=(0.5, 0)), image(color="#0B0A2A80", hit=True),
            active=False),
        obj("GachaStage", rect((0, show_y), (440, 440)), active=False, children=[
            rays("EffectRay", 1000, 40, active=False),
            obj("Showcase", full(), image("showcase")),
            obj("ImgGachaItemSelect", rect((0, 14), (310, 310)), image(preserveAspect=True)),
        ]),
        coin_plate(),
        obj("DebugPanelSlot", full(), {"type": "DebugPanelSlotScript", "Panel": "Prefab/Debug/DebugPanel"},
            comment="the debug panel lives in Prefab/Debug/DebugPanel"),
        obj("ItemCollectionControl", {"type": "ItemCollectionControlScript", "ImgGacha": ref("Canvas/GachaParent/ImgGacha"),
                                      "ImgGachaRe": ref("Canvas/GachaParent/ImgGachaRe")}),
    ]
    draws = [
        obj("Gacha", {"type": "ItemGachaScript", "GachaParent": ref("Canvas/GachaParent"),
                      "EffectRay": ref("Canvas/GachaStage/EffectRay"), "PnlFilter": ref("Canvas/PnlFilter"),
                      "GachaStage": ref("Canvas/GachaStage"),
                      "TxtGachaPrice": ref("Canvas/GachaParent/ImgGacha/PricePlate/TxtGachaPrice"),
                      "ImgPriceButton": ref("Canvas/GachaParent/ImgGacha"),
                      "ImgGachaItemSelect": ref("Canvas/GachaStage/ImgGachaItemSelect"),
                      "AcpGachaSelect": "Sounds/gacha_tick", "AcpGachaGet": "Sounds/item_get"},
            audio("gacha_tick")),
        obj("GachaRe", {"type": "ItemGachaScript", "GachaParent": ref("Canvas/GachaParent"),
                        "EffectRay": ref("Canvas/GachaStage/EffectRay"), "PnlFilter": ref("Canvas/PnlFilter"),
                        "GachaStage": ref("Canvas/GachaStage"),
                        "ImgGachaItemSelect": ref("Canvas/GachaStage/ImgGachaItemSelect"),
                        "AcpGachaSelect": "Sounds/gacha_tick", "AcpGachaGet": "Sounds/item_get"},
            audio("gacha_tick")),
    ]
    return scene("ItemCollection", kids, draws)


def write(rel, data):
    path = os.path.join(CONTENT, rel)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=2)
        f.write("\n")


if __name__ == "__main__":
    write("Scenes/ProgressResult.json", progress_result())
    write("Scenes/StarRoulette.json", roulette())
    write("Scenes/ItemCollection.json", item_collection())
    write("Prefab/UI/ItemCell.json", item_cell())
