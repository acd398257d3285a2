#!/usr/bin/env python3
"""Builds the demo's 3D models and writes them as binary glTF 2.0 files (.glb, each with one embedded PNG texture)
under assets/Assets/GameMain/Models:

  MapCase      the bookshop's old leather map tube: body, brass end caps, strap with bands and buckle
  Lockbox      a brushed-metal box with a lid, two hinges, corner guards, a lock plate and a keyhole
  DisplayCase  a glass-topped wooden display case on four turned legs, with the map inside (about 20,000
               triangles, about 1 MB: the heavy model of the frame-rate measurement)

Geometry and textures (leather grain, brushed metal, wood grain) are made here from formulas and a hashed value
noise; nothing is read from elsewhere. The output is the same bytes on every run (for a given zlib).
Axes are glTF's: right-handed, +Y up, the front faces +Z; one unit is one metre. Each model is one glTF mesh
named after the model, with one primitive per material, under one node of the default scene.

Needs: python3 (standard library only)
Usage: python3 tools/models/make_demo_models.py [--only NAME ...] [--out DIR]
"""

import json
import math
import os
import struct
import sys
import zlib

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(REPO, "assets", "Assets", "GameMain", "Models")
TAU = 2.0 * math.pi


# ---------------------------------------------------------------- vectors

def add(a, b):
    return (a[0] + b[0], a[1] + b[1], a[2] + b[2])


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def mul(a, s):
    return (a[0] * s, a[1] * s, a[2] * s)


def dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def norm(a, fallback=(0.0, 1.0, 0.0)):
    length = math.sqrt(dot(a, a))
    return mul(a, 1.0 / length) if length > 1e-12 else fallback


def f32(x):
    """The value as stored in the file, so the bounds written in the JSON match the data."""
    return struct.unpack("<f", struct.pack("<f", x))[0]


# ---------------------------------------------------------------- noise (hashed, tileable)

def hash01(x, y, seed):
    h = (x * 374761393 + y * 668265263 + seed * 982451653) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    h ^= h >> 16
    return h / 4294967296.0


def value_noise(x, y, seed, px, py):
    """Smooth noise with lattice periods px, py (so a texture made of it tiles)."""
    x0 = math.floor(x)
    y0 = math.floor(y)
    fx = x - x0
    fy = y - y0
    fx = fx * fx * (3.0 - 2.0 * fx)
    fy = fy * fy * (3.0 - 2.0 * fy)
    ix0 = int(x0) % px
    iy0 = int(y0) % py
    ix1 = (ix0 + 1) % px
    iy1 = (iy0 + 1) % py
    a = hash01(ix0, iy0, seed)
    b = hash01(ix1, iy0, seed)
    c = hash01(ix0, iy1, seed)
    d = hash01(ix1, iy1, seed)
    top = a + (b - a) * fx
    bottom = c + (d - c) * fx
    return top + (bottom - top) * fy


def fbm(u, v, seed, fx, fy, octaves):
    """Sum of octaves of value noise over the unit square, fx by fy cells in the first octave."""
    total = 0.0
    amplitude = 0.5
    weight = 0.0
    for o in range(octaves):
        total += amplitude * value_noise(u * fx, v * fy, seed + o * 101, fx, fy)
        weight += amplitude
        amplitude *= 0.5
        fx *= 2
        fy *= 2
    return total / weight


def clamp01(x):
    return 0.0 if x < 0.0 else 1.0 if x > 1.0 else x


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


# ---------------------------------------------------------------- textures

def leather_texture(size):
    dark = (0.30, 0.17, 0.09)
    light = (0.58, 0.37, 0.21)
    pixels = []
    for y in range(size):
        v = y / size
        row = []
        for x in range(size):
            u = x / size
            wear = fbm(u, v, 11, 3, 3, 3)
            grain = fbm(u, v, 23, 24, 24, 2)
            crease = 1.0 - abs(2.0 * value_noise(u * 40, v * 40, 37, 40, 40) - 1.0)
            speck = hash01(x, y, 41)
            t = clamp01(0.25 + 0.6 * wear + 0.25 * (grain - 0.5) - 0.35 * crease ** 6 + 0.06 * (speck - 0.5))
            row.append(mix(dark, light, t))
        pixels.append(row)
    return pixels


