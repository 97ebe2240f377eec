#!/usr/bin/env python3
"""Writes the block shapes, the pick-ups and the level templates of the game.

    python3 tools/make_content.py             write content/templates/{blocks,pickups,levels}
    python3 tools/make_content.py --check     only check the layouts, write nothing
    python3 tools/make_content.py --preview sheet.png
                                              also draw every layout as authored, on one sheet

The files it writes are content from then on: review them like code, and re-run this script
after changing a shape or a layout here rather than editing its output by hand (the next run
would overwrite the edit).

Geometry. A level template's root stands at (0, -3.55, 4): a child's local x is its world x,
and its local y is its height above the layout platform (top at y = -3.6, x 1.6 to 8.8), less
the 0.05 the root stands above it. Lower layouts (17 to 43) rest on the platform; upper ones
(0 to 16) are authored the same way and come to rest 4.05 higher, then fall onto the lower
layout. Blocks stay within x 1.9 to 8.4: the backboard grows at x 8.55 and the side platforms
stand left of 1.7.

Landing. An upper layout falls up to three units onto the lower one, and blocks that land on a
corner or a slope tumble off the platform. So every upper layout keeps to a footprint over the
middle (x 3.45 to 6.85) and stands on flat-bottomed blocks, and every lower layout offers a level
deck under it (x 3.7 to 6.6, no gap a block could drop into); round and pointed tops of a lower
layout stay at its ends. `check` enforces these rules before anything is written, and the
content tests (tests/Volley.Game.Tests/Content) then drop every pair play can place and make
sure it comes to rest on the platform:

    dotnet test tests/Volley.Game.Tests --filter "FullyQualifiedName~Volley.Game.Tests.Content"
"""

from __future__ import annotations

import argparse
import colorsys
import json
import math
import struct
import sys
import zlib
from dataclasses import dataclass, field
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
CONTENT = ROOT / "content" / "templates"

LEVEL_ROOT = (0.0, -3.55, 4.0)
X_MIN, X_MAX = 1.9, 8.4
LOWER_TOP = 3.95  # a lower layout ends below the upper one's starting height (4.05 above it)
UPPER_TOP = 3.3   # floating upper layouts stay under the roof ledge of the mission levels
GAP = 0.03        # between a block and the one it stands on

DEPTH = 0.9       # of every block: the side view shows it
TEXT_Z = -0.5     # the number floats just in front of the front face (-DEPTH / 2)

# Physics of a block: heavy enough that a single ball only nudges it, rough enough that stacks
# hold, and damped in spin so that a knocked block settles instead of rocking.
DENSITY = 3.0
FRICTION = 0.8
LINEAR_DRAG = 0.3
ANGULAR_DRAG = 3.0
ROUND_ANGULAR_DRAG = 6.0   # round shapes would otherwise roll on for ever


def hsv(h: float, s: float, v: float) -> list[float]:
    return [round(c, 4) for c in colorsys.hsv_to_rgb((h % 360) / 360, s, v)] + [1.0]


# The colour ramps of the blocks' numbers at 1 (the mesh's authored look before a number is
# set) and at 0 (the look of the last hit, which the fragments carry on).
MESH_HIGH, MESH_LOW = hsv(181, 0.5, 0.68), hsv(153, 0.4, 0.55)
SHARD_HIGH, SHARD_LOW = hsv(200, 0.5, 0.68), hsv(175, 0.4, 0.55)

# ---- plane geometry -------------------------------------------------------------------------

Point = tuple[float, float]
Poly = list[Point]


def rect(w: float, h: float, cx: float = 0.0, cy: float = 0.0) -> Poly:
    return [(cx - w / 2, cy - h / 2), (cx + w / 2, cy - h / 2), (cx + w / 2, cy + h / 2), (cx - w / 2, cy + h / 2)]


def box(x0: float, y0: float, x1: float, y1: float) -> Poly:
    return [(x0, y0), (x1, y0), (x1, y1), (x0, y1)]


def regular(n: int, radius: float, start_deg: float) -> Poly:
    return [(radius * math.cos(math.radians(start_deg + 360 * i / n)),
             radius * math.sin(math.radians(start_deg + 360 * i / n))) for i in range(n)]


def arc(cx: float, cy: float, r: float, a0: float, a1: float, steps: int) -> Poly:
    """Points from angle a0 to a1 (degrees) inclusive."""
    return [(cx + r * math.cos(math.radians(a0 + (a1 - a0) * i / steps)),
             cy + r * math.sin(math.radians(a0 + (a1 - a0) * i / steps))) for i in range(steps + 1)]


def area(p: Poly) -> float:
    return sum(p[i][0] * p[(i + 1) % len(p)][1] - p[(i + 1) % len(p)][0] * p[i][1] for i in range(len(p))) / 2


def centroid(p: Poly) -> Point:
    a = area(p)
    cx = cy = 0.0
    for i in range(len(p)):
        x0, y0 = p[i]
        x1, y1 = p[(i + 1) % len(p)]
        c = x0 * y1 - x1 * y0
        cx += (x0 + x1) * c
        cy += (y0 + y1) * c
    return cx / (6 * a), cy / (6 * a)


def ccw(p: Poly) -> Poly:
    return p if area(p) > 0 else list(reversed(p))


def rotate(p: Poly, deg: float) -> Poly:
    c, s = math.cos(math.radians(deg)), math.sin(math.radians(deg))
    return [(x * c - y * s, x * s + y * c) for x, y in p]


def move(p: Poly, dx: float, dy: float) -> Poly:
    return [(x + dx, y + dy) for x, y in p]


def bounds(p: Poly) -> tuple[float, float, float, float]:
    xs, ys = [q[0] for q in p], [q[1] for q in p]
    return min(xs), max(xs), min(ys), max(ys)


def inside(p: Poly, x: float, y: float) -> bool:
    hit = False
    for i in range(len(p)):
        x0, y0 = p[i]
        x1, y1 = p[(i + 1) % len(p)]
        if (y0 > y) != (y1 > y) and x < x0 + (y - y0) * (x1 - x0) / (y1 - y0):
            hit = not hit
    return hit


def fan(p: Poly) -> list[Poly]:
    """A convex outline cut into triangles meeting at its centroid."""
    c = centroid(p)
    return [[c, p[i], p[(i + 1) % len(p)]] for i in range(len(p))]


def grid(x0: float, y0: float, x1: float, y1: float, nx: int, ny: int) -> list[Poly]:
    return [box(x0 + (x1 - x0) * i / nx, y0 + (y1 - y0) * j / ny, x0 + (x1 - x0) * (i + 1) / nx, y0 + (y1 - y0) * (j + 1) / ny)
            for j in range(ny) for i in range(nx)]


def diagonal(cell: Poly, rising: bool = True) -> list[Poly]:
    a, b, c, d = cell
    return [[a, b, c], [a, c, d]] if rising else [[a, b, d], [b, c, d]]


