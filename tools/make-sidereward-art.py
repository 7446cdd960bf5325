#!/usr/bin/env python3
"""Draws the side rewards' bubble pictures under assets/Resources/Images/UI/SideRewards/.

The bubble is a soft, see-through sphere: clear in the middle, denser and faintly rainbow-tinted
toward its rim, with a thin bright edge. Its sheen (the window-like highlight) and the glow behind
it are separate pictures, so the game can make them twinkle and pulse. All are white-ish and are
tinted in the game with the colour of the reward they carry. Uses the PNG writer of make-icons.py.

    python3 tools/make-sidereward-art.py            # writes every picture
    python3 tools/make-sidereward-art.py --list     # prints the resource paths it writes
"""

import importlib.util
import math
import os
import sys

_spec = importlib.util.spec_from_file_location("icons", os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-icons.py"))
icons = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(icons)

SIZE = 256
C = SIZE / 2.0


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def smooth(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0))
    return t * t * (3.0 - 2.0 * t)


def paint(shade):
    """A picture whose every pixel is shade(x, y) -> (r, g, b, a), x and y from the centre."""
    pic = icons.Icon(SIZE)
    for y in range(SIZE):
        for x in range(SIZE):
            pic.px[y * SIZE + x] = list(shade(x + 0.5 - C, y + 0.5 - C))
    return pic


def bubble():
    radius = 122.0

    def shade(dx, dy):
        r = math.hypot(dx, dy)
        cover = clamp(radius + 0.5 - r)
        if cover <= 0.0:
            return (0.0, 0.0, 0.0, 0.0)
        k = r / radius
        # Clear inside, denser toward the rim, like a soap film seen edge-on.
        alpha = 0.16 + 0.50 * k ** 3
        edge = smooth(radius - 7.0, radius - 1.5, r)
        alpha = alpha + (0.92 - alpha) * edge
        # A faint rainbow running round the rim, and a cooler, slightly shaded lower side.
        angle = math.atan2(dy, dx)
        film = 0.5 + 0.5 * math.sin(angle * 2.0 + k * 3.0)
        red = 0.86 + 0.14 * film
        green = 0.93 + 0.07 * (1.0 - film)
        blue = 1.0
        low = clamp(dy / radius)
        shade_k = 1.0 - 0.12 * low * k
        return (red * shade_k, green * shade_k, blue * shade_k, alpha * cover)

    return paint(shade)


def sheen():
    def ellipse(dx, dy, cx, cy, a, b, turn):
        ca, sa = math.cos(turn), math.sin(turn)
        x, y = dx - cx, dy - cy
        u, v = x * ca + y * sa, -x * sa + y * ca
        return math.hypot(u / a, v / b)

    def shade(dx, dy):
        big = ellipse(dx, dy, -44.0, -52.0, 40.0, 20.0, math.radians(-38.0))
        small = ellipse(dx, dy, 58.0, 60.0, 11.0, 8.0, math.radians(-38.0))
        a = 0.95 * (1.0 - smooth(0.55, 1.0, big)) + 0.6 * (1.0 - smooth(0.4, 1.0, small))
        return (1.0, 1.0, 1.0, clamp(a))

    return paint(shade)


def glow():
    def shade(dx, dy):
        k = clamp(math.hypot(dx, dy) / (C - 1.0))
        return (1.0, 1.0, 1.0, 0.9 * (1.0 - k) ** 1.5)

    return paint(shade)


PICTURES = {
    "Images/UI/SideRewards/Bubble": bubble,
    "Images/UI/SideRewards/Sheen": sheen,
    "Images/UI/SideRewards/Glow": glow,
}


def main(argv):
    return icons.main(argv, PICTURES)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
