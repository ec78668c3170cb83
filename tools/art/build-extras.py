#!/usr/bin/env python3
"""Draws the pictures that are ours rather than emoji: the wooden plank walls are made of, the
figures' clothes, limbs and hair, a few icons composed from the emoji (music off, the level grid)
and the window icon. Needs Pillow (python3-pil). Deterministic: the same files on every run.

    python3 tools/art/build-extras.py
"""
import json
import math
import os

from PIL import Image, ImageDraw, ImageFilter

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Sprites")
MANIFEST = os.path.join(OUT, "manifest.tsv")
SS = 4  # drawn at four times the size, then scaled down: smooth edges


def canvas(w, h):
    return Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))


def done(im, w, h):
    return im.resize((w, h), Image.LANCZOS)


def s(v):
    if isinstance(v, (list, tuple)):
        return [tuple(s(x)) if isinstance(x, (list, tuple)) else x * SS for x in v]
    return v * SS


def emoji(name, size):
    return Image.open(os.path.join(OUT, name + ".png")).convert("RGBA").resize((size, size), Image.LANCZOS)


# ---------------------------------------------------------------- walls

def plank():
    w, h = 192, 64
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((2, 4, w - 2, h - 2)), radius=s(12), fill=(92, 56, 28, 255))        # dark rim
    d.rounded_rectangle(s((5, 6, w - 5, h - 6)), radius=s(10), fill=(178, 118, 64, 255))      # face
    d.rounded_rectangle(s((8, 8, w - 8, 22)), radius=s(6), fill=(201, 143, 86, 255))          # light top edge
    d.rectangle(s((5, h - 16, w - 5, h - 8)), fill=(150, 96, 50, 255))                         # shade at the bottom
    for y, c in ((27, (140, 88, 44)), (36, (152, 98, 52)), (45, (140, 88, 44))):               # grain
        d.line(s((40, y, w - 40, y)), fill=c + (255,), width=s(2))
    for x in (20, w - 20):                                                                     # nails
        d.ellipse(s((x - 6, 26, x + 6, 38)), fill=(70, 70, 78, 255))
        d.ellipse(s((x - 3, 28, x + 1, 32)), fill=(190, 190, 200, 255))
    out = done(im, w, h)
    out.save(os.path.join(OUT, "plank.png"))
    # Ends and rims stay their size: 40 px either end, 16 px top and bottom; 64 px is 0.6 world units.
    with open(os.path.join(OUT, "plank.json"), "w") as f:
        json.dump({"border": [40, 16, 40, 16], "pixelsPerUnit": 106.67}, f)
        f.write("\n")
    return ("plank", w, h, "wooden plank with nails, nine-slice border 40/16")


# ---------------------------------------------------------------- figures (white, tinted by the bone colour)

def shirt():
    w, h = 256, 224
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    body = [(30, 40), (70, 12), (186, 12), (226, 40), (236, 90), (214, 100), (206, 214), (50, 214), (42, 100), (20, 90)]
    d.polygon(s(body), fill=(255, 255, 255, 255))
    d.polygon(s([(150, 12), (186, 12), (226, 40), (236, 90), (214, 100), (206, 214), (168, 214)]), fill=(228, 228, 228, 255))
    d.rectangle(s((50, 188, 206, 214)), fill=(205, 205, 205, 255))                 # hem
    d.ellipse(s((96, -10, 160, 34)), fill=(0, 0, 0, 0))                            # neck opening
    d.arc(s((92, -14, 164, 38)), 20, 160, fill=(200, 200, 200, 255), width=s(6))   # collar
    im = im.filter(ImageFilter.GaussianBlur(SS * 0.6))
    done(im, w, h).save(os.path.join(OUT, "figure_shirt.png"))
    return ("figure_shirt", w, h, "a shirt: the body of a figure, white for tinting")


