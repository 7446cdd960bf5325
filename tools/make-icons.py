#!/usr/bin/env python3
"""Draws the game's interface icons into PNG files under assets/Resources/.

Only the standard library is used (zlib + struct): every icon is a list of shapes given as
signed distance functions, blended back to front with one-pixel anti-aliasing. Run it from
the repository root (or anywhere: paths are taken from this file's location) after changing
a drawing; the PNGs are committed beside this script.

    python3 tools/make-icons.py            # writes every icon
    python3 tools/make-icons.py --list     # prints the resource paths it writes
"""

import math
import os
import struct
import sys
import zlib

SIZE = 128  # pixels; the interface shows them at 64-140 canvas units

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "Resources"))


# ---------------------------------------------------------------- colours

def rgb(hex_text, a=1.0):
    h = hex_text.lstrip("#")
    return (int(h[0:2], 16) / 255.0, int(h[2:4], 16) / 255.0, int(h[4:6], 16) / 255.0, a)


WHITE = rgb("ffffff")
INK = rgb("2b3550")
SHADOW = (0.0, 0.0, 0.0, 0.22)
GOLD = rgb("ffc93c")
GOLD_DARK = rgb("e09a1a")
GOLD_LIGHT = rgb("ffe58a")
GREEN = rgb("3ec46d")
GREEN_DARK = rgb("2a9a50")
BLUE = rgb("3d8bfd")
BLUE_DARK = rgb("2a66c4")
ORANGE = rgb("ff9f43")
ORANGE_DARK = rgb("d9782a")
PURPLE = rgb("8e6cf0")
PURPLE_DARK = rgb("6a4cc4")
TEAL = rgb("27c2c2")
TEAL_DARK = rgb("1b9393")
RED = rgb("ff5a5f")
RED_DARK = rgb("cc3b40")
GREY = rgb("a9b1c2")
GREY_DARK = rgb("7d869a")
SLATE = rgb("5b6787")
SLATE_DARK = rgb("414b66")
BROWN = rgb("c98a4b")
BROWN_DARK = rgb("9a6533")
PINK = rgb("ff7eb6")


# ---------------------------------------------------------------- distance functions
# Each returns the signed distance in pixels (negative inside) for a point (x, y); y grows down.

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, w):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w / 2.0


def box(cx, cy, hw, hh, r=0.0, angle=0.0):
    ca, sa = math.cos(-angle), math.sin(-angle)

    def f(x, y):
        dx, dy = x - cx, y - cy
        if angle:
            dx, dy = dx * ca - dy * sa, dx * sa + dy * ca
        qx, qy = abs(dx) - hw + r, abs(dy) - hh + r
        return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r
    return f


def segment(x0, y0, x1, y1, w):
    def f(x, y):
        px, py = x - x0, y - y0
        bx, by = x1 - x0, y1 - y0
        h = max(0.0, min(1.0, (px * bx + py * by) / (bx * bx + by * by)))
        return math.hypot(px - bx * h, py - by * h) - w / 2.0
    return f


def polyline(points, w):
    parts = [segment(points[i][0], points[i][1], points[i + 1][0], points[i + 1][1], w) for i in range(len(points) - 1)]
    return lambda x, y: min(p(x, y) for p in parts)


def polygon(points):
    n = len(points)

    def f(x, y):
        d = float("inf")
        inside = False
        j = n - 1
        for i in range(n):
            xi, yi = points[i]
            xj, yj = points[j]
            ex, ey = xj - xi, yj - yi
            wx, wy = x - xi, y - yi
            h = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            d = min(d, math.hypot(wx - ex * h, wy - ey * h))
            if (yi > y) != (yj > y) and x < xi + (y - yi) * ex / ey:
                inside = not inside
            j = i
        return -d if inside else d
    return f


