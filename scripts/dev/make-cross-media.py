#!/usr/bin/env python3
"""Draws the default cross-promotion creatives (animated GIFs) and icons (PNGs) into content/crossad/media.

Plain standard library: a small LZW encoder for GIF and zlib for PNG. Each promoted game gets a colour and a
moving vehicle shape, so the creatives tell apart at a glance. Run from the repository root.
"""
import os, struct, zlib

OUT = os.path.join("content", "crossad", "media")

GAMES = {
    "towtangle": ((232, 93, 58), (255, 214, 102)),
    "ferryqueue": ((38, 132, 196), (240, 248, 255)),
    "taxirank": ((250, 196, 30), (40, 40, 40)),
    "trainsort": ((86, 170, 90), (250, 240, 220)),
}
BG = (28, 33, 48)


def lzw(indices, min_size=8):
    clear, end = 1 << min_size, (1 << min_size) + 1
    table = {bytes([i]): i for i in range(clear)}
    size, next_code = min_size + 1, end + 1
    out, bits, nbits = bytearray(), 0, 0

    def emit(code):
        nonlocal bits, nbits
        bits |= code << nbits
        nbits += size
        while nbits >= 8:
            out.append(bits & 0xFF)
            bits >>= 8
            nbits -= 8

    emit(clear)
    w = b""
    for i in indices:
        wc = w + bytes([i])
        if wc in table:
            w = wc
            continue
        emit(table[w])
        if next_code < 4096:
            table[wc] = next_code
            next_code += 1
            if next_code > (1 << size) and size < 12:
                size += 1
        else:
            emit(clear)
            table = {bytes([k]): k for k in range(clear)}
            size, next_code = min_size + 1, end + 1
        w = bytes([i])
    if w:
        emit(table[w])
    emit(end)
    if nbits:
        out.append(bits & 0xFF)
    return bytes(out)


def gif(path, w, h, frames, palette, delay=12):
    pal = list(palette) + [(0, 0, 0)] * (256 - len(palette))
    data = bytearray(b"GIF89a" + struct.pack("<HHBBB", w, h, 0xF7, 0, 0))
    for c in pal:
        data += bytes(c)
    data += b"\x21\xFF\x0BNETSCAPE2.0\x03\x01\x00\x00\x00"  # loop for ever
    for f in frames:
        data += b"\x21\xF9\x04\x04" + struct.pack("<H", delay) + b"\x00\x00"  # centiseconds a frame
        data += b"\x2C" + struct.pack("<HHHHB", 0, 0, w, h, 0) + b"\x08"
        body = lzw(f)
        for i in range(0, len(body), 255):
            chunk = body[i:i + 255]
            data += bytes([len(chunk)]) + chunk
        data += b"\x00"
    data += b"\x3B"
    with open(path, "wb") as fh:
        fh.write(data)


def png(path, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(sum((list(pixels[y * w + x]) for x in range(w)), [])) for y in range(h))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as fh:
        fh.write(data)


def vehicle_frames(w, h, n, body, trim):
    # Palette: 0 background, 1 body, 2 trim, 3 road line, 4 wheel.
    frames = []
    vw, vh = max(8, w // 3), max(5, h // 3)
    for k in range(n):
        px = bytearray(w * h)
        road = h * 3 // 4
        for x in range(w):
            if (x + k * 3) % 12 < 6:
                px[road * w + x] = 3
        x0 = (k * (w + vw) // n) - vw
        y0 = road - vh - 1
        for y in range(max(0, y0), min(h, y0 + vh)):
            for x in range(max(0, x0), min(w, x0 + vw)):
                inner = y0 + 1 < y < y0 + vh // 2 and (x - x0) % 5 not in (0, 1)
                px[y * w + x] = 2 if inner else 1
        for wx in (x0 + 2, x0 + vw - 4):
            for y in range(road - 1, min(h, road + 2)):
                for x in range(max(0, wx), min(w, wx + 3)):
                    px[y * w + x] = 4
        frames.append(bytes(px))
    return frames


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, (body, trim) in GAMES.items():
        palette = [BG, body, trim, (200, 200, 210), (20, 20, 20)]
        for kind, (w, h) in {"banner": (192, 30), "mrec": (150, 125)}.items():
            gif(os.path.join(OUT, f"{name}_{kind}.gif"), w, h, vehicle_frames(w, h, 8, body, trim), palette)
        # The full-screen creatives (*_video.gif) are drawn by make-cross-video.sh, with text.
        size = 48
        pix = []
        for y in range(size):
            for x in range(size):
                edge = x < 4 or y < 4 or x >= size - 4 or y >= size - 4
                pix.append(trim if edge else body if (x // 8 + y // 8) % 2 == 0 else BG)
        png(os.path.join(OUT, f"{name}_icon.png"), size, size, pix)


if __name__ == "__main__":
    main()