def legs():
    w, h = 256, 160
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    for x in (70, 146):
        d.rounded_rectangle(s((x, 0, x + 40, 128)), radius=s(16), fill=(255, 255, 255, 255))
        d.rectangle(s((x + 24, 0, x + 40, 120)), fill=(225, 225, 225, 255))
    for x, dx in ((70, -22), (146, 22)):
        d.ellipse(s((x - 6 + min(dx, 0), 112, x + 46 + max(dx, 0), 156)), fill=(70, 70, 70, 255))   # shoes
        d.ellipse(s((x + 4 + min(dx, 0), 118, x + 26 + max(dx, 0) // 2, 130)), fill=(120, 120, 120, 255))
    done(im, w, h).save(os.path.join(OUT, "figure_legs.png"))
    return ("figure_legs", w, h, "two legs with shoes, white for tinting")


def limb():
    w, h = 128, 40
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((1, 1, w - 1, h - 1)), radius=s(19), fill=(215, 215, 215, 255))
    d.rounded_rectangle(s((3, 3, w - 3, h - 10)), radius=s(15), fill=(255, 255, 255, 255))
    done(im, w, h).save(os.path.join(OUT, "figure_limb.png"))
    return ("figure_limb", w, h, "a rounded arm, stretched from shoulder to hand, white for tinting")


# Hair is drawn over a 256 px face emoji whose round face is centred with a radius of 112 px.
def head_mask(r=118, cx=128, cy=126):
    m = Image.new("L", (256 * SS, 256 * SS), 0)
    ImageDraw.Draw(m).ellipse(s((cx - r, cy - r, cx + r, cy + r)), fill=255)
    return m


def fringe(line_y, waves, depth, phase=0.0):
    m = Image.new("L", (256 * SS, 256 * SS), 0)
    pts = [(0, 0), (256, 0)]
    for i in range(65):
        x = 256 - i * 4
        pts.append((x, line_y + depth * abs(math.sin(phase + x / 256 * math.pi * waves))))
    ImageDraw.Draw(m).polygon(s(pts), fill=255)
    return m


def paint(mask, colour, shade):
    im = Image.new("RGBA", mask.size, colour + (255,))
    im.putalpha(mask)
    d = ImageDraw.Draw(im)
    # A soft shadow along the lower edge gives the hair some depth.
    dark = Image.new("RGBA", mask.size, shade + (255,))
    inner = mask.filter(ImageFilter.GaussianBlur(SS * 6))
    edge = Image.eval(Image.composite(Image.eval(inner, lambda v: 255 - v), Image.new("L", mask.size, 0), mask), lambda v: min(255, v * 2))
    dark.putalpha(edge)
    return Image.alpha_composite(im, dark)


def hair_boy():
    m = Image.composite(head_mask(122, 128, 122), Image.new("L", (256 * SS, 256 * SS), 0), fringe(70, 3.0, 26))
    sides = Image.new("L", m.size, 0)
    ImageDraw.Draw(sides).rectangle(s((0, 60, 34, 130)), fill=255)
    ImageDraw.Draw(sides).rectangle(s((222, 60, 256, 130)), fill=255)
    m = Image.composite(Image.composite(head_mask(122, 128, 122), Image.new("L", m.size, 0), sides), m, sides)
    im = paint(m.filter(ImageFilter.GaussianBlur(SS * 0.5)), (122, 74, 34), (92, 52, 22))
    done(im, 256, 256).save(os.path.join(OUT, "hair_boy.png"))
    return ("hair_boy", 256, 256, "short brown hair over a face")


def hair_girl():
    back = Image.new("L", (256 * SS, 256 * SS), 0)
    d = ImageDraw.Draw(back)
    d.ellipse(s((0, 0, 256, 240)), fill=255)
    d.rounded_rectangle(s((4, 110, 252, 256)), radius=s(40), fill=255)
    im = paint(back.filter(ImageFilter.GaussianBlur(SS * 0.5)), (205, 104, 44), (176, 84, 34))
    done(im, 256, 256).save(os.path.join(OUT, "hair_girl_back.png"))
    front = Image.composite(head_mask(124, 128, 120), Image.new("L", back.size, 0), fringe(62, 2.0, 30, phase=0.6))
    im = paint(front.filter(ImageFilter.GaussianBlur(SS * 0.5)), (205, 104, 44), (176, 84, 34))
    d = ImageDraw.Draw(im)
    d.polygon(s([(176, 20), (150, 0), (150, 44)]), fill=(255, 90, 150, 255))   # a bow
    d.polygon(s([(176, 20), (204, 0), (204, 44)]), fill=(255, 90, 150, 255))
    d.ellipse(s((168, 12, 184, 30)), fill=(230, 60, 120, 255))
    done(im, 256, 256).save(os.path.join(OUT, "hair_girl_front.png"))
    return [("hair_girl_back", 256, 256, "long ginger hair behind a face"),
            ("hair_girl_front", 256, 256, "ginger fringe with a pink bow over a face")]


def hair_old():
    m = Image.new("L", (256 * SS, 256 * SS), 0)
    d = ImageDraw.Draw(m)
    for cx, cy, r in ((16, 112, 26), (14, 142, 24), (24, 88, 22), (240, 112, 26), (242, 142, 24), (232, 88, 22)):
        d.ellipse(s((cx - r, cy - r, cx + r, cy + r)), fill=255)
    for x in range(96, 168, 16):                                   # a few strands over the top
        d.arc(s((x - 30, 4, x + 30, 50)), 200, 330, fill=255, width=s(7))
    im = paint(m.filter(ImageFilter.GaussianBlur(SS * 0.6)), (236, 236, 240), (205, 205, 214))
    done(im, 256, 256).save(os.path.join(OUT, "hair_old.png"))
    return ("hair_old", 256, 256, "white side tufts and a few strands over a face")


# ---------------------------------------------------------------- icons

def music_off():
    size = 128
    im = emoji("icon_music", size * SS)
    d = ImageDraw.Draw(im)
    d.line(s((18, 18, 110, 110)), fill=(255, 255, 255, 255), width=s(22))
    d.line(s((18, 18, 110, 110)), fill=(230, 40, 40, 255), width=s(13))
    done(im, size, size).save(os.path.join(OUT, "icon_music_off.png"))
    return ("icon_music_off", size, size, "the musical note crossed out in red")


def levels_grid():
    size = 128
    im = canvas(size, size)
    d = ImageDraw.Draw(im)
    colours = [(126, 217, 87), (126, 217, 87), (126, 217, 87), (126, 217, 87), (255, 179, 71), (184, 192, 204),
               (184, 192, 204), (184, 192, 204), (184, 192, 204)]
    for i, c in enumerate(colours):
        x, y = 10 + (i % 3) * 38, 10 + (i // 3) * 38
        d.rounded_rectangle(s((x, y, x + 32, y + 32)), radius=s(8), fill=(255, 255, 255, 255))
        d.rounded_rectangle(s((x + 4, y + 4, x + 28, y + 28)), radius=s(6), fill=c + (255,))
    done(im, size, size).save(os.path.join(OUT, "icon_levels.png"))
    return ("icon_levels", size, size, "a grid of level tiles: the level list")


def app_icon():
    size = 256
    im = canvas(size, size)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((8, 8, 248, 248)), radius=s(56), fill=(91, 192, 235, 255))
    d.rounded_rectangle(s((8, 150, 248, 248)), radius=s(56), fill=(126, 217, 87, 255))
    d.rectangle(s((8, 150, 248, 190)), fill=(126, 217, 87, 255))
    d.line(s((40, 230, 90, 170, 150, 150)), fill=(255, 255, 255, 255), width=s(12), joint="curve")
    gem = emoji("gem", 96 * SS)
    im.alpha_composite(gem, tuple(s((24, 28))))
    hand = emoji("hand_grab", 150 * SS)
    im.alpha_composite(hand, tuple(s((92, 62))))
    done(im, size, size).save(os.path.join(OUT, "app_icon.png"))
    return ("app_icon", size, size, "the window icon: a grabbing hand on its arm, and a gem")


def main():
    rows = []
    for make in (plank, shirt, legs, limb, hair_boy, hair_girl, hair_old, music_off, levels_grid, app_icon):
        made = make()
        rows.extend(made if isinstance(made, list) else [made])
    names = {r[0] for r in rows}
    with open(MANIFEST) as f:
        kept = [l for l in f.read().splitlines() if l.split("\t")[0] not in names]
    kept += [f"{n}\tdrawn\t{w}\t{h}\tdrawn: {what} (build-extras.py)" for n, w, h, what in rows]
    with open(MANIFEST, "w") as f:
        f.write("\n".join(kept) + "\n")
    print(f"{len(rows)} pictures in {os.path.normpath(OUT)}")


if __name__ == "__main__":
    main()
