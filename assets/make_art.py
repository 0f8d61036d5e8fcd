#!/usr/bin/env python3
"""Writes the game's vector art into assets/art/*.svg.

One script keeps the look consistent: one outline colour and width, one light direction (from the top left),
one shadow under everything that stands on the ground, and one palette. Run it after changing a drawing:

    python3 assets/make_art.py

Conventions (docs/ART.md explains them for the game):
- Figures face right; the renderer flips them to face left.
- A sprite named X_tint holds the parts drawn in the owner's army colour, painted white and light grey so that
  multiplying by the colour keeps the shading. X_weapon holds the weapon. All layers of one figure share one
  canvas, so they are drawn at the same position and size: body, then tint, then weapon.
- The canvas size in pixels is the raster size; 64 canvas pixels make one world unit.
- data-slice on the root gives the border of a nine-slice UI piece, in canvas pixels; data-tile marks a seamless
  tile that the renderer repeats over a sprite's size.
"""
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "art")

INK = "#2a2030"        # every outline
SW = 2.0               # outline width on a 64-pixel figure
SHADOW = "#000000"
SHADOW_ALPHA = 0.22

SKIN = ["#f1c79d", "#c58c5c", "#8a583a"]
STEEL, STEEL_D, STEEL_L = "#b8c2cc", "#7b8794", "#e6ecf0"
IRON, IRON_D = "#5c6470", "#3d434c"
GOLD, GOLD_D, GOLD_L = "#f4c542", "#c48a1c", "#fff1a8"
WOOD, WOOD_D, WOOD_L = "#a0703f", "#6e4626", "#c89462"
LEATHER, LEATHER_D = "#7d5533", "#573820"
CLOTH, CLOTH_D = "#5d6775", "#434b57"
TW, TL, TD = "#ffffff", "#dcdcdc", "#b4b4b4"  # tint white, light and dark shades
GRASS, GRASS_D, GRASS_L = "#6fa54a", "#5a8f3c", "#86ba5c"
STONE, STONE_D, STONE_L = "#a39e95", "#77726b", "#c9c4ba"
ROOF, ROOF_D = "#b85c3c", "#8a3f27"
NECRO, NECRO_D, NECRO_GLOW = "#4a4058", "#2f283a", "#a070ff"


def f(v):
    return ("%.2f" % v).rstrip("0").rstrip(".")


def attrs(fill=None, stroke=True, sw=None, opacity=None, extra=""):
    a = ' fill="%s"' % (fill or "none")
    if stroke:
        a += ' stroke="%s" stroke-width="%s" stroke-linejoin="round" stroke-linecap="round"' % (
            INK if stroke is True else stroke, f(sw if sw is not None else SW))
    if opacity is not None:
        a += ' opacity="%s"' % f(opacity)
    return a + extra


def circle(cx, cy, r, fill, stroke=True, sw=None, opacity=None):
    return '<circle cx="%s" cy="%s" r="%s"%s/>' % (f(cx), f(cy), f(r), attrs(fill, stroke, sw, opacity))


def ellipse(cx, cy, rx, ry, fill, stroke=True, sw=None, opacity=None, rot=0):
    t = ' transform="rotate(%s %s %s)"' % (f(rot), f(cx), f(cy)) if rot else ""
    return '<ellipse cx="%s" cy="%s" rx="%s" ry="%s"%s/>' % (f(cx), f(cy), f(rx), f(ry), attrs(fill, stroke, sw, opacity, t))


def rect(x, y, w, h, fill, stroke=True, rx=0, sw=None, opacity=None):
    return '<rect x="%s" y="%s" width="%s" height="%s" rx="%s"%s/>' % (
        f(x), f(y), f(w), f(h), f(rx), attrs(fill, stroke, sw, opacity))


def path(d, fill, stroke=True, sw=None, opacity=None):
    return '<path d="%s"%s/>' % (d, attrs(fill, stroke, sw, opacity))


def poly(points, fill, stroke=True, sw=None, opacity=None):
    d = "M" + " L".join("%s %s" % (f(x), f(y)) for x, y in points) + " Z"
    return path(d, fill, stroke, sw, opacity)


def line(x1, y1, x2, y2, color=INK, sw=None):
    return '<path d="M%s %s L%s %s" fill="none" stroke="%s" stroke-width="%s" stroke-linecap="round"/>' % (
        f(x1), f(y1), f(x2), f(y2), color, f(sw if sw is not None else SW))


def shadow(cx, cy, rx, ry):
    return ellipse(cx, cy, rx, ry, SHADOW, stroke=False, opacity=SHADOW_ALPHA)


def group(items, transform=None):
    t = ' transform="%s"' % transform if transform else ""
    return "<g%s>%s</g>" % (t, "".join(items))


SPRITES = {}   # name -> (width, height, svg body, extra root attributes)


def sprite(name, w, h, items, view=None, extra=""):
    SPRITES[name] = (w, h, items, view, extra)


def layers(name, size, body, tint=None, weapon=None):
    """A figure of up to three layers on one canvas."""
    sprite(name, size, size, body, view=(0, 0, 64, 64))
    if tint:
        sprite(name + "_tint", size, size, tint, view=(0, 0, 64, 64))
    if weapon:
        sprite(name + "_weapon", size, size, weapon, view=(0, 0, 64, 64))


