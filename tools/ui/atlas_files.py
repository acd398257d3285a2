"""Writing sprite atlases: an RGBA PNG and the JSON descriptor the game reads. Standard library only."""
import json
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets")
ATLAS_DIR = "Assets/GameMain/UI/UITextures/Atlas"


def segment_distance(px, py, ax, ay, bx, by):
    """Distance from (px, py) to the segment from (ax, ay) to (bx, by)."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def write_png(path, width, height, rgba):
    """An 8-bit RGBA PNG of `rgba` (top row first, straight alpha)."""
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    rows = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def write_atlas(name, width, height, rgba, sprites):
    """Writes `<name>.png` and `<name>_scriptable.asset` into the atlas folder; sprite rects are [x, y from bottom, w, h]."""
    image = ATLAS_DIR + "/" + name + ".png"
    os.makedirs(os.path.join(ROOT, ATLAS_DIR), exist_ok=True)
    write_png(os.path.join(ROOT, image), width, height, rgba)
    with open(os.path.join(ROOT, ATLAS_DIR, name + "_scriptable.asset"), "w", encoding="utf-8", newline="\n") as f:
        lines = ",\n".join("    " + json.dumps(s) for s in sprites)
        f.write('{\n  "image": %s,\n  "sprites": [\n%s\n  ]\n}\n' % (json.dumps(image), lines))
