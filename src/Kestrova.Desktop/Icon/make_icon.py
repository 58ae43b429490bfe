#!/usr/bin/env python3
"""Draws the game's icon (a figure's round face with googly eyes on a sky tile) and writes the three files the
executable embeds: Icon.png (256 px), Icon.ico (Windows executable, 256/64/48/32/16 px) and Icon.bmp (the window's
icon, 128 px, 32-bit with alpha). Pure Python, no libraries: run it again after changing a colour or a shape."""
import math
import os
import struct
import zlib

SKY, SKY_DARK = (0x4F, 0xB8, 0xF0, 255), (0x2A, 0x7F, 0xC0, 255)
FACE, OUTLINE = (0xFF, 0xD2, 0x7A, 255), (0x9A, 0x5A, 0x00, 255)
CHEEK = (0xFF, 0x7A, 0x8A, 150)
EYE, EYE_RIM, PUPIL = (255, 255, 255, 255), (0x3A, 0x2A, 0x10, 255), (0x1A, 0x1A, 0x1A, 255)


def rounded_box(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def smile(x, y):
    # An arc of a circle below the eyes, 0.028 thick.
    d = math.hypot(x - 0.5, y - 0.60)
    return abs(d - 0.13) <= 0.018 and y > 0.66 and abs(x - 0.5) < 0.11


def colour_at(x, y):
    """The icon in unit coordinates (origin top left): the topmost shape that covers the point."""
    layers = [
        (lambda: rounded_box(x, y, 0.03, 0.03, 0.97, 0.97, 0.19), SKY),
        (lambda: rounded_box(x, y, 0.03, 0.60, 0.97, 0.97, 0.19) and y > 0.80, SKY_DARK),
        (lambda: circle(x, y, 0.5, 0.55, 0.40), OUTLINE),
        (lambda: circle(x, y, 0.5, 0.55, 0.37), FACE),
        (lambda: circle(x, y, 0.27, 0.68, 0.07), CHEEK),
        (lambda: circle(x, y, 0.73, 0.68, 0.07), CHEEK),
        (lambda: circle(x, y, 0.36, 0.46, 0.15), EYE_RIM),
        (lambda: circle(x, y, 0.64, 0.46, 0.15), EYE_RIM),
        (lambda: circle(x, y, 0.36, 0.46, 0.13), EYE),
        (lambda: circle(x, y, 0.64, 0.46, 0.13), EYE),
        (lambda: circle(x, y, 0.39, 0.50, 0.065), PUPIL),
        (lambda: circle(x, y, 0.61, 0.42, 0.065), PUPIL),
        (lambda: smile(x, y), OUTLINE),
    ]
    out = (0, 0, 0, 0)
    for covers, c in layers:
        if covers():
            out = blend(out, c)
    return out


def blend(under, over):
    a = over[3] / 255
    ua = under[3] / 255
    oa = a + ua * (1 - a)
    if oa == 0:
        return (0, 0, 0, 0)
    rgb = [(over[i] * a + under[i] * ua * (1 - a)) / oa for i in range(3)]
    return (round(rgb[0]), round(rgb[1]), round(rgb[2]), round(oa * 255))


def render(size, samples=4):
    """Rows of RGBA pixels, each the average of samples × samples points (soft edges)."""
    rows = []
    for py in range(size):
        row = []
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    a = c[3] / 255
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            n = samples * samples
            alpha = acc[3] / n
            if alpha == 0:
                row.append((0, 0, 0, 0))
            else:
                row.append(tuple(round(acc[i] / acc[3]) for i in range(3)) + (round(alpha * 255),))
        rows.append(row)
    return rows


def png(rows):
    size = len(rows)
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) +
            chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        blobs += data
        offset += len(data)
    return header + entries + blobs


def bmp(rows):
    """A 32-bit BMP with an alpha channel (BITMAPV4HEADER, bottom-up rows, BGRA)."""
    size = len(rows)
    pixels = b"".join(bytes((p[2], p[1], p[0], p[3])) for row in reversed(rows) for p in row)
    info = struct.pack("<IiiHHIIiiII", 108, size, size, 1, 32, 3, len(pixels), 2835, 2835, 0, 0)
    info += struct.pack("<IIII", 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000)
    info += b"BGRs" + b"\x00" * 36 + b"\x00" * 12
    header = struct.pack("<2sIHHI", b"BM", 14 + len(info) + len(pixels), 0, 0, 14 + len(info))
    return header + info + pixels


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    sizes = {s: render(s) for s in (256, 128, 64, 48, 32, 16)}
    with open(os.path.join(here, "Icon.png"), "wb") as f:
        f.write(png(sizes[256]))
    with open(os.path.join(here, "Icon.ico"), "wb") as f:
        f.write(ico([(s, png(sizes[s])) for s in (256, 64, 48, 32, 16)]))
    with open(os.path.join(here, "Icon.bmp"), "wb") as f:
        f.write(bmp(sizes[128]))
