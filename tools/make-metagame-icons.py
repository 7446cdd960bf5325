#!/usr/bin/env python3
"""Draws the meta-game's icons (rewards, level, bonus panels, rate-us stars) under assets/Resources/.

Uses the shapes, colours and PNG writer of make-icons.py, so the icons match the rest of the
interface. Run it after changing a drawing; the PNGs are committed beside the others.

    python3 tools/make-metagame-icons.py            # writes every icon
    python3 tools/make-metagame-icons.py --list     # prints the resource paths it writes
"""

import importlib.util
import math
import os
import sys

_spec = importlib.util.spec_from_file_location("icons", os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-icons.py"))
icons = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(icons)

Icon, C, rgb = icons.Icon, icons.C, icons.rgb
circle, ring, box, segment, polyline, polygon, arc = icons.circle, icons.ring, icons.box, icons.segment, icons.polyline, icons.polygon, icons.arc
union, subtract, intersect, offset = icons.union, icons.subtract, icons.intersect, icons.offset
badge, glyph, dollar = icons.badge, icons.glyph, icons.dollar
WHITE, SHADOW, INK = icons.WHITE, icons.SHADOW, icons.INK
GOLD, GOLD_DARK, GOLD_LIGHT = icons.GOLD, icons.GOLD_DARK, icons.GOLD_LIGHT
GREEN, GREEN_DARK, BLUE, BLUE_DARK = icons.GREEN, icons.GREEN_DARK, icons.BLUE, icons.BLUE_DARK
PURPLE, PURPLE_DARK, RED, RED_DARK = icons.PURPLE, icons.PURPLE_DARK, icons.RED, icons.RED_DARK
ORANGE, ORANGE_DARK, TEAL, TEAL_DARK, PINK = icons.ORANGE, icons.ORANGE_DARK, icons.TEAL, icons.TEAL_DARK, icons.PINK

BOOST_BLUE = rgb("1d74ff")
BOOST_BLUE_DARK = rgb("1556c4")


def star_points(cx, cy, r_out, r_in, n=5, turn=-90):
    pts = []
    for k in range(n * 2):
        r = r_out if k % 2 == 0 else r_in
        a = math.radians(turn + k * 180.0 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def coin(icon, cx, cy, r):
    """A gold coin seen from the front, with its rim and a '$'."""
    icon.draw(circle(cx, cy + r * 0.12, r), GOLD_DARK)
    icon.draw(circle(cx, cy, r), GOLD)
    icon.draw(ring(cx, cy, r * 0.78, max(2.0, r * 0.09)), GOLD_DARK)
    icon.draw(dollar(cx, cy, r * 0.5), WHITE)


def coin_edge(icon, cx, cy, rx, ry):
    """A coin lying flat in a pile: an ellipse with a thick edge."""
    def ellipse(x0, y0, a, b):
        return lambda x, y: (math.hypot((x - x0) / a, (y - y0) / b) - 1.0) * min(a, b)
    icon.draw(ellipse(cx, cy + ry * 0.55, rx, ry), GOLD_DARK)
    icon.draw(box(cx, cy + ry * 0.27, rx, ry * 0.28), GOLD_DARK)
    icon.draw(ellipse(cx, cy, rx, ry), GOLD)
    icon.draw(ellipse(cx, cy, rx * 0.7, ry * 0.7), GOLD_LIGHT)


def icon_money(tier):
    """More money, more coins: one coin, two, a stack, a pile, a full sack."""
    i = Icon()
    if tier == 0:
        i.draw(circle(C, C + 6, 42), SHADOW)
        coin(i, C, C, 42)
    elif tier == 1:
        i.draw(circle(78, 74, 34), SHADOW)
        coin(i, 80, 70, 34)
        coin(i, 48, 54, 34)
    elif tier == 2:
        for k in range(5):
            coin_edge(i, 64, 96 - k * 13, 40, 14)
        coin(i, 98, 40, 20)
    elif tier == 3:
        for row, count in ((0, 4), (1, 3), (2, 2), (3, 1)):
            for c in range(count):
                coin_edge(i, 28 + row * 12 + c * 24, 104 - row * 18, 14, 6)
        coin(i, 40, 34, 20)
        coin(i, 92, 38, 22)
    else:
        sack = union(circle(64, 80, 40), polygon([(44, 44), (84, 44), (92, 64), (36, 64)]))
        i.draw(offset(sack, 0, 5), SHADOW)
        i.draw(sack, rgb("c98a4b"))
        i.draw(box(64, 42, 22, 6, 3), rgb("9a6533"))
        i.draw(polygon([(46, 38), (54, 18), (64, 34), (74, 18), (82, 38)]), rgb("c98a4b"))
        i.draw(circle(64, 84, 22), GOLD)
        i.draw(dollar(64, 84, 14), WHITE)
        coin(i, 104, 104, 16)
    return i


def gem(icon, cx, cy, s, fill, dark):
    top = [(cx - s, cy - s * 0.3), (cx - s * 0.55, cy - s * 0.8), (cx + s * 0.55, cy - s * 0.8), (cx + s, cy - s * 0.3)]
    body = polygon(top + [(cx, cy + s)])
    icon.draw(offset(body, 0, 3), SHADOW)
    icon.draw(body, fill)
    icon.draw(polygon([(cx - s, cy - s * 0.3), (cx + s, cy - s * 0.3), (cx, cy + s)]), dark)
    icon.draw(polygon([(cx - s * 0.45, cy - s * 0.3), (cx + s * 0.45, cy - s * 0.3), (cx, cy + s)]), fill)
    icon.draw(polygon([(cx - s * 0.55, cy - s * 0.8), (cx - s * 0.15, cy - s * 0.8), (cx - s * 0.45, cy - s * 0.3), (cx - s, cy - s * 0.3)]), (1, 1, 1, 0.45))


def icon_gems(tier):
    i = Icon()
    spots = [[(64, 64, 40)], [(48, 70, 30), (84, 58, 30)], [(40, 76, 26), (88, 76, 26), (64, 46, 28)],
             [(36, 82, 22), (92, 82, 22), (48, 44, 22), (82, 44, 22)],
             [(30, 88, 20), (64, 88, 20), (98, 88, 20), (46, 52, 22), (84, 52, 22)],
             [(28, 92, 18), (64, 94, 20), (100, 92, 18), (40, 58, 20), (88, 58, 20), (64, 28, 20)]][tier]
    for cx, cy, s in spots:
        gem(i, cx, cy, s, PINK, rgb("d24c8f"))
    return i


def icon_multiplier():
    """The earning boost: a blue badge with a rising arrow over a coin."""
    i = Icon()
    badge(i, BOOST_BLUE, BOOST_BLUE_DARK)
    coin(i, 52, 72, 28)
    arrow = polygon([(90, 26), (112, 56), (98, 56), (98, 92), (82, 92), (82, 56), (68, 56)])
    glyph(i, arrow, GOLD_LIGHT)
    return i


def icon_star_plain():
    """A white star: the rate-us panel tints it (grey while empty, amber when chosen)."""
    i = Icon()
    pts = star_points(C, C + 4, 58, 26)
    i.draw(offset(polygon(pts), 0, 4), (0, 0, 0, 0.18))
    i.draw(polygon(pts), WHITE)
    return i


def icon_level_star():
    i = Icon()
    pts = star_points(C, C + 4, 60, 34)
    i.draw(offset(polygon(pts), 0, 5), SHADOW)
    i.draw(polygon(pts), GOLD_DARK)
    i.draw(polygon(star_points(C, C + 1, 54, 30)), GOLD)
    i.draw(intersect(polygon(star_points(C, C + 1, 54, 30)), circle(C - 16, C - 20, 40)), GOLD_LIGHT)
    return i


def icon_clock():
    i = Icon()
    badge(i, TEAL, TEAL_DARK)
    i.draw(circle(C, C + 3, 40), (0, 0, 0, 0.18))
    i.draw(circle(C, C, 40), WHITE)
    for k in range(12):
        a = math.radians(k * 30)
        r0 = 30 if k % 3 else 27
        i.draw(segment(C + r0 * math.cos(a), C + r0 * math.sin(a), C + 35 * math.cos(a), C + 35 * math.sin(a), 4), INK)
    i.draw(segment(C, C, C, C - 24, 7), INK)
    i.draw(segment(C, C, C + 18, C + 8, 7), INK)
    i.draw(circle(C, C, 6), ORANGE)
    # Little z's: the shop went on while its keeper slept.
    i.draw(polyline([(92, 18), (106, 18), (92, 32), (106, 32)], 4), WHITE)
    return i


def icon_video():
    i = Icon()
    i.draw(box(C, C + 4, 50, 38, 14), SHADOW)
    i.draw(box(C, C, 50, 38, 14), WHITE)
    i.draw(box(C, C, 42, 30, 10), PURPLE)
    i.draw(polygon([(54, 44), (54, 84), (86, 64)]), WHITE)
    return i


def icon_gift():
    i = Icon()
    badge(i, PURPLE, PURPLE_DARK)
    i.draw(box(C, 80, 34, 24, 4), (0, 0, 0, 0.18))
    i.draw(box(C, 78, 34, 24, 4), RED)
    i.draw(box(C, 52, 40, 10, 4), RED_DARK)
    i.draw(box(C, 70, 7, 34), GOLD)
    i.draw(box(C, 52, 40, 4, 2), GOLD)
    i.draw(union(circle(50, 34, 11), circle(78, 34, 11)), GOLD)
    i.draw(union(circle(50, 34, 5), circle(78, 34, 5)), PURPLE)
    return i


ICONS = {
    "Images/UI/Rewards/Inventory_Multiplier": icon_multiplier,
    "Images/UI/Common/Star": icon_star_plain,
    "Images/UI/Common/LevelStar": icon_level_star,
    "Images/UI/Common/Clock": icon_clock,
    "Images/UI/Common/Video": icon_video,
    "Images/UI/Common/Gift": icon_gift,
}
for _t in range(5):
    ICONS[f"Images/UI/Rewards/MainCurrency-{_t}"] = (lambda t: lambda: icon_money(t))(_t)
for _t in range(6):
    ICONS[f"Images/UI/Rewards/Gem-{_t}"] = (lambda t: lambda: icon_gems(t))(_t)


def main(argv):
    return icons.main(argv, ICONS)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