def brushed_metal_texture(size):
    pixels = []
    for y in range(size):
        v = y / size
        row = []
        for x in range(size):
            u = x / size
            streak = fbm(u, v, 53, 2, 128, 2)
            fine = hash01(x // 3, y, 59)
            smudge = fbm(u, v, 61, 4, 4, 3)
            g = clamp01(0.50 + 0.22 * (streak - 0.5) + 0.06 * (fine - 0.5) + 0.16 * (smudge - 0.5))
            row.append((g * 0.96, g * 0.98, g))
        pixels.append(row)
    return pixels


def wood_texture(width, height):
    early = (0.66, 0.43, 0.24)
    late = (0.36, 0.20, 0.10)
    pixels = []
    for y in range(height):
        v = y / height
        row = []
        for x in range(width):
            u = x / width
            warp = fbm(u, v, 71, 4, 8, 3)
            rings = v * 14.0 + 2.2 * warp
            ring = 0.5 + 0.5 * math.sin(TAU * rings)
            fibre = value_noise(u * 12, v * 256, 79, 12, 256)
            pore = hash01(x, y, 83)
            t = clamp01(0.15 + 0.75 * ring ** 2.5 + 0.18 * (fibre - 0.5) + 0.10 * (pore - 0.5))
            row.append(mix(early, late, t))
        pixels.append(row)
    return pixels


def png_bytes(pixels):
    height = len(pixels)
    width = len(pixels[0])
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for (r, g, b) in row:
            raw += bytes((int(round(clamp01(r) * 255)), int(round(clamp01(g) * 255)), int(round(clamp01(b) * 255))))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9))
            + chunk(b"IEND", b""))


# ---------------------------------------------------------------- geometry

