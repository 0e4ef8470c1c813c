#!/usr/bin/env python3
"""Writes the main city's generated sources: one vertex-coloured mesh per building and for the ground and the
trees (faces shaded for the sun, a light-map UV set), the light map with the buildings' soft shadows on the
ground, and the pictures of the city's screens (the guide's ring, a white button to tint). The places come from game/scenes/cityscape/SerializedScene.json. Run from the repository root."""
import json, math, random, struct, zlib

ART = "game/art/city/"
SCENE = "game/scenes/cityscape/SerializedScene.json"
SUN = (-0.45, 0.8, -0.4)                  # towards the sun: shadows fall to the back right
GROUND = 64                               # the ground is GROUND x GROUND units round the origin
LIGHT_MAP = 256                           # pixels a side
LIT = 128                                 # light-map value of full light (the shader doubles it)
# every building face takes its light from one fully lit texel at the ground's front left corner
BUILDING_UV2 = (0.004, 0.004)


def norm(v):
    n = math.sqrt(sum(c * c for c in v))
    return tuple(c / n for c in v)


SUN = norm(SUN)


def sub(a, b):
    return tuple(x - y for x, y in zip(a, b))


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


class Mesh:
    def __init__(self):
        self.v, self.c, self.uv2, self.t = [], [], [], []
        self.boxes = []                    # (x0, y0, z0, x1, y1, z1) that cast shadows

    def face(self, points, color):
        """A flat polygon (corners counter-clockwise seen from outside), shaded by how it faces the sun."""
        n = norm(cross(sub(points[1], points[0]), sub(points[2], points[0])))
        light = 0.58 + 0.5 * max(0.0, sum(a * b for a, b in zip(n, SUN)))
        shaded = [min(1.0, ch * light) for ch in color] + [1]
        base = len(self.v) // 3
        for p in points:
            self.v += [round(x, 4) for x in p]
            self.c += [round(x, 4) for x in shaded]
            self.uv2 += list(BUILDING_UV2)
        for k in range(1, len(points) - 1):
            self.t += [base, base + k, base + k + 1]

    def shadow(self, x0, y0, z0, x1, y1, z1):
        self.boxes.append((x0, y0, z0, x1, y1, z1))

    def write(self, name, extra=None):
        doc = {"vertices": self.v, "colors": self.c, "uv2": self.uv2, "triangles": self.t}
        doc.update(extra or {})
        with open(ART + name + ".mesh.json", "w") as f:
            json.dump(doc, f, separators=(",", ":"))
            f.write("\n")


def box(m, x0, y0, z0, x1, y1, z1, color, top=None, shadow=True):
    m.face([(x0, y0, z0), (x0, y1, z0), (x1, y1, z0), (x1, y0, z0)], color)      # front (-z)
    m.face([(x1, y0, z1), (x1, y1, z1), (x0, y1, z1), (x0, y0, z1)], color)      # back
    m.face([(x0, y0, z1), (x0, y1, z1), (x0, y1, z0), (x0, y0, z0)], color)      # left
    m.face([(x1, y0, z0), (x1, y1, z0), (x1, y1, z1), (x1, y0, z1)], color)      # right
    m.face([(x0, y1, z0), (x0, y1, z1), (x1, y1, z1), (x1, y1, z0)], top or color)
    if shadow:
        m.shadow(x0, y0, z0, x1, y1, z1)


def gable(m, x0, z0, x1, z1, y0, h, color, gable_color, over=0.25):
    """A roof whose ridge runs along x, over the rectangle, eaves overhanging by over."""
    x0, x1, z0, z1 = x0 - over, x1 + over, z0 - over, z1 + over
    zm, y1 = (z0 + z1) / 2, y0 + h
    m.face([(x0, y0, z0), (x0, y1, zm), (x1, y1, zm), (x1, y0, z0)], color)
    m.face([(x1, y0, z1), (x1, y1, zm), (x0, y1, zm), (x0, y0, z1)], color)
    m.face([(x0, y0, z1), (x0, y1, zm), (x0, y0, z0)], gable_color)
    m.face([(x1, y0, z0), (x1, y1, zm), (x1, y0, z1)], gable_color)
    m.shadow(x0, y0, z0 + (zm - z0) / 2, x1, y0 + h * 0.6, z1 - (z1 - zm) / 2)


