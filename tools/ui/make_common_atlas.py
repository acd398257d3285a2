#!/usr/bin/env python3
"""Writes the Common UI sprite atlas (PNG + JSON descriptor). Standard library only; output is CC0."""
import json
import math
import os
import struct
import zlib

SIZE = 256
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets")
ATLAS_DIR = "Assets/GameMain/UI/UITextures/Atlas"
IMAGE = ATLAS_DIR + "/Common.png"
DESCRIPTOR = ATLAS_DIR + "/Common_scriptable.asset"

# name, left, top (image pixels, y down), width, height, corner radius, nine-patch border
SPRITES = [
    ("Card", 4, 4, 64, 64, 24, 24),
    ("Button", 72, 4, 128, 96, 48, 48),
    ("Avatar", 4, 104, 128, 128, 64, 0),
]


def coverage(px, py, w, h, r):
    """Anti-aliased coverage of pixel centre (px, py) in a w x h rounded rectangle with radius r."""
    qx = abs(px - w / 2) - (w / 2 - r)
    qy = abs(py - h / 2) - (h / 2 - r)
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    d = outside + min(max(qx, qy), 0.0) - r
    return min(max(0.5 - d, 0.0), 1.0)


def write_png(path, width, height, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    rows = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def main():
    pixels = bytearray(SIZE * SIZE * 4)
    sprites = []
    for name, left, top, w, h, radius, border in SPRITES:
        for y in range(h):
            for x in range(w):
                a = coverage(x + 0.5, y + 0.5, w, h, radius)
                if a > 0:
                    i = ((top + y) * SIZE + left + x) * 4
                    pixels[i:i + 4] = bytes((255, 255, 255, round(a * 255)))
        entry = {"name": name, "rect": [left, SIZE - top - h, w, h]}
        if border:
            entry["border"] = [border] * 4
        sprites.append(entry)

    os.makedirs(os.path.join(ROOT, ATLAS_DIR), exist_ok=True)
    write_png(os.path.join(ROOT, IMAGE), SIZE, SIZE, pixels)
    with open(os.path.join(ROOT, DESCRIPTOR), "w", encoding="utf-8", newline="\n") as f:
        lines = ",\n".join("    " + json.dumps(s) for s in sprites)
        f.write('{\n  "image": %s,\n  "sprites": [\n%s\n  ]\n}\n' % (json.dumps(IMAGE), lines))


if __name__ == "__main__":
    main()