class Primitive:
    """Vertices (position, normal, texture coordinate) and counter-clockwise triangles of one material."""

    def __init__(self, name, material):
        self.name = name
        self.material = material
        self.positions = []
        self.normals = []
        self.uvs = []
        self.indices = []

    def vertex(self, p, n, uv):
        self.positions.append(p)
        self.normals.append(norm(n))
        self.uvs.append(uv)
        return len(self.positions) - 1

    def triangle(self, a, b, c):
        """Adds a triangle facing the side its vertex normals point to; a degenerate one is left out."""
        pa, pb, pc = self.positions[a], self.positions[b], self.positions[c]
        face = cross(sub(pb, pa), sub(pc, pa))
        if dot(face, face) < 1e-20:
            return
        hint = add(add(self.normals[a], self.normals[b]), self.normals[c])
        if dot(face, hint) < 0:
            b, c = c, b
        self.indices += (a, b, c)

    def grid(self, point, normal, uv, nu, nv):
        """A surface point(s, t) for s, t in [0, 1] on nu by nv quads, with normal(s, t) and uv(s, t)."""
        base = len(self.positions)
        for j in range(nv + 1):
            t = j / nv
            for i in range(nu + 1):
                s = i / nu
                self.vertex(point(s, t), normal(s, t), uv(s, t))
        row = nu + 1
        for j in range(nv):
            for i in range(nu):
                a = base + j * row + i
                self.triangle(a, a + 1, a + row + 1)
                self.triangle(a, a + row + 1, a + row)

    def box(self, lo, hi, divisions=1, uv_scale=1.0, uv_offset=(0.0, 0.0)):
        """An axis-aligned box with flat faces, each cut into divisions by divisions quads."""
        size = sub(hi, lo)
        for axis in range(3):
            for side in (0, 1):
                u_axis = (axis + 1) % 3
                v_axis = (axis + 2) % 3
                n = [0.0, 0.0, 0.0]
                n[axis] = 1.0 if side else -1.0
                n = tuple(n)

                def point(s, t, axis=axis, side=side, u_axis=u_axis, v_axis=v_axis):
                    p = [0.0, 0.0, 0.0]
                    p[axis] = hi[axis] if side else lo[axis]
                    p[u_axis] = lo[u_axis] + s * size[u_axis]
                    p[v_axis] = lo[v_axis] + t * size[v_axis]
                    return tuple(p)

                def uv(s, t, u_axis=u_axis, v_axis=v_axis):
                    return (uv_offset[0] + s * size[u_axis] * uv_scale, uv_offset[1] + t * size[v_axis] * uv_scale)

                self.grid(point, lambda s, t, n=n: n, uv, divisions, divisions)

    def lathe(self, profile, segments, axis, centre, u_scale=1.0, v_range=(0.0, 1.0), start=0.0, sweep=TAU):
        """A surface of revolution: profile is a polyline of (radius, height) points, walked so that the surface's
        outside is on its right (bottom, out, up, in); its inner points get averaged normals."""
        count = len(profile)
        seg_normals = []
        for k in range(count - 1):
            dr = profile[k + 1][0] - profile[k][0]
            dh = profile[k + 1][1] - profile[k][1]
            length = math.hypot(dr, dh) or 1.0
            seg_normals.append((dh / length, -dr / length))
        lengths = [0.0]
        for k in range(count - 1):
            lengths.append(lengths[-1] + math.hypot(profile[k + 1][0] - profile[k][0], profile[k + 1][1] - profile[k][1]))
        total = lengths[-1] or 1.0

        def frame(radius, height, angle):
            c = math.cos(angle)
            s = math.sin(angle)
            if axis == "x":
                return add(centre, (height, radius * c, radius * s))
            return add(centre, (radius * c, height, radius * s))

        def direction(nr, nh, angle):
            c = math.cos(angle)
            s = math.sin(angle)
            return (nh, nr * c, nr * s) if axis == "x" else (nr * c, nh, nr * s)

        base = len(self.positions)
        for k in range(count):
            if k == 0:
                nr, nh = seg_normals[0]
            elif k == count - 1:
                nr, nh = seg_normals[-1]
            else:
                nr = seg_normals[k - 1][0] + seg_normals[k][0]
                nh = seg_normals[k - 1][1] + seg_normals[k][1]
            r, h = profile[k]
            v = v_range[0] + (v_range[1] - v_range[0]) * lengths[k] / total
            for i in range(segments + 1):
                angle = start + sweep * i / segments
                self.vertex(frame(r, h, angle), direction(nr, nh, angle), (u_scale * i / segments, v))
        row = segments + 1
        for k in range(count - 1):
            for i in range(segments):
                a = base + k * row + i
                self.triangle(a, a + 1, a + row + 1)
                self.triangle(a, a + row + 1, a + row)

    def sweep(self, path, up, width, thickness, uv_length=1.0):
        """A flat band of width x thickness along path (points), its width across up x tangent."""
        frames = []
        for k, p in enumerate(path):
            ahead = path[min(k + 1, len(path) - 1)]
            behind = path[max(k - 1, 0)]
            tangent = norm(sub(ahead, behind))
            side = norm(cross(tangent, up))
            normal = norm(cross(side, tangent))
            frames.append((p, normal, side))
        hw = width / 2.0
        ht = thickness / 2.0
        faces = ((1, 0), (-1, 0), (0, 1), (0, -1))
        for (fn, fs) in faces:
            base = len(self.positions)
            for k, (p, normal, side) in enumerate(frames):
                face_normal = add(mul(normal, fn), mul(side, fs))
                centre = add(p, add(mul(normal, fn * ht), mul(side, fs * hw)))
                edge = mul(side, hw) if fs == 0 else mul(normal, ht)
                v = uv_length * k / (len(frames) - 1)
                self.vertex(sub(centre, edge), face_normal, (0.0, v))
                self.vertex(add(centre, edge), face_normal, (0.05, v))
            for k in range(len(frames) - 1):
                a = base + 2 * k
                self.triangle(a, a + 1, a + 3)
                self.triangle(a, a + 3, a + 2)
        for k, sign in ((0, -1.0), (len(frames) - 1, 1.0)):
            p, normal, side = frames[k]
            tangent = norm(cross(normal, side))
            n = mul(tangent, sign)
            corners = [add(p, add(mul(normal, a * ht), mul(side, b * hw))) for a, b in ((-1, -1), (1, -1), (1, 1), (-1, 1))]
            ids = [self.vertex(c, n, (0.0, 0.0)) for c in corners]
            self.triangle(ids[0], ids[1], ids[2])
            self.triangle(ids[0], ids[2], ids[3])


def material(name, color, texture=False, metallic=0.0, roughness=0.8, blend=False):
    return {"name": name, "color": color, "texture": texture, "metallic": metallic, "roughness": roughness, "blend": blend}


