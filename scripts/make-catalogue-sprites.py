#!/usr/bin/env python3
"""Draws the category button's two backgrounds (rounded pills, anti-aliased) as PNG files.

Run from the repository root: python3 scripts/make-catalogue-sprites.py
"""
import struct, zlib

W, H = 200, 72
R = H / 2


def pill_alpha(x, y):
    # Distance outside a horizontal capsule, smoothed over one pixel for clean edges.
    cx = min(max(x + 0.5, R), W - R)
    d = ((x + 0.5 - cx) ** 2 + (y + 0.5 - R) ** 2) ** 0.5 - (R - 1)
    return max(0.0, min(1.0, 0.5 - d))


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def write_png(path, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(W)) for y in range(H))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(rows, 9)))
        f.write(chunk(b"IEND", b""))


def selected(x, y):
    # A warm diagonal gradient, rose to coral.
    r, g, b = mix((232, 86, 124), (255, 150, 110), (x / W) * 0.7 + (y / H) * 0.3)
    return (r, g, b, int(255 * pill_alpha(x, y)))


def unselected(x, y):
    # A soft white pill with a faint green rim that matches the label colour.
    a = pill_alpha(x, y)
    rim = a - pill_alpha_inset(x, y, 3)
    r, g, b = mix((255, 255, 255), (47, 110, 97), min(1.0, rim) * 0.6)
    return (r, g, b, int(255 * a * 0.92))


def pill_alpha_inset(x, y, inset):
    cx = min(max(x + 0.5, R), W - R)
    d = ((x + 0.5 - cx) ** 2 + (y + 0.5 - R) ** 2) ** 0.5 - (R - 1 - inset)
    return max(0.0, min(1.0, 0.5 - d))


write_png("content/builtin/Catalogue/CategorySelected.png", selected)
write_png("content/builtin/Catalogue/CategoryUnselected.png", unselected)