def pyramid(m, x0, z0, x1, z1, y0, h, color, over=0.2):
    x0, x1, z0, z1 = x0 - over, x1 + over, z0 - over, z1 + over
    apex = ((x0 + x1) / 2, y0 + h, (z0 + z1) / 2)
    m.face([(x0, y0, z0), apex, (x1, y0, z0)], color)
    m.face([(x1, y0, z0), apex, (x1, y0, z1)], color)
    m.face([(x1, y0, z1), apex, (x0, y0, z1)], color)
    m.face([(x0, y0, z1), apex, (x0, y0, z0)], color)
    w = (x1 - x0) / 4
    m.shadow(x0 + w, y0, z0 + w, x1 - w, y0 + h * 0.5, z1 - w)


def ring(cx, cz, r, y, n):
    return [(cx + r * math.cos(2 * math.pi * i / n), y, cz + r * math.sin(2 * math.pi * i / n)) for i in range(n)]


def cylinder(m, cx, cz, r, y0, y1, color, n=12, top=None):
    low, high = ring(cx, cz, r, y0, n), ring(cx, cz, r, y1, n)
    for i in range(n):
        j = (i + 1) % n
        m.face([low[j], high[j], high[i], low[i]], color)
    m.face(list(reversed(high)), top or color)
    m.shadow(cx - r * 0.8, y0, cz - r * 0.8, cx + r * 0.8, y1, cz + r * 0.8)


def cone(m, cx, cz, r, y0, y1, color, n=12):
    low = ring(cx, cz, r, y0, n)
    for i in range(n):
        j = (i + 1) % n
        m.face([low[j], (cx, y1, cz), low[i]], color)
    m.face(low, color)
    m.shadow(cx - r * 0.5, y0, cz - r * 0.5, cx + r * 0.5, y0 + (y1 - y0) * 0.5, cz + r * 0.5)


def windows(m, x0, x1, y0, y1, z, count, color):
    """Dark windows a hair in front of a wall facing -z."""
    step = (x1 - x0) / count
    for i in range(count):
        a = x0 + step * (i + 0.3)
        m.face([(a, y0, z), (a, y1, z), (a + step * 0.4, y1, z), (a + step * 0.4, y0, z)], color)


STONE, STONE_DARK, PLASTER, TIMBER = (0.78, 0.74, 0.66), (0.55, 0.52, 0.48), (0.93, 0.88, 0.76), (0.45, 0.3, 0.18)
ROOF_RED, ROOF_BLUE, ROOF_SLATE, GOLD = (0.72, 0.24, 0.18), (0.24, 0.38, 0.66), (0.36, 0.4, 0.46), (0.95, 0.78, 0.28)
GLASS, DOOR = (0.16, 0.2, 0.28), (0.32, 0.2, 0.12)


def town_hall():
    m = Mesh()
    box(m, -3, 0, -2, 3, 0.4, 2, STONE_DARK)                    # the plinth
    box(m, -2.7, 0.4, -1.7, 2.7, 3, 1.7, PLASTER)
    windows(m, -2.6, 2.6, 1.4, 2.3, -1.72, 6, GLASS)
    gable(m, -2.7, -1.7, 2.7, 1.7, 3, 1.6, ROOF_BLUE, PLASTER)
    box(m, -0.9, 0.4, -2.4, 0.9, 5.2, -0.6, STONE)               # the clock tower over the door
    m.face([(-0.45, 0.4, -2.42), (-0.45, 1.6, -2.42), (0.45, 1.6, -2.42), (0.45, 0.4, -2.42)], DOOR)
    m.face([(-0.4, 3.9, -2.42), (-0.4, 4.7, -2.42), (0.4, 4.7, -2.42), (0.4, 3.9, -2.42)], GOLD)
    pyramid(m, -0.9, -2.4, 0.9, -0.6, 5.2, 2.2, ROOF_BLUE)
    box(m, -0.04, 7.3, -1.54, 0.04, 8.3, -1.46, STONE_DARK, shadow=False)   # the flag
    m.face([(0.04, 7.75, -1.5), (0.04, 8.25, -1.5), (0.9, 8.0, -1.5)], GOLD)
    m.face([(0.9, 8.0, -1.5), (0.04, 8.25, -1.5), (0.04, 7.75, -1.5)], GOLD)
    return m