# ---------------------------------------------------------------- the models

def map_case():
    leather = Primitive("Body", material("Leather", (1.0, 1.0, 1.0, 1.0), texture=True, roughness=0.7))
    brass = Primitive("Caps", material("Brass", (0.78, 0.60, 0.30, 1.0), metallic=0.9, roughness=0.35))
    strap = Primitive("Strap", material("Strap", (0.55, 0.42, 0.33, 1.0), texture=True, roughness=0.75))
    radius = 0.085
    half = 0.42

    # The tube, slightly uneven after years of use.
    def tube_point(s, t):
        angle = TAU * s
        x = -half + 2 * half * t
        r = radius * (1.0 + 0.012 * math.sin(3 * angle + 7 * t) * math.sin(math.pi * t) + 0.004 * math.sin(23 * t))
        return (x, r * math.cos(angle), r * math.sin(angle))

    def tube_normal(s, t):
        angle = TAU * s
        return (0.0, math.cos(angle), math.sin(angle))

    leather.grid(tube_point, tube_normal, lambda s, t: (s, t), 48, 16)

    # Brass caps over both ends: a collar, a chamfer and a shallow domed end, and the lip facing the tube.
    collar = 0.092
    for sign in (1.0, -1.0):
        inner = half - 0.05
        profile = [(radius, inner), (collar, inner), (collar, inner + 0.035), (collar, inner + 0.07),
                   (collar - 0.006, inner + 0.078)]
        dome = [(collar - 0.006, inner + 0.078)] + [
            ((collar - 0.006) * (1 - k / 4), inner + 0.078 + 0.008 * (1 - (1 - k / 4) ** 2)) for k in range(1, 5)]
        for part in (profile[:2], profile[1:4], profile[3:], dome):
            brass.lathe(part if sign > 0 else mirrored(part), 48, "x", (0.0, 0.0, 0.0), v_range=(0.0, 0.2))

    # Two leather bands round the tube, and the strap arching between them.
    band_r = radius + 0.006
    for x in (-0.30, 0.30):
        for part in ([(radius, x - 0.018), (band_r, x - 0.018)], [(band_r, x - 0.018), (band_r, x + 0.018)],
                     [(band_r, x + 0.018), (radius, x + 0.018)]):
            strap.lathe(part, 48, "x", (0.0, 0.0, 0.0), v_range=(0.0, 0.1))
    path = []
    for k in range(41):
        t = k / 40
        x = -0.30 + 0.60 * t
        y = band_r + 0.002 + 0.20 * math.sin(math.pi * t) ** 1.3
        path.append((x, y, 0.0))
    strap.sweep(path, (0.0, 0.0, 1.0), 0.026, 0.005, uv_length=0.9)

    # A buckle on the strap's rising side.
    bx = -0.30 + 0.60 * 0.16
    by = band_r + 0.002 + 0.20 * math.sin(math.pi * 0.16) ** 1.3
    brass.box((bx - 0.012, by - 0.010, -0.020), (bx + 0.012, by + 0.010, 0.020), divisions=2)
    return "MapCase", [leather, brass, strap], png_bytes(leather_texture(256))


def mirrored(profile):
    """A lathe profile of the other end: heights negated and the walk reversed, so the outside stays on its right."""
    return [(r, -h) for (r, h) in reversed(profile)]


