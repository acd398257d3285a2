#!/usr/bin/env python3
"""Writes the evidence viewer's case photos: small photo-like PNGs (RGB, opaque) drawn from shapes, gradients and a
hashed grain, under assets/Assets/GameMain/UI/UITextures/Photos. Standard library only; output is CC0."""
import math
import os

from atlas_files import ROOT, write_png

PHOTO_DIR = "Assets/GameMain/UI/UITextures/Photos"
WIDTH, HEIGHT = 320, 240


def grain(x, y, seed):
    """A repeatable value in -1 .. 1 for a pixel."""
    h = (x * 374761393 + y * 668265263 + seed * 2246822519) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5 - 1.0


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def inside_box(x, y, left, top, right, bottom):
    return left <= x < right and top <= y < bottom


def shop_front(x, y):
    """Perch Books at dusk: a violet sky, the dark shop with two lit windows and a warm door."""
    c = mix((52, 40, 120), (236, 133, 60), y / 150)
    if y >= 150:
        c = mix((30, 34, 46), (18, 22, 30), (y - 150) / 90)
    if inside_box(x, y, 60, 70, 260, 190):
        c = (14, 16, 26)
        if inside_box(x, y, 85, 110, 140, 160) or inside_box(x, y, 180, 110, 235, 160):
            c = mix((252, 211, 77), (245, 158, 11), (y - 110) / 50)
            if (x - 85) % 28 < 2 or (y - 110) % 25 < 2:
                c = (60, 44, 20)
        if inside_box(x, y, 145, 130, 175, 190):
            c = (180, 83, 9)
        if inside_box(x, y, 105, 80, 215, 100):
            c = (31, 41, 55)
    if 280 <= x < 286 and 90 <= y < 190:
        c = (12, 14, 20)
    glow = math.hypot(x - 283, y - 86)
    if glow < 30:
        c = mix(c, (253, 230, 138), 1 - glow / 30)
    return c


def empty_case(x, y):
    """The display case seen from above: walnut frame, red velvet with the pale mark where the map lay, glass glare."""
    c = mix((74, 52, 36), (58, 40, 28), y / HEIGHT)
    if inside_box(x, y, 40, 40, 280, 200):
        c = mix((120, 26, 36), (92, 18, 28), (x + y) / 480)
        if inside_box(x, y, 80, 70, 240, 170):
            c = mix(c, (170, 70, 74), 0.45)
    stripe = (x - y * 0.6) % 140
    if inside_box(x, y, 40, 40, 280, 200) and 30 < stripe < 48:
        c = mix(c, (255, 255, 255), 0.22)
    if inside_box(x, y, 36, 36, 284, 204) and not inside_box(x, y, 40, 40, 280, 200):
        c = (196, 164, 96)
    return c


def old_town_map(x, y):
    """The hand-drawn town map: parchment, a river, streets and a compass rose."""
    edge = min(x, y, WIDTH - 1 - x, HEIGHT - 1 - y)
    c = mix((176, 138, 84), (232, 210, 160), edge / 40)
    river = abs(y - (120 + 40 * math.sin(x / 45.0)))
    if river < 9:
        c = mix((92, 120, 140), c, river / 9)
    for sx in (70, 150, 230):
        if abs(x - sx - (y - 120) * 0.15) < 1.5 and river > 9:
            c = mix(c, (94, 62, 34), 0.8)
    for sy in (50, 190):
        if abs(y - sy) < 1.2 and 30 < x < 290:
            c = mix(c, (94, 62, 34), 0.8)
    if inside_box(x, y, 186, 150, 214, 178):
        c = mix(c, (150, 40, 30), 0.7)
    r = math.hypot(x - 272, y - 202)
    if r < 18 and (abs(x - 272) < 2 or abs(y - 202) < 2 or abs(r - 16) < 1.2):
        c = (94, 62, 34)
    return c


def map_tube(x, y):
    """The leather map tube on the collector's desk under a lamp."""
    c = mix((110, 72, 44), (70, 44, 28), y / HEIGHT)
    if (y + int(6 * math.sin(x / 30.0))) % 18 < 2:
        c = mix(c, (50, 30, 18), 0.5)
    t = (y - 96) / 48.0
    if 40 <= x < 280 and abs(t) < 1:
        shade = 0.55 + 0.45 * math.cos(t * 1.4)
        c = tuple(v * shade for v in (120, 58, 30))
        if x < 62 or x >= 258 or abs(x - 160) < 6:
            c = tuple(v * shade for v in (214, 170, 80))
    if inside_box(x, y, 40, 150, 280, 160):
        c = mix(c, (30, 20, 12), 0.5)
    lamp = math.hypot(x - 220, y - 40) / 220
    return mix((255, 236, 200), c, 0.55 + 0.45 * min(1.0, lamp))


PHOTOS = {"ShopFront": shop_front, "EmptyCase": empty_case, "OldTownMap": old_town_map, "MapTube": map_tube}


def render(draw, seed):
    rgba = bytearray(WIDTH * HEIGHT * 4)
    for y in range(HEIGHT):
        for x in range(WIDTH):
            r, g, b = draw(x, y)
            vignette = 1 - 0.35 * (((x - WIDTH / 2) / WIDTH) ** 2 + ((y - HEIGHT / 2) / HEIGHT) ** 2) * 2
            noise = 4 * grain(x // 2, y // 2, seed)
            i = (y * WIDTH + x) * 4
            rgba[i:i + 4] = bytes((
                max(0, min(255, int(r * vignette + noise))),
                max(0, min(255, int(g * vignette + noise))),
                max(0, min(255, int(b * vignette + noise))),
                255,
            ))
    return rgba


def main():
    folder = os.path.join(ROOT, PHOTO_DIR)
    os.makedirs(folder, exist_ok=True)
    for seed, (name, draw) in enumerate(PHOTOS.items(), 1):
        path = os.path.join(folder, name + ".png")
        write_png(path, WIDTH, HEIGHT, render(draw, seed))
        print(f"{PHOTO_DIR}/{name}.png: {WIDTH}x{HEIGHT}, {os.path.getsize(path)} bytes")


if __name__ == "__main__":
    main()