def arc(cx, cy, r, w, a0, a1):
    """A stroked arc from angle a0 to a1 (degrees, 0 = right, clockwise on screen), round ends."""
    s0, s1 = math.radians(a0), math.radians(a1)
    e0 = (cx + r * math.cos(s0), cy + r * math.sin(s0))
    e1 = (cx + r * math.cos(s1), cy + r * math.sin(s1))

    def f(x, y):
        ang = math.atan2(y - cy, x - cx)
        t = (ang - s0) % (2 * math.pi)
        if t <= (s1 - s0) % (2 * math.pi):
            return abs(math.hypot(x - cx, y - cy) - r) - w / 2.0
        return min(math.hypot(x - e0[0], y - e0[1]), math.hypot(x - e1[0], y - e1[1])) - w / 2.0
    return f


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def intersect(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def offset(f, dx, dy):
    return lambda x, y: f(x - dx, y - dy)


def gear(cx, cy, r_outer, r_inner, teeth, hole):
    def f(x, y):
        dx, dy = x - cx, y - cy
        ang = math.atan2(dy, dx)
        dist = math.hypot(dx, dy)
        # Teeth: a square wave on the radius, softened a little at the flanks.
        phase = (ang * teeth / (2 * math.pi)) % 1.0
        tooth = 1.0 if 0.18 < phase < 0.62 else 0.0
        edge = min(abs(phase - 0.18), abs(phase - 0.62))
        if edge < 0.06:
            tooth = 0.5 + (0.5 if 0.18 < phase < 0.62 else -0.5) * (edge / 0.06)
        radius = r_inner + (r_outer - r_inner) * tooth
        return max(dist - radius, hole - dist)
    return f


# ---------------------------------------------------------------- canvas

class Icon:
    def __init__(self, size=SIZE):
        self.size = size
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(size * size)]

    def draw(self, sdf, colour, bounds=None):
        """Blends shape `sdf` in `colour` over what is there (straight alpha, 'over')."""
        n = self.size
        x0, y0, x1, y1 = bounds if bounds else (0, 0, n, n)
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(n, int(math.ceil(x1))), min(n, int(math.ceil(y1)))
        cr, cg, cb, ca = colour
        for y in range(y0, y1):
            row = y * n
            for x in range(x0, x1):
                d = sdf(x + 0.5, y + 0.5)
                cov = 0.5 - d
                if cov <= 0.0:
                    continue
                if cov > 1.0:
                    cov = 1.0
                a = ca * cov
                p = self.px[row + x]
                out_a = a + p[3] * (1.0 - a)
                if out_a <= 0.0:
                    continue
                k = p[3] * (1.0 - a)
                p[0] = (cr * a + p[0] * k) / out_a
                p[1] = (cg * a + p[1] * k) / out_a
                p[2] = (cb * a + p[2] * k) / out_a
                p[3] = out_a

    def png(self):
        n = self.size
        raw = bytearray()
        for y in range(n):
            raw.append(0)
            for x in range(n):
                r, g, b, a = self.px[y * n + x]
                raw += bytes((round(min(1, r) * 255), round(min(1, g) * 255), round(min(1, b) * 255), round(min(1, a) * 255)))

        def chunk(tag, data):
            body = tag + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        ihdr = struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


class ScaledIcon(Icon):
    """An icon drawn with the 128-pixel coordinates at another size (the launcher's icon)."""

    def __init__(self, size):
        super().__init__(size)
        self.k = size / SIZE

    def draw(self, sdf, colour, bounds=None):
        k = self.k
        super().draw(lambda x, y: sdf(x / k, y / k) * k, colour, None)


# ---------------------------------------------------------------- building blocks

C = SIZE / 2.0


def badge(icon, fill, dark):
    """The round, slightly raised disc most icons sit on."""
    icon.draw(circle(C, C + 4, 58), SHADOW)
    icon.draw(circle(C, C + 3, 58), dark)
    icon.draw(circle(C, C, 58), fill)
    icon.draw(ring(C, C, 52, 3), (1, 1, 1, 0.25))


