#!/usr/bin/env python3
"""Draws the game's mark (a pale ball resting on a sand dune against the evening sky, the same shapes and
colours as the window icon) and writes the release icons: PNGs in the sizes desktops use, a Windows .ico and
a macOS .icns, each holding PNG images. Run from anywhere: python3 pack/icons/make-icons.py"""
import math
import os
import struct
import zlib

SKY = (46, 31, 58)
SAND = (196, 138, 78)
CREST = (226, 190, 140)
BALL = (246, 234, 196)
SHADE = (214, 196, 150)
SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
HERE = os.path.dirname(os.path.abspath(__file__))


def dune_top(x, size):
    # A long dune rising from the left to a crest right of the middle, in image rows (0 at the top).
    t = x / (size - 1)
    rise = 0.5 - 0.5 * math.cos(math.pi * min(max(t / 0.78, 0.0), 1.0))
    fall = (t - 0.78) / 0.22 if t > 0.78 else 0.0
    return size * (0.80 - 0.22 * rise + 0.10 * fall * fall)


def colour_at(x, y, size):
    ball_x = size * 0.42
    radius = size * 0.17
    ball_y = dune_top(ball_x, size) - radius + size * 0.01
    inner_x, inner_y = ball_x - radius * 0.12, ball_y - radius * 0.12
    if (x - inner_x) ** 2 + (y - inner_y) ** 2 <= (radius * 0.86) ** 2:
        return BALL
    if (x - ball_x) ** 2 + (y - ball_y) ** 2 <= radius ** 2:
        return SHADE
    top = dune_top(x, size)
    if y >= top:
        return CREST if y <= top + max(1, size / 24) else SAND
    return SKY


def render(size):
    # Four by four samples a pixel, so small sizes keep a round ball.
    n = 4
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0]
            for sy in range(n):
                for sx in range(n):
                    c = colour_at(px + (sx + 0.5) / n, py + (sy + 0.5) / n, size)
                    for i in range(3):
                        acc[i] += c[i]
            row += bytes(round(v / (n * n)) for v in acc) + b"\xff"
        rows.append(bytes(row))
    return rows


def png(size):
    raw = b"".join(b"\x00" + row for row in render(size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    sizes = [s for s in (16, 24, 32, 48, 64, 128, 256) if s in images]
    out = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    body = b""
    for s in sizes:
        data = images[s]
        out += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset + len(body))
        body += data
    return out + body


def icns(images):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(k + struct.pack(">I", 8 + len(images[s])) + images[s] for s, k in kinds.items())
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    images = {s: png(s) for s in SIZES}
    for s, data in images.items():
        with open(os.path.join(HERE, f"duneglide-{s}.png"), "wb") as f:
            f.write(data)
    with open(os.path.join(HERE, "duneglide.ico"), "wb") as f:
        f.write(ico(images))
    with open(os.path.join(HERE, "duneglide.icns"), "wb") as f:
        f.write(icns(images))


if __name__ == "__main__":
    main()