def barracks():
    m = Mesh()
    box(m, -3, 0, -1.5, 3, 2, 1.5, STONE)
    windows(m, -2.8, 2.8, 1.0, 1.5, -1.52, 5, GLASS)
    m.face([(-0.5, 0, -1.52), (-0.5, 1.4, -1.52), (0.5, 1.4, -1.52), (0.5, 0, -1.52)], DOOR)
    gable(m, -3, -1.5, 3, 1.5, 2, 1.2, ROOF_RED, STONE)
    for x in (-3.2, 3.2):                                        # corner towers with battlements
        box(m, x - 0.7, 0, -1.9, x + 0.7, 3.6, -0.5, STONE_DARK)
        for dx, dz in ((-0.5, -0.5), (0.5, -0.5), (-0.5, 0.5), (0.5, 0.5)):
            box(m, x + dx - 0.18, 3.6, -1.2 + dz - 0.18, x + dx + 0.18, 3.95, -1.2 + dz + 0.18, STONE_DARK, shadow=False)
    for x in (-2.5, -1.5, -0.5, 0.5, 1.5, 2.5):                  # the training yard's fence in front
        box(m, x - 0.06, 0, -3.06, x + 0.06, 0.7, -2.94, TIMBER, shadow=False)
    box(m, -2.6, 0.45, -3.04, 2.6, 0.55, -2.96, TIMBER, shadow=False)
    return m


def tavern():
    m = Mesh()
    box(m, -2.2, 0, -1.6, 2.2, 1.6, 1.6, STONE)
    box(m, -2.4, 1.6, -1.8, 2.4, 3.2, 1.8, PLASTER)              # the timbered upper floor juts out
    for x in (-2.4, -1.2, 0, 1.2, 2.4):
        m.face([(x - 0.08, 1.6, -1.82), (x - 0.08, 3.2, -1.82), (x + 0.08, 3.2, -1.82), (x + 0.08, 1.6, -1.82)], TIMBER)
    windows(m, -2.2, 2.2, 2.1, 2.8, -1.84, 4, (0.95, 0.75, 0.35))
    m.face([(-0.5, 0, -1.62), (-0.5, 1.3, -1.62), (0.5, 1.3, -1.62), (0.5, 0, -1.62)], DOOR)
    gable(m, -2.4, -1.8, 2.4, 1.8, 3.2, 1.8, (0.52, 0.32, 0.2), PLASTER)
    box(m, 1.2, 3.6, 0.4, 1.7, 5.6, 0.9, STONE_DARK)             # the chimney
    box(m, -1.4, 1.0, -2.3, -0.6, 1.5, -1.85, GOLD, shadow=False)   # the sign over the door
    return m


def market():
    m = Mesh()
    awnings = [(0.85, 0.3, 0.25), (0.3, 0.55, 0.85), (0.95, 0.75, 0.3)]
    for k, x in enumerate((-2.2, 0, 2.2)):
        box(m, x - 0.9, 0, -0.7, x + 0.9, 0.8, 0.7, TIMBER)      # the counter
        box(m, x - 0.75, 0.8, -0.55, x + 0.75, 1.0, 0.55, awnings[(k + 1) % 3], shadow=False)   # goods
        for px in (x - 0.85, x + 0.85):
            for pz in (-0.65, 0.65):
                box(m, px - 0.05, 0, pz - 0.05, px + 0.05, 1.9, pz + 0.05, TIMBER, shadow=False)
        gable(m, x - 0.9, -0.7, x + 0.9, 0.7, 1.9, 0.6, awnings[k], awnings[k], over=0.2)
    for x, z in ((-3.6, -0.2), (3.6, 0.3), (1.1, -1.3)):         # crates and barrels
        box(m, x - 0.3, 0, z - 0.3, x + 0.3, 0.6, z + 0.3, (0.62, 0.45, 0.26))
    cylinder(m, -1.1, -1.3, 0.3, 0, 0.7, (0.5, 0.34, 0.2), n=8)
    return m