def glyph(icon, sdf, colour=WHITE):
    """A symbol with a soft drop shadow under it, so it reads on any fill."""
    icon.draw(offset(sdf, 0, 3), (0, 0, 0, 0.18))
    icon.draw(sdf, colour)


def crossed(icon):
    """The red slash of a switched-off setting."""
    icon.draw(segment(30, 30, 98, 98, 14), (0, 0, 0, 0.18), None)
    icon.draw(segment(30, 28, 98, 96, 14), WHITE)
    icon.draw(segment(30, 28, 98, 96, 8), RED)


def speaker():
    body = box(42, 64, 10, 13, 3)
    cone = polygon([(44, 52), (64, 34), (64, 94), (44, 76)])
    return union(body, cone)


def waves():
    return union(arc(66, 64, 14, 7, -50, 50), arc(66, 64, 27, 7, -50, 50))


def note():
    return union(
        circle(48, 86, 12), circle(84, 78, 12),
        segment(57, 86, 57, 38, 7), segment(93, 78, 93, 30, 7),
        polygon([(54, 34), (96, 26), (96, 40), (54, 48)]),
    )


def phone_buzz():
    phone = subtract(box(64, 64, 18, 30, 7), box(64, 61, 12, 21, 2))
    dot = circle(64, 87, 3)
    left = union(polyline([(30, 50), (24, 57), (30, 64), (24, 71), (30, 78)], 5))
    right = union(polyline([(98, 50), (104, 57), (98, 64), (104, 71), (98, 78)], 5))
    return union(phone, dot, left, right)


def boxes():
    b1 = box(46, 84, 17, 15, 3)
    b2 = box(82, 84, 17, 15, 3)
    b3 = box(64, 52, 17, 15, 3)
    return union(b1, b2, b3)


def box_tape(icon, colour):
    tint = colour[:3] + (0.55,)
    for cx, cy in ((46, 84), (82, 84), (64, 52)):
        icon.draw(box(cx, cy - 4, 17, 1.5), tint)
        icon.draw(box(cx, cy - 9, 3.5, 6, 1), tint)


def bolt():
    return polygon([(70, 20), (38, 70), (60, 70), (52, 108), (90, 54), (67, 54), (80, 20)])


def person(cx, cy, s=1.0):
    head = circle(cx, cy - 18 * s, 13 * s)
    body = intersect(circle(cx, cy + 28 * s, 26 * s), box(cx, cy + 15 * s, 30 * s, 17 * s))
    return union(head, body)


def plus(cx, cy, r, w):
    return union(segment(cx - r, cy, cx + r, cy, w), segment(cx, cy - r, cx, cy + r, w))


def register():
    base = box(64, 88, 36, 14, 4)
    body = box(64, 66, 28, 14, 3)
    screen = box(52, 40, 18, 10, 3)
    stand = box(52, 52, 5, 6)
    return union(base, body, screen, stand)


def globe(cx, cy, r):
    outline = ring(cx, cy, r, 6)

    def ellipse_ring(rx, ry, w):
        def f(x, y):
            # Approximate distance to an axis-aligned ellipse outline.
            k0 = math.hypot((x - cx) / rx, (y - cy) / ry)
            k1 = math.hypot((x - cx) / (rx * rx), (y - cy) / (ry * ry))
            d = k0 * (k0 - 1.0) / k1 if k1 > 1e-9 else -min(rx, ry)
            return abs(d) - w / 2.0
        return f

    vertical = intersect(ellipse_ring(r * 0.45, r, 5), circle(cx, cy, r))
    centre = segment(cx, cy - r, cx, cy + r, 5)
    equator = segment(cx - r, cy, cx + r, cy, 5)
    upper = intersect(segment(cx - r, cy - r * 0.5, cx + r, cy - r * 0.5, 5), circle(cx, cy, r))
    lower = intersect(segment(cx - r, cy + r * 0.5, cx + r, cy + r * 0.5, 5), circle(cx, cy, r))
    return union(outline, vertical, centre, equator, upper, lower)