def subdivide(tri: Poly) -> list[Poly]:
    """A triangle cut into four through the midpoints of its sides."""
    a, b, c = tri
    ab = ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2)
    bc = ((b[0] + c[0]) / 2, (b[1] + c[1]) / 2)
    ca = ((c[0] + a[0]) / 2, (c[1] + a[1]) / 2)
    return [[a, ab, ca], [ab, b, bc], [ca, bc, c], [ab, bc, ca]]


# ---- the fifteen block shapes ---------------------------------------------------------------

@dataclass
class Shape:
    name: str
    outline: Poly
    pieces: list[Poly]
    label: Point = (0.0, 0.0)
    label_size: float = 0.42
    label_turn: float = 0.0          # degrees; see the wedge
    collider: str = "Polygon"        # "Box", "Circle" or "Polygon"
    round: bool = False

    def __post_init__(self) -> None:
        self.outline = ccw(self.outline)
        self.pieces = [ccw(p) for p in self.pieces]

    @property
    def width(self) -> float:
        b = bounds(self.outline)
        return b[1] - b[0]

    @property
    def height(self) -> float:
        b = bounds(self.outline)
        return b[3] - b[2]


def _square(w: float) -> Shape:
    cells = grid(-w / 2, -w / 2, w / 2, w / 2, 2, 2)
    return Shape("", rect(w, w), diagonal(cells[0], False) + [cells[1], cells[2]] + diagonal(cells[3], False),
                 label_size=round(0.45 * w, 3), collider="Box")


def _plank() -> Shape:
    cells = grid(-1.0, -0.2, 1.0, 0.2, 4, 1)
    return Shape("", rect(2.0, 0.4), [cells[0]] + diagonal(cells[1]) + diagonal(cells[2], False) + [cells[3]],
                 label_size=0.32, collider="Box")


def _pillar() -> Shape:
    cells = grid(-0.3, -0.75, 0.3, 0.75, 1, 3)
    return Shape("", rect(0.6, 1.5), diagonal(cells[0]) + [cells[1]] + diagonal(cells[2], False),
                 label_size=0.3, collider="Box")


def _brick() -> Shape:
    cells = grid(-0.75, -0.375, 0.75, 0.375, 3, 2)
    return Shape("", rect(1.5, 0.75), cells[:4] + diagonal(cells[4]) + [cells[5]], label_size=0.36, collider="Box")


def _wedge() -> Shape:
    # The right angle at the bottom left; turned by 90 degrees it leans the other way. The
    # number runs along the slope, so that it reads as well on the wedge turned either way.
    tri = [(-0.5, -0.5), (0.5, -0.5), (-0.5, 0.5)]
    return Shape("", tri, subdivide(tri), label=(-0.15, -0.15), label_size=0.3, label_turn=-45)


def _roof() -> Shape:
    tri = [(-0.6, -0.45), (0.6, -0.45), (0.0, 0.45)]
    return Shape("", tri, subdivide(tri), label=(0.0, -0.17), label_size=0.34)


def _ball() -> Shape:
    outline = regular(30, 0.5, 0)
    pieces = [[(0.0, 0.0)] + [outline[(5 * i + k) % 30] for k in range(6)] for i in range(6)]
    return Shape("", outline, pieces, label_size=0.42, collider="Circle", round=True)


def _hexagon() -> Shape:
    outline = regular(6, 0.55, 0)
    return Shape("", outline, fan(outline), label_size=0.42)


def _octagon() -> Shape:
    outline = regular(8, 0.5 / math.cos(math.radians(22.5)), 22.5)
    return Shape("", outline, fan(outline), label_size=0.42)


def _plus() -> Shape:
    a, t = 0.55, 0.2
    outline = [(-t, -a), (t, -a), (t, -t), (a, -t), (a, t), (t, t), (t, a), (-t, a), (-t, t), (-a, t), (-a, -t), (-t, -t)]
    pieces = [box(-t, -t, t, t), box(t, -t, a, t), box(-a, -t, -t, t), box(-t, t, t, a), box(-t, -a, t, -t)]
    return Shape("", outline, pieces, label_size=0.34)


def _ell() -> Shape:
    # A foot along the bottom and an arm up the left side; turned by 90 degrees the arm is on
    # the right. The number is set at a slant that reads as well either way.
    h, k = 0.5, -0.05
    outline = [(-h, -h), (h, -h), (h, k), (k, k), (k, h), (-h, h)]
    foot = (h - k) / 2 + k
    pieces = [box(-h, -h, k, k), box(k, -h, foot, k), box(foot, -h, h, k), box(-h, k, k, (k + h) / 2), box(-h, (k + h) / 2, k, h)]
    return Shape("", outline, pieces, label=(-0.25, -0.25), label_size=0.3, label_turn=-45)


def _tee() -> Shape:
    # A T standing on its bar, the stem up: a pedestal.
    bar, stem = 0.65, 0.25
    outline = [(-bar, -0.5), (bar, -0.5), (bar, -0.1), (stem, -0.1), (stem, 0.5), (-stem, 0.5), (-stem, -0.1), (-bar, -0.1)]
    pieces = [box(-bar, -0.5, -stem, -0.1), box(-stem, -0.5, stem, -0.1), box(stem, -0.5, bar, -0.1),
              box(-stem, -0.1, stem, 0.2), box(-stem, 0.2, stem, 0.5)]
    return Shape("", outline, pieces, label=(0.0, -0.3), label_size=0.3)


def _capsule() -> Shape:
    # A bar with rounded ends: the two end caps, and the middle in two halves, one cut across.
    r, half = 0.25, 0.55
    right = arc(half, 0, r, -90, 90, 6)
    left = arc(-half, 0, r, 90, 270, 6)
    middle = grid(-half, -r, half, r, 2, 1)
    return Shape("", right + left, [right, left] + diagonal(middle[0]) + [middle[1]], label_size=0.34, round=True)


def _arch() -> Shape:
    # A bridge with a round opening underneath: wide enough to shelter a pick-up.
    w, h, r = 1.0, 0.55, 0.55
    opening = arc(0.0, -h, r, 180, 0, 12)
    outline = [(-w, -h)] + opening + [(w, -h), (w, h), (-w, h)]
    legs = [box(-w, -h, -r, 0.0), box(-w, 0.0, -r, h), box(r, -h, w, 0.0), box(r, 0.0, w, h)]
    # Over the opening: three slices, each bounded below by its part of the arc.
    crown = []
    for a0, a1 in ((180, 120), (120, 60), (60, 0)):
        under = arc(0.0, -h, r, a0, a1, 4)
        crown.append(under + [(under[-1][0], h), (under[0][0], h)])
    return Shape("", outline, legs + crown, label=(0.0, 0.22), label_size=0.36)


SHAPES: dict[int, Shape] = {
    1: _square(1.0),
    2: _square(0.75),
    3: _plank(),
    4: _pillar(),
    5: _brick(),
    6: _wedge(),
    7: _roof(),
    8: _ball(),
    9: _hexagon(),
    10: _octagon(),
    11: _plus(),
    12: _ell(),
    13: _tee(),
    14: _capsule(),
    15: _arch(),
}
SHAPE_NAMES = {1: "square", 2: "small square", 3: "plank", 4: "pillar", 5: "brick", 6: "wedge", 7: "roof",
               8: "ball", 9: "hexagon", 10: "octagon", 11: "plus", 12: "L", 13: "T", 14: "capsule", 15: "arch"}
