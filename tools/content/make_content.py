#!/usr/bin/env python3
"""Builds the level content: floor textures, materials, skies, group templates, decorations,
the whole-level template and the two table sources.

Run from the repository root:  python3 tools/content/make_content.py
then compile the tables:
  dotnet run --project tools/Morphrun.Tables -- compile assets/tables/LevelCfg.csv assets/LevelCfg.bytes
  dotnet run --project tools/Morphrun.Tables -- compile assets/tables/EnvironmentCfg.csv assets/EnvironmentCfg.bytes

Everything here is made for this game. Output is deterministic (fixed seeds).

Track conventions: y is up, a group runs from "SP" at its origin along +z, the floor's top is at
the height of "SP", standard width 6, wide 9, narrow 3.6. Floors are a tiled top (plane) over a
base (cube) whose top sits 2 cm lower, so no two faces share a plane. Everything that stands on a
floor is sunk a little into it for the same reason.
"""
import json
import math
import os
import random
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
RES = os.path.join(ROOT, "assets", "Resources")
TABLES = os.path.join(ROOT, "assets", "tables")

W, WIDE, NARROW = 6.0, 9.0, 3.6
TILE = 3.0  # floor texture repeat, in units


def r(v):
    """Rounds for tidy files."""
    return round(v, 4) if isinstance(v, float) else v


def vec(*a):
    return [r(float(x)) for x in a]


# ---------------------------------------------------------------- textures

def write_png(path, w, h, pixel):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(pixel(x, y))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def noise_table(seed, n=256):
    rnd = random.Random(seed)
    return [rnd.random() for _ in range(n * n)], n


def value_noise(table, x, y, scale):
    vals, n = table
    fx, fy = x / scale, y / scale
    x0, y0 = int(math.floor(fx)), int(math.floor(fy))
    tx, ty = fx - x0, fy - y0
    tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
    def at(i, j):
        return vals[(j % n) * n + (i % n)]
    a = at(x0, y0) + (at(x0 + 1, y0) - at(x0, y0)) * tx
    b = at(x0, y0 + 1) + (at(x0 + 1, y0 + 1) - at(x0, y0 + 1)) * tx
    return a + (b - a) * ty


def grey(v):
    g = max(0, min(255, int(round(v * 255))))
    return (g, g, g)