def dollar(cx, cy, s):
    """A bold '$' built from arcs and a bar; s is the letter's half height."""
    w = s * 0.32
    top = arc(cx, cy - s * 0.42, s * 0.42, w, 90, 330)
    bottom = arc(cx, cy + s * 0.42, s * 0.42, w, 270, 510)
    bar = segment(cx, cy - s * 1.15, cx, cy + s * 1.15, w * 0.75)
    return union(top, bottom, bar)


def chat():
    bubble = union(box(64, 58, 40, 28, 16), polygon([(42, 80), (38, 102), (62, 82)]))
    eyes = union(circle(48, 58, 6), circle(64, 58, 6), circle(80, 58, 6))
    return bubble, eyes


def trophy():
    bowl = union(box(64, 36, 26, 8), intersect(circle(64, 40, 26), box(64, 54, 26, 18)))
    handles = union(arc(38, 46, 12, 6, 90, 270), arc(90, 46, 12, 6, 270, 450))
    stem = box(64, 74, 5, 10)
    base = union(box(64, 92, 22, 6, 2), box(64, 84, 12, 4, 1))
    return union(bowl, handles, stem, base)


def star(cx, cy, outer, inner):
    points = []
    for k in range(10):
        r = outer if k % 2 == 0 else inner
        a = math.radians(-90 + k * 36)
        points.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(points)


# ---------------------------------------------------------------- the icons

def icon_coin():
    i = Icon()
    i.draw(circle(C, C + 5, 56), SHADOW)
    i.draw(circle(C, C + 4, 56), GOLD_DARK)
    i.draw(circle(C, C, 56), GOLD)
    i.draw(ring(C, C, 44, 5), GOLD_DARK)
    i.draw(intersect(circle(C, C, 38), subtract(circle(C - 5, C - 5, 38), circle(C + 3, C + 3, 38))), GOLD_LIGHT)
    i.draw(offset(dollar(C, C, 28), 0, 2), GOLD_DARK)
    i.draw(dollar(C, C, 28), WHITE)
    return i


def icon_capacity(fill, dark):
    i = Icon()
    badge(i, fill, dark)
    glyph(i, boxes(), WHITE)
    box_tape(i, fill)
    return i


def icon_speed(fill, dark):
    i = Icon()
    badge(i, fill, dark)
    glyph(i, bolt(), GOLD_LIGHT)
    i.draw(polyline([(20, 50), (34, 50)], 6), (1, 1, 1, 0.85))
    i.draw(polyline([(16, 66), (32, 66)], 6), (1, 1, 1, 0.85))
    i.draw(polyline([(22, 82), (38, 82)], 6), (1, 1, 1, 0.85))
    return i


def icon_worker_count():
    i = Icon()
    badge(i, GREEN, GREEN_DARK)
    glyph(i, person(56, 60, 1.05), WHITE)
    i.draw(circle(92, 88, 18), WHITE)
    i.draw(plus(92, 88, 10, 7), GREEN)
    return i


def icon_worker():
    i = Icon()
    badge(i, TEAL, TEAL_DARK)
    glyph(i, person(64, 62, 1.15), WHITE)
    # A cap on the head.
    i.draw(intersect(circle(64, 40, 16), box(64, 32, 17, 9)), ORANGE)
    i.draw(box(70, 42, 14, 3, 1.5), ORANGE_DARK)
    return i


def icon_cashier():
    i = Icon()
    badge(i, ORANGE, ORANGE_DARK)
    glyph(i, register(), WHITE)
    for k in range(3):
        i.draw(box(48 + k * 16, 66, 4, 4, 1), ORANGE)
    i.draw(box(52, 40, 12, 5, 2), GREEN)
    i.draw(box(64, 88, 14, 3, 1.5), ORANGE_DARK)
    return i


