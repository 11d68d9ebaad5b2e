#!/usr/bin/env python3
"""Draws Skyslice's icon: a sliced watermelon on a sky tile, crossed by a flight path with an arrow head.

A designer's tool, run by hand when the picture changes (python3, standard library only):
    python3 tools/make-icons.py
It writes, from one drawing at each size:
    content/icons/skyslice.png                               the window's icon, 256 x 256
    packaging/linux/icons/hicolor/{48,128,256,512}/apps/skyslice.png
    packaging/skyslice.ico                                   16, 32, 48, 64, 128 (bitmaps) and 256 (PNG)
    packaging/macos/skyslice.icns                            128, 256, 512 (ic07, ic08, ic09)
The files it writes are kept in the repository as they are; nothing runs this script on its own.
"""
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))

# The drawing is laid out on a 512 x 512 grid; each size scales it.
SKY_TOP, SKY_BOTTOM = (152, 224, 254), (49, 114, 209)
RIND, RIND_LIGHT, FLESH, SEED = (42, 137, 60), (178, 243, 188), (255, 77, 109), (43, 29, 29)
PATH, ARROW_EDGE, ARROW_FILL = (249, 251, 254), (240, 109, 22), (255, 210, 58)
TILE = (12.0, 12.0, 500.0, 500.0, 105.0)  # left, top, right, bottom, corner radius
MELON_RADIUS = 117.0
# The two halves, moved apart across the cut (the line x + y = 520): centre and which side of the cut it keeps.
HALVES = [((255.5, 235.5), -1), ((284.5, 264.5), 1)]
SEEDS = [(256, 136), (241, 180), (190, 195), (234, 214), (176, 248),
         (383, 264), (340, 278), (305, 285), (324, 329), (272, 343)]
# The flight path: a hook from its start on the ground, then straight along the cut to the arrow.
PATH_CURVE = [(100.0, 424.0), (102.0, 392.0), (124.0, 396.0), (170.0, 350.0)]
PATH_END = (408.0, 112.0)
PATH_HALF_WIDTH = 10.0
ARROW = [(446.0, 72.0), (396.0, 92.0), (430.0, 126.0)]


def clamp01(v):
    return 0.0 if v < 0.0 else 1.0 if v > 1.0 else v


def rounded_rect_sdf(x, y, rect):
    l, t, r, b, rad = rect
    cx, cy = (l + r) / 2, (t + b) / 2
    qx = abs(x - cx) - ((r - l) / 2 - rad)
    qy = abs(y - cy) - ((b - t) / 2 - rad)
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - rad


