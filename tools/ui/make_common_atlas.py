#!/usr/bin/env python3
"""Writes the Common UI sprite atlas (PNG + JSON descriptor). Standard library only; output is CC0."""
import math

from atlas_files import segment_distance, write_atlas

SIZE = 256
NAME = "Common"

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
]

# Polylines of the line glyphs in a unit square (y down), drawn with this stroke width (pixels).
GLYPHS = {
    "check": ([(0.2, 0.52), (0.42, 0.72), (0.8, 0.3)], 5.0),
    "chevron": ([(0.25, 0.38), (0.5, 0.63), (0.75, 0.38)], 3.5),
}


def coverage(px, py, w, h, r):
    """Anti-aliased coverage of pixel centre (px, py) in a w x h rounded rectangle with radius r."""
    qx = abs(px - w / 2) - (w / 2 - r)
    qy = abs(py - h / 2) - (h / 2 - r)
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    d = outside + min(max(qx, qy), 0.0) - r
    return min(max(0.5 - d, 0.0), 1.0)


def glyph_coverage(px, py, w, h, shape):
    points, stroke = GLYPHS[shape]
    pts = [(x * w, y * h) for x, y in points]
    d = min(segment_distance(px, py, *pts[i], *pts[i + 1]) for i in range(len(pts) - 1))
    return min(max(stroke / 2 + 0.5 - d, 0.0), 1.0)


def shape_coverage(px, py, w, h, radius, shape):
    if shape == "fill":
        return coverage(px, py, w, h, radius)
    if shape == "outline":
        outer = coverage(px, py, w, h, radius)
        inner = coverage(px - 3, py - 3, w - 6, h - 6, radius - 3) if 3 <= px <= w - 3 and 3 <= py <= h - 3 else 0.0
        return max(outer - inner, 0.0)
    return glyph_coverage(px, py, w, h, shape)


def main():
    # Transparent texels are white, like the sprites, so filtering at a sprite's edge never darkens it.
    pixels = bytearray(b"\xff\xff\xff\x00" * (SIZE * SIZE))
    sprites = []
    for name, left, top, w, h, radius, border, shape in SPRITES:
        for y in range(h):
            for x in range(w):
                a = shape_coverage(x + 0.5, y + 0.5, w, h, radius, shape)
                if a > 0:
                    i = ((top + y) * SIZE + left + x) * 4
                    pixels[i:i + 4] = bytes((255, 255, 255, round(a * 255)))
        entry = {"name": name, "rect": [left, SIZE - top - h, w, h]}
        if border:
            entry["border"] = [border] * 4
        sprites.append(entry)

    write_atlas(NAME, SIZE, SIZE, pixels, sprites)


if __name__ == "__main__":
    main()