for _k, _s in SHAPES.items():
    _s.name = f"Block{_k}"


# ---- JSON output ----------------------------------------------------------------------------

def num(v: float) -> float | int:
    r = round(v, 4)
    if r == 0:
        return 0
    return int(r) if r == int(r) else r


def pts(p: Poly) -> list[list[float | int]]:
    return [[num(x), num(y)] for x, y in p]


def compact(value: object) -> str:
    return json.dumps(value, separators=(", ", ": "))


def write(path: Path, text: str) -> None:
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_text(text, encoding="utf-8")


def block_json(k: int) -> str:
    s = SHAPES[k]
    mass = DENSITY * area(s.outline)
    body = {"type": "Body", "kind": "Dynamic", "mass": num(mass), "linearDrag": LINEAR_DRAG,
            "angularDrag": ROUND_ANGULAR_DRAG if s.round else ANGULAR_DRAG}
    b = bounds(s.outline)
    if s.collider == "Box":
        collider = {"type": "Box", "size": [num(b[1] - b[0]), num(b[3] - b[2])]}
    elif s.collider == "Circle":
        collider = {"type": "Circle", "radius": num((b[1] - b[0]) / 2)}
    else:
        collider = {"type": "Polygon", "outline": pts(s.outline)}
    collider.update({"friction": FRICTION, "bounciness": 0})
    behaviour = {"type": "Behaviour", "class": "Block", "fields": {"countText": "@CountText"}}
    mesh = {"type": "Prism", "outline": pts(s.outline), "depth": DEPTH, "shader": "Gradient",
            "colors": {"_ColorLow": MESH_LOW, "_ColorHigh": MESH_HIGH}, "receiveShadows": False}
    lines = [
        "{",
        f"  // {SHAPE_NAMES[k].capitalize()}, {num(s.width)} x {num(s.height)}; written by tools/make_content.py.",
        f"  \"name\": \"{s.name}\",",
        "  \"components\": [",
        f"    {compact(body)},",
        f"    {compact(collider)},",
        f"    {compact(behaviour)} ],",
        "  \"children\": [",
        f"    {{ \"name\": \"Mesh\", \"components\": [ {compact(mesh)} ] }},",
        "    // Pre-cut pieces that together make up the shape, hidden until the block explodes.",
        "    { \"name\": \"Fragments\", \"children\": [",
    ]
    frags = []
    for i, piece in enumerate(s.pieces):
        cx, cy = centroid(piece)
        prism = {"type": "Prism", "outline": pts(move(piece, -cx, -cy)), "depth": DEPTH, "shader": "Gradient",
                 "colors": {"_ColorLow": SHARD_LOW, "_ColorHigh": SHARD_HIGH}, "receiveShadows": False}
        name = "Fragment" if i == 0 else f"Fragment ({i})"
        frags.append(f"      {{ \"name\": \"{name}\", \"position\": [{num(cx)}, {num(cy)}, 0], \"components\": [\n"
                     f"        {compact(prism)},\n        {{ \"type\": \"Behaviour\", \"class\": \"Fragment\" }} ] }}")
    lines.append(",\n".join(frags) + " ] },")
    text = {"type": "TextMesh", "text": "", "size": s.label_size, "color": [1, 1, 1, 1], "order": 10}
    turn = f"\"rotation\": [0, 0, {num(s.label_turn)}], " if s.label_turn else ""
    lines.append(f"    {{ \"name\": \"CountText\", \"position\": [{num(s.label[0])}, {num(s.label[1])}, {TEXT_Z}], {turn}"
                 f"\"components\": [ {compact(text)} ] }}")
    lines += ["  ]", "}", ""]
    return "\n".join(lines)


# ---- pick-ups and the bomb ------------------------------------------------------------------

PICKUP_RADIUS = {"AddBall": 0.22, "AddBallBig": 0.3}
BOMB_RADIUS = 0.28
GOLD = "#FFD669"


def pickup_json(name: str) -> str:
    r = PICKUP_RADIUS[name]
    big = name == "AddBallBig"
    what = "two steps of the extra-ball bar and two coins" if big else "one step of the extra-ball bar and a coin"
    return "\n".join([
        "{",
        f"  // An extra-ball pick-up: {what}. Written by tools/make_content.py.",
        "  // It rests on the blocks like one of them, but balls fly through it (the pick-ups' layer, 10)",
        "  // and its trigger child (on the blocks' layer) notices them. Hidden until the layout is in place.",
        f"  \"name\": \"{name}\",",
        "  \"layer\": 10,",
        "  \"components\": [",
        f"    {compact({'type': 'Sprite', 'shape': 'Ring', 'color': GOLD, 'size': [num(2 * r), num(2 * r)], 'order': 4})},",
        f"    {compact({'type': 'Trail', 'time': 0.2, 'startColor': [1, 1, 1, 0], 'endColor': [1, 1, 1, 0], 'startWidth': num(1.4 * r), 'endWidth': 0})},",
        f"    {compact({'type': 'Body', 'kind': 'Dynamic', 'mass': 0.2, 'gravityScale': 1, 'linearDrag': 0.5, 'freezeRotation': True})},",
        f"    {compact({'type': 'Circle', 'radius': num(r), 'friction': 0.9, 'bounciness': 0})},",
        f"    {compact({'type': 'Behaviour', 'class': 'AddBall', 'fields': {'scaleCurve': 'curve:Overshoot'}})} ],",
        "  \"children\": [",
        f"    {{ \"name\": \"Plus\", \"position\": [0, 0, -0.01], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Plus', 'color': '#FFFFFF', 'size': [num(0.95 * r), num(0.95 * r)], 'order': 5})} ] }},"
        if not big else
        f"    {{ \"name\": \"Plus\", \"position\": [0, 0, -0.01], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Star', 'color': '#FFFFFF', 'size': [num(1.05 * r), num(1.05 * r)], 'order': 5})} ] }},",
        f"    {{ \"name\": \"Glow\", \"position\": [0, 0, 0.01], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Circle', 'color': [1, 0.84, 0.41, 0.22], 'size': [num(2.6 * r), num(2.6 * r)], 'order': 3})} ] }},",
        f"    {{ \"name\": \"Trigger\", \"layer\": 0, \"components\": [ {compact({'type': 'Circle', 'radius': num(1.25 * r), 'trigger': True})},",
        f"      {compact({'type': 'Behaviour', 'class': 'AddBallTrigger', 'fields': {'doubleVal': True}} if big else {'type': 'Behaviour', 'class': 'AddBallTrigger'})} ] }}",
        "  ]",
        "}",
        "",
    ])