def icon_switch(kind, on):
    i = Icon()
    fill, dark = ((BLUE, BLUE_DARK), (PURPLE, PURPLE_DARK), (ORANGE, ORANGE_DARK))[("Sound", "Music", "Vib").index(kind)]
    if not on:
        fill, dark = GREY, GREY_DARK
    badge(i, fill, dark)
    if kind == "Sound":
        glyph(i, speaker())
        if on:
            glyph(i, waves())
    elif kind == "Music":
        glyph(i, note())
    else:
        glyph(i, phone_buzz())
    if not on:
        crossed(i)
    return i


def icon_gear():
    i = Icon()
    badge(i, SLATE, SLATE_DARK)
    glyph(i, gear(C, C, 40, 30, 8, 12))
    return i


def icon_language():
    i = Icon()
    badge(i, TEAL, TEAL_DARK)
    glyph(i, globe(C, C, 36))
    return i


def icon_close():
    i = Icon()
    badge(i, RED, RED_DARK)
    glyph(i, union(segment(44, 44, 84, 84, 14), segment(84, 44, 44, 84, 14)))
    return i


def icon_check():
    i = Icon()
    badge(i, GREEN, GREEN_DARK)
    glyph(i, polyline([(38, 66), (56, 84), (90, 46)], 14))
    return i


def icon_chat():
    i = Icon()
    badge(i, PURPLE, PURPLE_DARK)
    bubble, eyes = chat()
    glyph(i, bubble)
    i.draw(eyes, PURPLE)
    return i


def icon_upgrade_arrow():
    i = Icon()
    badge(i, GREEN, GREEN_DARK)
    glyph(i, union(polygon([(64, 22), (100, 62), (78, 62), (78, 102), (50, 102), (50, 62), (28, 62)])))
    return i


def icon_maxed():
    i = Icon()
    badge(i, GOLD, GOLD_DARK)
    star = []
    for k in range(10):
        r = 42 if k % 2 == 0 else 18
        a = math.radians(-90 + k * 36)
        star.append((C + r * math.cos(a), C + 2 + r * math.sin(a)))
    glyph(i, polygon(star))
    return i


def icon_hand():
    """A pointing hand in a white glove; the fingertip is at the top, a little left of centre (50, 8)."""
    i = Icon()

    def grow(f, w):
        return lambda x, y: f(x, y) - w

    knuckles = [(66, 62, 8, 12), (82, 65, 8, 11), (97, 70, 7, 10)]
    hand = union(
        box(50, 42, 10, 34, 10),                  # the pointing finger
        box(72, 94, 30, 26, 16),                  # the palm
        *[box(x, y, w, h, w) for x, y, w, h in knuckles],
        segment(44, 100, 28, 76, 18),             # the thumb
    )
    i.draw(offset(grow(hand, 5), 0, 4), SHADOW)
    i.draw(grow(hand, 5), INK)
    i.draw(hand, WHITE)
    line = (0.72, 0.76, 0.86, 1.0)
    for x, y, w, h in knuckles:
        i.draw(segment(x - w, y - h + 8, x - w, y + 8, 2.5), line)
    i.draw(segment(40, 92, 50, 84, 2.5), line)
    i.draw(box(50, 18, 5, 6, 4), (0.86, 0.89, 0.96, 1.0))   # the nail
    return i


# World items (the customers' wish bubbles show these).

def icon_book():
    i = Icon()
    i.draw(box(64, 70, 40, 44, 6), SHADOW)
    i.draw(box(64, 66, 40, 44, 6), BLUE_DARK)
    i.draw(box(68, 64, 34, 42, 4), WHITE)
    i.draw(box(60, 62, 34, 42, 5), BLUE)
    i.draw(box(36, 62, 6, 42, 3), BLUE_DARK)
    i.draw(box(64, 46, 18, 5, 2), GOLD)
    return i


