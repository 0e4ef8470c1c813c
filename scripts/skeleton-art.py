#!/usr/bin/env python3
"""Draws the demo characters' body parts into game/art/units/<name>.atlas/*.png.

Plain Python (no imaging library): each part is a few filled shapes, outlined and shaded,
sampled 3x3 per pixel for smooth edges. Run from the repository root; the builder packs the
pictures into each skeleton's atlas.
"""
import math, os, struct, zlib

SS = 3  # samples per pixel side


def png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


class Part:
    """Shapes in pixel coordinates (y down); later shapes paint over earlier ones."""

    def __init__(self, w, h):
        self.w, self.h, self.shapes = w, h, []

    def ellipse(self, cx, cy, rx, ry, color, outline=(30, 24, 30), width=2.0):
        inside = lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1
        edge = lambda x, y: ((x - cx) / max(rx - width, 0.5)) ** 2 + ((y - cy) / max(ry - width, 0.5)) ** 2 > 1
        self.shapes.append((inside, edge, color, outline, (cx, cy - ry, ry * 2)))

    def rect(self, x0, y0, x1, y1, color, radius=4, outline=(30, 24, 30), width=2.0):
        def dist(x, y, shrink):
            r = max(radius - shrink, 0)
            ax, ay = x0 + shrink, y0 + shrink
            bx, by = x1 - shrink, y1 - shrink
            qx = max(ax + r - x, 0, x - (bx - r))
            qy = max(ay + r - y, 0, y - (by - r))
            return math.hypot(qx, qy) <= r and ax <= x <= bx and ay <= y <= by
        self.shapes.append((lambda x, y: dist(x, y, 0), lambda x, y: not dist(x, y, width), color, outline, (x0, y0, y1 - y0)))

    def poly(self, pts, color, outline=(30, 24, 30), width=2.0):
        def inside(x, y):
            c = False
            for i in range(len(pts)):
                (ax, ay), (bx, by) = pts[i], pts[i - 1]
                if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                    c = not c
            return c
        def near_edge(x, y):
            for i in range(len(pts)):
                (ax, ay), (bx, by) = pts[i], pts[i - 1]
                dx, dy = bx - ax, by - ay
                t = max(0, min(1, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy or 1)))
                if math.hypot(ax + t * dx - x, ay + t * dy - y) < width:
                    return True
            return False
        ys = [p[1] for p in pts]
        self.shapes.append((inside, near_edge, color, outline, (0, min(ys), max(ys) - min(ys))))

    def save(self, path):
        rows = []
        for py in range(self.h):
            row = []
            for px in range(self.w):
                acc = [0.0, 0.0, 0.0, 0.0]
                for sy in range(SS):
                    for sx in range(SS):
                        x, y = px + (sx + 0.5) / SS, py + (sy + 0.5) / SS
                        c = None
                        for inside, edge, color, outline, (_, top, height) in self.shapes:
                            if not inside(x, y):
                                continue
                            if outline is not None and edge(x, y):
                                c = outline
                            else:
                                # light from above: lighter at the top of each shape, darker below
                                f = 1.18 - 0.36 * ((y - top) / height if height else 0.5)
                                c = tuple(min(255, int(v * f)) for v in color)
                        if c is not None:
                            acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 255
                n = SS * SS
                a = acc[3] / n
                if a == 0:
                    row += [0, 0, 0, 0]
                else:
                    k = acc[3] / 255
                    row += [int(acc[0] / k), int(acc[1] / k), int(acc[2] / k), int(a)]
            rows.append(row)
        png(path, self.w, self.h, rows)


# The hero's looks: tunic, cape, cape collar and hair colours; the first is the default skin, the others are
# skins that swap those pictures (drawn as "<part>-<skin>.png").
HERO_LOOKS = {
    "": ((44, 92, 178), (170, 40, 50), (120, 26, 36), (120, 64, 30)),
    "ranger": ((60, 128, 64), (112, 84, 48), (78, 58, 32), (200, 150, 70)),
    "mage": ((112, 62, 160), (40, 52, 120), (26, 34, 84), (210, 210, 220)),
    "crimson": ((176, 44, 44), (40, 40, 48), (20, 20, 26), (40, 32, 30)),
}