def bomb_json() -> str:
    r = BOMB_RADIUS
    # The picture's round body sits a little below its middle: lift it so the body is centred.
    lift = num(0.12 * 1.15 * r)
    return "\n".join([
        "{",
        "  // A bomb: a ball touching its trigger blasts the blocks around it away. Written by",
        "  // tools/make_content.py. It rests on the blocks but lets balls through into its trigger",
        "  // (the pick-ups' layer, 10).",
        "  \"name\": \"Bomb\",",
        "  \"layer\": 10,",
        "  \"components\": [",
        f"    {compact({'type': 'Trail', 'time': 0.2, 'startColor': [1, 1, 1, 0], 'endColor': [1, 1, 1, 0], 'startWidth': num(1.4 * r), 'endWidth': 0})},",
        f"    {compact({'type': 'Body', 'kind': 'Dynamic', 'mass': 0.6, 'gravityScale': 1, 'linearDrag': 0.5, 'freezeRotation': True})},",
        f"    {compact({'type': 'Circle', 'radius': num(r), 'friction': 0.9, 'bounciness': 0})},",
        f"    {compact({'type': 'Behaviour', 'class': 'AddBall', 'fields': {'scaleCurve': 'curve:Overshoot'}})} ],",
        "  \"children\": [",
        f"    {{ \"name\": \"Picture\", \"position\": [0, {lift}, 0], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Bomb', 'color': '#3B3F55', 'size': [num(2.3 * r), num(2.3 * r)], 'order': 4})} ] }},",
        "    // A red glow behind it, so the dark bomb stands out against the dark sky.",
        f"    {{ \"name\": \"Glow\", \"position\": [0, 0, 0.02], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Circle', 'color': [1, 0.33, 0.33, 0.3], 'size': [num(3.1 * r), num(3.1 * r)], 'order': 2})} ] }},",
        "    // The warning ring that blinks while the bomb is live.",
        f"    {{ \"name\": \"Ring\", \"position\": [0, 0, 0.01], \"components\": [ {compact({'type': 'Sprite', 'shape': 'Ring', 'color': [1, 0.8, 0.8, 1], 'size': [num(2.6 * r), num(2.6 * r)], 'order': 3})} ] }},",
        f"    {{ \"name\": \"Trigger\", \"layer\": 0, \"components\": [ {compact({'type': 'Circle', 'radius': num(1.2 * r), 'trigger': True})},",
        f"      {compact({'type': 'Behaviour', 'class': 'BombTrigger', 'fields': {'explosionTemplate': 'template:Explosion', 'bombSprite': '@Ring'}})} ] }}",
        "  ]",
        "}",
        "",
    ])


# ---- layouts --------------------------------------------------------------------------------

@dataclass
class Piece:
    kind: str            # "BlockK", "AddBall", "AddBallBig" or "Bomb"
    x: float
    y: float             # local: the centre's height above the root
    rot: float = 0.0
    outline: Poly = field(default_factory=list)   # in layout coordinates

    @property
    def box(self) -> tuple[float, float, float, float]:
        return bounds(self.outline)

    @property
    def top(self) -> float:
        return self.box[3]

    @property
    def is_block(self) -> bool:
        return self.kind.startswith("Block")


def round_outline(r: float) -> Poly:
    return regular(24, r, 0)


class Layout:
    """One level template, built up piece by piece from the platform upwards."""

    def __init__(self, index: int, title: str):
        self.index = index
        self.title = title
        self.pieces: list[Piece] = []

    @property
    def upper(self) -> bool:
        return self.index <= 16

    def block(self, k: int, x: float, at: float | Piece | list[Piece] | None = None, rot: float = 0.0) -> Piece:
        """Shape k centred on x, its lowest point at height `at` (a number, or the top of the
        pieces given plus a small gap; the platform when left out)."""
        shape = SHAPES[k]
        turned = rotate(shape.outline, rot)
        b = bounds(turned)
        bottom = self._bottom(at)
        y = bottom - b[2]
        piece = Piece(f"Block{k}", x, y, rot, move(turned, x, y))
        self.pieces.append(piece)
        return piece

    def pickup(self, x: float, at: float | Piece | list[Piece] | None = None, big: bool = False) -> Piece:
        name = "AddBallBig" if big else "AddBall"
        r = PICKUP_RADIUS[name]
        y = self._bottom(at) + r
        piece = Piece(name, x, y, 0.0, move(round_outline(r), x, y))
        self.pieces.append(piece)
        return piece

    def bomb(self, x: float, at: float | Piece | list[Piece] | None = None) -> Piece:
        y = self._bottom(at) + BOMB_RADIUS
        piece = Piece("Bomb", x, y, 0.0, move(round_outline(BOMB_RADIUS), x, y))
        self.pieces.append(piece)
        return piece

    @staticmethod
    def _bottom(at: float | Piece | list[Piece] | None) -> float:
        if at is None:
            return 0.0
        if isinstance(at, Piece):
            return at.top + GAP
        if isinstance(at, list):
            return max(p.top for p in at) + GAP
        return float(at)

    # Shorthands for the common structures.

    def row(self, k: int, xs: list[float], at: float | Piece | list[Piece] | None = None, rot: float = 0.0) -> list[Piece]:
        bottom = self._bottom(at)
        return [self.block(k, x, bottom, rot) for x in xs]

    def tower(self, x: float, ks: list[int | tuple[int, float]], at: float | Piece | list[Piece] | None = None) -> list[Piece]:
        out: list[Piece] = []
        below: float | Piece | list[Piece] | None = at
        for k in ks:
            kk, rot = (k, 0.0) if isinstance(k, int) else k
            below = self.block(kk, x, below, rot)
            out.append(below)
        return out

    def pyramid(self, k: int, cx: float, base: int, at: float | Piece | list[Piece] | None = None,
                spacing: float | None = None, top: int = 1) -> list[list[Piece]]:
        """Rows of `base`, base - 1, ... down to `top` blocks, each row on the one below."""
        step = spacing if spacing is not None else SHAPES[k].width + 0.04
        rows: list[list[Piece]] = []
        below: float | Piece | list[Piece] | None = at
        for n in range(base, top - 1, -1):
            xs = [cx + (i - (n - 1) / 2) * step for i in range(n)]
            rows.append(self.row(k, xs, below))
            below = rows[-1]
        return rows

    # Output.

    def children(self) -> list[tuple[str, Piece]]:
        """Blocks and pick-ups in authored order, then the bombs, each with its name."""
        ordered = [p for p in self.pieces if p.kind != "Bomb"] + [p for p in self.pieces if p.kind == "Bomb"]
        seen: dict[str, int] = {}
        named = []
        for p in ordered:
            n = seen.get(p.kind, 0)
            seen[p.kind] = n + 1
            named.append((p.kind if n == 0 or not p.is_block else f"{p.kind} ({n})", p))
        return named

    def json(self) -> str:
        lines = [
            "{",
            f"  // {'Upper' if self.upper else 'Lower'} layout {self.index}: {self.title}. Written by tools/make_content.py.",
            f"  \"name\": \"Level{self.index}\",",
            f"  \"position\": [{num(LEVEL_ROOT[0])}, {num(LEVEL_ROOT[1])}, {num(LEVEL_ROOT[2])}],",
            "  \"children\": [",
        ]
        rows = []
        for name, p in self.children():
            use = f", \"use\": \"{p.kind}\""
            rot = f", \"rotation\": [0, 0, {num(p.rot)}]" if p.rot else ""
            rows.append(f"    {{ \"name\": \"{name}\"{use}, \"position\": [{num(p.x)}, {num(p.y)}, 0]{rot} }}")
        lines.append(",\n".join(rows))
        lines += ["  ]", "}", ""]
        return "\n".join(lines)