def textures():
    size = 128
    t = noise_table(11, 128)

    def tiles(x, y):
        # One square tile per repeat with a soft bevel and a light grout line.
        d = min(x, y, size - 1 - x, size - 1 - y)
        n = value_noise(t, x, y, 9) * 0.06
        if d < 3:
            return grey(0.72 + n)
        bevel = 0.05 if d < 8 else 0.0
        return grey(0.95 - bevel + n)

    def planks(x, y):
        # Boards across the run: four per repeat, with grain and dark seams.
        board = y // 32
        yy = y % 32
        if yy < 2:
            return grey(0.55)
        grain = value_noise(t, x * 0.35 + board * 40, yy * 3, 6) * 0.12
        ring = 0.04 * math.sin((x + board * 17) * 0.21 + value_noise(t, x, y, 15) * 5)
        return grey(0.86 - grain + ring + (board % 2) * 0.03)

    rnd = random.Random(5)
    seeds = [(rnd.uniform(0, size), rnd.uniform(0, size), rnd.uniform(-0.05, 0.05)) for _ in range(10)]

    def cobbles(x, y):
        # Rounded stones from the two nearest of a few seed points, tiled seamlessly, with soft joints.
        best = [(1e9, 0.0), (1e9, 0.0)]
        for sx, sy, shade in seeds:
            for ox in (-size, 0, size):
                for oy in (-size, 0, size):
                    d = math.hypot(x + 0.5 - sx - ox, y + 0.5 - sy - oy)
                    if d < best[0][0]:
                        best = [(d, shade), best[0]]
                    elif d < best[1][0]:
                        best[1] = (d, shade)
        edge = best[1][0] - best[0][0]
        joint = max(0.0, min(1.0, (edge - 1.5) / 3.0))
        joint = joint * joint * (3 - 2 * joint)
        n = value_noise(t, x, y, 7) * 0.07
        stone = 0.86 + best[0][1] + min(edge, 16) / 16 * 0.06 + n
        return grey(0.6 + n * 0.5 + (stone - 0.6) * joint)

    def snow(x, y):
        # Packed snow in large soft slabs with blue-grey joints.
        n = value_noise(t, x, y, 13) * 0.08 + value_noise(t, x + 50, y + 9, 4) * 0.05
        d = min(x % 64, y % 64, 63 - x % 64, 63 - y % 64)
        joint = 0.14 if d < 2 else 0.06 if d < 4 else 0.0
        return grey(0.9 + n - joint)

    def grid(x, y):
        # Bright lines on dark panels; the material's colour tints the lines.
        d = min(x % 64, y % 64, 63 - x % 64, 63 - y % 64)
        if d < 2:
            return grey(1.0)
        if d < 4:
            return grey(0.55)
        return grey(0.16 + value_noise(t, x, y, 10) * 0.04)

    def checker(x, y):
        return grey(0.95 if ((x // 16) + (y // 16)) % 2 == 0 else 0.12)

    for name, fn in [("tiles", tiles), ("planks", planks), ("cobbles", cobbles), ("snow", snow),
                     ("grid", grid), ("checker", checker)]:
        write_png(os.path.join(RES, "Textures", name + ".png"), size, size, fn)


# ---------------------------------------------------------------- materials

def write_json(rel, obj, header=True):
    path = os.path.join(RES, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = json.dumps(obj, indent=1)
    with open(path, "w", newline="\n") as f:
        if header:
            f.write("// Made by make_content.py; change it there.\n")
        f.write(text + "\n")


def material(name, color, texture=None, shader="Lit", tiling=None, extra=None):
    m = {"shader": shader, "color": color}
    if texture:
        m["mainTexture"] = "Textures/" + texture
    if tiling:
        m["tiling"] = tiling
    if extra:
        m.update(extra)
    write_json("Materials/" + name + ".mat.json", m)
    return "Materials/" + name


FLOORS = {
    # name: (texture, colour)
    "floor_default": ("tiles", "#BDB6AA"),
    "floor_meadow": ("tiles", "#D2C29C"),
    "floor_grass": ("tiles", "#9CC472"),
    "floor_desert": ("cobbles", "#CFA466"),
    "floor_sand": ("tiles", "#D8B67C"),
    "floor_snow": ("snow", "#B4C6DA"),
    "floor_ice": ("tiles", "#9DBFD8"),
    "floor_wood": ("planks", "#C08652"),
    "floor_neon": ("grid", "#6FE3FF"),
    "floor_neon_pink": ("grid", "#FF78D2"),
    "floor_autumn": ("cobbles", "#B9A285"),
}


def materials():
    for name, (tex, col) in FLOORS.items():
        material(name, col, tex)
    material("track_side", "#85786A")
    material("wall", "#B7AEA2")
    material("fence_post", "#7E5436")
    material("fence_rail", "#A97A4E")
    material("arch_white", "#F6F4EE")
    material("arch_blue", "#3B7FD6")
    material("arch_red", "#D9473B")
    material("finish_banner", "#FFFFFF", "checker", tiling=[5, 0.75])
    material("pedestal", "#F1D77A")
    decor = {
        # meadow
        "meadow_ground": "#79B45A", "meadow_hill": "#8CC466", "tree_trunk": "#7A5434",
        "tree_leaves": "#4F9A45", "tree_leaves_light": "#72B84F", "windmill": "#F2EEE6",
        "windmill_roof": "#C2563E", "cloud": "#FFFFFF", "flower": "#F4D35E",
        # desert
        "desert_ground": "#E9C88E", "dune": "#E0B774", "cactus": "#5C9A4B", "mesa": "#C77B4B",
        "mesa_top": "#D99863", "rock": "#B4835B",
        # snowfield
        "snow_ground": "#EEF4F9", "pine": "#2E6A58", "pine_snow": "#F7FBFF", "ice": "#A6D8F0",
        "snow_rock": "#8E9BA8",
        # lagoon
        "water": "#2F9CC4", "island_sand": "#F2DCA4", "palm_trunk": "#9A7048", "palm_leaves": "#3F9E52",
        "buoy_red": "#E2543E", "buoy_white": "#F5F2EA",
        # night
        "night_ground": "#161A33", "tower": "#262C55", "neon_cyan": "#45E6FF", "neon_pink": "#FF5FC8",
        "neon_yellow": "#FFE35A",
        # autumn
        "autumn_ground": "#A5A857", "leaves_orange": "#E27A2C", "leaves_red": "#C4432E",
        "leaves_yellow": "#E9B73C", "pumpkin": "#E8862E", "hay": "#D9B85C",
    }
    unlit = {"cloud", "neon_cyan", "neon_pink", "neon_yellow"}
    for name, col in decor.items():
        material("decor/" + name, col, shader="Unlit" if name in unlit else "Lit")
    # Skies: a gradient from the horizon (bottom) to the top of the picture.
    for name, top, bottom, base in [("sky_day", "#5FAFE8", "#D6EEFA", "#9FD3F2"),
                                    ("sky_sunset", "#5B3E8C", "#FFB36B", "#F39A6A"),
                                    ("sky_autumn", "#7FB4DE", "#F8D2A6", "#C9C6C0")]:
        write_json("Skies/" + name + ".mat.json",
                   {"shader": "Sky", "color": base, "colors": {"_TopColor": top, "_BottomColor": bottom}})


# ---------------------------------------------------------------- objects

def obj(name, position=(0, 0, 0), rotation=None, scale=None, components=None, children=None,
        layer=None, tag=None, active=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if layer:
        o["layer"] = layer
    if active is not None:
        o["active"] = active
    o["position"] = vec(*position)
    if rotation and any(abs(a) > 1e-9 for a in rotation):
        o["rotation"] = vec(*rotation)
    if scale is not None:
        o["scale"] = vec(*scale) if isinstance(scale, (tuple, list)) else r(float(scale))
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def mesh(kind, mat, shadows=True):
    c = [{"type": "MeshSource", "mesh": "builtin:" + kind},
         {"type": "MeshDrawer", "materials": [mat]}]
    if not shadows:
        c[1]["castShadows"] = False
    return c


def box(size=None, center=None, trigger=False):
    c = {"type": "BoxVolume"}
    if size:
        c["size"] = vec(*size)
    if center:
        c["center"] = vec(*center)
    if trigger:
        c["isTrigger"] = True
    return c


def floor(name, x, y, z, w, length, yaw=0.0, pitch=0.0, mat="Materials/floor_default"):
    """A floor piece whose top surface is centred at (x, y, z); it runs along its own z."""
    return obj(name, (x, y, z), (pitch, yaw, 0), (w / 10.0, 1, length / 10.0), layer="Ground",
               components=[
                   {"type": "MeshSource", "mesh": "builtin:plane"},
                   {"type": "MeshDrawer", "materials": [mat], "castShadows": False},
                   {"type": "MapTiling", "tiling": vec(w / TILE, 10.0 / TILE)},
                   box((10, 1, 10), (0, -0.5, 0)),
               ],
               # The base's top stays 2 cm under the tiled top and 2 cm in from its sides, so the
               # two never fight for the same pixels, even seen from high above.
               children=[obj("base", (0, -0.51, 0), scale=(10 * (w - 0.04) / w, 0.98, 10),
                             components=mesh("cube", "Materials/track_side", shadows=False))])


def wall(name, x0, z0, x1, z1, height=1.0, thickness=0.4, y=0.0):
    """A wall from (x0, z0) to (x1, z1), standing on the floor at height y."""
    dx, dz = x1 - x0, z1 - z0
    length = math.hypot(dx, dz)
    yaw = math.degrees(math.atan2(dx, dz))
    return obj(name, ((x0 + x1) / 2, y + height / 2 - 0.05, (z0 + z1) / 2), (0, yaw, 0),
               (thickness, height + 0.05, length), layer="Ground",
               components=mesh("cube", "Materials/wall") + [box()])


def fence_line(name, x0, z0, x1, z1, y=0.0):
    """Posts and two rails from (x0, z0) to (x1, z1), with one barrier collider on "Ground"."""
    dx, dz = x1 - x0, z1 - z0
    length = math.hypot(dx, dz)
    yaw = math.degrees(math.atan2(dx, dz))
    posts = max(2, int(round(length / 2.5)) + 1)
    kids = []
    for i in range(posts):
        t = i / (posts - 1)
        kids.append(obj("post", (0, 0.45, -length / 2 + t * length), scale=(0.16, 1.0, 0.16),
                        components=mesh("cube", "Materials/fence_post", shadows=False)))
    for h in (0.42, 0.78):
        kids.append(obj("rail", (0, h, 0), scale=(0.08, 0.09, length),
                        components=mesh("cube", "Materials/fence_rail", shadows=False)))
    kids.append(obj("barrier", (0, 0.5, 0), scale=(0.2, 1.0, length), layer="Ground", components=[box()]))
    return obj(name, ((x0 + x1) / 2, y, (z0 + z1) / 2), (0, yaw, 0), children=kids)


def die_area(cx, cz, sx, sz, y=-6.0):
    return obj("DieArea", (cx, y, cz), tag="DieArea", components=[box((sx, 2, sz), trigger=True)])


def group(name, ep, parts, fences, die):
    children = [obj("SP", (0, 0, 0))] + parts + [obj("EP", ep), die,
                                                 obj("fences", active=False, children=fences)]
    write_json("groups/g_" + name + ".json", obj("g_" + name, children=children))


# ---------------------------------------------------------------- groups

def side_fences(w, z0, z1, y=0.0):
    e = w / 2 - 0.2
    return [fence_line("fence_left", -e, z0, -e, z1, y), fence_line("fence_right", e, z0, e, z1, y)]


def groups():
    mat = "Materials/floor_default"
    # start: a wider pad that reaches behind the start point, where the runner waits.
    parts = [floor("floor", 0, 0, 2, 8, 24, mat=mat),
             obj("flags", (0, 0, 4), children=[
                 obj("pole_left", (-4.6, 1.45, 0), scale=(0.18, 3.0, 0.18), components=mesh("cylinder", "Materials/arch_white")),
                 obj("pole_right", (4.6, 1.45, 0), scale=(0.18, 3.0, 0.18), components=mesh("cylinder", "Materials/arch_white")),
                 obj("flag_left", (-4.6, 2.55, 0.6), scale=(0.06, 0.7, 1.1), components=mesh("cube", "Materials/arch_blue")),
                 obj("flag_right", (4.6, 2.55, 0.6), scale=(0.06, 0.7, 1.1), components=mesh("cube", "Materials/arch_blue")),
             ])]
    fences = side_fences(8, -10, 14) + [fence_line("fence_back", -3.8, -9.8, 3.8, -9.8)]
    group("start", (0, 0, 14), parts, fences, die_area(0, 2, 40, 40))

    for length in (10, 20, 30):
        group("straight_%d" % length, (0, 0, length),
              [floor("floor", 0, 0, length / 2, W, length, mat=mat)],
              side_fences(W, 0, length), die_area(0, length / 2, 36, length + 10))

    # gentle slopes: 2 up or down over 16 ahead (about 7 degrees)
    for name, rise in (("slope_up", 2.0), ("slope_down", -2.0)):
        run = 16.0
        pitch = -math.degrees(math.atan2(rise, run))
        length = math.hypot(run, rise)
        ramp_fences = obj("ramp", (0, rise / 2, run / 2), (pitch, 0, 0),
                          children=side_fences(W, -length / 2, length / 2))
        group(name, (0, rise, run), [floor("floor", 0, rise / 2, run / 2, W, length, pitch=pitch, mat=mat)],
              [ramp_fences], die_area(0, run / 2, 36, run + 10, y=min(0, rise) - 6))

    # wide: walls on both sides, narrowing at the end onto the standard width
    for length in (20, 30):
        e = WIDE / 2 + 0.2
        parts = [floor("floor", 0, 0, length / 2, WIDE, length, mat=mat),
                 wall("wall_left", -e, 0, -e, length - 5), wall("wall_right", e, 0, e, length - 5),
                 wall("funnel_left", -e, length - 5, -(W / 2 + 0.2), length, height=0.94),
                 wall("funnel_right", e, length - 5, W / 2 + 0.2, length, height=0.94)]
        group("wide_%d" % length, (0, 0, length), parts, [], die_area(0, length / 2, 40, length + 10))

    # narrow: a funnel from the standard width onto a walled narrow floor
    for length in (12, 20):
        e = NARROW / 2 + 0.2
        parts = [floor("floor_entry", 0, 0, 2, W, 4, mat=mat),
                 floor("floor", 0, 0, 4 + (length - 4) / 2, NARROW, length - 4, mat=mat),
                 wall("funnel_left", -(W / 2 + 0.2), 0, -e, 4, height=0.94),
                 wall("funnel_right", W / 2 + 0.2, 0, e, 4, height=0.94),
                 wall("wall_left", -e, 4, -e, length), wall("wall_right", e, 4, e, length)]
        group("narrow_%d" % length, (0, 0, length), parts, [], die_area(0, length / 2, 34, length + 10))

    # quarter turns: in along +z, a square corner pad, out along +x (right) or -x (left).
    # The turn's centre is the inner corner of the pad's entry edge, so every runner's arc stays
    # on the pad; the "Point" trigger's own origin lies outside the outer edge, so every runner
    # on the track is on the turn's side of it in the trigger's local x.
    for name, s in (("turn_right", 1.0), ("turn_left", -1.0)):
        h = W / 2
        entry = 6.0
        out = 6.0
        parts = [floor("floor_in", 0, 0, entry / 2, W, entry, mat=mat),
                 floor("floor_corner", 0, 0, entry + h, W, W, mat=mat),
                 floor("floor_out", s * (h + out / 2), 0, entry + h, W, out, yaw=90, mat=mat),
                 obj("TurnCentre", (s * h, 0, entry), children=[
                     obj("Point", (-s * (W + 0.5), 1, 0), tag="Point",
                         components=[box((W, 2, 0.3), (s * (h + 0.5), 0, 0), trigger=True)])])]
        e = h - 0.2
        fences = [fence_line("fence_outer", -s * e, 0, -s * e, entry + W - 0.2),
                  fence_line("fence_far", -s * e, entry + W - 0.2, s * (h + out), entry + W - 0.2),
                  fence_line("fence_inner_in", s * e, 0, s * e, entry + 0.2),
                  fence_line("fence_inner_out", s * e, entry + 0.2, s * (h + out), entry + 0.2)]
        group(name, (s * (h + out), 0, entry + h), parts, fences, die_area(s * 4, 7, 46, 44))

    # finish: a walled plaza, the "Finish" line under an arch, and spots for the sleeping figures
    length = 26.0
    e = WIDE / 2 + 0.2
    pedestals = [obj("pedestal", (x, 0.04, 16), scale=(1.3, 0.05, 1.3),
                     components=mesh("cylinder", "Materials/pedestal", shadows=False))
                 for x in (-3.2, -1.6, 0.0, 1.6, 3.2)]
    parts = [floor("floor", 0, 0, length / 2, WIDE, length, mat=mat),
             wall("wall_left", -e, 0, -e, length), wall("wall_right", e, 0, e, length),
             wall("wall_back", -e, length + 0.2, e, length + 0.2, height=1.6),
             obj("arch", (0, 0, 6), children=[
                 obj("pillar_left", (-5.2, 2.45, 0), scale=(0.6, 5.0, 0.6), components=mesh("cube", "Materials/arch_red")),
                 obj("pillar_right", (5.2, 2.45, 0), scale=(0.6, 5.0, 0.6), components=mesh("cube", "Materials/arch_red")),
                 obj("banner", (0, 4.6, 0), scale=(10.0, 1.2, 0.3), components=mesh("cube", "Materials/finish_banner")),
             ]),
             obj("Finish", (0, 1.5, 6), tag="Finish", components=[box((WIDE, 3, 0.5), trigger=True)]),
             obj("pedestals", children=pedestals)]
    group("finish", (0, 0, length), parts, [], die_area(0, length / 2, 40, length + 10))


# ---------------------------------------------------------------- level rows

# Each group's footprint in its own frame (x0, z0, x1, z1), its end, and its turn (+1 right).
GROUPS = {
    "start": ((-4, -10, 4, 14), (0, 0, 14), 0),
    "straight_10": ((-3, 0, 3, 10), (0, 0, 10), 0),
    "straight_20": ((-3, 0, 3, 20), (0, 0, 20), 0),
    "straight_30": ((-3, 0, 3, 30), (0, 0, 30), 0),
    "slope_up": ((-3, 0, 3, 16), (0, 2, 16), 0),
    "slope_down": ((-3, 0, 3, 16), (0, -2, 16), 0),
    "wide_20": ((-4.9, 0, 4.9, 20), (0, 0, 20), 0),
    "wide_30": ((-4.9, 0, 4.9, 30), (0, 0, 30), 0),
    "narrow_12": ((-3.2, 0, 3.2, 12), (0, 0, 12), 0),
    "narrow_20": ((-3.2, 0, 3.2, 20), (0, 0, 20), 0),
    "turn_right": ((-3, 0, 9, 12), (9, 0, 9), 1),
    "turn_left": ((-9, 0, 3, 12), (-9, 0, 9), -1),
    "finish": ((-4.9, 0, 4.9, 26.4), (0, 0, 26), 0),
}
DIRS = [(0, 1), (1, 0), (0, -1), (-1, 0)]  # +z, +x, -z, -x; a right turn is +1


def place(names):
    """Lays the groups as the game does; gives each one's (x, y, z, heading) and world footprint."""
    px, py, pz, heading = 0.0, 0.0, 0.0, 0
    out = []
    for n in names:
        (x0, z0, x1, z1), (ex, ey, ez), turn = GROUPS[n]
        fx, fz = DIRS[heading]
        rx, rz = DIRS[(heading + 1) % 4]
        def world(lx, lz):
            return px + lx * rx + lz * fx, pz + lx * rz + lz * fz
        a, b = world(x0, z0), world(x1, z1)
        out.append((n, px, py, pz, heading, (min(a[0], b[0]), min(a[1], b[1]), max(a[0], b[0]), max(a[1], b[1]))))
        wx, wz = world(ex, ez)
        px, py, pz = wx, py + ey, wz
        heading = (heading + turn) % 4
    return out


def overlaps(placed):
    boxes = [p[5] for p in placed]
    for i in range(len(boxes)):
        for j in range(i + 2, len(boxes)):
            a, b = boxes[i], boxes[j]
            if a[0] < b[2] - 0.01 and b[0] < a[2] - 0.01 and a[1] < b[3] - 0.01 and b[1] < a[3] - 0.01:
                return True
    return False


MIDDLE = ["straight_10", "straight_20", "straight_30", "wide_20", "wide_30", "narrow_12", "narrow_20"]


def make_row(rnd, count, turns_wanted, allow_slopes):
    while True:
        names = ["start"]
        heading, y, turns = 0, 0.0, 0
        for i in range(count - 2):
            left = count - 2 - i
            options = list(MIDDLE)
            if allow_slopes:
                if y <= 0.5:
                    options.append("slope_up")
                if y >= 1.5:
                    options.append("slope_down")
            # turn when there are turns left to make and the last piece was no turn
            can_turn = names[-1] not in ("turn_left", "turn_right", "start")
            if can_turn and turns < turns_wanted and (rnd.random() < 0.45 or left <= (turns_wanted - turns) * 2):
                # never head back along -z: from +x only left, from -x only right
                choice = {0: rnd.choice(["turn_left", "turn_right"]), 1: "turn_left", 3: "turn_right"}[heading]
                names.append(choice)
                heading = (heading + GROUPS[choice][2]) % 4
                turns += 1
                continue
            n = rnd.choice(options)
            names.append(n)
            y += GROUPS[n][1][1]
        if turns < 1:
            continue
        names.append("finish")
        placed = place(names)
        if not overlaps(placed):
            return names


ENVIRONMENTS = [
    # id, name, skybox, skycolor, fogcolor, fog start, fog end, decoration, fence, icon, floors
    (1, "meadow", "", "8FD3F4", "BFE6F7", 40, 150, "decor/meadow", 1, "icon_meadow", ["floor_meadow", "floor_grass"]),
    (2, "desert", "", "F3CC8F", "F2D9B0", 30, 125, "decor/desert", 0, "icon_desert", ["floor_desert", "floor_sand"]),
    (3, "snowfield", "", "BCD8EE", "E1ECF6", 22, 105, "decor/snowfield", 1, "icon_snow", ["floor_snow", "floor_ice"]),
    (4, "lagoon", "Skies/sky_sunset", "F39A6A", "F2B08C", 35, 140, "decor/lagoon", 0, "icon_lagoon", ["floor_wood"]),
    (5, "night", "", "141833", "262C58", 18, 95, "decor/night", 0, "icon_night", ["floor_neon", "floor_neon_pink"]),
    (6, "autumn", "Skies/sky_autumn", "B5CDE0", "E8CDAE", 30, 125, "decor/autumn", 1, "icon_autumn", ["floor_autumn"]),
]


def rows():
    rnd = random.Random(20261222)
    levels = []
    for i in range(30):
        env = ENVIRONMENTS[i // 5]
        count = 8 + round(12 * i / 29)
        turns = 1 + i // 6
        names = make_row(rnd, count, turns, allow_slopes=i >= 2)
        floors = env[10]
        levels.append((i + 1, 1, env[0], floors[(i % 5) % len(floors)] if i % 5 else floors[0], ",".join(names)))
    levels.append((31, 0, 1, "", "levels/lv_showcase"))
    return levels


def write_tables(levels):
    with open(os.path.join(TABLES, "LevelCfg.csv"), "w", newline="\n") as f:
        f.write("id,isauto,environment,floor,level\n")
        for lid, auto, env, fl, lv in levels:
            f.write('%d,%d,%d,"%s","%s"\n' % (lid, auto, env, fl, lv))
    with open(os.path.join(TABLES, "EnvironmentCfg.csv"), "w", newline="\n") as f:
        f.write("id,name,skybox,skycolor,fogcolor,fogdistancemin,fogdistancemax,scene,wall,fence,levelicon\n")
        for e in ENVIRONMENTS:
            f.write('%d,"%s","%s","%s","%s",%g,%g,"%s",0,%d,"%s"\n' % e[:10])


# ---------------------------------------------------------------- decorations

def bounds_of(levels, env_id):
    xs, zs = [0.0], [0.0]
    for lid, auto, env, fl, lv in levels:
        if env != env_id or auto != 1:
            continue
        for p in place(lv.split(",")):
            x0, z0, x1, z1 = p[5]
            xs += [x0, x1]
            zs += [z0, z1]
    return min(xs), min(zs), max(xs), max(zs)


GROUND_Y = -12.0


def scatter(rnd, bounds, count, margin=70):
    x0, z0, x1, z1 = bounds
    return [(rnd.uniform(x0 - margin, x1 + margin), rnd.uniform(z0 - margin, z1 + margin)) for _ in range(count)]


def footprints(levels, env_id):
    boxes = []
    for lid, auto, env, fl, lv in levels:
        if env == env_id and auto == 1:
            boxes += [p[5] for p in place(lv.split(","))]
    return boxes


def near_track(rnd, boxes, count, spread=40, clear=3):
    """Points beside the tracks of an environment's levels, where the camera sees them, not under a floor."""
    pts = []
    while len(pts) < count:
        x0, z0, x1, z1 = rnd.choice(boxes)
        x = rnd.uniform(x0 - spread, x1 + spread)
        z = rnd.uniform(z0 - spread, z1 + spread)
        if any(b[0] - clear < x < b[2] + clear and b[1] - clear < z < b[3] + clear for b in boxes):
            continue
        pts.append((x, z))
    return pts


def part(kind, mat, pos, scale, rot=None, comps=None):
    return obj(kind, pos, rot, scale, components=mesh(kind, "Materials/decor/" + mat, shadows=False) + (comps or []))


def ground(mat, bounds, y=GROUND_Y, margin=160, tile=50.0):
    """The land under the track, in tiles small enough for fog worked out per vertex."""
    x0, z0, x1, z1 = bounds
    nx = int(math.ceil((x1 - x0 + 2 * margin) / tile))
    nz = int(math.ceil((z1 - z0 + 2 * margin) / tile))
    sx = (x0 + x1) / 2 - nx * tile / 2
    sz = (z0 + z1) / 2 - nz * tile / 2
    tiles = [obj("tile", (sx + (i + 0.5) * tile, 0, sz + (j + 0.5) * tile), scale=(tile / 10, 1, tile / 10),
                 components=mesh("plane", "Materials/decor/" + mat, shadows=False))
             for i in range(nx) for j in range(nz)]
    return obj("ground", (0, y, 0), children=tiles)


def tree(x, z, rnd, leaves, trunk="tree_trunk", y=GROUND_Y):
    h = rnd.uniform(3.0, 4.5)
    c = rnd.uniform(3.2, 4.6)
    return obj("tree", (x, y, z), children=[
        part("cylinder", trunk, (0, h / 2, 0), (0.7, h / 2, 0.7)),
        part("sphere", rnd.choice(leaves), (0, h + c * 0.3, 0), (c, c * 0.9, c)),
    ])


def cloud(x, y, z, rnd):
    s = rnd.uniform(4, 8)
    return obj("cloud", (x, y, z), components=[{"type": "Floating", "offset": vec(rnd.uniform(2, 5), rnd.uniform(0.5, 1.2), 0),
                                                 "frequency": r(rnd.uniform(18, 30)), "playAwake": True}],
               children=[part("sphere", "cloud", (0, 0, 0), (s * 2, s * 0.7, s)),
                         part("sphere", "cloud", (s * 0.7, s * 0.15, 0.3), (s * 1.2, s * 0.6, s * 0.8)),
                         part("sphere", "cloud", (-s * 0.8, -s * 0.05, -0.2), (s * 1.1, s * 0.5, s * 0.7))])


def clouds(rnd, bounds, count, low=24, high=40):
    return [cloud(x, rnd.uniform(low, high), z, rnd) for x, z in scatter(rnd, bounds, count, margin=60)]


def decorations(levels):
    b = {e[0]: bounds_of(levels, e[0]) for e in ENVIRONMENTS}
    near = {e[0]: footprints(levels, e[0]) for e in ENVIRONMENTS}

    # meadow: fields below the track, round trees, windmills turning, clouds drifting
    rnd = random.Random(1)
    kids = [ground("meadow_ground", b[1])]
    for x, z in scatter(rnd, b[1], 26):
        s = rnd.uniform(10, 22)
        kids.append(part("sphere", "meadow_hill", (x, GROUND_Y - s * 0.15, z), (s * 2, s * 0.5, s * 1.6)))
    for x, z in near_track(rnd, near[1], 170) + scatter(rnd, b[1], 40):
        kids.append(tree(x, z, rnd, ["tree_leaves", "tree_leaves_light"]))
    for x, z in near_track(rnd, near[1], 12, spread=30, clear=8):
        blades = [obj("blade", (0, 0, 0), (0, 0, a), (0.5, 5.2, 0.12), components=mesh("cube", "Materials/decor/windmill", False))
                  for a in (0, 90)]
        kids.append(obj("windmill", (x, GROUND_Y, z), (0, rnd.uniform(-30, 30), 0), children=[
            part("cylinder", "windmill", (0, 3, 0), (1.6, 3, 1.6)),
            part("cone", "windmill_roof", (0, 6.4, 0), (2.0, 1.2, 2.0)),
            obj("rotor", (0, 5.4, -1.0), components=[{"type": "AutoRotate", "rotataSpeed": vec(0, 0, rnd.uniform(40, 70))}],
                children=blades)]))
    kids += clouds(rnd, b[1], 22)
    write_json("decor/meadow.json", obj("meadow", children=kids))

    # desert: dunes, cacti and mesas in warm sand
    rnd = random.Random(2)
    kids = [ground("desert_ground", b[2])]
    for x, z in scatter(rnd, b[2], 40):
        s = rnd.uniform(8, 20)
        kids.append(part("sphere", "dune", (x, GROUND_Y - s * 0.12, z), (s * 2.4, s * 0.45, s * 1.4), rot=(0, rnd.uniform(0, 180), 0)))
    for x, z in near_track(rnd, near[2], 150) + scatter(rnd, b[2], 30):
        h = rnd.uniform(3.0, 5.5)
        arm = rnd.choice([-1, 1])
        kids.append(obj("cactus", (x, GROUND_Y, z), (0, rnd.uniform(0, 360), 0), children=[
            part("capsule", "cactus", (0, h / 2, 0), (0.8, h / 2, 0.8)),
            part("capsule", "cactus", (arm * 0.7, h * 0.55, 0), (0.45, 0.7, 0.45)),
        ]))
    for x, z in scatter(rnd, b[2], 12, margin=90):
        w = rnd.uniform(12, 24)
        h = rnd.uniform(4, 7)
        kids.append(obj("mesa", (x, GROUND_Y, z), (0, rnd.uniform(0, 90), 0), children=[
            part("cylinder", "mesa", (0, h / 2, 0), (w, h / 2, w * 0.7)),
            part("cylinder", "mesa_top", (0, h + 0.05, 0), (w * 0.96, 0.1, w * 0.66))]))
    for x, z in near_track(rnd, near[2], 60):
        s = rnd.uniform(1, 2.5)
        kids.append(part("sphere", "rock", (x, GROUND_Y + s * 0.2, z), (s * 1.4, s, s * 1.1)))
    write_json("decor/desert.json", obj("desert", children=kids))

    # snowfield: pines with white caps, ice spikes, snowy hills
    rnd = random.Random(3)
    kids = [ground("snow_ground", b[3])]
    for x, z in scatter(rnd, b[3], 30):
        s = rnd.uniform(10, 20)
        kids.append(part("sphere", "snow_ground", (x, GROUND_Y - s * 0.15, z), (s * 2, s * 0.5, s * 1.5)))
    for x, z in near_track(rnd, near[3], 200) + scatter(rnd, b[3], 40):
        h = rnd.uniform(4.5, 7.0)
        kids.append(obj("pine", (x, GROUND_Y, z), children=[
            part("cylinder", "tree_trunk", (0, 0.6, 0), (0.5, 0.6, 0.5)),
            part("cone", "pine", (0, 1.2 + h * 0.3, 0), (2.6, h * 0.6, 2.6)),
            part("cone", "pine_snow", (0, 1.2 + h * 0.75, 0), (1.4, h * 0.3, 1.4))]))
    for x, z in near_track(rnd, near[3], 60):
        h = rnd.uniform(2, 5)
        kids.append(part("cone", "ice", (x, GROUND_Y + h / 2 - 0.2, z), (1.1, h, 1.1), rot=(rnd.uniform(-12, 12), 0, rnd.uniform(-12, 12))))
    for x, z in scatter(rnd, b[3], 30):
        s = rnd.uniform(1, 2.5)
        kids.append(part("sphere", "snow_rock", (x, GROUND_Y + s * 0.2, z), (s * 1.3, s, s)))
    write_json("decor/snowfield.json", obj("snowfield", children=kids))

    # lagoon: open water under a sunset, sandy islands with palms, bobbing buoys
    rnd = random.Random(4)
    kids = [ground("water", b[4], y=GROUND_Y + 2)]
    for x, z in near_track(rnd, near[4], 30, spread=50, clear=8) + scatter(rnd, b[4], 10):
        s = rnd.uniform(6, 14)
        palms = []
        for _ in range(rnd.randint(1, 3)):
            px, pz = rnd.uniform(-s * 0.5, s * 0.5), rnd.uniform(-s * 0.3, s * 0.3)
            h = rnd.uniform(3, 5)
            palms.append(obj("palm", (px, 0.6, pz), (rnd.uniform(-10, 10), 0, rnd.uniform(-10, 10)), children=[
                part("cylinder", "palm_trunk", (0, h / 2, 0), (0.4, h / 2, 0.4)),
                part("sphere", "palm_leaves", (0, h, 0), (3.2, 0.7, 3.2))]))
        kids.append(obj("island", (x, GROUND_Y + 1.6, z), children=[
            part("sphere", "island_sand", (0, 0, 0), (s * 1.6, 1.6, s))] + palms))
    for x, z in near_track(rnd, near[4], 70, spread=25):
        kids.append(obj("buoy", (x, GROUND_Y + 2.1, z), components=[
            {"type": "Floating", "offset": vec(0, 0.3, 0), "frequency": r(rnd.uniform(2.5, 4)), "playAwake": True}],
            children=[part("sphere", rnd.choice(["buoy_red", "buoy_white"]), (0, 0, 0), (1.1, 1.1, 1.1)),
                      part("cylinder", "buoy_white", (0, 0.9, 0), (0.15, 0.5, 0.15))]))
    kids += clouds(rnd, b[4], 16, low=26, high=44)
    write_json("decor/lagoon.json", obj("lagoon", children=kids))

    # night: dark ground, towers with glowing bands, lights that float and turn
    rnd = random.Random(5)
    kids = [ground("night_ground", b[5])]
    for x, z in near_track(rnd, near[5], 120, spread=45, clear=5) + scatter(rnd, b[5], 40):
        h = rnd.uniform(3, 8)
        w = rnd.uniform(3, 7)
        glow = rnd.choice(["neon_cyan", "neon_pink", "neon_yellow"])
        kids.append(obj("tower", (x, GROUND_Y, z), (0, rnd.uniform(0, 90), 0), children=[
            part("cube", "tower", (0, h / 2, 0), (w, h, w)),
            part("cube", glow, (0, h * 0.7, 0), (w + 0.1, 0.25, w + 0.1)),
            part("cube", glow, (0, h + 0.06, 0), (w * 0.6, 0.12, w * 0.6))]))
    for x, z in near_track(rnd, near[5], 70, spread=25):
        kids.append(obj("light", (x, rnd.uniform(-11, -8), z), components=[
            {"type": "AutoRotate", "rotataSpeed": vec(rnd.uniform(10, 40), rnd.uniform(20, 60), 0)},
            {"type": "Floating", "offset": vec(0.6, 0.8, 0), "frequency": r(rnd.uniform(3, 6)), "playAwake": True}],
            children=[part("cube", rnd.choice(["neon_cyan", "neon_pink", "neon_yellow"]), (0, 0, 0), (1, 1, 1))]))
    write_json("decor/night.json", obj("night", children=kids))

    # autumn: olive fields, orange, red and yellow trees, pumpkins and hay
    rnd = random.Random(6)
    kids = [ground("autumn_ground", b[6])]
    for x, z in scatter(rnd, b[6], 24):
        s = rnd.uniform(10, 20)
        kids.append(part("sphere", "autumn_ground", (x, GROUND_Y - s * 0.15, z), (s * 2, s * 0.45, s * 1.5)))
    for x, z in near_track(rnd, near[6], 180) + scatter(rnd, b[6], 40):
        kids.append(tree(x, z, rnd, ["leaves_orange", "leaves_red", "leaves_yellow"]))
    for x, z in near_track(rnd, near[6], 60):
        if rnd.random() < 0.5:
            kids.append(part("sphere", "pumpkin", (x, GROUND_Y + 0.5, z), (1.4, 1.0, 1.4)))
        else:
            kids.append(part("cylinder", "hay", (x, GROUND_Y + 0.8, z), (1.6, 0.8, 1.6), rot=(90, rnd.uniform(0, 180), 0)))
    kids += clouds(rnd, b[6], 14)
    write_json("decor/autumn.json", obj("autumn", children=kids))


# ---------------------------------------------------------------- whole level

SHOWCASE = ["start", "straight_20", "turn_left", "wide_20", "slope_up", "straight_10", "turn_right",
            "narrow_20", "slope_down", "turn_right", "straight_20", "turn_left", "straight_30", "finish"]


def whole_level():
    placed = place(SHOWCASE)
    kids = [{"template": "decor/meadow", "name": "decoration"}]
    for i, (n, x, y, z, heading, _) in enumerate(placed):
        kids.append({"template": "groups/g_" + n, "name": "%02d_%s" % (i + 1, n), "position": vec(x, y, z),
                     "rotation": vec(0, heading * 90, 0), "overrides": {"fences": {"active": True}}})
    level = obj("lv_showcase", components=[{
        "type": "Level", "fogStartDistance": 38.0, "fogEndDistance": 145.0, "fogColor": "#C4E4F2",
        "cameraClearFlags": "SolidColor", "cameraBackground": "#93CFF0"}], children=kids)
    write_json("levels/lv_showcase.json", level)


def main():
    textures()
    materials()
    groups()
    levels = rows()
    write_tables(levels)
    decorations(levels)
    whole_level()
    for lid, auto, env, fl, lv in levels:
        if auto == 1:
            names = lv.split(",")
            end = place(names)[-1]
            print("%2d env %d %2d groups, turns %d, finish at (%.0f, %.0f, %.0f)" % (
                lid, env, len(names), sum(1 for n in names if n.startswith("turn")), end[1], end[2], end[3]))


if __name__ == "__main__":
    main()