def icon_toy():
    """A teddy bear's head."""
    i = Icon()
    head = union(circle(64, 70, 40), circle(32, 36, 16), circle(96, 36, 16))
    i.draw(offset(head, 0, 5), SHADOW)
    i.draw(head, BROWN)
    i.draw(circle(32, 36, 8), rgb("f2c78f"))
    i.draw(circle(96, 36, 8), rgb("f2c78f"))
    i.draw(circle(64, 84, 18), rgb("f2c78f"))
    i.draw(circle(48, 62, 6), INK)
    i.draw(circle(80, 62, 6), INK)
    i.draw(box(64, 78, 7, 5, 4), INK)
    i.draw(polyline([(56, 90), (64, 94), (72, 90)], 3.5), INK)
    return i


def icon_dvd():
    i = Icon()
    i.draw(circle(64, 70, 46), SHADOW)
    i.draw(circle(64, 64, 46), rgb("cfd6e6"))
    i.draw(intersect(circle(64, 64, 42), polygon([(64, 64), (10, 0), (128, 0)])), rgb("9fd8ff"))
    i.draw(intersect(circle(64, 64, 42), polygon([(64, 64), (0, 128), (0, 60)])), rgb("ffb3d9"))
    i.draw(ring(64, 64, 46, 3), GREY_DARK)
    i.draw(circle(64, 64, 16), WHITE)
    i.draw(circle(64, 64, 7), SLATE)
    return i


def icon_dollar_note():
    i = Icon()
    i.draw(box(64, 70, 52, 30, 6), SHADOW)
    i.draw(box(64, 66, 52, 30, 6), GREEN_DARK)
    i.draw(box(64, 64, 52, 30, 6), GREEN)
    i.draw(box(64, 64, 44, 22, 4), rgb("6fdc93"))
    i.draw(circle(64, 64, 17), GREEN)
    i.draw(dollar(64, 64, 14), WHITE)
    return i


def icon_package():
    i = Icon()
    i.draw(box(64, 72, 44, 40, 6), SHADOW)
    i.draw(box(64, 68, 44, 40, 6), BROWN_DARK)
    i.draw(box(64, 64, 44, 40, 6), BROWN)
    i.draw(box(64, 64, 8, 40), rgb("f2d29b"))
    i.draw(box(64, 36, 44, 5, 2), BROWN_DARK)
    return i


def icon_leaderboard():
    i = Icon()
    badge(i, ORANGE, ORANGE_DARK)
    glyph(i, trophy(), GOLD_LIGHT)
    i.draw(star(64, 48, 11, 5), ORANGE)
    return i


def icon_achievements():
    i = Icon()
    badge(i, PURPLE, PURPLE_DARK)
    i.draw(offset(union(polygon([(44, 22), (58, 22), (70, 60), (56, 60)]), polygon([(84, 22), (70, 22), (58, 60), (72, 60)])), 0, 3), (0, 0, 0, 0.18))
    i.draw(polygon([(44, 22), (58, 22), (70, 60), (56, 60)]), RED)
    i.draw(polygon([(84, 22), (70, 22), (58, 60), (72, 60)]), RED_DARK)
    i.draw(circle(64, 78, 27), (0, 0, 0, 0.18))
    i.draw(circle(64, 75, 27), GOLD_DARK)
    i.draw(circle(64, 73, 25), GOLD)
    i.draw(star(64, 73, 15, 7), WHITE)
    return i


