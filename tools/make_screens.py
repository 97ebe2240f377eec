#!/usr/bin/env python3
"""Writes the missions screen and the cannons screen of the game scene.

    python3 tools/make_screens.py      write content/scenes/game/85-missions.json and 86-cannons.json

Both screens are long, regular lists (20 missions and 48 mission levels; 24 cannons), so they
are laid out here once and written as content; review the output like code, and re-run this
script after changing a row or a cell here rather than editing the files by hand.

Missions screen ("CanvasRightContainer"): the title, the completed count
"ChallengesText" in a pill at the top right, and the list "ScrollViewChallenges", a window that
scrolls "ChallengesViewportContent" with the wheel and by dragging. The content holds a row per
mission ("ChallengeText" n, the reward, the check mark "Check" n over an empty ring) and a grid
of the mission levels, a button each ("ChallengeLevel" n, acting GameController.PlayChallenge
with n) with its check mark "GameCheck" n in the corner.

Cannons screen ("CanvasRightContainer2"): the player's level "CurrentLevelText" in a badge at
the top right and a grid of 24 cells, one a cannon: a button ("SkinButton" n, n = index + 1,
acting Skins.Select with the index), the cannon in its own colour, the
ring "Selected" n and the cover "Locked" n with the level that opens it.
"""
import json
import pathlib

ROOT = pathlib.Path(__file__).resolve().parent.parent
OUT = ROOT / "content" / "scenes" / "game"

INK = "#23293A"
FACE = [0.27, 0.3, 0.4, 0.92]
DIM = [0.82, 0.84, 0.93, 0.7]
GREEN = "#2FBF83"
GOLD = "#FFD669"
ROW_FACE = "#2A3142"

MISSIONS = [
    ("COMPLETE LEVEL 1", 20), ("COMPLETE LEVEL 3", 50), ("COMPLETE LEVEL 5", 150),
    ("COMPLETE LEVEL 8", 500), ("COMPLETE LEVEL 15", 1000),
    ("GET 2 FIRST SHOTS", 20), ("GET 10 FIRST SHOTS", 50), ("GET 20 FIRST SHOTS", 150),
    ("GET 50 FIRST SHOTS", 500), ("GET 100 FIRST SHOTS", 1000),
    ("OPEN APP 2 DAYS IN A ROW", 20), ("OPEN APP 3 DAYS IN A ROW", 50), ("OPEN APP 4 DAYS IN A ROW", 150),
    ("OPEN APP 5 DAYS IN A ROW", 500), ("OPEN APP 7 DAYS IN A ROW", 1000),
    ("PLAY 5 GAMES", 20), ("PLAY 20 GAMES", 50), ("PLAY 50 GAMES", 150),
    ("PLAY 100 GAMES", 500), ("PLAY 500 GAMES", 1000),
]

# The three bands of mission levels (1-16, 17-32, 33-48), each a colour of its own.
BANDS = ["#3FA7B5", "#7C83FD", "#F0845C"]

LIST_W, LIST_H = 1240, 800
ROW_W, ROW_H, ROW_STEP = 1180, 84, 98
CELL, CELL_STEP, COLUMNS = 120, 146, 8


def rect(w, h, anchor=None, pivot=None):
    r = {"type": "Rect", "size": [w, h]}
    if anchor is not None:
        r["anchor"] = anchor
    if pivot is not None:
        r["pivot"] = pivot
    return r


def image(shape, color, icon=None, raycast=False, **extra):
    i = {"type": "Image", "shape": shape, "color": color}
    if icon:
        i["icon"] = icon
    if not raycast:
        i["raycast"] = False
    i.update(extra)
    return i


def text(t, size, color=None, align=None):
    x = {"type": "Text", "text": t, "fontSize": size}
    if color is not None:
        x["color"] = color
    if align:
        x["align"] = align
    return x


def obj(name, position, components, children=None):
    o = {"name": name, "position": position, "components": components}
    if children:
        o["children"] = children
    return o


def header(name, caption, y):
    return obj(name, [0, y], [rect(ROW_W, 60, [0.5, 1]), text(caption, 38, DIM, "Left")])


