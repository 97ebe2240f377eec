#!/usr/bin/env python3
"""Writes the cannon's barrel pictures, one template a picture.

    python3 tools/make_cannons.py      write content/templates/cannons/CannonBarrel0 ... 22

Picture 0 is the plain cannon that skins 0 and 1 tint (so it is drawn in light greys and
whites, and the spinning star on top finishes it); pictures 1 to 22 dress skins 2 to 23 on
their own, in their own colours and with their own emblem, because those skins hide the star.
The files are content from then on: change a cannon here and run the script again rather than
editing its output by hand.

Geometry. A picture is laid out in the barrel's space: the pivot (where the balls leave) at
the origin, the barrel along +x. The body is a prism round the pivot, 0.72 deep, so its front
face is at z = -0.36; the barrel sits a little behind it; emblems are flat shapes just in
front of the body's face, stripes just in front of the barrel's.
"""

from __future__ import annotations

import colorsys
import json
import math
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
OUT = ROOT / "content" / "templates" / "cannons"

BODY_DEPTH = 0.72
BARREL_Z, BARREL_DEPTH = 0.05, 0.5
EMBLEM_Z = -0.4
STRIPE_Z = -0.23


def hsv(h: float, s: float, v: float, a: float = 1.0) -> str:
    r, g, b = colorsys.hsv_to_rgb((h % 360) / 360, max(0.0, min(1.0, s)), max(0.0, min(1.0, v)))
    return "#" + "".join(f"{round(c * 255):02X}" for c in (r, g, b)) + ("" if a >= 1 else f"{round(a * 255):02X}")


def prism(name, pos, shape, low, high, depth, rot=0.0):
    o = {"name": name, "position": [round(pos[0], 3), round(pos[1], 3), round(pos[2], 3)]}
    if rot:
        o["rotation"] = [0, 0, rot]
    o["components"] = [dict(type="Prism", **shape, depth=depth, shader="Gradient",
                            colors={"_ColorLow": low, "_ColorHigh": high})]
    return o


def sprite(name, pos, shape, color, size, order, rot=0.0):
    o = {"name": name, "position": [round(pos[0], 3), round(pos[1], 3), round(pos[2], 3)]}
    if rot:
        o["rotation"] = [0, 0, rot]
    o["components"] = [{"type": "Sprite", "shape": shape, "color": color,
                        "size": [round(size[0], 3), round(size[1], 3)], "order": order}]
    return o


def rect(w, h):
    return {"rect": [round(w, 3), round(h, 3)]}


def outline(points):
    return {"outline": [[round(x, 3), round(y, 3)] for x, y in points]}


# ---- bodies ---------------------------------------------------------------------------------

def body(kind, low, high, trim, trim_low):
    parts = []
    if kind == "round":
        parts.append(prism("Body", (0, 0, 0), {"circle": 0.52, "segments": 40}, low, high, BODY_DEPTH))
    elif kind == "hex":
        parts.append(prism("Body", (0, 0, 0), {"circle": 0.56, "segments": 6}, low, high, BODY_DEPTH, rot=30))
    elif kind == "oct":
        parts.append(prism("Body", (0, 0, 0), {"circle": 0.55, "segments": 8}, low, high, BODY_DEPTH, rot=22.5))
    elif kind == "gear":
        # Eight teeth round a disc: the tooth prisms stand a little behind the disc's face.
        for i in range(8):
            a = math.radians(i * 45 + 22.5)
            parts.append(prism(f"Tooth{i + 1}", (0.5 * math.cos(a), 0.5 * math.sin(a), 0.04), rect(0.2, 0.2),
                               trim_low, trim, BODY_DEPTH - 0.1, rot=i * 45 + 22.5))
        parts.append(prism("Body", (0, 0, 0), {"circle": 0.5, "segments": 40}, low, high, BODY_DEPTH))
    elif kind == "shield":
        parts.append(prism("Body", (0, 0, 0), outline([(-0.5, -0.42), (0.42, -0.5), (0.5, 0.42), (-0.42, 0.5)]),
                           low, high, BODY_DEPTH))
    else:
        raise ValueError(kind)
    return parts


# ---- barrels --------------------------------------------------------------------------------