def lockbox():
    metal = Primitive("Box", material("BrushedSteel", (0.80, 0.82, 0.86, 1.0), texture=True, metallic=0.8, roughness=0.45))
    fittings = Primitive("Fittings", material("Brass", (0.95, 0.78, 0.45, 1.0), texture=True, metallic=0.9, roughness=0.4))
    keyhole = Primitive("Keyhole", material("Keyhole", (0.03, 0.03, 0.035, 1.0), roughness=0.9))
    w, d = 0.25, 0.17
    bottom, seam, top = -0.15, 0.07, 0.15
    metal.box((-w, bottom, -d), (w, seam - 0.002, d), divisions=8, uv_scale=1.6)
    metal.box((-w - 0.005, seam, -d - 0.005), (w + 0.005, top, d + 0.005), divisions=8, uv_scale=1.6, uv_offset=(0.1, 0.3))

    # Corner guards on the four upright edges of the body.
    for x in (-w, w):
        for z in (-d, d):
            fittings.box((x - 0.012, bottom - 0.002, z - 0.012), (x + 0.012, seam - 0.004, z + 0.012), divisions=2, uv_scale=2.0)

    # Two hinges at the back: a knuckle along X and a leaf on the body and on the lid.
    for cx in (-0.12, 0.12):
        fittings.lathe([(0.0, cx - 0.04), (0.011, cx - 0.04)], 24, "x", (0.0, seam, -d - 0.012))
        fittings.lathe([(0.011, cx - 0.04), (0.011, cx + 0.04)], 24, "x", (0.0, seam, -d - 0.012))
        fittings.lathe([(0.011, cx + 0.04), (0.0, cx + 0.04)], 24, "x", (0.0, seam, -d - 0.012))
        fittings.box((cx - 0.035, seam - 0.05, -d - 0.004), (cx + 0.035, seam - 0.008, -d), divisions=2, uv_scale=2.0)
        fittings.box((cx - 0.035, seam + 0.008, -d - 0.009), (cx + 0.035, seam + 0.05, -d - 0.005), divisions=2, uv_scale=2.0)

    # The lock plate on the front, its hasp from the lid, and the keyhole (a round hole over a slot).
    fittings.box((-0.045, -0.06, d), (0.045, seam - 0.006, d + 0.005), divisions=4, uv_scale=2.0)
    fittings.box((-0.02, seam - 0.02, d + 0.005), (0.02, top - 0.03, d + 0.011), divisions=2, uv_scale=2.0)
    front = d + 0.0052
    for k in range(24):
        a0 = TAU * k / 24
        a1 = TAU * (k + 1) / 24
        c = keyhole.vertex((0.0, -0.005, front), (0, 0, 1), (0.5, 0.5))
        p0 = keyhole.vertex((0.009 * math.cos(a0), -0.005 + 0.009 * math.sin(a0), front), (0, 0, 1), (0.5, 0.5))
        p1 = keyhole.vertex((0.009 * math.cos(a1), -0.005 + 0.009 * math.sin(a1), front), (0, 0, 1), (0.5, 0.5))
        keyhole.triangle(c, p0, p1)
    slot = [keyhole.vertex(p, (0, 0, 1), (0.5, 0.5)) for p in
            ((-0.004, -0.035, front), (0.004, -0.035, front), (0.004, -0.008, front), (-0.004, -0.008, front))]
    keyhole.triangle(slot[0], slot[1], slot[2])
    keyhole.triangle(slot[0], slot[2], slot[3])
    return "Lockbox", [metal, fittings, keyhole], png_bytes(brushed_metal_texture(256))


