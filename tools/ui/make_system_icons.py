#!/usr/bin/env python3
"""Writes the SystemIcon sprite atlas (PNG + JSON descriptor): eight app icons, each a rounded
square in the app's accent colour with a white glyph. Standard library only; output is CC0."""
import math

from atlas_files import segment_distance, write_atlas

WIDTH, HEIGHT = 768, 384
ICON = 176
GUTTER = 8
CORNER = 40
STROKE = 12.0
NAME = "SystemIcon"


# Signed distances (negative inside), in icon pixels with y down.

def circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


def box(px, py, cx, cy, hw, hh, r):
    """Rounded rectangle centred on (cx, cy) with half extents hw, hh and corner radius r."""
    qx = abs(px - cx) - (hw - r)
    qy = abs(py - cy) - (hh - r)
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def line(px, py, points, width=STROKE):
    """Polyline with round caps and joins."""
    d = min(segment_distance(px, py, *points[i], *points[i + 1]) for i in range(len(points) - 1))
    return d - width / 2


def polygon(px, py, points):
    """Exact distance to a simple polygon."""
    d = float("inf")
    inside = False
    n = len(points)
    for i in range(n):
        ax, ay = points[i]
        bx, by = points[i - 1]
        d = min(d, segment_distance(px, py, ax, ay, bx, by))
        if (ay > py) != (by > py) and px < (bx - ax) * (py - ay) / (by - ay) + ax:
            inside = not inside
    return -d if inside else d


def ring(d, width=STROKE):
    """Outline of a shape, centred on its edge."""
    return abs(d) - width / 2


def cut(a, b):
    return max(a, -b)


def rotate(px, py, cx, cy, angle):
    """Point (px, py) in a frame rotated by angle about (cx, cy); returns offsets from the centre."""
    c, s = math.cos(angle), math.sin(angle)
    dx, dy = px - cx, py - cy
    return dx * c + dy * s, -dx * s + dy * c


# Glyphs, each drawn in the 176 x 176 icon (centre 88, 88).

def blog(x, y):
    bubble = min(box(x, y, 88, 78, 48, 38, 20),
                 polygon(x, y, [(54, 106), (84, 106), (48, 136)]))
    text = min(line(x, y, [(66, 66), (110, 66)]), line(x, y, [(66, 90), (94, 90)]))
    return cut(bubble, text)


def chat(x, y):
    back = box(x, y, 76, 68, 40, 30, 28)
    # The back tail is solid and stops at the inner edge of the back outline.
    back_tail = cut(polygon(x, y, [(40, 82), (62, 98), (40, 118)]) - 1.5, back + 6)
    front = min(box(x, y, 106, 102, 40, 30, 28),
                polygon(x, y, [(130, 120), (110, 128), (136, 144)]) - 1.5)
    return min(front, cut(min(ring(back), back_tail), front - 8))


def mail(x, y):
    envelope = ring(box(x, y, 88, 88, 50, 36, 12))
    flap = line(x, y, [(50, 64), (88, 92), (126, 64)])
    return min(envelope, flap)


def phone(x, y):
    cx, cy, r = 120, 56, 64
    a0, a1 = math.radians(100), math.radians(170)
    a = math.atan2(y - cy, x - cx)
    if a0 <= a <= a1:
        body = abs(math.hypot(x - cx, y - cy) - r) - 12
    else:
        ends = [(cx + r * math.cos(t), cy + r * math.sin(t)) for t in (a0, a1)]
        body = min(math.hypot(x - ex, y - ey) for ex, ey in ends) - 12
    pads = []
    for t in (math.radians(96), math.radians(174)):
        u, v = rotate(x, y, cx, cy, t)
        pads.append(box(u, v, r - 6, 0, 18, 17, 9))
    return min(body, *pads)


def citizen(x, y):
    card = ring(box(x, y, 88, 88, 54, 42, 14))
    head = circle(x, y, 66, 78, 11)
    shoulders = max(circle(x, y, 66, 112, 19), y - 110)
    text = min(line(x, y, [(98, 76), (118, 76)]),
               line(x, y, [(98, 94), (118, 94)]),
               line(x, y, [(98, 112), (110, 112)]))
    return min(card, head, shoulders, text)


def reasoning(x, y):
    nodes = [(55, 56, 17), (118, 74, 20), (71, 120, 17)]
    edges = min(line(x, y, [nodes[i][:2], nodes[j][:2]], 10) for i, j in ((0, 1), (1, 2), (2, 0)))
    return min(edges, *(circle(x, y, cx, cy, r) for cx, cy, r in nodes))


def report(x, y):
    page = max(box(x, y, 88, 88, 38, 48, 12), (x - y - 66) / math.sqrt(2))
    fold = min(line(x, y, [(106, 40), (106, 60), (126, 60)]),
               polygon(x, y, [(106, 40), (126, 60), (106, 60)]))
    text = min(line(x, y, [(72, 84), (104, 84)]),
               line(x, y, [(72, 102), (104, 102)]),
               line(x, y, [(72, 120), (92, 120)]))
    return min(ring(page), fold, text)


def settings(x, y):
    step = 2 * math.pi / 8
    k = round(math.atan2(y - 88, x - 88) / step)
    u, v = rotate(x, y, 88, 88, k * step)
    tooth = box(u, v, 40, 0, 11, 9, 4)
    gear = min(circle(x, y, 88, 88, 38), tooth)
    return cut(gear, circle(x, y, 88, 88, 17))


# name, accent colour, glyph
ICONS = [
    ("Blog", 0xFF8200, blog),
    ("Chat", 0x07C160, chat),
    ("Mail", 0x3B82F6, mail),
    ("Phone", 0x22C55E, phone),
    ("Citizen", 0x6366F1, citizen),
    ("Reasoning", 0xEF4444, reasoning),
    ("Report", 0x0EA5E9, report),
    ("Settings", 0x6B7280, settings),
]


def fill(d):
    """Anti-aliased coverage of a pixel centre at signed distance d."""
    return min(max(0.5 - d, 0.0), 1.0)


def main():
    pixels = bytearray(WIDTH * HEIGHT * 4)
    sprites = []
    for index, (name, accent, glyph) in enumerate(ICONS):
        left = GUTTER + (index % 4) * (ICON + GUTTER)
        top = GUTTER + (index // 4) * (ICON + GUTTER)
        colour = ((accent >> 16) & 255, (accent >> 8) & 255, accent & 255)
        for y in range(ICON):
            for x in range(ICON):
                px, py = x + 0.5, y + 0.5
                # Straight alpha: the square's shape goes to alpha, the glyph blends the colour to white.
                a = fill(box(px, py, ICON / 2, ICON / 2, ICON / 2, ICON / 2, CORNER))
                g = fill(glyph(px, py))
                i = ((top + y) * WIDTH + left + x) * 4
                pixels[i:i + 4] = bytes([round(c + (255 - c) * g) for c in colour] + [round(a * 255)])
        sprites.append({"name": name, "rect": [left, HEIGHT - top - ICON, ICON, ICON]})

    write_atlas(NAME, WIDTH, HEIGHT, pixels, sprites)


if __name__ == "__main__":
    main()
