#!/usr/bin/env python3
"""Writes the program's icon files for the published builds from one 256x256 PNG sprite.

    python3 tools/art/build-icons.py [SPRITE]     (default: content/Sprites/app_icon.png, else hand.png)

src/Grabline.Desktop/Packaging/grabline.png  the picture itself (the Linux desktop entry's icon)
                               grabline.ico  Windows: one 256x256 PNG entry (the program file's icon)
                               grabline.icns macOS: the same PNG as its 256x256 entry (the bundle's icon)
Both containers hold the PNG unchanged, so no image library is needed and the output is deterministic.
"""
import struct
import sys
from pathlib import Path

root = Path(__file__).resolve().parents[2]
sprites = root / "content" / "Sprites"
source = Path(sys.argv[1]) if len(sys.argv) > 1 else next(
    p for p in (sprites / "app_icon.png", sprites / "hand.png") if p.exists())
out = root / "src" / "Grabline.Desktop" / "Packaging"

png = source.read_bytes()
if png[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"{source}: not a PNG")
width, height = struct.unpack(">II", png[16:24])
if (width, height) != (256, 256):
    sys.exit(f"{source}: {width}x{height}, the icon needs 256x256")

out.mkdir(parents=True, exist_ok=True)
(out / "grabline.png").write_bytes(png)
# ICONDIR (reserved, type 1 = icon, one image), then ICONDIRENTRY: 0 means 256 for width and height.
ico = struct.pack("<HHH", 0, 1, 1) + struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 6 + 16) + png
(out / "grabline.ico").write_bytes(ico)
# "ic08" is the 256x256 entry, which may hold a PNG.
entry = b"ic08" + struct.pack(">I", 8 + len(png)) + png
(out / "grabline.icns").write_bytes(b"icns" + struct.pack(">I", 8 + len(entry)) + entry)
print(f"icons written to {out.relative_to(root)} from {source.name}")