def barrel(kind, low, high, trim, trim_low):
    b, m = "Barrel", "Muzzle"
    if kind == "straight":
        return [prism(b, (0.6, 0, BARREL_Z), rect(1.2, 0.5), low, high, BARREL_DEPTH),
                prism(m, (1.14, 0, BARREL_Z), rect(0.2, 0.62), trim_low, trim, 0.62)]
    if kind == "taper":
        return [prism(b, (0, 0, BARREL_Z), outline([(0, -0.31), (1.25, -0.19), (1.25, 0.19), (0, 0.31)]), low, high, BARREL_DEPTH),
                prism(m, (1.2, 0, BARREL_Z), rect(0.16, 0.46), trim_low, trim, 0.5)]
    if kind == "flare":
        return [prism(b, (0, 0, BARREL_Z), outline([(0, -0.2), (1.3, -0.37), (1.3, 0.37), (0, 0.2)]), low, high, BARREL_DEPTH),
                prism(m, (1.3, 0, BARREL_Z), rect(0.1, 0.8), trim_low, trim, 0.56)]
    if kind == "long":
        return [prism(b, (0.8, 0, BARREL_Z), rect(1.6, 0.34), low, high, 0.4),
                prism("Sleeve", (0.62, 0, BARREL_Z), rect(0.5, 0.44), trim_low, trim, 0.46),
                prism(m, (1.55, 0, BARREL_Z), rect(0.14, 0.44), trim_low, trim, 0.46)]
    if kind == "mortar":
        return [prism(b, (0.46, 0, BARREL_Z), rect(0.92, 0.74), low, high, 0.7),
                prism(m, (0.92, 0, BARREL_Z), rect(0.18, 0.88), trim_low, trim, 0.8)]
    if kind == "double":
        return [prism(b + "Upper", (0.64, 0.15, BARREL_Z), rect(1.28, 0.24), low, high, 0.4),
                prism(b + "Lower", (0.64, -0.15, BARREL_Z), rect(1.28, 0.24), low, high, 0.4),
                prism(m + "Upper", (1.22, 0.15, BARREL_Z), rect(0.14, 0.3), trim_low, trim, 0.44),
                prism(m + "Lower", (1.22, -0.15, BARREL_Z), rect(0.14, 0.3), trim_low, trim, 0.44)]
    if kind == "ringed":
        return [prism(b, (0.62, 0, BARREL_Z), rect(1.24, 0.46), low, high, BARREL_DEPTH),
                prism("Band1", (0.58, 0, BARREL_Z), rect(0.1, 0.56), trim_low, trim, 0.56),
                prism("Band2", (0.88, 0, BARREL_Z), rect(0.1, 0.56), trim_low, trim, 0.56),
                prism(m, (1.2, 0, BARREL_Z), rect(0.16, 0.64), trim_low, trim, 0.64)]
    raise ValueError(kind)


def stripe(kind, color):
    """A thin line along the barrel's face, in the trim colour (double barrels have none)."""
    length = {"straight": 0.62, "taper": 0.7, "flare": 0.7, "long": 0.7, "mortar": 0.34, "ringed": 0.0, "double": 0.0}[kind]
    if length == 0:
        return []
    x = {"long": 1.15, "mortar": 0.72}.get(kind, 0.82)
    return [sprite("Stripe", (x, 0, STRIPE_Z), "RoundedSquare", color, (length, 0.07), 4)]


# ---- emblems --------------------------------------------------------------------------------

def emblem(kind, main, second):
    """The badge on the body's face. A disc of `second` carries a shape of `main`."""
    plate = sprite("EmblemPlate", (0, 0, EMBLEM_Z), "Circle", second, (0.5, 0.5), 5)
    e = EMBLEM_Z - 0.01
    if kind == "dot":
        return [plate, sprite("Emblem", (0, 0, e), "Circle", main, (0.24, 0.24), 6)]
    if kind == "ring":
        return [plate, sprite("Emblem", (0, 0, e), "Ring", main, (0.38, 0.38), 6)]
    if kind == "target":
        return [plate, sprite("Emblem", (0, 0, e), "Ring", main, (0.4, 0.4), 6),
                sprite("EmblemCentre", (0, 0, e - 0.01), "Circle", main, (0.14, 0.14), 7)]
    if kind == "star":
        return [plate, sprite("Emblem", (0, 0, e), "Star", main, (0.4, 0.4), 6)]
    if kind == "plus":
        return [plate, sprite("Emblem", (0, 0, e), "Plus", main, (0.34, 0.34), 6)]
    if kind == "flake":
        # Six arms: three thin bars through the centre, a dot where they cross.
        return [plate] + [sprite(f"Emblem{'' if i == 0 else i + 1}", (0, 0, e - 0.002 * i), "RoundedSquare", main, (0.36, 0.07), 6, rot=90 + 60 * i)
                          for i in range(3)] + [sprite("EmblemCentre", (0, 0, e - 0.01), "Circle", main, (0.12, 0.12), 7)]
    if kind == "triangle":
        return [plate, sprite("Emblem", (0, 0.01, e), "Triangle", main, (0.3, 0.28), 6)]
    if kind == "flame":
        return [plate, sprite("Emblem", (0, 0.02, e), "Triangle", main, (0.26, 0.34), 6),
                sprite("EmblemCore", (0, -0.03, e - 0.01), "Circle", second, (0.1, 0.1), 7)]
    if kind == "diamond":
        return [plate, sprite("Emblem", (0, 0, e), "Square", main, (0.24, 0.24), 6, rot=45)]
    if kind == "coin":
        return [sprite("EmblemPlate", (0, 0, EMBLEM_Z), "Circle", second, (0.54, 0.54), 5),
                sprite("Emblem", (0, 0, e), "Coin", main, (0.42, 0.42), 6)]
    if kind == "crown":
        return [plate, sprite("Emblem", (0, 0, e), "Star", main, (0.42, 0.42), 6),
                sprite("EmblemCentre", (0, 0, e - 0.01), "Circle", second, (0.1, 0.1), 7)]
    if kind == "spots":
        return [sprite("Spot1", (-0.18, 0.2, EMBLEM_Z), "Circle", second, (0.2, 0.16), 5),
                sprite("Spot2", (0.2, -0.12, EMBLEM_Z), "Circle", second, (0.24, 0.18), 5),
                sprite("Spot3", (-0.12, -0.26, EMBLEM_Z), "Circle", second, (0.14, 0.12), 5),
                sprite("Emblem", (0.05, 0.06, e), "Star", main, (0.28, 0.28), 6)]
    raise ValueError(kind)