def icon_app(size):
    """The launcher's icon: a little shop with a striped awning and a coin."""
    i = ScaledIcon(size)
    i.draw(box(64, 67, 58, 58, 26), SHADOW)
    i.draw(box(64, 64, 58, 58, 26), TEAL)
    i.draw(intersect(box(64, 64, 58, 58, 26), box(64, 26, 58, 20)), (1, 1, 1, 0.12))
    # The shop front, its door and its window.
    i.draw(box(64, 80, 38, 26, 4), WHITE)
    i.draw(box(52, 88, 9, 18, 2), TEAL_DARK)
    i.draw(box(78, 78, 12, 10, 2), BLUE)
    # The awning: red and white stripes over a scalloped edge.
    for k in range(5):
        x = 34 + k * 15
        colour = RED if k % 2 == 0 else WHITE
        i.draw(union(box(x, 46, 7.5, 10), circle(x, 56, 7.5)), colour)
    i.draw(box(64, 34, 42, 4, 2), RED_DARK)
    # A coin at the corner.
    i.draw(circle(98, 100, 19), SHADOW)
    i.draw(circle(98, 97, 19), GOLD_DARK)
    i.draw(circle(98, 95, 18), GOLD)
    i.draw(dollar(98, 95, 10), WHITE)
    return i


ICONS = {
    "Images/UI/Currency/Coin": icon_coin,
    "Images/UI/UpgradeIcons/Player/Capacity": lambda: icon_capacity(BLUE, BLUE_DARK),
    "Images/UI/UpgradeIcons/Player/Speed": lambda: icon_speed(ORANGE, ORANGE_DARK),
    "Images/UI/UpgradeIcons/Worker/Count": icon_worker_count,
    "Images/UI/UpgradeIcons/Worker/Capacity": lambda: icon_capacity(TEAL, TEAL_DARK),
    "Images/UI/UpgradeIcons/Worker/Speed": lambda: icon_speed(PURPLE, PURPLE_DARK),
    "Images/UI/UpgradeIcons/Cashier/Cashier": icon_cashier,
    "Images/UI/Common/Worker": icon_worker,
    "Images/UI/Common/Upgrade": icon_upgrade_arrow,
    "Images/UI/Common/Maxed": icon_maxed,
    "Images/UI/Common/Close": icon_close,
    "Images/UI/Common/Check": icon_check,
    "Images/UI/Tutorial/Hand": icon_hand,
    "Images/UI/Settings/Gear": icon_gear,
    "Images/UI/Settings/Language": icon_language,
    "Images/UI/Settings/Discord": icon_chat,
    "Images/UI/Settings/Leaderboard": icon_leaderboard,
    "Images/UI/Settings/Achievements": icon_achievements,
    "Images/AppIcon": lambda: icon_app(256),
    "Images/UI/Settings/Sound-True": lambda: icon_switch("Sound", True),
    "Images/UI/Settings/Sound-False": lambda: icon_switch("Sound", False),
    "Images/UI/Settings/Music-True": lambda: icon_switch("Music", True),
    "Images/UI/Settings/Music-False": lambda: icon_switch("Music", False),
    "Images/UI/Settings/Vib-True": lambda: icon_switch("Vib", True),
    "Images/UI/Settings/Vib-False": lambda: icon_switch("Vib", False),
    "Images/Items/Dollar": icon_dollar_note,
    "Images/Items/Book": icon_book,
    "Images/Items/Toy": icon_toy,
    "Images/Items/DVD": icon_dvd,
    "Images/Items/Package": icon_package,
}


def main(argv, table=None):
    """Writes the icons of `table` (every icon of this file when not given)."""
    table = ICONS if table is None else table
    if "--list" in argv:
        for path in table:
            print(path)
        return 0
    only = [a for a in argv if not a.startswith("-")]
    for path, make in table.items():
        if only and not any(o in path for o in only):
            continue
        out = os.path.join(ROOT, *path.split("/")) + ".png"
        os.makedirs(os.path.dirname(out), exist_ok=True)
        data = make().png()
        with open(out + ".tmp", "wb") as f:
            f.write(data)
        os.replace(out + ".tmp", out)
        print(f"{path}.png  {len(data)} bytes")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