def gate():
    m = Mesh()
    for x in (-2.2, 2.2):
        cylinder(m, x, 0, 1.0, 0, 4.2, STONE, n=14)
        cone(m, x, 0, 1.25, 4.2, 7.4, ROOF_RED, n=14)
    box(m, -1.3, 0, -0.5, 1.3, 3.2, 0.5, STONE)                  # the wall over the arch
    for x in (-1.0, -0.35, 0.3, 0.95):
        box(m, x - 0.15, 3.2, -0.5, x + 0.15, 3.6, -0.2, STONE, shadow=False)
    m.face([(-0.8, 0, -0.52), (-0.8, 2.0, -0.52), (0.8, 2.0, -0.52), (0.8, 0, -0.52)], DOOR)
    m.face([(-0.8, 2.0, -0.52), (0, 2.5, -0.52), (0.8, 2.0, -0.52)], DOOR)
    for x in (-4.2, 4.2):                                        # the city wall running off each side
        box(m, x - 1.4, 0, -0.35, x + 1.4, 2.4, 0.35, STONE_DARK)
    return m


def tree():
    m = Mesh()
    cylinder(m, 0, 0, 0.16, 0, 0.9, TIMBER, n=6)
    cone(m, 0, 0, 0.9, 0.6, 2.2, (0.22, 0.48, 0.22), n=9)
    cone(m, 0, 0, 0.65, 1.5, 2.9, (0.28, 0.56, 0.26), n=9)
    return m


BUILDINGS = {"TownHall": town_hall, "Barracks": barracks, "Tavern": tavern, "Market": market, "Gate": gate, "Tree": tree}


def ground_colour(x, z, noise):
    """Grass, with paved roads from the plaza to every building and the plaza round the town hall."""
    grass = (0.38 + 0.06 * noise, 0.6 + 0.08 * noise, 0.3 + 0.04 * noise)
    paving = (0.7 + 0.05 * noise, 0.66 + 0.05 * noise, 0.58 + 0.04 * noise)
    plaza = math.hypot(x, z - 1.5) < 6.5
    road = abs(x) < 1.1 and z < 0 or abs(z + 3.5) < 1.0 and abs(x) < 11
    return paving if plaza or road else grass


def ground():
    n, h = GROUND, GROUND / 2
    rnd = random.Random(11)
    v, c, uv2, t = [], [], [], []
    for j in range(n + 1):
        for i in range(n + 1):
            x, z = i - h, j - h
            v += [x, 0, z]
            c += [round(ch, 3) for ch in ground_colour(x, z, rnd.uniform(-1, 1))] + [1]
            uv2 += [i / n, j / n]
    for j in range(n):
        for i in range(n):
            a = j * (n + 1) + i
            t += [a, a + n + 1, a + n + 2, a, a + n + 2, a + 1]
    # grass beyond, out to where the fog hides everything (the camera clears to the fog's colour), lit by the one
    # fully lit texel
    far = 2 * h
    inner, outer = [(-h, -h), (h, -h), (h, h), (-h, h)], [(-far, -far), (far, -far), (far, far), (-far, far)]
    for k in range(4):
        base = len(v) // 3
        for x, z in (inner[k], outer[k], outer[(k + 1) % 4], inner[(k + 1) % 4]):
            v += [x, 0, z]
            c += [0.38, 0.6, 0.3, 1]
            uv2 += list(BUILDING_UV2)
        t += [base, base + 2, base + 1, base, base + 3, base + 2]
    with open(ART + "ground.mesh.json", "w") as f:
        json.dump({"vertices": v, "colors": c, "uv2": uv2, "triangles": t}, f, separators=(",", ":"))
        f.write("\n")