def mission_row(n, description, coins, y):
    return obj("ChallengeRow" + str(n), [0, y], [rect(ROW_W, ROW_H, [0.5, 1]), image("RoundedSquare", ROW_FACE)], [
        obj("ChallengeNumber" + str(n), [-544, 0], [rect(56, 56), image("Circle", FACE)], [
            obj("ChallengeNumberText" + str(n), [0, 1], [rect(56, 50), text(str(n), 30, [1, 1, 1, 0.9])]),
        ]),
        obj("ChallengeText" + str(n), [-100, 0], [rect(780, 60), text(description, 38, [1, 1, 1, 0.92], "Left")]),
        obj("ChallengeCoin" + str(n), [338, 0], [rect(46, 46), image("Coin", GOLD)]),
        obj("ChallengeReward" + str(n), [428, 0], [rect(120, 56), text("+" + str(coins), 36, GOLD, "Left")]),
        obj("CheckSlot" + str(n), [546, 0], [rect(60, 60), image("Circle", [1, 1, 1, 0.05], outline=[1, 1, 1, 0.3], outlineWidth=4)]),
        obj("Check" + str(n), [546, 0], [rect(60, 60), image("Circle", GREEN, "check")]),
    ])


def level_button(n, x, y):
    band = (n - 1) // 16
    return obj("ChallengeLevel" + str(n), [x, y], [
        rect(CELL, CELL, [0.5, 1]),
        image("RoundedSquare", BANDS[band], raycast=True),
        {"type": "Button", "action": "GameController.PlayChallenge", "arg": n},
    ], [
        obj("ChallengeLevelText" + str(n), [0, -2], [rect(CELL, 70), text(str(n), 54)]),
        obj("GameCheck" + str(n), [44, 44], [rect(40, 40), image("Circle", GREEN, "check", outline=[1, 1, 1, 0.9], outlineWidth=3)]),
    ])