def display_case():
    wood = Primitive("Wood", material("Walnut", (1.0, 1.0, 1.0, 1.0), texture=True, roughness=0.6))
    glass = Primitive("Glass", material("Glass", (0.85, 0.92, 1.0, 0.22), roughness=0.05, blend=True))
    paper = Primitive("Map", material("MapPaper", (0.90, 0.82, 0.64, 1.0), roughness=0.9))
    half_w, half_d = 0.5, 0.3
    floor, tray_bottom, tray_top, case_top = -0.45, 0.05, 0.20, 0.42

    # Four turned legs: a foot, a vase, two rings and a square-ish neck under the tray.
    def leg_radius(t):
        r = 0.022
        r += 0.014 * math.exp(-((t - 0.06) / 0.05) ** 2)
        r += 0.016 * math.exp(-((t - 0.38) / 0.12) ** 2)
        r += 0.008 * math.exp(-((t - 0.62) / 0.02) ** 2)
        r += 0.008 * math.exp(-((t - 0.70) / 0.02) ** 2)
        r += 0.010 * max(0.0, (t - 0.88) / 0.12)
        return r

    rings = 47
    for lx in (-half_w + 0.06, half_w - 0.06):
        for lz in (-half_d + 0.06, half_d - 0.06):
            height = tray_bottom - floor
            side = [(leg_radius(k / rings), height * k / rings) for k in range(rings + 1)]
            centre = (lx, floor, lz)
            wood.lathe([(0.0, 0.0), (side[0][0], 0.0)], 40, "y", centre, v_range=(0.0, 0.05))
            wood.lathe(side, 40, "y", centre, u_scale=0.3, v_range=(0.0, 0.9))
            wood.lathe([(side[-1][0], height), (0.0, height)], 40, "y", centre, v_range=(0.0, 0.05))

    # Stretchers between the legs.
    sy = -0.32
    for z in (-half_d + 0.06, half_d - 0.06):
        wood.box((-half_w + 0.08, sy - 0.015, z - 0.01), (half_w - 0.08, sy + 0.015, z + 0.01), divisions=4, uv_offset=(0.0, 0.1))
    for x in (-half_w + 0.06, half_w - 0.06):
        wood.box((x - 0.01, sy - 0.015, -half_d + 0.08), (x + 0.01, sy + 0.015, half_d - 0.08), divisions=4, uv_offset=(0.3, 0.2))

    # The tray, and the frame of the glass case: twelve rails along the edges of its box.
    wood.box((-half_w, tray_bottom, -half_d), (half_w, tray_top, half_d), divisions=12, uv_scale=0.95)
    r = 0.012
    lo = (-half_w + 0.02, tray_top, -half_d + 0.02)
    hi = (half_w - 0.02, case_top, half_d - 0.02)
    for y in (lo[1] + r, hi[1] - r):
        for z in (lo[2] + r, hi[2] - r):
            wood.box((lo[0], y - r, z - r), (hi[0], y + r, z + r), divisions=4, uv_offset=(0.0, 0.5))
        for x in (lo[0] + r, hi[0] - r):
            wood.box((x - r, y - r, lo[2] + r), (x + r, y + r, hi[2] - r), divisions=4, uv_offset=(0.2, 0.6))
    for x in (lo[0] + r, hi[0] - r):
        for z in (lo[2] + r, hi[2] - r):
            wood.box((x - r, lo[1] + 2 * r, z - r), (x + r, hi[1] - 2 * r, z + r), divisions=4, uv_offset=(0.4, 0.7))

    # Glass panes: the top and the four sides, inside the frame.
    g = 0.002
    glass.box((lo[0] + r, hi[1] - r - g, lo[2] + r), (hi[0] - r, hi[1] - r + g, hi[2] - r))
    for z in (lo[2] + r, hi[2] - r):
        glass.box((lo[0] + r, lo[1] + r, z - g), (hi[0] - r, hi[1] - r, z + g))
    for x in (lo[0] + r, hi[0] - r):
        glass.box((x - g, lo[1] + r, lo[2] + r), (x + g, hi[1] - r, hi[2] - r))

    # The map on the tray, its corners curling up a little.
    def map_point(s, t):
        x = -0.30 + 0.60 * s
        z = -0.20 + 0.40 * t
        curl = 0.012 * (max(0.0, abs(2 * s - 1) - 0.8) / 0.2) ** 2
        ripple = 0.0015 * math.sin(9 * s + 4 * t) * math.sin(math.pi * s) * math.sin(math.pi * t)
        return (x, tray_top + 0.003 + curl + ripple, z)

    paper.grid(map_point, lambda s, t: (0.0, 1.0, 0.0), lambda s, t: (s, t), 32, 20)
    # The glass goes last: drawn after everything behind it, it blends over them.
    return "DisplayCase", [wood, paper, glass], png_bytes(wood_texture(1024, 512))


# ---------------------------------------------------------------- glTF

def pad4(data, fill):
    return data + fill * ((4 - len(data) % 4) % 4)