def hero(folder):
    skin, trim, steel, leather = (236, 188, 150), (226, 180, 60), (200, 208, 222), (110, 70, 40)
    for look, (tunic, cape, collar, hair) in HERO_LOOKS.items():
        suffix = "-" + look if look else ""
        p = Part(48, 64)  # torso, shoulders at the top
        p.rect(3, 2, 45, 62, tunic, radius=10)
        p.rect(3, 40, 45, 48, leather, radius=2)
        p.rect(20, 40, 28, 48, trim, radius=1)
        p.poly([(24, 4), (30, 16), (24, 30), (18, 16)], trim, width=1.5)
        p.save(f"{folder}/torso{suffix}.png")

        p = Part(44, 48)  # head, neck at the bottom
        p.ellipse(22, 26, 17, 19, skin)
        p.poly([(4, 22), (8, 6), (22, 2), (36, 6), (40, 22), (32, 14), (14, 14)], hair, width=1.5)
        p.ellipse(29, 27, 3, 4, (40, 40, 60), outline=None)
        p.ellipse(17, 27, 3, 4, (40, 40, 60), outline=None)
        p.rect(16, 37, 28, 39, (170, 90, 80), radius=1, outline=None)
        p.save(f"{folder}/head{suffix}.png")

        p = Part(18, 36)  # upper arm, shoulder at the top
        p.rect(1, 1, 17, 35, tunic, radius=7)
        p.rect(1, 26, 17, 31, trim, radius=2)
        p.save(f"{folder}/upper-arm{suffix}.png")

        p = Part(24, 76)  # cape, hanging from the shoulders, its hem at the bottom
        p.poly([(5, 2), (22, 2), (23, 74), (12, 70), (1, 74)], cape, width=2.0)
        p.rect(4, 2, 22, 8, collar, radius=2, outline=None)
        p.save(f"{folder}/cape{suffix}.png")

    p = Part(16, 34)  # forearm and hand, hand at the bottom
    p.rect(2, 1, 14, 24, skin, radius=5)
    p.ellipse(8, 27, 7, 6, skin)
    p.save(f"{folder}/forearm.png")

    p = Part(20, 96)  # sword, blade up, grip at the bottom
    p.poly([(10, 2), (15, 12), (15, 70), (5, 70), (5, 12)], steel, width=1.5)
    p.rect(9, 10, 11, 66, (240, 244, 250), radius=0, outline=None)
    p.rect(1, 70, 19, 76, trim, radius=2)
    p.rect(7, 76, 13, 90, leather, radius=2)
    p.ellipse(10, 92, 4, 4, trim)
    p.save(f"{folder}/sword.png")

    p = Part(20, 38)  # thigh, hip at the top
    p.rect(1, 1, 19, 37, (60, 60, 80), radius=7)
    p.save(f"{folder}/thigh.png")

    p = Part(22, 44)  # shin and boot, foot at the bottom pointing right
    p.rect(3, 1, 17, 30, (60, 60, 80), radius=6)
    p.rect(2, 24, 21, 43, leather, radius=5)
    p.save(f"{folder}/shin.png")


def goblin(folder):
    green, cloth, spear = (112, 170, 72), (150, 96, 60), (140, 110, 80)
    p = Part(44, 46)  # body
    p.ellipse(22, 24, 20, 21, cloth)
    p.rect(6, 30, 38, 36, (90, 60, 40), radius=2)
    p.save(f"{folder}/body.png")

    p = Part(60, 46)  # head with ears
    p.poly([(2, 14), (16, 18), (16, 26)], green, width=1.5)
    p.poly([(58, 14), (44, 18), (44, 26)], green, width=1.5)
    p.ellipse(30, 24, 18, 19, green)
    p.ellipse(36, 20, 5, 5, (250, 230, 90))
    p.ellipse(37, 20, 2, 3, (30, 20, 20), outline=None)
    p.ellipse(24, 20, 5, 5, (250, 230, 90))
    p.ellipse(25, 20, 2, 3, (30, 20, 20), outline=None)
    p.poly([(22, 34), (38, 34), (35, 38), (25, 38)], (90, 30, 30), width=1)
    p.save(f"{folder}/goblin-head.png")

    p = Part(14, 28)  # leg with foot
    p.rect(2, 1, 12, 20, green, radius=4)
    p.rect(1, 18, 13, 27, (70, 50, 30), radius=4)
    p.save(f"{folder}/goblin-leg.png")

    p = Part(12, 26)  # arm
    p.rect(1, 1, 11, 25, green, radius=5)
    p.save(f"{folder}/goblin-arm.png")

    p = Part(16, 110)  # spear, point up
    p.poly([(8, 1), (14, 16), (8, 22), (2, 16)], (190, 196, 210), width=1.5)
    p.rect(6, 20, 10, 108, spear, radius=1)
    p.save(f"{folder}/spear.png")


if __name__ == "__main__":
    hero("game/art/units/hero.atlas")
    goblin("game/art/units/goblin.atlas")