def star_points(cx, cy, r1, r2, n, rot=0):
    pts = []
    for i in range(2 * n):
        r = r1 if i % 2 == 0 else r2
        a = math.radians(rot + i * 180.0 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def eyes(x, y, gap=4.2, r=1.25):
    return [circle(x, y, r, INK, stroke=False), circle(x + gap, y, r, INK, stroke=False)]


# ---------------------------------------------------------------- soldiers (64-unit canvas, facing right)

def feet(skin_boot=LEATHER_D, y=50):
    return [ellipse(26.5, y, 4.2, 3, skin_boot), ellipse(37.5, y, 4.2, 3, skin_boot)]


def lord(skin):
    metal = [STEEL, IRON][skin]
    metal_d = [STEEL_D, IRON_D][skin]
    s = [shadow(32, 54, 16, 4.5)]
    body = s + feet(IRON_D)
    body += [ellipse(32, 39, 12, 11.5, metal), path("M24 37 Q32 44 40 37", "none", sw=1.4),
             circle(32, 41, 2.2, GOLD, sw=1.2)]
    body += [circle(20.5, 40, 3.8, metal_d), circle(43.5, 40, 3.8, metal_d)]
    body += [circle(33, 21, 9.5, SKIN[0] if skin == 0 else SKIN[1])]
    body += eyes(34.5, 21.5)
    if skin == 0:
        body += [path("M25 25 Q33 33 41 25 Q40 30 33 31 Q26 30 25 25 Z", "#8a5a2b", sw=1.4)]  # beard
        crown = poly([(24, 15), (25, 7), (29, 12), (33, 5), (37, 12), (41, 7), (42, 15)], GOLD)
        body += [crown, circle(33, 10.5, 1.4, "#e0425a", stroke=False)]
    else:
        body += [path("M23.5 19 Q33 6 42.5 19 L42.5 23 L23.5 23 Z", IRON, sw=SW),
                 path("M24 14 Q17 10 17 4 Q22 8 27 10 Z", "#efe6d0"),
                 path("M42 14 Q49 10 49 4 Q44 8 39 10 Z", "#efe6d0"),
                 rect(31.5, 19, 3, 7, IRON_D, sw=1.2)]
    tint = [path("M20 33 Q12 46 14 55 Q22 52 26 56 Q26 44 27 34 Z", TL),       # cape, behind
            path("M22 33 Q32 28 42 33 L40 36 Q32 32 24 36 Z", TW, sw=1.6)]      # collar
    weapon = [path("M44 41 L58 16", STEEL_L, sw=4.2), line(44, 41, 58, 16, INK, 1.4),
              line(40, 38, 48, 43, GOLD_D, 3.2), circle(43.5, 40, 3.8, metal_d)]
    layers("Lord_%d" % skin, 96, body, tint, weapon)


def ballista(skin):
    wood, wood_d = [(WOOD, WOOD_D), (IRON, IRON_D)][skin]
    body = [shadow(32, 52, 24, 6)]
    body += [ellipse(16, 47, 5, 6, wood_d), ellipse(48, 47, 5, 6, wood_d)]     # wheels
    body += [rect(10, 30, 44, 16, wood, rx=3), line(12, 38, 52, 38, wood_d, 1.6),
             rect(18, 26, 28, 8, wood_d, rx=2)]
    body += [ellipse(16, 47, 2, 2.4, GOLD_D, sw=1), ellipse(48, 47, 2, 2.4, GOLD_D, sw=1)]
    tint = [poly([(20, 31), (44, 31), (42, 44), (22, 44)], TL, sw=1.6), line(32, 31, 32, 44, TD, 1.6),
            path("M14 30 L14 14 L24 18 L14 22", TW, sw=1.6)]                   # pennant
    bow = wood_d if skin == 0 else "#2f343b"
    weapon = [path("M40 12 Q50 32 40 52", "none", sw=5.5), path("M40 12 Q50 32 40 52", bow, stroke=bow, sw=3),
              line(40, 12, 26, 32, INK, 1.2), line(40, 52, 26, 32, INK, 1.2),
              rect(22, 30, 36, 4, WOOD_L, rx=1.5, sw=1.4), poly([(58, 28.5), (63, 32), (58, 35.5)], STEEL_L, sw=1.4)]
    layers("Ballista_%d" % skin, 96, body, tint, weapon)


def giant_like(name, skin_col, skin_d, tint_kind, club_col, horn=False, tusks=False, size=128):
    body = [shadow(32, 55, 19, 5)]
    body += [ellipse(24.5, 51, 5.5, 3.8, skin_d), ellipse(39.5, 51, 5.5, 3.8, skin_d)]
    body += [ellipse(32, 37, 17, 15, skin_col), path("M22 33 Q32 40 42 33", "none", sw=1.4),
             circle(27, 44, 1.2, skin_d, stroke=False), circle(37, 44, 1.2, skin_d, stroke=False)]
    body += [circle(14.5, 40, 6, skin_col), circle(49.5, 40, 6, skin_col)]
    body += [circle(34, 19, 8, skin_col)]
    body += [path("M29 16 L39 16", "none", sw=2.4)] + eyes(34.2, 19.5, 3.8, 1.2)
    if horn:
        body += [path("M28 14 Q26 7 29 4 Q30 9 31 12 Z", "#e8dcc0", sw=1.4)]
    if tusks:
        body += [path("M33 24 L32.5 28 L35 25 Z", "#f1ead4", sw=1), path("M38 24 L38.5 28 L36 25 Z", "#f1ead4", sw=1)]
    if tint_kind == "loin":
        tint = [path("M16 40 Q32 52 48 40 L46 48 Q32 56 18 48 Z", TL), line(22, 46, 24, 51, TD, 1.4),
                line(40, 46, 38, 51, TD, 1.4)]
    else:  # sash over one shoulder
        tint = [path("M21 25 L27 23 L46 46 L40 49 Z", TL), circle(43, 47, 3, TW, sw=1.4)]
    weapon = [path("M50 42 L60 12", "none", sw=9), path("M50 42 L60 12", club_col, stroke=club_col, sw=6.5),
              ellipse(59, 14, 5.5, 7.5, club_col, rot=18), circle(57, 12, 1.3, INK, stroke=False),
              circle(61.5, 17, 1.1, INK, stroke=False), circle(49.5, 40, 6, skin_col)]
    layers(name, size, body, tint, weapon)


def giant(skin):
    if skin == 0:
        giant_like("Giant_0", "#d9a878", "#a77549", "loin", WOOD, horn=False)
    else:
        giant_like("Giant_1", "#9aa7b4", "#6c7885", "sash", "#7b7f86", horn=True)


def troll():
    giant_like("TrollNecro", "#7e9a6a", "#56704a", "loin", "#e6dcc3", horn=True, tusks=True)


def dragon(skin):
    scale, scale_d, belly = [("#4f6a78", "#34495a", "#c9b27a"), ("#b5833a", "#7e5520", "#f0d69a")][skin]
    body = [shadow(32, 52, 22, 6)]
    body += [path("M22 38 Q8 40 4 50 Q10 46 16 47 Q12 52 13 57 Q18 48 26 44 Z", scale)]            # tail
    body += [ellipse(30, 38, 13, 9, scale), path("M22 42 Q30 46 38 42", belly, sw=1.4)]
    body += [path("M38 34 Q46 26 46 18 L52 18 Q54 30 42 40 Z", scale)]                                # neck
    body += [path("M44 12 Q52 8 60 13 Q62 17 58 19 L50 21 Q44 20 44 12 Z", scale),                     # head
             circle(52, 13.5, 1.5, "#ffdf4a", sw=1), path("M46 11 L42 5 L48 9 Z", "#e8dcc0", sw=1.2),
             circle(58.6, 15.6, 0.8, INK, stroke=False)]
    body += [ellipse(24, 47, 3.5, 2.5, scale_d), ellipse(36, 47, 3.5, 2.5, scale_d)]
    body += [poly([(20, 30), (23, 26), (25, 30)], scale_d, sw=1.2), poly([(27, 29), (30, 25), (32, 29)], scale_d, sw=1.2)]
    tint = [path("M28 32 Q14 10 2 12 Q8 18 6 22 Q12 22 12 28 Q18 26 20 32 Z", TL),                    # far wing
            path("M32 34 Q40 8 56 2 Q52 10 54 14 Q48 14 48 20 Q42 20 40 28 Z", TW),                    # near wing
            line(30, 32, 12, 16, TD, 1.4), line(34, 32, 50, 8, TD, 1.4)]
    layers("Dragon_%d" % skin, 128, body, tint)


def humanoid_body(skin_col, boots=LEATHER_D, torso=CLOTH):
    body = [shadow(32, 54, 13, 4)]
    body += feet(boots)
    body += [ellipse(32, 39, 10, 10.5, torso)]
    body += [circle(22, 40, 3.4, skin_col), circle(42, 40, 3.4, skin_col)]
    body += [circle(33, 23, 8.5, skin_col)] + eyes(34.5, 23.5)
    return body


def archer(skin):
    body = humanoid_body(SKIN[skin], LEATHER_D, LEATHER)
    body = [path("M20 30 L26 28 L28 46 L22 47 Z", LEATHER_D)] + body                                  # quiver
    body += [line(21, 27, 19, 22, "#e9e2cc", 2), line(24, 27, 23, 21.5, "#e9e2cc", 2)]
    if skin == 0:
        tint = [path("M24 25 Q24 12 33 12.5 Q43 13 42 24 Q40 17 33 17.5 Q26 18 24 25 Z", TW),        # hood
                path("M25 31 Q32 28 40 31 L41 44 Q32 48 23 44 Z", TL)]
    else:
        tint = [path("M23 19 Q24 10 34 11 Q44 12 43 19 Z", TW), line(43, 17, 49, 12, TD, 2.2),        # feathered cap
                path("M25 31 Q32 28 40 31 L41 44 Q32 48 23 44 Z", TL), line(32, 30, 32, 46, TD, 1.4)]
    bow = WOOD_D if skin == 0 else "#4a3a5c"
    weapon = [path("M44 22 Q54 40 44 58", "none", sw=5), path("M44 22 Q54 40 44 58", bow, stroke=bow, sw=2.8),
              line(44, 22, 44, 58, "#efe8d8", 1), circle(42, 40, 3.4, SKIN[skin])]
    layers("Archer_%d" % skin, 96, body, tint, weapon)


def mage(skin):
    body = humanoid_body(SKIN[0] if skin == 0 else SKIN[2], CLOTH_D, CLOTH)
    if skin == 0:
        body += [path("M26 27 Q33 44 40 27 Q37 31 33 31 Q29 31 26 27 Z", "#eceae4", sw=1.4)]         # beard
    tint = [path("M21 50 Q20 36 25 31 Q32 28 40 31 Q45 36 44 50 Q32 54 21 50 Z", TL),                  # robe
            line(32, 31, 32, 52, TD, 1.4)]
    if skin == 0:
        tint += [path("M22 20 Q33 23 45 20 Q39 14 36 3 Q30 10 27 17 Z", TW), ellipse(33.5, 19.5, 13, 3, TW, sw=1.6)]
    else:
        tint += [path("M24 23 Q24 12 33 12 Q42 12 42 23 Q38 18 33 18 Q28 18 24 23 Z", TW),
                 circle(33, 12, 2.4, TD, sw=1.2)]
    orb = "#7fd4ff" if skin == 0 else "#c07bff"
    weapon = [line(46, 56, 48, 14, INK, 4.4), line(46, 56, 48, 14, WOOD_L, 2.4),
              circle(48, 12, 5, orb), circle(46.6, 10.6, 1.6, "#ffffff", stroke=False), circle(42, 40, 3.4, SKIN[0 if skin == 0 else 2])]
    layers("Mage_%d" % skin, 96, body, tint, weapon)


def barbarian(skin):
    skin_col = SKIN[1] if skin == 0 else SKIN[0]
    body = [shadow(32, 54, 14, 4)] + feet(LEATHER_D)
    body += [ellipse(32, 38, 12, 11, skin_col), path("M26 34 Q29 37 32 34 Q35 37 38 34", "none", sw=1.3)]
    body += [circle(20, 39, 4, skin_col), circle(44, 39, 4, skin_col)]
    body += [circle(33, 22, 8.5, skin_col)] + eyes(34.5, 23)
    if skin == 0:
        body += [path("M24 19 Q33 9 42 19 Z", STEEL_D), path("M25 16 Q18 12 18 5 Q23 10 28 12 Z", "#efe6d0"),
                 path("M41 16 Q48 12 48 5 Q43 10 38 12 Z", "#efe6d0")]
        body += [path("M27 27 Q33 35 40 27 Q38 32 33 32.5 Q28 32 27 27 Z", "#c4692c", sw=1.3)]           # red beard
    else:
        body += [path("M24 21 Q22 10 33 11 Q45 11 42 21 Q42 15 33 15 Q25 15 24 21 Z", "#e9c95c"),          # blond mane
                 path("M24 20 Q20 26 22 32 L25 26 Z", "#e9c95c", sw=1.3)]
    tint = [path("M21 42 Q32 48 43 42 L44 50 Q32 55 20 50 Z", TL), line(26, 44, 25, 51, TD, 1.3), line(38, 44, 39, 51, TD, 1.3),
            path("M24 30 L28 28 L42 44 L38 46 Z", TW, sw=1.4)]                                            # strap
    weapon = [line(44, 50, 54, 14, INK, 4.6), line(44, 50, 54, 14, WOOD, 2.6),
              path("M52 11 Q64 10 62 24 Q58 18 53 20 Z", STEEL), path("M52 11 Q44 6 46 18 Q49 15 53 17 Z", STEEL_D),
              circle(44, 39, 4, skin_col)]
    layers("Barbarian_%d" % skin, 96, body, tint, weapon)


def knight(skin):
    horse, horse_d = [("#f0ebe0", "#c8bfae"), ("#6b4a34", "#4a3222")][skin]
    body = [shadow(32, 54, 24, 5)]
    body += [ellipse(14, 50, 3, 2.6, horse_d), ellipse(22, 51, 3, 2.6, horse_d), ellipse(42, 51, 3, 2.6, horse_d),
             ellipse(50, 50, 3, 2.6, horse_d)]
    body += [path("M12 40 Q4 42 4 52 Q9 46 14 45 Z", horse_d)]                                           # tail
    body += [ellipse(31, 42, 20, 9, horse)]
    body += [path("M44 38 Q50 28 54 24 L62 28 Q60 32 56 32 L52 44 Z", horse), circle(57, 27.5, 1, INK, stroke=False),
             path("M52 24 L53 19 L56 23 Z", horse, sw=1.2)]
    body += [ellipse(31, 30, 8, 8, STEEL), circle(38, 33, 3, STEEL_D)]                                   # rider
    if skin == 0:
        body += [path("M24 20 Q24 9 32 9 Q40 9 40 20 L40 24 L24 24 Z", STEEL), rect(31, 15, 9.5, 2.6, INK, sw=0.1)]
    else:
        body += [path("M24 22 Q24 9 32 9 Q40 9 40 22 Z", IRON), path("M32 9 L34 15 L40 16 Z", IRON_D, sw=1.2),
                 rect(33, 15, 7.5, 2.2, INK, sw=0.1)]
    tint = [path("M14 38 Q31 30 48 38 L50 46 Q31 54 12 46 Z", TL), line(31, 35, 31, 51, TD, 1.4),
            path("M12 46 L14 50 L18 47 L22 51 L26 48 L31 52 L36 48 L40 51 L44 47 L48 50 L50 46", "none", sw=1.4, stroke=INK),
            path("M26 11 Q18 4 12 9 Q18 10 20 15 Q24 12 27 14 Z", TW, sw=1.6)]                            # plume
    weapon = [path("M36 36 L63 21", "none", sw=5.6), path("M36 36 L63 21", WOOD_L, stroke=WOOD_L, sw=3.4),
              poly([(57, 22.5), (64, 20), (60, 26)], STEEL_L, sw=1.2), ellipse(38, 33, 3.4, 4, STEEL_D, sw=1.4)]
    layers("Knight_%d" % skin, 96, body, tint, weapon)


def footman(skin):
    body = humanoid_body(SKIN[skin], LEATHER_D, STEEL_D)
    if skin == 0:
        body += [path("M24 22 Q24 12 33 12 Q42 12 42 22 Z", STEEL), line(22, 22, 44, 22, INK, 2.4)]
    else:
        body += [path("M24 22 Q24 12 33 12 Q42 12 42 22 Z", "#c9a045"), poly([(33, 5), (35, 12), (31, 12)], "#c9a045", sw=1.4)]
    tint = [path("M24 31 Q32 28 40 31 L41 45 Q32 49 23 45 Z", TL), line(23.5, 38, 40.5, 38, TD, 1.6),
            ellipse(19, 42, 7, 8.5, TW), circle(19, 42, 2.2, TD, sw=1.2)]                                  # tunic, shield
    weapon = [line(41, 56, 47, 10, INK, 4), line(41, 56, 47, 10, WOOD, 2.2),
              poly([(45.5, 13), (48.5, 2), (50, 13.5)], STEEL_L, sw=1.4), circle(42, 40, 3.4, SKIN[skin])]
    layers("Soldier_%d" % skin, 96, body, tint, weapon)


def sapper(skin):
    body = [shadow(32, 54, 13, 4)] + feet(LEATHER_D)
    body += [ellipse(32, 41, 10, 9, LEATHER)]
    body += [ellipse(22, 38, 8, 9, "#8a7a62")]                                                           # pack
    body += [circle(41, 42, 3.2, SKIN[skin])]
    body += [circle(34, 27, 8, SKIN[skin])] + eyes(35.5, 27.5)
    if skin == 0:
        body += [ellipse(35.5, 24, 6.5, 2.6, "#5b8fa8", sw=1.4), circle(33, 24, 1.8, "#cfeaf7", sw=1),
                 circle(38, 24, 1.8, "#cfeaf7", sw=1)]                                                    # goggles
    else:
        body += [path("M29 31 Q34 35 40 31", "none", sw=1.4)]
    tint = [path("M26 24 Q26 15 34 15 Q42 15 42 24 Q38 20 34 20 Q30 20 26 24 Z", TW),
            path("M26 33 Q34 37 42 33 L41 37 Q34 40 27 37 Z", TL, sw=1.6)]                                  # cap, scarf
    weapon = [circle(47, 44, 7, "#3a3a46"), circle(45, 42, 2, "#8f8fa0", stroke=False),
              path("M50 38 Q52 33 56 32", "none", sw=1.6), poly(star_points(57, 31, 4, 1.6, 5), "#ffcf3a", sw=1)]
    layers("Sapper_%d" % skin, 96, body, tint, weapon)


# ---------------------------------------------------------------- buildings (canvas 128 world-scaled by view)

def bldg(name, size, body, tint, view=128):
    sprite(name, size, size, body, view=(0, 0, view, view))
    sprite(name + "_tint", size, size, tint, view=(0, 0, view, view))


def flag(x, y, h=22, w=14):
    return [line(x, y, x, y - h, INK, 2.6), path("M%s %s L%s %s L%s %s L%s %s Z" % (
        f(x), f(y - h), f(x + w), f(y - h + 3), f(x + w - 3), f(y - h + 7), f(x), f(y - h + 10)), TW, sw=1.6)]


def flag_pole(x, y, h=22):
    return [line(x, y, x, y - h, INK, 3), line(x, y, x, y - h, WOOD_D, 1.4)]


def hut(cx, cy, s, wall=WOOD_L, stone=False):
    """A house seen from the top front: walls below a roof; returns (body, tint roof)."""
    w, hgt = 30 * s, 16 * s
    b = [rect(cx - w / 2, cy - hgt / 2, w, hgt, STONE_L if stone else wall),
         rect(cx - 4 * s, cy - hgt / 2 + 5 * s, 8 * s, hgt - 5 * s, WOOD_D, sw=1.4)]
    if stone:
        b += [line(cx - w / 2 + 2, cy, cx - 6 * s, cy, STONE_D, 1.2), line(cx + 6 * s, cy + 3 * s, cx + w / 2 - 2, cy + 3 * s, STONE_D, 1.2)]
    r = [poly([(cx - w / 2 - 4 * s, cy - hgt / 2 + 1), (cx, cy - hgt / 2 - 18 * s), (cx + w / 2 + 4 * s, cy - hgt / 2 + 1)], TL),
         line(cx, cy - hgt / 2 - 18 * s, cx + w / 2 + 4 * s, cy - hgt / 2 + 1, TD, 1.4)]
    return b, r


def village(level):
    body = [shadow(64, 104, 50, 12)]
    tint = []
    if level == 0:
        b, r = hut(64, 84, 2.0, wall="#c9a66b")
        body += b
        tint += r
    elif level == 1:
        body += [rect(14, 104, 100, 5, WOOD, sw=1.4)] + [rect(16 + i * 12, 97, 3, 12, WOOD_D, sw=1) for i in range(9)]
        b, r = hut(64, 80, 2.2)
        body += [rect(84, 34, 9, 18, STONE_D, sw=1.6)] + b
        tint += r
    elif level == 2:
        b1, r1 = hut(38, 92, 1.5)
        b2, r2 = hut(80, 74, 2.0)
        body += [rect(94, 28, 8, 16, STONE_D, sw=1.6)] + b2 + b1
        tint += r2 + r1
    else:
        body += [rect(6, 108, 116, 5, WOOD, sw=1.4)] + [rect(8 + i * 12, 101, 3, 12, WOOD_D, sw=1) for i in range(10)]
        b1, r1 = hut(22, 98, 1.2)
        b2, r2 = hut(106, 98, 1.2)
        b3, r3 = hut(64, 64, 2.1, stone=True)
        body += [rect(82, 12, 9, 18, STONE_D, sw=1.6)] + b3 + b1 + b2
        tint += r3 + r1 + r2
    bldg("Village_%d" % level, 128, body, tint)


def tower_block(cx, base, w, h, stone=STONE, stone_d=STONE_D, crenels=True):
    items = [rect(cx - w / 2, base - h, w, h, stone), line(cx - w / 2 + 3, base - h * 0.55, cx + w / 2 - 3, base - h * 0.55, stone_d, 1.2)]
    if crenels:
        n = max(3, int(w // 8))
        cw = w / (2 * n - 1)
        for i in range(n):
            items.append(rect(cx - w / 2 + i * 2 * cw, base - h - 6, cw, 7, stone, sw=1.6))
    items.append(rect(cx - 3, base - h * 0.5 - 5, 6, 9, INK, rx=3, sw=0.1))
    return items


def castle(level):
    body = [shadow(64, 104, 42, 11)]
    tint = []
    if level == 0:
        body += [rect(44, 50, 40, 10, WOOD, sw=1.8), line(48, 60, 46, 104, INK, 4.5), line(80, 60, 82, 104, INK, 4.5),
                 line(48, 60, 46, 104, WOOD, 2.5), line(80, 60, 82, 104, WOOD, 2.5), line(48, 66, 80, 96, WOOD_D, 2),
                 line(80, 66, 48, 96, WOOD_D, 2), rect(40, 42, 48, 10, WOOD_L)]
        tint += flag(64, 42, 24, 16)
    else:
        w = [0, 40, 46, 44][level]
        h = [0, 56, 72, 70][level]
        if level == 3:
            body += tower_block(30, 104, 26, 50) + tower_block(98, 104, 26, 50)
            body += [rect(30, 70, 68, 34, STONE_D), rect(56, 82, 16, 22, WOOD_D, rx=6)]
            tint += flag(30, 48, 18, 12) + flag(98, 48, 18, 12)
        body += tower_block(64, 104 if level < 3 else 96, w, h)
        top = (104 if level < 3 else 96) - h - 6
        tint += flag(64, top, 26, 18)
        tint += [path("M%s %s L%s %s L%s %s L%s %s Z" % (f(64 - w / 2 + 4), f(top + 14), f(64 - w / 2 + 14), f(top + 14),
                                                    f(64 - w / 2 + 14), f(top + 34), f(64 - w / 2 + 4), f(top + 30)), TL, sw=1.4)]
    bldg("Castle_%d" % level, 128, body, tint)


def mage_tower(level):
    body = [shadow(64, 106, 30, 9)]
    tint = []
    h = [48, 62, 74, 82][level]
    w = [26, 28, 30, 32][level]
    base = 106
    body += [path("M%s %s L%s %s L%s %s L%s %s Z" % (f(64 - w / 2 - 4), f(base), f(64 - w / 2), f(base - h),
                                                f(64 + w / 2), f(base - h), f(64 + w / 2 + 4), f(base)), "#8d8aa3")]
    body += [line(64 - w / 2 + 1, base - h * 0.4, 64 + w / 2 - 1, base - h * 0.4, "#625f78", 1.4),
             rect(60, base - h * 0.7, 8, 12, "#3c3560", rx=4, sw=1.4), rect(58, base - 16, 12, 16, WOOD_D, rx=6)]
    if level >= 2:
        body += [ellipse(64, base - h * 0.4, w / 2 + 5, 4, "#6d6a85")]
    top = base - h
    tint += [poly([(64 - w / 2 - 8, top + 2), (64, top - 30 - level * 3), (64 + w / 2 + 8, top + 2)], TL),
             line(64, top - 30 - level * 3, 64 + w / 2 + 8, top + 2, TD, 1.4)]
    gem_y = top - 36 - level * 3
    body += [poly([(64, gem_y - 8), (69, gem_y), (64, gem_y + 7), (59, gem_y)], "#9be6ff", sw=1.6),
             circle(64, gem_y, 9 + level, "#9be6ff", stroke=False, opacity=0.25)]
    for i in range(level):
        a = math.radians(200 + i * 70)
        body += [poly(star_points(64 + math.cos(a) * (w / 2 + 12), gem_y + 18 + math.sin(a) * 6, 3.5, 1.2, 4), "#c9f2ff", sw=1)]
    bldg("MageTower_%d" % level, 128, body, tint)


def gold_mine(level):
    body = [shadow(64, 102, 46, 12)]
    body += [path("M18 100 Q22 58 64 52 Q106 58 110 100 Z", STONE), path("M30 70 Q40 62 52 64", "none", sw=1.4),
             path("M80 62 Q94 66 100 78", "none", sw=1.4)]
    body += [path("M46 100 L46 78 Q64 64 82 78 L82 100 Z", "#3b2a22")]
    body += [line(44, 100, 44, 76, WOOD, 4), line(84, 100, 84, 76, WOOD, 4), line(40, 76, 88, 76, WOOD_D, 5)]
    tint = []
    if level >= 1:
        body += [line(56, 100, 56, 118, INK, 2), line(72, 100, 72, 118, INK, 2)] + [line(52, 104 + i * 5, 76, 104 + i * 5, WOOD_D, 2) for i in range(3)]
    if level >= 2:
        body += [rect(86, 88, 22, 14, IRON, rx=2), circle(90, 104, 3, INK, stroke=False), circle(104, 104, 3, INK, stroke=False),
                 circle(92, 86, 4, GOLD), circle(99, 84, 4.5, GOLD), circle(104, 87, 3.5, GOLD)]
    if level >= 3:
        body += [rect(18, 46, 20, 40, WOOD, sw=1.8), line(18, 46, 38, 86, WOOD_D, 1.6), line(38, 46, 18, 86, WOOD_D, 1.6),
                 circle(28, 44, 7, WOOD_D), circle(28, 44, 2.5, IRON, sw=1)]
    nuggets = [(34, 90), (96, 70), (60, 60)][: 1 + level] if level < 3 else [(34, 90), (96, 70), (60, 60), (76, 92)]
    for x, y in nuggets:
        body += [poly([(x - 3, y), (x, y - 3.5), (x + 3.5, y), (x, y + 3)], GOLD_L, sw=1.2)]
    tint += flag(64, 60, 24, 16)
    bldg("GoldMine_%d" % level, 128, body, tint)


def fortress(level):
    body = [shadow(128, 212, 100, 24)]
    tint = []
    # outer wall ring, front half drawn after the keep
    back = [rect(36, 92, 184, 30, NECRO_D)]
    for x in (40, 216):
        back += tower_block(x, 190, 30, 90, NECRO, NECRO_D)
    keep_h = 90 + level * 14
    keep = tower_block(128, 170, 70, keep_h, NECRO, NECRO_D)
    keep += [rect(116, 170 - keep_h * 0.5 - 10, 24, 30, NECRO_GLOW, rx=12, sw=1.6, opacity=0.85)]
    keep += [circle(128, 170 - keep_h - 20, 10 + level * 2, NECRO_GLOW, stroke=False, opacity=0.3)]
    front = [rect(30, 160, 196, 40, NECRO), rect(106, 166, 44, 34, "#1d1826", rx=18)]
    for i in range(12):
        front.append(rect(30 + i * 17, 152, 10, 9, NECRO, sw=1.6))
    for x in (80, 176):
        front += [circle(x, 180, 7, "#e8e0d0"), circle(x - 2.5, 179, 1.6, INK, stroke=False), circle(x + 2.5, 179, 1.6, INK, stroke=False)]
    for i in range(level):
        x = [64, 192, 100][i]
        front += tower_block(x, 206, 22, 40 + i * 6, NECRO, NECRO_D)
    body += back + keep + front
    tint += flag(128, 170 - keep_h - 6, 34, 24) + flag(40, 94, 22, 14) + flag(216, 94, 22, 14)
    sprite("Fortress_%d" % level, 256, 256, body, view=(0, 0, 256, 256))
    sprite("Fortress_%d_tint" % level, 256, 256, tint, view=(0, 0, 256, 256))


def fortress_tower(level):
    body = [shadow(64, 108, 30, 9)]
    h = 60 + level * 8
    body += tower_block(64, 108, 38 + level * 2, h, NECRO, NECRO_D)
    body += [circle(64, 108 - h * 0.5, 5, NECRO_GLOW, stroke=False)]
    body += [circle(64, 108 - h - 18, 7 + level, NECRO_GLOW, stroke=False, opacity=0.35),
             poly([(64, 108 - h - 27), (69, 108 - h - 18), (64, 108 - h - 10), (59, 108 - h - 18)], NECRO_GLOW, sw=1.6)]
    tint = flag(44, 108 - h - 4, 16, 12)
    bldg("FortressTower_%d" % level, 128, body, tint)


# ---------------------------------------------------------------- props, projectiles, effects

def props():
    sprite("MineSpot", 128, 128, [ellipse(64, 68, 52, 30, "#8b7d68", sw=2.4), ellipse(50, 62, 18, 10, "#a69780", stroke=False),
                                  poly([(40, 72), (48, 58), (58, 70)], STONE), poly([(70, 64), (82, 52), (90, 70)], STONE_D),
                                  poly([(54, 82), (60, 76), (66, 83)], STONE_L)] +
           [poly([(x - 3, y), (x, y - 4), (x + 3.5, y), (x, y + 3)], GOLD, sw=1.2) for x, y in [(36, 60), (66, 58), (84, 80), (52, 86), (96, 64)]],
           view=(0, 0, 128, 128))
    sprite("Coin", 48, 48, [shadow(32, 52, 12, 3.5), circle(32, 32, 15, GOLD), circle(32, 32, 10.5, "none", sw=1.4),
                            path("M29 26 L35 26 M32 24 L32 40 M28 37 L36 37", "none", sw=2.4),
                            path("M23 24 Q26 19 31 18", "none", stroke=GOLD_L, sw=2.4)], view=(0, 0, 64, 64))
    for i, (r, leaf, leaf_d) in enumerate([(22, "#4f9a44", "#3a7a34"), (18, "#6aa84a", "#4f8a3a"), (0, "#3f7f55", "#2e6342")]):
        items = [shadow(36, 56, 22, 7)]
        if r:
            items += [rect(29, 40, 6, 16, WOOD_D, rx=2), circle(32, 28, r, leaf), circle(22, 24, r * 0.55, leaf_d, stroke=False),
                      circle(40, 34, r * 0.5, leaf_d, stroke=False), circle(26, 18, r * 0.4, "#8cc46a", stroke=False, opacity=0.7)]
        else:  # pine
            items += [rect(29, 46, 6, 10, WOOD_D, rx=2), poly([(32, 2), (50, 30), (40, 30), (54, 50), (10, 50), (24, 30), (14, 30)], leaf),
                      line(32, 10, 32, 46, leaf_d, 1.4)]
        sprite("Tree_%d" % i, 96, 96, items, view=(0, 0, 64, 64))
    sprite("Rock_0", 64, 64, [shadow(32, 48, 22, 6), path("M10 46 Q8 30 20 24 Q30 14 44 22 Q56 28 54 46 Z", STONE),
                              path("M18 30 Q26 24 34 28", "none", stroke=STONE_L, sw=2.4), path("M36 46 L40 34 L50 36", "none", sw=1.4)],
           view=(0, 0, 64, 64))
    sprite("Rock_1", 64, 64, [shadow(32, 50, 24, 6), path("M6 48 Q6 38 16 36 Q18 28 28 30 L34 46 Z", STONE_D),
                              path("M24 48 Q22 30 36 26 Q52 24 56 40 Q58 48 52 50 Z", STONE),
                              path("M32 32 Q40 28 48 32", "none", stroke=STONE_L, sw=2.2)], view=(0, 0, 64, 64))
    for i, (c, c_d, berry) in enumerate([("#5f9e3e", "#4a8232", None), ("#7aa83a", "#5f8a2c", "#d8434f")]):
        items = [shadow(32, 48, 20, 5), circle(20, 38, 10, c), circle(44, 38, 10, c), circle(32, 30, 13, c),
                 circle(28, 26, 5, c_d, stroke=False, opacity=0.6)]
        if berry:
            items += [circle(x, y, 2.2, berry, sw=1) for x, y in [(24, 34), (38, 28), (44, 40), (30, 40)]]
        sprite("Bush_%d" % i, 64, 64, items, view=(0, 0, 64, 64))
    sprite("GroundSlab", 96, 96, [ellipse(32, 34, 27, 19, STONE_D, opacity=0.9), ellipse(31, 32, 25, 17, STONE_L, sw=1.6),
                                  path("M14 30 L30 34 L34 46 M30 34 L46 24", "none", stroke=STONE_D, sw=1.4),
                                  circle(40, 40, 2, STONE_D, stroke=False)], view=(0, 0, 64, 64))
    sprite("Arrow", 48, 16, [line(2, 8, 38, 8, INK, 3.4), line(2, 8, 38, 8, WOOD_L, 1.6),
                             poly([(36, 3), (47, 8), (36, 13)], STEEL_L, sw=1.4),
                             poly([(1, 3), (9, 8), (1, 13), (5, 8)], "#e9e2cc", sw=1)], view=(0, 0, 48, 16))
    sprite("EnergyBall", 48, 48, [circle(32, 32, 22, "#8a5cff", stroke=False, opacity=0.3), circle(32, 32, 15, "#a37bff", stroke=False, opacity=0.6),
                                  circle(32, 32, 10, "#d8c8ff", stroke="#6b3fe0", sw=2), circle(29, 29, 4, "#ffffff", stroke=False)],
           view=(0, 0, 64, 64))
    sprite("FireBreath", 128, 64, [path("M4 32 Q30 14 70 8 Q100 6 124 16 Q112 24 122 32 Q110 40 124 48 Q100 58 70 56 Q30 50 4 32 Z", "#ff7a1a", stroke="#c2410c"),
                                   path("M6 32 Q30 20 64 18 Q90 18 108 26 Q98 32 108 38 Q90 46 64 46 Q30 44 6 32 Z", "#ffb62e", stroke=False),
                                   path("M8 32 Q30 26 56 26 Q74 27 84 32 Q74 37 56 38 Q30 38 8 32 Z", "#fff0a0", stroke=False)],
           view=(0, 0, 128, 64))
    sprite("Explosion", 128, 128, [circle(64, 64, 56, "#6b6470", stroke=False, opacity=0.35),
                                   poly(star_points(64, 64, 54, 30, 11), "#ff6a1a", stroke="#b63a0a", sw=2.4),
                                   poly(star_points(64, 64, 38, 22, 9, 15), "#ffb02e", stroke=False),
                                   circle(64, 64, 17, "#fff3b0", stroke=False)], view=(0, 0, 128, 128))
    # The lord's pointer: a chevron near the right edge of an empty square, so that the sprite, centred on the
    # lord and turned about its centre, points ahead of the lord without covering it. A fainter chevron trails.
    sprite("DirectionArrow", 128, 128, [
        poly([(41, 24), (47, 24), (54, 32), (47, 40), (41, 40), (48, 32)], TW, sw=1.6, opacity=0.55),
        poly([(49, 20), (56, 20), (63, 32), (56, 44), (49, 44), (56, 32)], TW, sw=2.2)],
           view=(0, 0, 64, 64))
    sprite("White", 8, 8, ['<rect x="0" y="0" width="8" height="8" fill="#ffffff"/>'], view=(0, 0, 8, 8))


def ground():
    """A seamless grass tile: every detail is drawn again at the neighbouring offsets so it wraps."""
    size = 256
    items = [rect(0, 0, size, size, GRASS, stroke=False)]
    seed = 7

    def rnd():
        nonlocal seed
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        return seed / 0x7FFFFFFF

    details = []
    for _ in range(9):
        x, y, r = rnd() * size, rnd() * size, 18 + rnd() * 30
        details.append(("patch", x, y, r, GRASS_D if rnd() < 0.5 else GRASS_L))
    for _ in range(70):
        details.append(("tuft", rnd() * size, rnd() * size, 2 + rnd() * 2.5, GRASS_D if rnd() < 0.6 else "#9bcb6a"))
    for _ in range(10):
        details.append(("flower", rnd() * size, rnd() * size, 1.6, ["#f4f1d0", "#f2d15a", "#e9a3c0"][int(rnd() * 3)]))
    for kind, x, y, r, col in details:
        for dx in (-size, 0, size):
            for dy in (-size, 0, size):
                px, py = x + dx, y + dy
                if px + r * 2 < 0 or py + r * 2 < 0 or px - r * 2 > size or py - r * 2 > size:
                    continue
                if kind == "patch":
                    items.append(ellipse(px, py, r * 1.4, r, col, stroke=False, opacity=0.45))
                elif kind == "tuft":
                    items.append(path("M%s %s l%s %s M%s %s l0 %s M%s %s l%s %s" % (
                        f(px - r), f(py), f(-r * 0.4), f(-r * 1.4), f(px), f(py), f(-r * 1.8), f(px + r), f(py), f(r * 0.4), f(-r * 1.4)),
                        "none", stroke=col, sw=1.3))
                else:
                    items.append(circle(px, py, r, col, stroke=False))
    sprite("Ground", size, size, items, view=(0, 0, size, size), extra=' data-tile="1"')
    # Map border: a strip that tiles horizontally; the top edge meets the map, the bottom fades to dark.
    border = [rect(0, 0, 64, 64, "#2d3a2a", stroke=False), rect(0, 0, 64, 14, "#6b6358", stroke=False),
              line(0, 14, 64, 14, INK, 2.4)]
    for x in (-8, 8, 24, 40, 56, 72):
        border.append(rect(x, 2, 14, 10, STONE, rx=2, sw=1.6))
    for x, y in [(10, 30), (34, 44), (54, 28), (22, 54)]:
        border.append(circle(x, y, 3, "#3c4b38", stroke=False))
    sprite("MapBorder", 64, 64, border, view=(0, 0, 64, 64), extra=' data-tile="1"')


def icons():
    sprite("IconGold", 64, 64, [ellipse(32, 48, 20, 7, GOLD_D), ellipse(32, 44, 20, 7, GOLD), ellipse(32, 36, 20, 7, GOLD_D),
                                ellipse(32, 32, 20, 7, GOLD), ellipse(32, 24, 20, 7, GOLD_D), ellipse(32, 20, 20, 7, GOLD),
                                ellipse(32, 20, 12, 3.6, "none", stroke=GOLD_D, sw=1.6)], view=(0, 0, 64, 64))
    sprite("IconFood", 64, 64, [path("M18 50 Q10 40 16 30 Q24 18 40 16 Q54 16 54 28 Q54 44 36 50 Z", "#c8874a"),
                                path("M22 36 Q32 26 46 26", "none", stroke="#e7b47a", sw=3),
                                line(44, 44, 56, 56, INK, 6), line(44, 44, 56, 56, "#f1ead4", 3.4),
                                circle(57, 53, 3.6, "#f1ead4"), circle(53, 57, 3.6, "#f1ead4")], view=(0, 0, 64, 64))
    sprite("IconGems", 64, 64, [poly([(14, 24), (24, 12), (40, 12), (50, 24), (32, 54)], "#49c0e8"),
                                poly([(14, 24), (50, 24), (32, 54)], "#2a97c4", sw=1.6),
                                poly([(24, 12), (28, 24), (32, 12), (36, 24), (40, 12)], "#9be6ff", sw=1.2),
                                line(22, 20, 26, 16, "#ffffff", 2.2)], view=(0, 0, 64, 64))
    sprite("IconCards", 64, 64, [rect(12, 16, 26, 36, "#e8e2d2", rx=3, sw=2) .replace("/>", ' transform="rotate(-14 25 34)"/>'),
                                 rect(26, 12, 26, 36, "#f7f3ea", rx=3, sw=2).replace("/>", ' transform="rotate(10 39 30)"/>'),
                                 poly(star_points(39, 30, 8, 3.4, 5, -90), "#e0425a", sw=1.4)], view=(0, 0, 64, 64))
    sprite("IconChest", 64, 64, [rect(10, 28, 44, 26, WOOD, rx=3), path("M10 30 Q10 12 32 12 Q54 12 54 30 Z", WOOD_L),
                                 rect(10, 28, 44, 5, GOLD_D, sw=1.6), rect(27, 26, 10, 12, GOLD, rx=2, sw=1.6),
                                 circle(32, 32, 1.8, INK, stroke=False), line(20, 14, 20, 54, GOLD_D, 2.2), line(44, 14, 44, 54, GOLD_D, 2.2)],
           view=(0, 0, 64, 64))
    # The result screen's recap: time alive, soldiers killed, soldiers lost, lords killed.
    sprite("IconTime", 64, 64, [rect(14, 6, 36, 7, WOOD, rx=2), rect(14, 51, 36, 7, WOOD, rx=2),
                                path("M19 13 L45 13 Q45 26 35 32 Q45 38 45 51 L19 51 Q19 38 29 32 Q19 26 19 13 Z", "#dff1f7"),
                                path("M23 20 L41 20 Q39 26 32 30 Q25 26 23 20 Z", GOLD, stroke=False),
                                path("M32 32 L32 44", "none", stroke=GOLD_D, sw=1.6),
                                path("M22 50 Q32 40 42 50 Z", GOLD, stroke=GOLD_D, sw=1.4),
                                line(24, 16, 25, 22, "#ffffff", 2)], view=(0, 0, 64, 64))
    blade = [path("M30 8 L34 8 L34 44 L32 48 L30 44 Z", STEEL), line(32, 12, 32, 42, STEEL_L, 1.4),
             rect(22, 44, 20, 5, GOLD_D, rx=2, sw=1.8), rect(29.5, 49, 5, 8, LEATHER, rx=1.5, sw=1.6),
             circle(32, 59, 2.6, GOLD, sw=1.6)]
    sprite("IconSwords", 64, 64, [group(blade, "rotate(40 32 34)"), group(blade, "rotate(-40 32 34)")], view=(0, 0, 64, 64))
    sprite("IconFallen", 64, 64, [ellipse(32, 56, 24, 5, GRASS_D, sw=1.6),
                                  path("M16 56 L16 24 Q16 8 32 8 Q48 8 48 24 L48 56 Z", STONE),
                                  path("M20 54 L20 25 Q20 13 30 12", "none", stroke=STONE_L, sw=2.4),
                                  rect(29, 18, 6, 24, STONE_D, rx=1.5, sw=1.4), rect(22, 24, 20, 6, STONE_D, rx=1.5, sw=1.4)],
           view=(0, 0, 64, 64))
    sprite("IconToppledCrown", 64, 64, [ellipse(32, 56, 22, 4, SHADOW, stroke=False, opacity=SHADOW_ALPHA),
                                 group([path("M10 46 L8 20 L21 31 L32 12 L43 31 L56 20 L54 46 Z", GOLD),
                                        rect(10, 44, 44, 8, GOLD_D, rx=2), circle(32, 36, 4, "#e0425a", sw=1.8),
                                        circle(19, 39, 2.6, "#49c0e8", sw=1.4), circle(45, 39, 2.6, "#49c0e8", sw=1.4),
                                        path("M14 42 L12 26", "none", stroke=GOLD_L, sw=2.2)], "rotate(-16 32 40)")], view=(0, 0, 64, 64))
    # One coin seen from the front, for prices on buttons.
    sprite("IconCoin", 64, 64, [circle(32, 33, 26, GOLD_D), circle(32, 30, 26, GOLD), circle(32, 30, 18, "none", stroke=GOLD_D, sw=2.4),
                                path("M22 20 Q26 14 34 13", "none", stroke=GOLD_L, sw=4),
                                rect(28, 20, 8, 20, GOLD_D, rx=3, stroke=False)], view=(0, 0, 64, 64))


def achievement_icons():
    v = (0, 0, 64, 64)
    sprite("IconTrophy", 64, 64, [rect(22, 48, 20, 8, WOOD_D, rx=2), rect(28, 38, 8, 11, GOLD_D, sw=1.6),
                                  path("M16 12 L48 12 Q50 34 32 40 Q14 34 16 12 Z", GOLD),
                                  path("M16 16 Q6 16 8 24 Q10 30 18 30", "none", sw=3),
                                  path("M48 16 Q58 16 56 24 Q54 30 46 30", "none", sw=3),
                                  path("M22 16 Q22 28 30 34", "none", stroke=GOLD_L, sw=3)], view=v)
    sprite("IconSecret", 64, 64, [circle(32, 32, 24, "#4a4058"), circle(32, 32, 18, "none", stroke="#6a5a7e", sw=1.6),
                                  path("M24 25 Q24 16 32 16 Q40 16 40 24 Q40 29 34 32 L34 37", "none", stroke="#e6dcff", sw=5),
                                  circle(34, 45, 3, "#e6dcff", stroke=False)], view=v)
    sprite("IconSword", 64, 64, [path("M14 50 L44 14 L52 12 L50 20 L18 54 Z", STEEL_L), line(20, 48, 46, 18, STEEL_D, 1.4),
                                 line(10, 40, 24, 56, GOLD_D, 5), line(10, 40, 24, 56, GOLD, 2.4),
                                 line(8, 58, 14, 52, WOOD_D, 5)], view=v)
    sprite("IconHammer", 64, 64, [line(22, 56, 40, 26, INK, 7), line(22, 56, 40, 26, WOOD, 4),
                                  poly([(30, 14), (46, 6), (56, 24), (40, 32)], STEEL), line(36, 16, 46, 30, STEEL_D, 1.6)], view=v)
    sprite("IconBrush", 64, 64, [line(14, 54, 36, 28, INK, 7), line(14, 54, 36, 28, WOOD_L, 4),
                                 rect(34, 18, 12, 12, STEEL, rx=2).replace("/>", ' transform="rotate(40 40 24)"/>'),
                                 path("M42 16 Q50 4 58 6 Q56 16 46 22 Z", "#e0425a"),
                                 circle(16, 14, 6, "#49c0e8"), circle(28, 10, 4, GOLD), circle(54, 44, 5, "#6fa54a")], view=v)
    sprite("IconCalendar", 64, 64, [rect(10, 14, 44, 42, "#f4efe4", rx=5), rect(10, 14, 44, 12, "#e0425a", rx=5),
                                    line(22, 8, 22, 18, INK, 3), line(42, 8, 42, 18, INK, 3),
                                    path("M22 40 L29 47 L43 32", "none", stroke="#3f9a3a", sw=4.4)], view=v)
    sprite("IconCrown", 64, 64, [poly([(10, 46), (12, 18), (24, 32), (32, 12), (40, 32), (52, 18), (54, 46)], GOLD),
                                 rect(10, 44, 44, 8, GOLD_D, rx=2), circle(32, 36, 3.6, "#e0425a", sw=1.2),
                                 circle(20, 40, 2.4, "#49c0e8", sw=1), circle(44, 40, 2.4, "#49c0e8", sw=1)], view=v)
    sprite("IconShop", 64, 64, [path("M12 24 L52 24 L48 56 L16 56 Z", "#c8874a"), path("M22 24 Q22 8 32 8 Q42 8 42 24", "none", sw=3.4),
                                line(16, 34, 48, 34, "#a0663a", 2), circle(32, 44, 5, "#49c0e8", sw=1.4)], view=v)
    sprite("IconSkull", 64, 64, [path("M14 30 Q14 10 32 10 Q50 10 50 30 Q50 40 44 42 L44 52 L20 52 L20 42 Q14 40 14 30 Z", "#efe8d8"),
                                 circle(24, 30, 5.4, INK, stroke=False), circle(40, 30, 5.4, INK, stroke=False),
                                 poly([(32, 36), (29, 42), (35, 42)], INK, stroke=False),
                                 line(26, 46, 26, 52, INK, 1.6), line(32, 46, 32, 52, INK, 1.6), line(38, 46, 38, 52, INK, 1.6)], view=v)
    sprite("IconTeam", 64, 64, [circle(22, 24, 8, SKIN[0]), path("M8 52 Q8 36 22 36 Q36 36 36 52 Z", "#5b8fa8"),
                                circle(42, 22, 8, SKIN[1]), path("M28 52 Q28 34 42 34 Q56 34 56 52 Z", "#b85c3c")], view=v)


def cards():
    # Card faces: a frame painted white so the rarity colour tints it, a parchment inner panel, and the back
    # shown before a card is revealed.
    sprite("CardFrame", 64, 64, [rect(2, 2, 60, 60, TW, rx=10, sw=3), rect(7, 7, 50, 50, "none", rx=7, stroke=TD, sw=2)],
           view=(0, 0, 64, 64), extra=' data-slice="18"')
    sprite("CardInner", 64, 64, [rect(1, 1, 62, 62, "#f4efe4", rx=6, stroke="#c9bfa9", sw=1.6),
                                 rect(5, 5, 54, 10, "#fffaf0", rx=4, stroke=False, opacity=0.8)],
           view=(0, 0, 64, 64), extra=' data-slice="12"')
    back = [rect(3, 3, 122, 170, "#3a2c4a", rx=12, sw=3), rect(11, 11, 106, 154, "none", rx=8, stroke=GOLD_D, sw=2.4),
            rect(17, 17, 94, 142, "#2e2340", rx=6, stroke=False)]
    for i in range(6):
        y = 30 + i * 22
        back.append(path("M24 %s L64 %s L104 %s" % (f(y + 8), f(y), f(y + 8)), "none", stroke="#463659", sw=2))
    back += [circle(64, 88, 26, GOLD_D), circle(64, 86, 26, GOLD), poly(star_points(64, 86, 17, 7, 5, -90), GOLD_L, sw=1.8),
             circle(64, 86, 26, "none", stroke=GOLD_D, sw=2)]
    sprite("CardBack", 128, 176, back, view=(0, 0, 128, 176))
    # Speed cards: a winged boot.
    sprite("CardBoots", 64, 64, [path("M20 12 L34 12 L34 38 L52 44 Q56 46 54 52 L14 52 Q12 40 20 34 Z", LEATHER),
                                 rect(12, 50, 44, 6, LEATHER_D, rx=2, sw=1.8), rect(18, 10, 18, 7, LEATHER_D, rx=2, sw=1.6),
                                 path("M34 20 Q46 10 58 12 Q52 18 56 20 Q46 22 44 28 Q40 24 34 26 Z", "#f7f3ea", sw=1.8),
                                 line(40, 18, 52, 15, TD, 1.4), path("M6 30 L14 30 M4 38 L12 38 M8 46 L13 46", "none", stroke=STEEL_D, sw=2.4)],
           view=(0, 0, 64, 64))
    # Chests: the wood keeps its colours, the bands and lock (Chest_tint) take the rarity colour.
    body = [ellipse(64, 112, 50, 9, SHADOW, stroke=False, opacity=SHADOW_ALPHA), rect(16, 54, 96, 54, WOOD, rx=6, sw=3),
            path("M16 58 Q16 18 64 18 Q112 18 112 58 Z", WOOD_L, sw=3), line(16, 80, 112, 80, WOOD_D, 2),
            line(18, 40, 110, 40, WOOD, 2), rect(22, 60, 84, 6, WOOD_D, rx=2, stroke=False, opacity=0.5)]
    tint = [rect(14, 52, 100, 10, TL, rx=3, sw=2.4), rect(36, 20, 12, 88, TW, rx=2, sw=2), rect(80, 20, 12, 88, TW, rx=2, sw=2),
            rect(54, 48, 20, 24, TL, rx=4, sw=2.4), circle(64, 58, 3.2, INK, stroke=False), rect(62, 60, 4, 8, INK, stroke=False)]
    sprite("Chest", 128, 128, body, view=(0, 0, 128, 128))
    sprite("Chest_tint", 128, 128, tint, view=(0, 0, 128, 128))
    # Gifts: a box with a ribbon and a bow.
    sprite("IconGift", 64, 64, [rect(10, 26, 44, 30, "#e0425a", rx=3), rect(8, 18, 48, 12, "#f0566e", rx=3),
                                rect(28, 18, 8, 38, GOLD, sw=1.6), path("M32 18 Q18 2 14 14 Q14 20 32 18 Z", GOLD, sw=1.8),
                                path("M32 18 Q46 2 50 14 Q50 20 32 18 Z", GOLD, sw=1.8)], view=(0, 0, 64, 64))


def ui():
    # Nine-slice pieces: the renderer keeps the corners and stretches the middle.
    sprite("UiPanel", 64, 64, [rect(2, 2, 60, 60, "#241c2e", rx=12, sw=3), rect(7, 7, 50, 50, "none", rx=8, stroke="#6a5a7e", sw=1.6)],
           view=(0, 0, 64, 64), extra=' data-slice="16"')
    sprite("UiButton", 64, 64, [rect(2, 4, 60, 58, "#7a5a2a", rx=12, sw=3), rect(2, 2, 60, 54, "#f0b848", rx=12, sw=3),
                                rect(8, 7, 48, 10, "#ffe08a", rx=5, stroke=False, opacity=0.8)],
           view=(0, 0, 64, 64), extra=' data-slice="18"')
    sprite("UiButtonPressed", 64, 64, [rect(2, 8, 60, 54, "#7a5a2a", rx=12, sw=3), rect(2, 8, 60, 52, "#d89a30", rx=12, sw=3)],
           view=(0, 0, 64, 64), extra=' data-slice="18"')
    sprite("UiRoundButton", 64, 64, [circle(32, 34, 28, "#7a5a2a", sw=3), circle(32, 31, 28, "#f0b848", sw=3),
                                     ellipse(32, 14, 16, 6, "#ffe08a", stroke=False, opacity=0.8)], view=(0, 0, 64, 64))
    sprite("UiField", 64, 64, [rect(2, 2, 60, 60, "#f4efe4", rx=8, sw=3), rect(6, 6, 52, 8, "#d8d0c0", rx=4, stroke=False)],
           view=(0, 0, 64, 64), extra=' data-slice="14"')
    sprite("UiToggleOff", 64, 64, [rect(4, 4, 56, 56, "#f4efe4", rx=10, sw=3)], view=(0, 0, 64, 64))
    sprite("UiToggleOn", 64, 64, [rect(4, 4, 56, 56, "#f4efe4", rx=10, sw=3),
                                  path("M16 33 L28 45 L50 18", "none", stroke="#3f9a3a", sw=7)], view=(0, 0, 64, 64))
    sprite("UiDropArrow", 32, 32, [poly([(6, 10), (26, 10), (16, 24)], TW, sw=2)], view=(0, 0, 32, 32))


# ---------------------------------------------------------------- themed skins (2: frost, 3: ember)
# A themed skin is the type's first look recoloured through one palette map, with a small crest at the head so
# that the set reads at battle size: ice shards for frost, flames for ember. The army-colour layer is kept.

FROST = {SKIN[0]: "#e4eef6", SKIN[1]: "#bccfe0", SKIN[2]: "#93aac0",
         STEEL: "#cfe9ff", STEEL_D: "#86b2d8", STEEL_L: "#f4fcff", IRON: "#6f92b6", IRON_D: "#4b6a8a",
         WOOD: "#c9dce8", WOOD_D: "#86a3b8", WOOD_L: "#eef6fa", LEATHER: "#5f82a4", LEATHER_D: "#3f5c7a",
         CLOTH: "#6b8aad", CLOTH_D: "#4a6688", GOLD: "#bfe8ff", GOLD_D: "#74a9d4", GOLD_L: "#f2fbff",
         "#8a5a2b": "#eef6fa", "#c4692c": "#eef6fa", "#e9c95c": "#f4fcff", "#eceae4": "#ffffff",
         "#d9a878": "#cfe1ee", "#a77549": "#92aec4", "#4f6a78": "#bfe3f5", "#34495a": "#78aed0", "#c9b27a": "#f2fbff",
         "#f0ebe0": "#eaf5fc", "#c8bfae": "#b0cbe0", "#8a7a62": "#8fa9c0", "#7fd4ff": "#e8fbff", "#5b8fa8": "#9fd6f0",
         "#3a3a46": "#5a7894", "#e0425a": "#7fd4ff", "#efe6d0": "#f4fcff", "#e8dcc0": "#f4fcff"}
EMBER = {SKIN[0]: "#a88676", SKIN[1]: "#7a5648", SKIN[2]: "#55362c",
         STEEL: "#4d3c3c", STEEL_D: "#2f2325", STEEL_L: "#ffa040", IRON: "#3d2c2e", IRON_D: "#261b1d",
         WOOD: "#5e3024", WOOD_D: "#3c1d16", WOOD_L: "#ff8030", LEATHER: "#6e2c22", LEATHER_D: "#471b16",
         CLOTH: "#522428", CLOTH_D: "#38171a", GOLD: "#ff7020", GOLD_D: "#b8400e", GOLD_L: "#ffd070",
         "#8a5a2b": "#2a1a18", "#c4692c": "#ff6a20", "#e9c95c": "#ff8a2a", "#eceae4": "#ffb060",
         "#d9a878": "#8a5a4c", "#a77549": "#5e3a30", "#4f6a78": "#5e2620", "#34495a": "#3a1512", "#c9b27a": "#ff8a3a",
         "#f0ebe0": "#3e2e30", "#c8bfae": "#281d1f", "#8a7a62": "#5e3a30", "#7fd4ff": "#ff7a2a", "#5b8fa8": "#d0501a",
         "#3a3a46": "#2a1a1c", "#e0425a": "#ffb020", "#efe6d0": "#2a1a18", "#e8dcc0": "#3a2420"}

# Where the crest sits on each type's canvas (top of the head), and its scale.
CRESTS = {"Lord": (33, 7, 1.0), "Ballista": (32, 24, 1.1), "Giant": (34, 10, 1.0), "Dragon": (48, 7, 0.9),
          "Archer": (33, 11, 1.0), "Mage": (31, 6, 0.9), "Barbarian": (33, 10, 1.0), "Knight": (33, 7, 1.0),
          "Soldier": (33, 10, 1.0), "Sapper": (34, 14, 0.9)}


def recolour(items, cmap):
    out = []
    for item in items:
        for src, dst in cmap.items():
            item = item.replace('"%s"' % src, '"@%s"' % dst)
        out.append(item.replace('"@', '"'))
    return out


def frost_crest(x, y, k):
    pts = [(-7, 2), (-5, -6), (-2, 0), (0, -10), (2, 0), (5, -6), (7, 2)]
    return [poly([(x + px * k, y + py * k) for px, py in pts], "#dff6ff", sw=1.4),
            line(x, y - 8 * k, x, y - 1 * k, "#8fd3f5", 1.2)]


def ember_crest(x, y, k):
    d = "M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % tuple(f(v) for v in (
        x - 7 * k, y + 2 * k, x - 8 * k, y - 5 * k, x - 3 * k, y - 8 * k, x - 2 * k, y - 3 * k, x + 1 * k, y - 11 * k,
        x + 4 * k, y - 4 * k, x + 6 * k, y - 8 * k, x + 9 * k, y - 2 * k, x + 7 * k, y + 2 * k))
    return [path(d, "#ff7a1e", sw=1.4), path("M%s %s Q%s %s %s %s Q%s %s %s %s Z" % tuple(f(v) for v in (
        x - 3 * k, y + 1 * k, x - 2 * k, y - 4 * k, x + 1 * k, y - 6 * k, x + 3 * k, y - 2 * k, x + 3 * k, y + 1 * k)),
        "#ffd25a", stroke=False)]


def themed(kind, skin, cmap, crest):
    src, dst = "%s_0" % kind, "%s_%d" % (kind, skin)
    w, h, body, view, extra = SPRITES[src]
    x, y, k = CRESTS[kind]
    sprite(dst, w, h, recolour(body, cmap) + crest(x, y, k), view, extra)
    for layer in ("_tint", "_weapon"):
        if src + layer in SPRITES:
            lw, lh, items, lview, lextra = SPRITES[src + layer]
            sprite(dst + layer, lw, lh, recolour(items, cmap) if layer == "_weapon" else list(items), lview, lextra)


def themed_skins():
    for kind in CRESTS:
        themed(kind, 2, FROST, frost_crest)
        themed(kind, 3, EMBER, ember_crest)


def write_all():
    for skin in (0, 1):
        lord(skin); ballista(skin); giant(skin); dragon(skin); archer(skin)
        mage(skin); barbarian(skin); knight(skin); footman(skin); sapper(skin)
    themed_skins()
    troll()
    for level in range(4):
        village(level); castle(level); mage_tower(level); gold_mine(level); fortress(level); fortress_tower(level)
    props(); ground(); icons(); achievement_icons(); cards(); ui()
    os.makedirs(OUT, exist_ok=True)
    for old in os.listdir(OUT):
        if old.endswith(".svg"):
            os.remove(os.path.join(OUT, old))
    for name, (w, h, items, view, extra) in sorted(SPRITES.items()):
        vb = " ".join(f(v) for v in (view or (0, 0, w, h)))
        svg = ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="%s"%s>\n%s\n</svg>\n'
               % (w, h, vb, extra, "\n".join(items)))
        with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as out:
            out.write(svg)
    print("wrote %d sprites to %s" % (len(SPRITES), OUT))


if __name__ == "__main__":
    write_all()
