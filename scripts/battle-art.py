#!/usr/bin/env python3
"""Writes the battle scene's generated sources: its meshes (with a light-map UV set), the light map
picture and the sounds (a whoosh for the projectile, a hit, the camp fire's crackle as OGG Vorbis, encoded by
oggenc from the Debian package vorbis-tools). Run from the repository root."""
import json, math, os, random, struct, subprocess, tempfile, wave, zlib

ART, SOUNDS = "game/art/battle/", "game/sounds/battle/"


def write_mesh(path, vertices, uv, uv2, triangles):
    with open(path, "w") as f:
        json.dump({"vertices": vertices, "uv": uv, "uv2": uv2, "triangles": triangles}, f)
        f.write("\n")


def ground():
    # a 24 x 24 square on the ground; it takes the left half of the light map
    h = 12
    v = [-h, 0, -h, h, 0, -h, h, 0, h, -h, 0, h]
    write_mesh(ART + "ground.mesh.json", v, [0, 0, 6, 0, 6, 6, 0, 6], [0, 0, 0.5, 0, 0.5, 1, 0, 1], [0, 2, 1, 0, 3, 2])


def rock():
    # a unit box standing on the ground; every face maps onto the right half of the light map
    corners = [(-0.5, 0, -0.5), (0.5, 0, -0.5), (0.5, 1, -0.5), (-0.5, 1, -0.5),
               (-0.5, 0, 0.5), (0.5, 0, 0.5), (0.5, 1, 0.5), (-0.5, 1, 0.5)]
    faces = [(0, 3, 2, 1), (4, 5, 6, 7), (0, 4, 7, 3), (1, 2, 6, 5), (3, 7, 6, 2), (0, 1, 5, 4)]
    v, uv, uv2, t = [], [], [], []
    for face in faces:
        base = len(v) // 3
        for k, c in enumerate(face):
            v += corners[c]
            u, w = [(0, 0), (0, 1), (1, 1), (1, 0)][k]
            uv += [u, w]
            uv2 += [0.5 + 0.5 * u, w]
        t += [base, base + 1, base + 2, base, base + 2, base + 3]
    write_mesh(ART + "rock.mesh.json", v, uv, uv2, t)


def png(path, w, h, pixel):
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    chunk = lambda kind, data: struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b""))


def light_map():
    # baked light: warm sunlight with the dressing's soft shadows on the ground (left half, 24 x 24 units),
    # lit tops on the boxes (right half); v runs up from the bottom row
    size = 128
    scene = json.load(open("game/scenes/battlefield/SerializedScene.json"))
    casters = [(o["posX"] + 0.6 * o["scaleY"], o["posZ"] + 0.9 * o["scaleY"], 0.7 * max(o["scaleX"], o["scaleZ"]))
               for o in scene["objects"]]

    def pixel(x, y):
        u, v = (x + 0.5) / size, 1 - (y + 0.5) / size
        if u < 0.5:
            wx, wz = u * 48 - 12, v * 24 - 12
            shade = 1.0
            for cx, cz, r in casters:
                d = math.hypot(wx - cx, wz - cz) / r
                shade = min(shade, 0.55 + 0.45 * min(1, max(0, (d - 0.6) / 0.4)))
            return [int(150 * shade), int(135 * shade), int(110 * shade)]
        lit = 0.6 + 0.4 * v
        return [int(140 * lit), int(125 * lit), int(105 * lit)]
    png(ART + "lightmap.png", size, size, pixel)


def sound(path, seconds, sample):
    rate = 22050
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(32767 * max(-1, min(1, sample(i / rate, seconds))))) for i in range(int(rate * seconds))))


def sounds():
    noise = random.Random(7)
    # a whoosh: noise swelling and fading, a falling pitch under it
    sound(SOUNDS + "whoosh.wav", 0.5, lambda t, d: 0.5 * math.sin(math.pi * t / d) * (noise.uniform(-1, 1) * 0.6 + 0.4 * math.sin(2 * math.pi * (400 - 300 * t) * t)))
    # a hit: a low thump with a noisy crack, decaying fast
    sound(SOUNDS + "hit.wav", 0.35, lambda t, d: math.exp(-12 * t) * (0.7 * math.sin(2 * math.pi * 90 * t) + 0.4 * noise.uniform(-1, 1)))
    fire()


def fire():
    """The camp fire's loop: a soft rumble of noise with crackles popping at random, two seconds, as OGG."""
    noise = random.Random(11)
    pops = [(noise.uniform(0, 1.95), noise.uniform(0.3, 0.8)) for _ in range(14)]
    low = [0.0]

    def sample(t, d):
        low[0] = 0.97 * low[0] + 0.03 * noise.uniform(-1, 1)
        crackle = sum(a * math.exp(-400 * (t - at)) * noise.uniform(-1, 1) for at, a in pops if 0 <= t - at < 0.02)
        return 2.5 * low[0] + crackle
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "fire.wav")
        sound(wav, 2.0, sample)
        # a fixed stream serial number, so the same sources give the same file
        subprocess.run(["oggenc", "-Q", "-q", "3", "-s", "1", "-o", SOUNDS + "fire.ogg", wav], check=True)


ground()
rock()
light_map()
sounds()