# ---- the pictures ---------------------------------------------------------------------------

# (label, body, barrel, emblem, body hue/sat/val, barrel hue/sat/val, trim colour, emblem colour, plate colour)
PICTURES = [
    # 1 … 14: the everyday colours.
    ("cherry", "round", "straight", "dot", (355, 0.68, 0.86), (350, 0.62, 0.8), hsv(0, 0, 0.97), hsv(355, 0.7, 0.8), hsv(0, 0, 0.98)),
    ("tangerine", "round", "taper", "triangle", (26, 0.75, 0.96), (20, 0.7, 0.9), hsv(40, 0.25, 1), hsv(0, 0, 1), hsv(18, 0.8, 0.78)),
    ("lemon", "hex", "straight", "plus", (50, 0.7, 0.98), (46, 0.66, 0.92), hsv(30, 0.7, 0.75), hsv(28, 0.8, 0.72), hsv(55, 0.2, 1)),
    ("lime", "round", "ringed", "star", (95, 0.6, 0.82), (100, 0.55, 0.76), hsv(70, 0.3, 1), hsv(0, 0, 1), hsv(110, 0.65, 0.55)),
    ("teal", "oct", "long", "ring", (174, 0.62, 0.74), (178, 0.6, 0.68), hsv(170, 0.15, 0.98), hsv(0, 0, 1), hsv(182, 0.7, 0.5)),
    ("sky", "round", "mortar", "target", (203, 0.52, 0.96), (206, 0.5, 0.9), hsv(200, 0.12, 1), hsv(210, 0.75, 0.7), hsv(0, 0, 1)),
    ("indigo", "hex", "double", "star", (232, 0.6, 0.66), (236, 0.55, 0.6), hsv(45, 0.65, 1), hsv(46, 0.7, 1), hsv(236, 0.55, 0.38)),
    ("grape", "round", "flare", "plus", (278, 0.55, 0.7), (284, 0.5, 0.64), hsv(290, 0.2, 1), hsv(0, 0, 1), hsv(285, 0.6, 0.45)),
    ("bubblegum", "round", "taper", "target", (330, 0.42, 0.98), (334, 0.4, 0.94), hsv(0, 0, 1), hsv(334, 0.7, 0.82), hsv(0, 0, 1)),
    ("cocoa", "oct", "mortar", "diamond", (25, 0.55, 0.52), (22, 0.5, 0.46), hsv(35, 0.3, 0.95), hsv(38, 0.25, 0.98), hsv(22, 0.6, 0.32)),
    ("ink", "shield", "long", "triangle", (230, 0.18, 0.28), (230, 0.15, 0.24), hsv(0, 0.75, 0.92), hsv(0, 0.75, 0.95), hsv(230, 0.15, 0.14)),
    ("snow", "hex", "ringed", "star", (205, 0.06, 1.0), (205, 0.07, 0.96), hsv(205, 0.45, 0.9), hsv(205, 0.6, 0.9), hsv(205, 0.12, 1)),
    ("mint", "round", "double", "dot", (150, 0.36, 0.92), (152, 0.34, 0.86), hsv(160, 0.6, 0.55), hsv(160, 0.65, 0.5), hsv(150, 0.1, 1)),
    ("camo", "oct", "straight", "spots", (78, 0.42, 0.55), (82, 0.4, 0.5), hsv(48, 0.35, 0.78), hsv(50, 0.35, 0.85), hsv(100, 0.45, 0.35)),
    # 15 … 22: the cannons of the highest levels, each with its volley effect.
    ("fire", "gear", "flare", "flame", (12, 0.85, 0.92), (20, 0.8, 0.9), hsv(42, 0.75, 1), hsv(45, 0.8, 1), hsv(5, 0.85, 0.6)),
    ("gold", "round", "ringed", "star", (44, 0.72, 0.98), (42, 0.7, 0.9), hsv(45, 0.3, 1), hsv(0, 0, 1), hsv(36, 0.8, 0.72)),
    ("ice", "hex", "taper", "flake", (190, 0.32, 1.0), (194, 0.3, 0.96), hsv(190, 0.08, 1), hsv(0, 0, 1), hsv(198, 0.55, 0.78)),
    ("candy", "round", "double", "ring", (318, 0.62, 0.96), (300, 0.45, 0.94), hsv(0, 0, 1), hsv(0, 0, 1), hsv(322, 0.75, 0.7)),
    ("lava", "oct", "mortar", "flame", (4, 0.7, 0.42), (10, 0.65, 0.36), hsv(24, 0.9, 1), hsv(28, 0.9, 1), hsv(0, 0.6, 0.2)),
    ("frost", "gear", "long", "flake", (215, 0.62, 0.82), (212, 0.55, 0.74), hsv(195, 0.2, 1), hsv(190, 0.15, 1), hsv(220, 0.7, 0.45)),
    ("toxic", "round", "flare", "plus", (104, 0.78, 0.86), (110, 0.72, 0.72), hsv(80, 0.5, 1), hsv(85, 0.7, 1), hsv(120, 0.6, 0.3)),
    ("royal", "gear", "ringed", "coin", (268, 0.62, 0.62), (272, 0.58, 0.56), hsv(46, 0.72, 1), hsv(46, 0.72, 1), hsv(270, 0.6, 0.36)),
]