def hits_box(p, box):
    """Whether the ray from p towards the sun passes through the box (slab test)."""
    lo, hi = 0.0, 1e9
    for a in range(3):
        if abs(SUN[a]) < 1e-9:
            if p[a] < box[a] or p[a] > box[a + 3]:
                return False
            continue
        t0, t1 = (box[a] - p[a]) / SUN[a], (box[a + 3] - p[a]) / SUN[a]
        lo, hi = max(lo, min(t0, t1)), min(hi, max(t0, t1))
    return lo <= hi


def light_map(placed):
    size, h = LIGHT_MAP, GROUND / 2
    shade = [[1.0] * size for _ in range(size)]
    for y in range(size):
        for x in range(size):
            p = ((x + 0.5) / size * GROUND - h, 0.0, (y + 0.5) / size * GROUND - h)
            if any(hits_box(p, b) for b in placed):
                shade[y][x] = 0.55
    for _ in range(2):                                           # soften the edges
        shade = [[sum(shade[min(size - 1, max(0, y + dy))][min(size - 1, max(0, x + dx))]
                      for dy in (-1, 0, 1) for dx in (-1, 0, 1)) / 9 for x in range(size)] for y in range(size)]
    # PNG rows run from the top, v from the bottom
    png("lightmap.png", size, size, lambda x, y: [int(LIT * shade[size - 1 - y][x])] * 3)


def png(name, w, h, pixel):
    """An RGB or RGBA picture (by the length of what pixel(x, y) gives), rows from the top."""
    channels = len(pixel(0, 0))
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    chunk = lambda kind, data: struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    with open(ART + name, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6 if channels == 4 else 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))


def guide_frame():
    """The guide's highlight: a bright rounded ring, clear inside, to be sliced 14 pixels from each edge."""
    size, r, width = 48, 14, 5
    def pixel(x, y):
        # distance outside the rounded rectangle inset by r, so the ring follows the corners
        dx, dy = max(0, abs(x + 0.5 - size / 2) - (size / 2 - r)), max(0, abs(y + 0.5 - size / 2) - (size / 2 - r))
        d = r - math.hypot(dx, dy)           # distance from the outer edge, inwards
        a = max(0.0, min(1.0, d)) * max(0.0, min(1.0, width - d))
        return [255, 255, 255, int(255 * a)]
    png("guide_frame.png", size, size, pixel)
    with open(ART + "guide_frame.png.sprite.json", "w") as f:
        f.write('{ "border": [14, 14, 14, 14] }\n')


def button():
    """A white rounded button, lighter at the top, with a darker rim: tinted by each button's colour; sliced 16 from each edge."""
    w, h, r = 64, 48, 12
    def pixel(x, y):
        dx, dy = max(0, abs(x + 0.5 - w / 2) - (w / 2 - r)), max(0, abs(y + 0.5 - h / 2) - (h / 2 - r))
        d = r - math.hypot(dx, dy)                 # distance inside the outer edge
        a = max(0.0, min(1.0, d))
        shade = 1.0 - 0.22 * y / h
        if d < 2.5:
            shade *= 0.72
        return [int(255 * shade)] * 3 + [int(255 * a)]
    png("button.png", w, h, pixel)
    with open(ART + "button.png.sprite.json", "w") as f:
        f.write('{ "border": [16, 16, 16, 16] }\n')


def main():
    meshes = {name: make() for name, make in BUILDINGS.items()}
    for name, m in meshes.items():
        m.write(name.lower())
    ground()
    scene = json.load(open(SCENE))
    placed = []
    for o in scene["objects"]:
        m = meshes[o["prefabName"].split("/")[-1].split(".")[0]]
        s = o["scaleX"]
        for b in m.boxes:
            placed.append((o["posX"] + b[0] * s, b[1] * s, o["posZ"] + b[2] * s, o["posX"] + b[3] * s, b[4] * s, o["posZ"] + b[5] * s))
    light_map(placed)
    guide_frame()
    button()


main()
