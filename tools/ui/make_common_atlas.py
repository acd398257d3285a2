#!/usr/bin/env python3
"""Writes the Common UI sprite atlas (PNG + JSON descriptor). Standard library only; output is CC0."""
import math

from atlas_files import segment_distance, write_atlas

WIDTH = 512
HEIGHT = 256
NAME = "Common"

# Floating panels: a 2-pixel rim in the divider colour round a white card, and the soft shadow drawn behind them
# (a rounded rectangle blurred with a 24-pixel blur, set in from the sprite's edge by SHADOW_INSET).
RIM = 2
RIM_COLOUR = (0xE3, 0xE5, 0xE8)
SHADOW_INSET = 32
SHADOW_SIGMA = 12.0

# name, left, top (image pixels, y down), width, height, corner radius, nine-patch border, shape
SPRITES = [
    ("Card", 4, 4, 64, 64, 24, 24, "fill"),
    ("Button", 72, 4, 128, 96, 48, 48, "fill"),
    ("Avatar", 4, 104, 128, 128, 64, 0, "fill"),
    ("Knob", 204, 4, 48, 48, 24, 0, "fill"),
    ("Check", 204, 56, 48, 48, 0, 0, "check"),
    ("Chevron", 136, 104, 32, 32, 0, 0, "chevron"),
    ("Pill", 136, 140, 96, 48, 24, 24, "fill"),
    ("Field", 136, 192, 48, 48, 16, 16, "fill"),
    ("Outline", 188, 192, 48, 48, 16, 16, "outline"),
    ("Panel", 260, 4, 64, 64, 24, 24, "panel"),
    ("Close", 260, 76, 48, 48, 0, 0, "close"),
    ("Shadow", 332, 4, 160, 160, 24, SHADOW_INSET + 40, "shadow"),
]

# Polylines of the line glyphs in a unit square (y down), drawn with this stroke width (pixels).
GLYPHS = {
    "check": ([[(0.2, 0.52), (0.42, 0.72), (0.8, 0.3)]], 5.0),
    "chevron": ([[(0.25, 0.38), (0.5, 0.63), (0.75, 0.38)]], 3.5),
    "close": ([[(0.28, 0.28), (0.72, 0.72)], [(0.72, 0.28), (0.28, 0.72)]], 4.0),
}


def distance(px, py, w, h, r):
    """Signed distance from (px, py) to the edge of a w x h rounded rectangle with radius r (negative inside)."""
    qx = abs(px - w / 2) - (w / 2 - r)
    qy = abs(py - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def coverage(px, py, w, h, r):
    """Anti-aliased coverage of pixel centre (px, py) in a w x h rounded rectangle with radius r."""
    return min(max(0.5 - distance(px, py, w, h, r), 0.0), 1.0)


def glyph_coverage(px, py, w, h, shape):
    lines, stroke = GLYPHS[shape]
    d = math.inf
    for points in lines:
        pts = [(x * w, y * h) for x, y in points]
        d = min([d] + [segment_distance(px, py, *pts[i], *pts[i + 1]) for i in range(len(pts) - 1)])
    return min(max(stroke / 2 + 0.5 - d, 0.0), 1.0)


def shadow_alpha(px, py, w, h, radius):
    """A rounded rectangle set in by SHADOW_INSET, blurred: the fall-off of a Gaussian across its edge."""
    d = distance(px - SHADOW_INSET, py - SHADOW_INSET, w - 2 * SHADOW_INSET, h - 2 * SHADOW_INSET, radius)
    return 0.5 * math.erfc(d / (SHADOW_SIGMA * math.sqrt(2.0)))


def shape_pixel(px, py, w, h, radius, shape):
    """(red, green, blue, alpha) of one texel: white shapes, except the panel's rim."""
    if shape == "fill":
        return (255, 255, 255, coverage(px, py, w, h, radius))
    if shape == "outline":
        outer = coverage(px, py, w, h, radius)
        inner = coverage(px - 3, py - 3, w - 6, h - 6, radius - 3) if 3 <= px <= w - 3 and 3 <= py <= h - 3 else 0.0
        return (255, 255, 255, max(outer - inner, 0.0))
    if shape == "panel":
        inner = coverage(px - RIM, py - RIM, w - 2 * RIM, h - 2 * RIM, radius - RIM) if RIM <= px <= w - RIM and RIM <= py <= h - RIM else 0.0
        rgb = tuple(round(c + (255 - c) * inner) for c in RIM_COLOUR)
        return rgb + (coverage(px, py, w, h, radius),)
    if shape == "shadow":
        return (255, 255, 255, shadow_alpha(px, py, w, h, radius))
    return (255, 255, 255, glyph_coverage(px, py, w, h, shape))


def main():
    # Transparent texels are white, like the sprites, so filtering at a sprite's edge never darkens it.
    pixels = bytearray(b"\xff\xff\xff\x00" * (WIDTH * HEIGHT))
    sprites = []
    for name, left, top, w, h, radius, border, shape in SPRITES:
        for y in range(h):
            for x in range(w):
                r, g, b, a = shape_pixel(x + 0.5, y + 0.5, w, h, radius, shape)
                if round(a * 255) > 0:
                    i = ((top + y) * WIDTH + left + x) * 4
                    pixels[i:i + 4] = bytes((r, g, b, round(a * 255)))
        entry = {"name": name, "rect": [left, HEIGHT - top - h, w, h]}
        if border:
            entry["border"] = [border] * 4
        sprites.append(entry)

    write_atlas(NAME, WIDTH, HEIGHT, pixels, sprites)


if __name__ == "__main__":
    main()