def shade(hsv_triple, dv):
    h, s, v = hsv_triple
    return hsv(h, s + (0.06 if dv < 0 else -0.08), v + dv)


def plain_cannon():
    """Picture 0: the skins' tints colour it, so it is drawn in near-whites."""
    parts = [prism("Body", (0, 0, 0), {"circle": 0.52, "segments": 40}, "#C3C7D3", "#FFFFFF", BODY_DEPTH),
             prism("Barrel", (0.6, 0, BARREL_Z), rect(1.2, 0.5), "#B3B8C8", "#F5F6FA", BARREL_DEPTH),
             prism("Muzzle", (1.14, 0, BARREL_Z), rect(0.2, 0.62), "#9498AE", "#DADCE6", 0.62)]
    return parts


def picture(entry):
    label, body_kind, barrel_kind, emblem_kind, body_c, barrel_c, trim, main, plate = entry
    trim_low = shade_hex(trim)
    parts = []
    parts += body(body_kind, shade(body_c, -0.22), shade(body_c, 0.06), trim, trim_low)
    parts += barrel(barrel_kind, shade(barrel_c, -0.2), shade(barrel_c, 0.08), trim, trim_low)
    parts += stripe(barrel_kind, trim)
    parts += emblem(emblem_kind, main, plate)
    return label, parts


def shade_hex(color):
    r, g, b = (int(color[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, s, v = colorsys.rgb_to_hsv(r, g, b)
    return hsv(h * 360, s + 0.05, v - 0.22)


def write(index, label, parts):
    lines = ["{",
             f"  // Barrel picture {index}: {label}. Written by tools/make_cannons.py.",
             f'  "name": "CannonBarrel{index}",',
             '  "children": [']
    for i, p in enumerate(parts):
        lines.append("    " + json.dumps(p, separators=(", ", ": ")) + ("," if i < len(parts) - 1 else ""))
    lines += ["  ]", "}", ""]
    (OUT / f"CannonBarrel{index}.json").write_text("\n".join(lines), encoding="utf-8")


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    write(0, "the plain cannon that skins 0 and 1 tint", plain_cannon())
    assert len(PICTURES) == 22
    for i, entry in enumerate(PICTURES, start=1):
        label, parts = picture(entry)
        write(i, label + f" (skin {i + 1})", parts)


if __name__ == "__main__":
    main()