def segment_distance(px, py, a, b):
    ax, ay = a
    bx, by = b
    dx, dy = bx - ax, by - ay
    t = clamp01(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def triangle_sdf(px, py, tri):
    d = min(segment_distance(px, py, tri[i], tri[(i + 1) % 3]) for i in range(3))
    signs = []
    for i in range(3):
        (ax, ay), (bx, by) = tri[i], tri[(i + 1) % 3]
        signs.append((bx - ax) * (py - ay) - (by - ay) * (px - ax) > 0)
    return -d if all(signs) or not any(signs) else d


def bezier(points, steps):
    (x0, y0), (x1, y1), (x2, y2), (x3, y3) = points
    out = []
    for i in range(steps + 1):
        t = i / steps
        u = 1 - t
        out.append((u * u * u * x0 + 3 * u * u * t * x1 + 3 * u * t * t * x2 + t * t * t * x3,
                    u * u * u * y0 + 3 * u * u * t * y1 + 3 * u * t * t * y2 + t * t * t * y3))
    return out


PATH_POINTS = bezier(PATH_CURVE, 24) + [PATH_END]
PATH_SEGMENTS = list(zip(PATH_POINTS, PATH_POINTS[1:]))


def draw(size):
    """The picture at size x size, as rows of RGBA bytes (straight alpha)."""
    scale = 512.0 / size
    # One pixel of the output, in grid units: the width of each edge's soft step.
    aa = scale
    rows = []
    for j in range(size):
        y = (j + 0.5) * scale
        row = bytearray()
        for i in range(size):
            x = (i + 0.5) * scale
            cover = clamp01(0.5 - rounded_rect_sdf(x, y, TILE) / aa)
            if cover <= 0.0:
                row += b"\0\0\0\0"
                continue
            t = clamp01((y - TILE[1]) / (TILE[3] - TILE[1]))
            c = [SKY_TOP[k] + (SKY_BOTTOM[k] - SKY_TOP[k]) * t for k in range(3)]

            def paint(colour, alpha):
                if alpha > 0.0:
                    for k in range(3):
                        c[k] += (colour[k] - c[k]) * alpha

            # The path's shadow on the ground where it starts.
            e = ((x - 100.0) / 48.0) ** 2 + ((y - 420.0) / 28.0) ** 2
            paint((255, 255, 255), 0.35 * clamp01((1.0 - e) * 48.0 / aa / 2 + 0.5))
            for (cx, cy), side in HALVES:
                r = math.hypot(x - cx, y - cy)
                if r > MELON_RADIUS + aa:
                    continue
                # Distance inside the half's flat side (the cut), in grid units.
                flat = side * ((x - cx) + (y - cy)) / math.sqrt(2.0)
                keep = clamp01(0.5 + flat / aa)
                paint(RIND, keep * clamp01(0.5 - (r - MELON_RADIUS) / aa))
                paint(RIND_LIGHT, keep * clamp01(0.5 - (r - 107.5) / aa))
                paint(FLESH, keep * clamp01(0.5 - (r - 98.5) / aa))
                for sx, sy in SEEDS:
                    if abs(x - sx) < 12 and abs(y - sy) < 12:
                        q = math.hypot((x - sx) / 4.4, (y - sy) / 7.4)
                        paint(SEED, keep * clamp01(0.5 - (q - 1.0) * 4.4 / aa))
            if x < 470 and y > 60:
                d = min(segment_distance(x, y, a, b) for a, b in PATH_SEGMENTS)
                paint(PATH, clamp01(0.5 - (d - PATH_HALF_WIDTH) / aa))
            if 370 < x < 470 and 50 < y < 150:
                s = triangle_sdf(x, y, ARROW)
                paint(ARROW_EDGE, clamp01(0.5 - (s - 6.0) / aa))
                paint(ARROW_FILL, clamp01(0.5 - (s + 2.0) / aa))
            row += bytes(int(round(v)) for v in c) + bytes([int(round(cover * 255))])
        rows.append(bytes(row))
    return rows


def png(rows):
    size = len(rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\0" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico_bitmap(rows):
    """An ICO entry as a 32-bit bottom-up bitmap with its (all-clear) AND mask."""
    size = len(rows)
    header = struct.pack("<IiiHHIIiiII", 40, size, size * 2, 1, 32, 0, 0, 0, 0, 0, 0)
    pixels = bytearray()
    for r in reversed(rows):
        for i in range(size):
            red, green, blue, alpha = r[4 * i:4 * i + 4]
            pixels += bytes((blue, green, red, alpha))
    mask = bytes(((size + 31) // 32) * 4 * size)
    return header + bytes(pixels) + mask


def ico(entries):
    head = struct.pack("<HHH", 0, 1, len(entries))
    offset = 6 + 16 * len(entries)
    table, data = b"", b""
    for size, blob in entries:
        table += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + table + data


def icns(entries):
    body = b"".join(kind + struct.pack(">I", len(blob) + 8) + blob for kind, blob in entries)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def write(relative, data):
    path = os.path.join(ROOT, relative)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)
    print(f"{relative}: {len(data)} bytes")


def main():
    pictures = {size: draw(size) for size in (16, 32, 48, 64, 128, 256, 512)}
    pngs = {size: png(rows) for size, rows in pictures.items()}
    write("content/icons/skyslice.png", pngs[256])
    for size in (48, 128, 256, 512):
        write(f"packaging/linux/icons/hicolor/{size}x{size}/apps/skyslice.png", pngs[size])
    write("packaging/skyslice.ico", ico([(s, ico_bitmap(pictures[s])) for s in (16, 32, 48, 64, 128)] + [(256, pngs[256])]))
    write("packaging/macos/skyslice.icns", icns([(b"ic07", pngs[128]), (b"ic08", pngs[256]), (b"ic09", pngs[512])]))


if __name__ == "__main__":
    main()