# ---- checks ---------------------------------------------------------------------------------

def overlap(a: Piece, b: Piece, step: float = 0.02) -> bool:
    ax0, ax1, ay0, ay1 = a.box
    bx0, bx1, by0, by1 = b.box
    x0, x1, y0, y1 = max(ax0, bx0), min(ax1, bx1), max(ay0, by0), min(ay1, by1)
    if x0 >= x1 or y0 >= y1:
        return False
    y = y0 + step / 2
    while y < y1:
        x = x0 + step / 2
        while x < x1:
            if inside(a.outline, x, y) and inside(b.outline, x, y):
                return True
            x += step
        y += step
    return False


def supported(p: Piece, others: list[Piece]) -> bool:
    """Stands on the platform, or on something right under its lower half."""
    x0, x1, y0, y1 = p.box
    if y0 < 0.005:
        return True
    # Points along the lower half of its outline, then just below them.
    edge = []
    for i in range(len(p.outline)):
        (ax, ay), (bx, by) = p.outline[i], p.outline[(i + 1) % len(p.outline)]
        edge += [(ax + (bx - ax) * t / 8, ay + (by - ay) * t / 8) for t in range(8)]
    feet = [(x, y) for x, y in edge if y < (y0 + y1) / 2]
    for q in others:
        if q is p:
            continue
        for x, y in feet:
            if any(inside(q.outline, x, y - d) for d in (0.01, GAP + 0.005, GAP + 0.02)):
                return True
    return False


def top_at(pieces: list[Piece], x: float) -> float:
    """The height of the highest outline edge above x (0, the platform, where there is none)."""
    top = 0.0
    for p in pieces:
        o = p.outline
        for i in range(len(o)):
            (ax, ay), (bx, by) = o[i], o[(i + 1) % len(o)]
            if min(ax, bx) <= x <= max(ax, bx) and ax != bx:
                top = max(top, ay + (by - ay) * (x - ax) / (bx - ax))
    return top


def deck_problems(layout: Layout) -> list[str]:
    """A lower layout must offer a level deck under the whole footprint of the upper ones."""
    solid = [p for p in layout.pieces if p.kind not in PICKUP_RADIUS]
    xs = [DECK[0] + (DECK[1] - DECK[0]) * i / 100 for i in range(101)]
    tops = [top_at(solid, x) for x in xs]
    height = max(tops)
    problems = []
    if height < DECK_LOWEST:
        problems.append(f"its deck is only {height:.2f} high")
    gap_start = None
    for x, t in zip(xs + [DECK[1] + 1], tops + [height]):
        if t < height - DECK_STEP and gap_start is None:
            gap_start = x
        elif t >= height - DECK_STEP and gap_start is not None:
            if x - gap_start > DECK_GAP:
                problems.append(f"its deck at {height:.2f} dips from x {gap_start:.2f} to {x:.2f}")
            gap_start = None
    for p in layout.pieces:
        if p.kind in PICKUP_RADIUS and p.box[1] > FOOT[0] and p.box[0] < FOOT[1] and p.top > height - 0.05:
            problems.append(f"{p.kind} at ({p.x:.2f}, {p.y:.2f}) is where upper blocks land")
    return problems


def footprint_problems(layout: Layout) -> list[str]:
    """An upper layout keeps within the footprint and stands on flat bottoms."""
    problems = []
    for p in layout.pieces:
        x0, x1, y0, _ = p.box
        if p.is_block and (x0 < FOOT[0] - 1e-6 or x1 > FOOT[1] + 1e-6):
            problems.append(f"{p.kind} at ({p.x:.2f}, {p.y:.2f}) reaches x {x0:.2f} .. {x1:.2f}, outside the footprint")
        if p.is_block and y0 < 0.005:
            flat = [x for x, y in p.outline if y < y0 + 0.001]
            if max(flat) - min(flat) < 0.4:
                problems.append(f"{p.kind} at ({p.x:.2f}, {p.y:.2f}) stands on no flat bottom")
    return problems


def check(layout: Layout) -> list[str]:
    problems = deck_problems(layout) if not layout.upper else footprint_problems(layout)
    blocks = [p for p in layout.pieces if p.is_block]
    pickups = [p for p in layout.pieces if p.kind in PICKUP_RADIUS]
    bombs = [p for p in layout.pieces if p.kind == "Bomb"]
    if not 5 <= len(blocks) <= 12:
        problems.append(f"{len(blocks)} blocks (5 to 12)")
    if len(pickups) > 2:
        problems.append(f"{len(pickups)} pick-ups (at most 2)")
    if len(bombs) > 1:
        problems.append(f"{len(bombs)} bombs (at most 1)")
    limit = UPPER_TOP if layout.upper else LOWER_TOP
    for i, p in enumerate(layout.pieces):
        x0, x1, y0, y1 = p.box
        where = f"{p.kind} at ({p.x:.2f}, {p.y:.2f})"
        if p.is_block and (x0 < X_MIN - 1e-6 or x1 > X_MAX + 1e-6):
            problems.append(f"{where} reaches x {x0:.2f} .. {x1:.2f}")
        if y0 < -1e-6:
            problems.append(f"{where} dips below the platform")
        if y1 > limit + 1e-6:
            problems.append(f"{where} tops out at {y1:.2f} (limit {limit})")
        if not supported(p, layout.pieces):
            problems.append(f"{where} hangs in the air")
        for q in layout.pieces[i + 1:]:
            if overlap(p, q):
                problems.append(f"{where} overlaps {q.kind} at ({q.x:.2f}, {q.y:.2f})")
    return problems


# ---- preview sheet --------------------------------------------------------------------------

COLOURS = {"AddBall": (255, 214, 105), "AddBallBig": (255, 190, 60), "Bomb": (60, 60, 80)}
PANEL_W, PANEL_H, SCALE = 420, 250, 52
FONT = {  # 3 x 5 digits
    "0": "111101101101111", "1": "010110010010111", "2": "111001111100111", "3": "111001111001111",
    "4": "101101111001001", "5": "111100111001111", "6": "111100111101111", "7": "111001010010010",
    "8": "111101111101111", "9": "111101111001111",
}


def shape_colour(kind: str) -> tuple[int, int, int]:
    if kind in COLOURS:
        return COLOURS[kind]
    k = int(kind[5:])
    r, g, b = colorsys.hsv_to_rgb(((k * 47) % 360) / 360, 0.45, 0.85)
    return int(r * 255), int(g * 255), int(b * 255)


