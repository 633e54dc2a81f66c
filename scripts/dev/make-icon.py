#!/usr/bin/env python3
"""Draws the game's icon (a bus on the road tile) and writes it as the shipped PNGs, the Windows .ico and the
macOS .icns. Standard library only: shapes as signed distances, 4x4 samples a pixel, PNG through zlib.

    scripts/dev/make-icon.py            # writes content/icon.png and packaging/icons/*
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")


def rounded_box(px, py, cx, cy, hw, hh, r):
    qx = abs(px - cx) - hw + r
    qy = abs(py - cy) - hh + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


# Layers from the back: (distance function in unit coordinates 0..1, colour RGBA).
TILE = (0x3A, 0x4A, 0x63, 255)      # the road's slate
LANE = (0xF2, 0xF4, 0xF7, 255)
BODY = (0xF5, 0xB7, 0x31, 255)      # a yellow bus
ROOF = (0xFF, 0xD2, 0x5E, 255)
GLASS = (0x2B, 0x3F, 0x66, 255)
SHINE = (0x9C, 0xC8, 0xF0, 255)
TYRE = (0x1E, 0x22, 0x2B, 255)
LAMP = (0xFF, 0xF6, 0xD0, 255)

LAYERS = [
    (lambda x, y: rounded_box(x, y, 0.5, 0.5, 0.47, 0.47, 0.2), TILE),
    (lambda x, y: rounded_box(x, y, 0.5, 0.9, 0.06, 0.025, 0.02), LANE),
    (lambda x, y: circle(x, y, 0.3, 0.8, 0.075), TYRE),
    (lambda x, y: circle(x, y, 0.7, 0.8, 0.075), TYRE),
    (lambda x, y: rounded_box(x, y, 0.5, 0.52, 0.31, 0.29, 0.09), BODY),
    (lambda x, y: rounded_box(x, y, 0.5, 0.3, 0.27, 0.06, 0.05), ROOF),
    (lambda x, y: rounded_box(x, y, 0.5, 0.5, 0.25, 0.12, 0.04), GLASS),
    (lambda x, y: rounded_box(x, y, 0.38, 0.46, 0.09, 0.05, 0.03), SHINE),
    (lambda x, y: circle(x, y, 0.31, 0.7, 0.04), LAMP),
    (lambda x, y: circle(x, y, 0.69, 0.7, 0.04), LAMP),
]


def render(size):
    n = 4
    rows = []
    for j in range(size):
        row = bytearray([0])  # filter: none
        for i in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sj in range(n):
                for si in range(n):
                    x = (i + (si + 0.5) / n) / size
                    y = (j + (sj + 0.5) / n) / size
                    c = (0, 0, 0, 0)
                    for dist, colour in LAYERS:
                        if dist(x, y) <= 0:
                            c = colour
                    a = c[3] / 255.0
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            alpha = acc[3] / (n * n)
            if acc[3] > 0:
                row += bytes(int(round(acc[k] / acc[3])) for k in range(3))
            else:
                row += b"\0\0\0"
            row.append(int(round(alpha * 255)))
        rows.append(bytes(row))
    return png(size, b"".join(rows))


def png(size, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """A Windows icon whose entries are PNGs (read by Windows Vista and later)."""
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    body = b""
    for size, data in images:
        dim = 0 if size >= 256 else size
        out += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    return out + body


def icns(images):
    """A macOS icon: 'ic07' (128), 'ic08' (256) and 'ic09' (512) entries hold PNGs."""
    kinds = {128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", 8 + len(d)) + d for s, d in images if s in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    sizes = [16, 32, 48, 128, 256, 512]
    pngs = {s: render(s) for s in sizes}
    out = os.path.join(ROOT, "packaging", "icons")
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(ROOT, "content", "icon.png"), "wb") as f:
        f.write(pngs[256])
    with open(os.path.join(out, "curbside.png"), "wb") as f:
        f.write(pngs[256])
    with open(os.path.join(out, "curbside.ico"), "wb") as f:
        f.write(ico([(s, pngs[s]) for s in (16, 32, 48, 256)]))
    with open(os.path.join(out, "curbside.icns"), "wb") as f:
        f.write(icns([(s, pngs[s]) for s in (128, 256, 512)]))


if __name__ == "__main__":
    main()