def missions():
    rows = []
    y = -24
    rows.append(header("MissionsHeader", "MISSIONS", y - 30))
    y -= 76
    for i, (description, coins) in enumerate(MISSIONS):
        rows.append(mission_row(i + 1, description, coins, y - ROW_H / 2))
        y -= ROW_STEP
    y -= 30
    rows.append(header("ChallengeLevelsHeader", "CHALLENGES", y - 30))
    y -= 84
    left = -(COLUMNS - 1) * CELL_STEP / 2
    for n in range(1, 49):
        col, row = (n - 1) % COLUMNS, (n - 1) // COLUMNS
        # A little more room between the bands.
        band_gap = ((n - 1) // 16) * 22
        rows.append(level_button(n, left + col * CELL_STEP, y - row * CELL_STEP - band_gap - CELL / 2))
    y -= 6 * CELL_STEP + 2 * 22 + 30
    height = -y

    content = obj("ChallengesViewportContent", [0, 0], [rect(LIST_W, height, [0.5, 1], [0.5, 1])], rows)
    return {
        "objects": [
            {"parent": "CanvasRightContainer", **obj("ChallengesTitle", [0, -80], [rect(900, 100, [0.5, 1]), text("MISSIONS", 80)])},
            {"parent": "CanvasRightContainer", **obj("ChallengesCount", [-190, -80], [rect(250, 84, [1, 1]), image("RoundedSquare", [1, 1, 1, 0.1])], [
                obj("ChallengesCountCheck", [-78, 0], [rect(52, 52), image("Circle", GREEN, "check")]),
                obj("ChallengesText", [30, 0], [rect(150, 64), text("0/68", 44, None, "Left")]),
            ])},
            {"parent": "CanvasRightContainer", **obj("ScrollViewChallenges", [0, -50], [
                rect(LIST_W, LIST_H),
                {"type": "Panel"},
                {"type": "Viewport"},
                {"type": "ScrollView", "wheelStep": 120},
            ], [content])},
            # Seen while there is more of the list below, gone at its end.
            {"parent": "CanvasRightContainer", **obj("ScrollHint", [0, 26], [
                rect(600, 40, [0.5, 0]), text("SCROLL OR DRAG FOR MORE", 26, [1, 1, 1, 0.45]),
                {"type": "Panel", "touches": False},
                {"type": "Behaviour", "class": "MoreBelowHint", "fields": {"list": "@ScrollViewChallenges"}},
            ])},
        ],
    }, height


# One colour a cannon: a walk round the hue circle, light and then deep.
def cannon_colour(i):
    import colorsys
    if i == 0:
        return [0.918, 1.0, 0.988, 1]
    if i == 1:
        return [0.682, 0.659, 0.984, 1]
    hue = ((i - 2) * 0.618034) % 1.0
    light = 0.62 if i < 13 else 0.5
    r, g, b = colorsys.hls_to_rgb(hue, light, 0.62)
    return [round(r, 3), round(g, 3), round(b, 3), 1]


def cannons():
    cols, cell, step = 6, 164, 188
    left = -(cols - 1) * step / 2
    top = -220
    cells = []
    for i in range(24):
        n = i + 1
        col, row = i % cols, i // cols
        x, y = left + col * step, top - row * step
        # The cover is the button's sibling, laid over it: a tap on a shown cover lands on the
        # cover, which carries no button, so the covered cannon cannot be chosen.
        cells.append({"parent": "CanvasRightContainer2", **obj("SkinCell" + str(n), [x, y], [rect(cell, cell, [0.5, 1])], [
            obj("SkinButton" + str(n), [0, 0], [
                rect(cell, cell),
                image("RoundedSquare", ROW_FACE, raycast=True),
                {"type": "Button", "action": "Skins.Select", "arg": i},
            ], [
                # The chosen cell's gold frame: a gold plate a little larger than the cell with the
                # cell's face over it, under the cannon and its number.
                obj("Selected" + str(n), [0, 0], [rect(cell + 14, cell + 14), image("RoundedSquare", GOLD),
                                                  {"type": "Panel", "alpha": 0, "touches": False}], [
                    obj("SelectedFace" + str(n), [0, 0], [rect(cell, cell), image("RoundedSquare", ROW_FACE)]),
                ]),
                obj("SkinCannon" + str(n), [0, 10], [rect(112, 112), image("Circle", cannon_colour(i), "cannon")]),
                obj("SkinNumber" + str(n), [0, -62], [rect(cell, 34), text(str(n), 26, [1, 1, 1, 0.55])]),
            ]),
            obj("Locked" + str(n), [0, 0], [rect(cell, cell), image("RoundedSquare", [0.08, 0.09, 0.12, 0.9], raycast=True),
                                            {"type": "Panel", "alpha": 0, "touches": False}], [
                obj("LockedIcon" + str(n), [0, 14], [rect(76, 76), image("Circle", FACE, "lock")]),
                obj("LockedLevel" + str(n), [0, -52], [rect(cell, 36), text("LEVEL " + str(n), 28, [1, 1, 1, 0.8])]),
            ]),
        ])})
    return {
        "objects": [
            # The caption ends a clear gap before the badge: 22 units, over three pixels in the smallest window.
            {"parent": "CanvasRightContainer2", **obj("PlayerLevel", [-170, -80], [rect(250, 84, [1, 1]), image("RoundedSquare", [1, 1, 1, 0.1])], [
                obj("PlayerLevelCaption", [-75, 0], [rect(180, 50), text("LEVEL", 36, DIM, "Right")]),
                obj("PlayerLevelBadge", [72, 0], [rect(70, 70), image("Circle", GOLD)], [
                    obj("CurrentLevelText", [0, 1], [rect(70, 56), text("1", 38, INK)]),
                ]),
            ])},
            {"parent": "CanvasRightContainer2", **obj("SkinsHint", [0, 40], [rect(900, 44, [0.5, 0]), text("A NEW CANNON OPENS AT EVERY LEVEL", 30, [1, 1, 1, 0.5])])},
        ] + cells,
    }


def tidy(value):
    """Whole numbers without a decimal point."""
    if isinstance(value, float) and value.is_integer():
        return int(value)
    if isinstance(value, list):
        return [tidy(v) for v in value]
    if isinstance(value, dict):
        return {k: tidy(v) for k, v in value.items()}
    return value


def one_line(value):
    return json.dumps(tidy(value), separators=(", ", ": "))


def dump(o, pad):
    """An object as the hand-written scene files lay one out: a component a line, children indented."""
    head = {k: v for k, v in o.items() if k not in ("components", "children")}
    lines = [pad + one_line(head)[:-1] + ', "components": [']
    comps = o.get("components", [])
    for i, c in enumerate(comps):
        lines.append(pad + "  " + one_line(c) + ("," if i < len(comps) - 1 else ""))
    if o.get("children"):
        lines[-1] += ' ], "children": ['
        kids = o["children"]
        for i, k in enumerate(kids):
            sub = dump(k, pad + "  ")
            if i < len(kids) - 1:
                sub[-1] += ","
            lines.extend(sub)
        lines[-1] += " ] }"
    else:
        lines[-1] += " ] }"
    return lines


def write(path, data, comment):
    lines = ["{", "  // " + comment, '  "objects": [']
    objects = data["objects"]
    for i, o in enumerate(objects):
        sub = dump(o, "    ")
        if i < len(objects) - 1:
            sub[-1] += ","
        lines.extend(sub)
    lines += ["  ]", "}", ""]
    path.write_text("\n".join(lines), encoding="utf-8")


if __name__ == "__main__":
    m, height = missions()
    write(OUT / "85-missions.json", m,
          "The missions screen, written by tools/make_screens.py: edit the script, not this file.")
    write(OUT / "86-cannons.json", cannons(),
          "The cannons screen, written by tools/make_screens.py: edit the script, not this file.")
    print("missions list", height, "units tall")