def preview(layouts: list[Layout], path: Path) -> None:
    cols = 4
    rows = (len(layouts) + cols - 1) // cols
    w, h = cols * PANEL_W, rows * PANEL_H
    img = bytearray(b"\x1e\x23\x2e" * (w * h))

    def fill(poly: Poly, ox: int, oy: int, colour: tuple[int, int, int]) -> None:
        # Panel coordinates: x from 1.4, y from -0.4, scaled; image rows top down.
        sp = [((x - 1.4) * SCALE + ox, oy + PANEL_H - (y + 0.4) * SCALE) for x, y in poly]
        ys = [p[1] for p in sp]
        for row in range(max(oy, int(min(ys))), min(oy + PANEL_H, int(max(ys)) + 1)):
            yc = row + 0.5
            xs = []
            for i in range(len(sp)):
                (x0, y0), (x1, y1) = sp[i], sp[(i + 1) % len(sp)]
                if (y0 > yc) != (y1 > yc):
                    xs.append(x0 + (yc - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for a, b in zip(xs[::2], xs[1::2]):
                for col in range(max(ox, int(a + 0.5)), min(ox + PANEL_W, int(b + 0.5))):
                    img[(row * w + col) * 3:(row * w + col) * 3 + 3] = bytes(colour)

    for n, layout in enumerate(layouts):
        ox, oy = (n % cols) * PANEL_W, (n // cols) * PANEL_H
        fill(box(1.6, -0.45, 8.8, 0.0), ox, oy, (117, 117, 156))
        for p in layout.pieces:
            fill(p.outline, ox, oy, shape_colour(p.kind))
        for i, ch in enumerate(str(layout.index)):
            for j, bit in enumerate(FONT[ch]):
                if bit == "1":
                    x = ox + 6 + i * 16 + (j % 3) * 4
                    y = oy + 6 + (j // 3) * 4
                    for dy in range(4):
                        for dx in range(4):
                            img[((y + dy) * w + x + dx) * 3:((y + dy) * w + x + dx) * 3 + 3] = b"\xff\xff\xff"

    raw = b"".join(b"\x00" + bytes(img[r * w * 3:(r + 1) * w * 3]) for r in range(h))

    def chunk(tag: bytes, data: bytes) -> bytes:
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    path.write_bytes(png)


# ---- the level templates --------------------------------------------------------------------

C = 5.15   # the middle of the room the blocks have on the platform

# Upper layouts land on lower ones. They fall best flat onto flat, so every upper layout keeps
# within a footprint over the middle of the platform and stands on flat-bottomed blocks, and
# every lower layout offers a level deck under the whole footprint (less a quarter at each end,
# which a block overhangs safely). Round and pointed tops of a lower layout stay outside it.
FOOT = (3.45, 6.85)
DECK = (FOOT[0] + 0.25, FOOT[1] - 0.25)
DECK_STEP = 0.08   # how far the deck may dip and still count as level
DECK_GAP = 0.6     # the widest gap in it that no block falls into
DECK_LOWEST = 1.0


def cradle(gap: float, r: float = 0.5) -> float:
    """How far a ball of radius r sinks between two blocks standing `gap` apart. Keep the gap
    narrow: the deeper a ball sits, the harder it wedges its holders apart when it lands."""
    return r - math.sqrt(r * r - (gap / 2) ** 2)


def v_cup(r: float, gap: float) -> float:
    """How high the lowest point of a ball of radius r sits above the floor of a 45-degree V
    whose two slopes stand `gap` apart at the bottom."""
    return r * math.sqrt(2) - gap / 2 - r


def upper_layouts() -> list[Layout]:
    out = []

    a = Layout(0, "a cottage: three squares under a plank and a roof")
    base = a.row(1, [C - 1.04, C, C + 1.04])
    plank = a.block(3, C, base)
    a.block(7, C, plank)
    a.pickup(C + 0.82, plank)
    out.append(a)

    a = Layout(1, "two hexagons holding up a ball in a cup")
    hexes = a.row(9, [C - 0.75, C + 0.75])
    plank = a.block(3, C, hexes)
    cups = a.row(2, [C - 0.625, C + 0.625], plank)
    a.block(8, C, cups[0].top - cradle(0.5) + 0.02)
    out.append(a)

    a = Layout(2, "a step pyramid with a pick-up on each shoulder")
    rows = a.pyramid(1, C, 3)
    a.pickup(C - 0.78, rows[1][0])
    a.pickup(C + 0.78, rows[1][1])
    out.append(a)

    a = Layout(3, "a brick wall with a roof, a bomb on its shoulder")
    low = a.row(5, [C - 0.77, C + 0.77])
    top = a.block(5, C, low)
    a.block(7, C, top)
    a.block(2, C + 1.15, low[1])
    a.bomb(C - 1.17, low[0])
    out.append(a)

    a = Layout(4, "goalposts with a V on the crossbar and a big pick-up in it")
    posts = a.row(4, [C - 0.85, C + 0.85])
    bar = a.block(3, C, posts)
    a.block(6, C - 0.55, bar)
    a.block(6, C + 0.55, bar, rot=90)
    a.pickup(C, bar.top + GAP + v_cup(0.3, 0.1) + 0.03, big=True)
    out.append(a)

    a = Layout(5, "three hexagons under a plank, an octagon on top")
    hexes = a.row(9, [C - 1.14, C, C + 1.14])
    plank = a.block(3, C, hexes)
    a.block(10, C, plank)
    a.bomb(C - 0.8, plank)
    out.append(a)

    a = Layout(6, "two colonnades under capsules and roofs")
    cols = a.row(4, [C - 1.3, C - 0.5, C + 0.5, C + 1.3])
    left = a.block(14, C - 0.9, cols[:2])
    right = a.block(14, C + 0.9, cols[2:])
    a.block(7, C - 0.9, left)
    a.block(7, C + 0.9, right)
    out.append(a)

    a = Layout(7, "bricks with a ball cradled between two small squares")
    bricks = a.row(5, [C - 0.77, C + 0.77])
    cups = a.row(2, [C - 0.625, C + 0.625], bricks)
    a.block(8, C, cups[0].top - cradle(0.5) + 0.02)
    out.append(a)

    a = Layout(8, "two L shapes on bricks cupping a ball")
    bricks = a.row(5, [C - 0.77, C + 0.77])
    a.block(12, C - 0.75, bricks)
    a.block(12, C + 0.75, bricks, rot=90)
    a.block(8, C, a.pieces[-1].box[2] + 0.45 - cradle(0.5) + 0.02)
    a.pickup(C - 1.0, a.pieces[2])
    out.append(a)

    a = Layout(9, "a staircase of squares climbing to the left")
    for i, h in enumerate([3, 2, 1]):
        a.tower(C - 1.04 + i * 1.04, [1] * h)
    a.block(2, C + 1.04, a.pieces[-1])
    out.append(a)

    a = Layout(10, "a plus sign on a brick between two stacks of small squares")
    brick = a.block(5, C, 0.0)
    a.block(11, C, brick)
    a.tower(C - 1.17, [2, 2])
    a.tower(C + 1.17, [2, 2])
    out.append(a)

    a = Layout(11, "an arch on bricks with a pick-up between two small squares")
    bricks = a.row(5, [C - 0.77, C + 0.77])
    arch = a.block(15, C, bricks)
    a.block(2, C - 0.62, arch)
    a.block(2, C + 0.62, arch)
    a.pickup(C, arch)
    out.append(a)

    a = Layout(12, "two T pedestals, a plank across them and a bomb below")
    t1 = a.block(13, C - 1.0, 0.0)
    t2 = a.block(13, C + 1.0, 0.0)
    cups = [a.block(2, C - 1.0, t1), a.block(2, C + 1.0, t2)]
    a.block(3, C, cups)
    a.bomb(C, 0.0)
    out.append(a)

    a = Layout(13, "a single spire between two small squares")
    a.tower(C, [5, 1, 7])
    a.row(2, [C - 1.2, C + 1.2])
    out.append(a)

    a = Layout(14, "a low terrace of capsules with two squares and a big pick-up")
    caps = a.row(14, [C - 0.82, C + 0.82])
    squares = a.row(1, [C - 0.55, C + 0.55], caps)
    a.block(2, C + 0.55, squares[1])
    a.pickup(C - 0.55, squares[0], big=True)
    out.append(a)

    a = Layout(15, "a tent: two wedges leaning on a roofed square, on bricks")
    bricks = a.row(5, [C - 0.77, C + 0.77])
    mid = a.block(1, C, bricks)
    a.block(6, C + 1.02, bricks, rot=90)
    a.block(6, C - 1.02, bricks)
    a.block(7, C, mid)
    out.append(a)

    a = Layout(16, "a hexagon totem between two capped pillars, a bomb on top")
    totem = a.tower(C, [9, 9])
    posts = a.row(4, [C - 1.0, C + 1.0])
    a.block(2, posts[0].x, posts[0])
    a.block(2, posts[1].x, posts[1])
    a.bomb(C, totem[-1])
    out.append(a)

    return out


# ---- lower layouts: a deck in the middle, something to look at on each side -------------------

def bridge(a: Layout, pickups: int = 2) -> list[Piece]:
    """Two planks on four pillars, pick-ups sheltered under them."""
    posts = a.row(4, [C - 1.72, C - 0.32, C + 0.32, C + 1.72])
    deck = [a.block(3, C - 1.02, posts[:2]), a.block(3, C + 1.02, posts[2:])]
    if pickups >= 1:
        a.pickup(C - 1.02, 0.0)
    if pickups >= 2:
        a.pickup(C + 1.02, 0.0, big=True)
    return deck


def arches(a: Layout, pickups: int = 2) -> list[Piece]:
    """Two arches side by side carrying a row of squares."""
    pair = a.row(15, [C - 1.02, C + 1.02])
    for i in range(pickups):
        a.pickup(pair[i].x, 0.0)
    return a.row(1, [C - 1.56, C - 0.52, C + 0.52, C + 1.56], pair)


def colonnade(a: Layout) -> list[Piece]:
    """Four towers of two pillars under two planks: the tallest deck."""
    towers = [a.tower(x, [4, 4]) for x in (C - 1.6, C - 0.55, C + 0.55, C + 1.6)]
    return a.row(3, [C - 1.05, C + 1.05], [t[-1] for t in towers])


def podium(a: Layout) -> list[Piece]:
    """Bricks, two planks, then a row of squares."""
    bricks = a.row(5, [C - 1.54, C, C + 1.54])
    planks = a.row(3, [C - 1.02, C + 1.02], bricks)
    return a.row(1, [C - 1.56, C - 0.52, C + 0.52, C + 1.56], planks)


def three_pillars(a: Layout, under: tuple[str | None, str | None] = ("pickup", "bomb")) -> list[Piece]:
    """Two planks on three pillars, with room between the pillars for a pick-up or the bomb."""
    posts = a.row(4, [C - 1.72, C, C + 1.72])
    for x, what in zip((C - 0.86, C + 0.86), under):
        if what == "bomb":
            a.bomb(x, 0.0)
        elif what in ("pickup", "big"):
            a.pickup(x, 0.0, big=what == "big")
    return [a.block(3, C - 1.02, posts[:2]), a.block(3, C + 1.02, posts[1:])]


def running_bond(a: Layout) -> list[Piece]:
    """Three bricks, two over them."""
    base = a.row(5, [C - 1.54, C, C + 1.54])
    return a.row(5, [C - 0.77, C + 0.77], base)


def hex_columns(a: Layout) -> list[Piece]:
    """Four columns of two hexagons under two planks."""
    cols = [a.tower(x, [9, 9]) for x in (C - 1.71, C - 0.57, C + 0.57, C + 1.71)]
    return [a.block(3, C - 1.14, [cols[0][-1], cols[1][-1]]), a.block(3, C + 1.14, [cols[2][-1], cols[3][-1]])]


def ell_cellar(a: Layout, pickups: int = 2) -> list[Piece]:
    """Two squares between an L and its mirror, two planks over them; the feet of the Ls leave
    a cellar at each end for a pick-up."""
    squares = a.row(1, [C - 0.52, C + 0.52])
    left = a.block(12, C - 1.54, 0.0)
    right = a.block(12, C + 1.54, 0.0, rot=90)
    for i in range(pickups):
        foot = (left, right)[i]
        a.pickup(C + (1.31 if i else -1.31), foot.box[2] + 0.45 + GAP)
    return [a.block(3, C - 1.02, [left, squares[0]]), a.block(3, C + 1.02, [right, squares[1]])]


def square_tier(a: Layout) -> list[Piece]:
    """Four squares under two planks."""
    squares = a.row(1, [C - 1.56, C - 0.52, C + 0.52, C + 1.56])
    return a.row(3, [C - 1.04, C + 1.04], squares)


def octagon_tier(a: Layout) -> list[Piece]:
    """Four octagons under two planks."""
    octs = a.row(10, [C - 1.56, C - 0.52, C + 0.52, C + 1.56])
    return [a.block(3, C - 1.04, octs[:2]), a.block(3, C + 1.04, octs[2:])]


def pillar_wall(a: Layout) -> list[Piece]:
    """Four pillars in pairs, each pair capped with a brick."""
    posts = a.row(4, [C - 1.22, C - 0.32, C + 0.32, C + 1.22])
    return [a.block(5, C - 0.77, posts[:2]), a.block(5, C + 0.77, posts[2:])]


def square_towers(a: Layout, height: int = 2) -> list[Piece]:
    """Three towers of squares side by side."""
    towers = [a.tower(x, [1] * height) for x in (C - 1.04, C, C + 1.04)]
    return [t[-1] for t in towers]


def step_pyramid(a: Layout) -> list[Piece]:
    """Four squares and three on top: a pyramid with its point taken off."""
    return a.pyramid(1, C, 4, top=3)[-1]


def small_pyramid(a: Layout) -> list[Piece]:
    """Five small squares and four on top."""
    return a.pyramid(2, C, 5, top=4)[-1]


def capsule_logs(a: Layout) -> list[Piece]:
    """Capsules stacked two by two like logs, two bricks on top."""
    low = a.row(14, [C - 0.82, C + 0.82])
    high = a.row(14, [C - 0.82, C + 0.82], low)
    return a.row(5, [C - 0.77, C + 0.77], high)


def edges(a: Layout) -> tuple[float, float]:
    """Where the blocks placed so far end, left and right."""
    blocks = [p for p in a.pieces if p.is_block]
    return min(p.box[0] for p in blocks), max(p.box[1] for p in blocks)


def side(a: Layout, left: bool, ks: list[int | tuple[int, float]], top: str | None = None) -> list[Piece]:
    """A small tower at one end of the platform, in the room the middle leaves; `top` puts a
    pick-up ("pickup", "big") or the bomb ("bomb") on it."""
    x0, x1 = edges(a)
    widths = [bounds(rotate(SHAPES[k if isinstance(k, int) else k[0]].outline, 0 if isinstance(k, int) else k[1])) for k in ks]
    w = max(b[1] - b[0] for b in widths)
    x = (X_MIN + x0) / 2 if left else (x1 + X_MAX) / 2
    x = max(x, X_MIN + w / 2) if left else min(x, X_MAX - w / 2)
    if (x0 - X_MIN if left else X_MAX - x1) < w + 0.04:
        raise ValueError(f"Level{a.index}: no room for a side tower {w:.2f} wide")
    tower = a.tower(x, ks)
    if top == "bomb":
        a.bomb(x, tower[-1])
    elif top in ("pickup", "big"):
        a.pickup(x, tower[-1], big=top == "big")
    return tower


def lower_layouts() -> list[Layout]:
    plans = [
        # index, title, middle, left side, right side
        (17, "a bridge over two pick-ups, small towers at the ends", lambda a: bridge(a), ([1, 2], None), ([1, 2], None)),
        (18, "two arches carrying a row of squares", lambda a: arches(a), ([1], "bomb"), ([1, 2], None)),
        (19, "a tall colonnade", colonnade, ([2], None), ([2], None)),
        (20, "a podium of bricks, planks and squares", podium, ([2], None), ([2], None)),
        (21, "a bridge on three pillars, a bomb and a pick-up beneath", lambda a: three_pillars(a), ([2, 2], None), ([(6, 90)], None)),
        (22, "bricks in a running bond between two small towers", running_bond, ([2, 2], None), ([2, 2], None)),
        (23, "a bridge over one pick-up, pluses at the ends", lambda a: bridge(a, 1), ([11], None), ([11], "pickup")),
        (24, "hexagon columns under two planks", hex_columns, ([2], None), ([2], None)),
        (25, "an L-walled cellar with two pick-ups, octagons at the ends", lambda a: ell_cellar(a), ([10], None), ([10], "bomb")),
        (26, "octagons under two planks, wedges leaning in", octagon_tier, ([6], None), ([(6, 90)], None)),
        (27, "a bridge on three pillars over two pick-ups, capped pillars at the ends", lambda a: three_pillars(a, ("pickup", "big")), ([4, 2], None), ([4, 2], None)),
        (28, "a wall of pillar pairs under bricks, capsules at the ends", pillar_wall, ([14], "pickup"), ([14], None)),
        (29, "three square towers with a hexagon on each side", lambda a: square_towers(a, 2), ([9, 2], None), ([9], "bomb")),
        (30, "two arches and a row of squares, wedge-capped towers at the ends", lambda a: arches(a, 1), ([1, 6], None), ([1, (6, 90)], None)),
        (31, "a step pyramid with balls resting at its feet", step_pyramid, ([8], None), ([8], None)),
        (32, "capsules stacked like logs under two bricks", capsule_logs, ([1, 1], None), ([1, 1], "bomb")),
        (33, "a small-square pyramid with pluses on both sides", small_pyramid, ([11], None), ([11], None)),
        (34, "a tall colonnade with a bomb on a square", colonnade, ([1], "bomb"), ([2], None)),
        (35, "squares under two planks, octagon bookends", square_tier, ([10], None), ([10], "pickup")),
        (36, "a bridge between two wedge ramps", lambda a: bridge(a, 2), ([6], None), ([(6, 90)], None)),
        (37, "an L-walled cellar with a pick-up, wedge-topped squares on each side", lambda a: ell_cellar(a, 1), ([1, 6], None), ([1, (6, 90)], None)),
        (38, "hexagon columns with a pick-up on a small square", hex_columns, ([2], "pickup"), ([2], None)),
        (39, "bricks in a running bond, a bomb on a small tower", running_bond, ([2], None), ([2, 2], "bomb")),
        (40, "three tall square towers between two pillars", lambda a: square_towers(a, 3), ([4], None), ([4], None)),
        (41, "octagons under planks with capped pillars at the ends", octagon_tier, ([4, 2], None), ([4, 2], "pickup")),
        (42, "a wall of pillar pairs under bricks, roofed squares at the ends", pillar_wall, ([1, 7], None), ([1, 7], "bomb")),
        (43, "capsule logs between two small towers", capsule_logs, ([2, 2, 2], "pickup"), ([2, 2], None)),
    ]
    out = []
    for index, title, middle, (lks, ltop), (rks, rtop) in plans:
        a = Layout(index, title)
        middle(a)
        side(a, True, lks, ltop)
        side(a, False, rks, rtop)
        out.append(a)
    return out


def all_layouts() -> list[Layout]:
    layouts = upper_layouts() + lower_layouts()
    assert [l.index for l in layouts] == list(range(44)), "layouts must be numbered 0 to 43 in order"
    return layouts


# ---- main -----------------------------------------------------------------------------------

def main(argv: list[str]) -> int:
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--check", action="store_true", help="check the layouts, write nothing")
    parser.add_argument("--preview", type=Path, help="draw every layout as authored into this PNG")
    args = parser.parse_args(argv)

    layouts = all_layouts()
    failed = False
    for layout in layouts:
        for problem in check(layout):
            print(f"Level{layout.index}: {problem}", file=sys.stderr)
            failed = True
    for k, s in SHAPES.items():
        total = sum(area(p) for p in s.pieces)
        if abs(total - area(s.outline)) > 1e-3 * area(s.outline) or not 4 <= len(s.pieces) <= 8:
            print(f"Block{k}: {len(s.pieces)} fragments covering {total:.4f} of {area(s.outline):.4f}", file=sys.stderr)
            failed = True
    if args.preview:
        preview(layouts, args.preview)
    if failed:
        return 1
    if args.check:
        return 0

    for k in SHAPES:
        write(CONTENT / "blocks" / f"Block{k}.json", block_json(k))
    for name in PICKUP_RADIUS:
        write(CONTENT / "pickups" / f"{name}.json", pickup_json(name))
    write(CONTENT / "pickups" / "Bomb.json", bomb_json())
    for layout in layouts:
        write(CONTENT / "levels" / f"Level{layout.index}.json", layout.json())
    print(f"wrote {len(SHAPES)} blocks, 3 pick-ups and {len(layouts)} layouts under {CONTENT.relative_to(ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