def glb_bytes(name, primitives, png):
    binary = bytearray()
    views = []
    accessors = []

    def view(data, target=None):
        binary.extend(b"\x00" * ((4 - len(binary) % 4) % 4))
        entry = {"buffer": 0, "byteOffset": len(binary), "byteLength": len(data)}
        if target is not None:
            entry["target"] = target
        binary.extend(data)
        views.append(entry)
        return len(views) - 1

    def float_accessor(values, kind, with_bounds):
        width = len(values[0])
        data = struct.pack("<%df" % (width * len(values)), *[c for v in values for c in v])
        entry = {"bufferView": view(data, 34962), "componentType": 5126, "count": len(values), "type": kind}
        if with_bounds:
            entry["min"] = [f32(min(v[i] for v in values)) for i in range(width)]
            entry["max"] = [f32(max(v[i] for v in values)) for i in range(width)]
        accessors.append(entry)
        return len(accessors) - 1

    def index_accessor(indices, vertex_count):
        wide = vertex_count > 65535
        data = struct.pack("<%d%s" % (len(indices), "I" if wide else "H"), *indices)
        entry = {"bufferView": view(data, 34963), "componentType": 5125 if wide else 5123, "count": len(indices), "type": "SCALAR"}
        accessors.append(entry)
        return len(accessors) - 1

    materials = []
    gltf_primitives = []
    for prim in primitives:
        m = prim.material
        pbr = {"baseColorFactor": [float(c) for c in m["color"]], "metallicFactor": m["metallic"], "roughnessFactor": m["roughness"]}
        if m["texture"]:
            pbr["baseColorTexture"] = {"index": 0}
        entry = {"name": m["name"], "pbrMetallicRoughness": pbr}
        if m["blend"]:
            entry["alphaMode"] = "BLEND"
            entry["doubleSided"] = True
        materials.append(entry)
        attributes = {
            "POSITION": float_accessor(prim.positions, "VEC3", True),
            "NORMAL": float_accessor(prim.normals, "VEC3", False),
            "TEXCOORD_0": float_accessor(prim.uvs, "VEC2", False),
        }
        gltf_primitives.append({"attributes": attributes, "indices": index_accessor(prim.indices, len(prim.positions)),
                                "material": len(materials) - 1, "mode": 4})

    image_view = view(png)
    document = {
        "asset": {"version": "2.0", "generator": "tools/models/make_demo_models.py", "copyright": "CC0 1.0"},
        "scene": 0,
        "scenes": [{"name": name, "nodes": [0]}],
        "nodes": [{"name": name, "mesh": 0}],
        "meshes": [{"name": name, "primitives": gltf_primitives}],
        "materials": materials,
        "textures": [{"sampler": 0, "source": 0}],
        "samplers": [{"magFilter": 9729, "minFilter": 9987, "wrapS": 10497, "wrapT": 10497}],
        "images": [{"name": name + "Texture", "mimeType": "image/png", "bufferView": image_view}],
        "accessors": accessors,
        "bufferViews": views,
        "buffers": [{"byteLength": len(pad4(bytes(binary), b"\x00"))}],
    }
    json_chunk = pad4(json.dumps(document, separators=(",", ":"), sort_keys=False).encode("utf-8"), b" ")
    bin_chunk = pad4(bytes(binary), b"\x00")
    total = 12 + 8 + len(json_chunk) + 8 + len(bin_chunk)
    return (struct.pack("<III", 0x46546C67, 2, total)
            + struct.pack("<II", len(json_chunk), 0x4E4F534A) + json_chunk
            + struct.pack("<II", len(bin_chunk), 0x004E4942) + bin_chunk)


def centre(primitives):
    """Moves the model so that its bounding box is centred on the origin (a turned model then stays in place)."""
    points = [p for prim in primitives for p in prim.positions]
    mid = tuple((min(p[i] for p in points) + max(p[i] for p in points)) / 2.0 for i in range(3))
    for prim in primitives:
        prim.positions = [sub(p, mid) for p in prim.positions]


MODELS = {"MapCase": map_case, "Lockbox": lockbox, "DisplayCase": display_case}


def main(argv):
    only = []
    out = OUT
    args = list(argv)
    while args:
        arg = args.pop(0)
        if arg == "--only" and args:
            only.append(args.pop(0))
        elif arg == "--out" and args:
            out = args.pop(0)
        else:
            print(__doc__)
            return 2
    unknown = [n for n in only if n not in MODELS]
    if unknown:
        print("unknown model(s): " + ", ".join(unknown) + "; known: " + ", ".join(MODELS))
        return 2
    os.makedirs(out, exist_ok=True)
    for key, build in MODELS.items():
        if only and key not in only:
            continue
        name, primitives, png = build()
        centre(primitives)
        data = glb_bytes(name, primitives, png)
        path = os.path.join(out, name + ".glb")
        with open(path, "wb") as f:
            f.write(data)
        triangles = sum(len(p.indices) // 3 for p in primitives)
        parts = ", ".join("%s %d" % (p.name, len(p.indices) // 3) for p in primitives)
        print("%s: %d triangles (%s), %d bytes (texture %d)" % (os.path.relpath(path, REPO), triangles, parts, len(data), len(png)))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
