#!/usr/bin/env python3
"""Draws the pictures that are ours rather than emoji: the wooden plank walls are made of, the
figures' clothes, limbs and hair, a few icons composed from the emoji (music off, the level grid)
and the window icon. Needs Pillow (python3-pil). Deterministic: the same files on every run.

    python3 tools/art/build-extras.py [GROUP ...]     (walls, figures, icons, scenery; all without one)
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


# ---------------------------------------------------------------- scenery behind the levels
# Quiet pictures for Common/Backdrops: most are drawn in white and light greys and take their colour
# from the theme's tint, so one picture serves several places. Soft edges, no dark outlines: they sit
# behind the play and must never read as something to grab or avoid.

def save(im, name, w, h, what):
    done(im, w, h).save(os.path.join(OUT, name + ".png"))
    return (name, w, h, what)


def scene_fade():
    w, h = 4, 128
    im = Image.new("RGBA", (w, h))
    for y in range(h):
        a = round(255 * (1 - y / (h - 1)) ** 1.4)
        for x in range(w):
            im.putpixel((x, y), (255, 255, 255, a))
    im.save(os.path.join(OUT, "scene_fade.png"))
    return ("scene_fade", w, h, "white fading to clear from top to bottom: sky glows and shades, tinted")


def scene_window():
    w, h = 192, 240
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((8, 8, w - 8, h - 24)), radius=s(10), fill=(250, 248, 242, 255))      # frame
    for x0, y0 in ((24, 24), (100, 24), (24, 118), (100, 118)):                                # panes
        d.rectangle(s((x0, y0, x0 + 68, y0 + 82)), fill=(196, 224, 238, 255))
    d.ellipse(s((34, 48, 88, 78)), fill=(232, 244, 250, 255))                                   # a cloud
    d.ellipse(s((60, 38, 110, 74)), fill=(232, 244, 250, 255))
    d.rectangle(s((100, 118, 168, 200)), fill=(188, 218, 234, 255))
    d.polygon(s([(100, 200), (130, 170), (168, 186), (168, 200)]), fill=(190, 214, 196, 255))  # a hill far off
    d.polygon(s([(24, 200), (60, 180), (92, 200)]), fill=(190, 214, 196, 255))
    d.rounded_rectangle(s((0, h - 30, w, h - 8)), radius=s(6), fill=(240, 236, 226, 255))        # sill
    return save(im, "scene_window", w, h, "a window on a bright day, its sill and pale panes")


def scene_window_night():
    w, h = 192, 240
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((8, 8, w - 8, h - 24)), radius=s(10), fill=(246, 244, 240, 255))
    for x0, y0 in ((24, 24), (100, 24), (24, 118), (100, 118)):
        d.rectangle(s((x0, y0, x0 + 68, y0 + 82)), fill=(120, 134, 182, 255))
    d.ellipse(s((112, 36, 156, 80)), fill=(250, 240, 200, 255))                                 # the moon
    d.ellipse(s((124, 30, 168, 74)), fill=(120, 134, 182, 255))
    for x, y in ((40, 44), (70, 70), (48, 140), (84, 170), (130, 150), (150, 186), (118, 100)):
        d.ellipse(s((x - 3, y - 3, x + 3, y + 3)), fill=(236, 236, 250, 255))
    d.rounded_rectangle(s((0, h - 30, w, h - 8)), radius=s(6), fill=(236, 232, 226, 255))
    return save(im, "scene_window_night", w, h, "a window at night: the moon and a few stars in the panes")


def scene_curtain():
    w, h = 96, 300
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    tie = h * 0.58
    right = []
    for i in range(41):                                                                       # full at the rail,
        y = 8 + i * (h - 16) / 40                                                             # gathered at the tie,
        if y < tie:                                                                           # loose below it
            x = 90 - 50 * math.sin(y / tie * math.pi / 2) ** 2
        else:
            x = 40 + 30 * math.sin((y - tie) / (h - tie) * math.pi / 2)
        right.append((x, y))
    d.polygon(s([(4, 8)] + right + [(4, h - 8)]), fill=(255, 255, 255, 255))
    for k in (0.25, 0.5, 0.75):                                                               # folds
        d.line(s([(4 + (x - 4) * k, y) for x, y in right]), fill=(228, 228, 228, 255), width=s(4))
    d.rounded_rectangle(s((0, 0, w, 12)), radius=s(6), fill=(230, 230, 230, 255))              # the rail's pelmet
    d.rounded_rectangle(s((2, tie - 6, 46, tie + 6)), radius=s(5), fill=(210, 210, 210, 255))   # the tie
    im = im.filter(ImageFilter.GaussianBlur(SS * 0.6))
    return save(im, "scene_curtain", w, h, "a curtain drawn aside and tied, white for tinting")


def scene_tiles():
    w, h = 256, 128
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rectangle(s((0, 0, w, h)), fill=(236, 236, 236, 255))                                   # grout
    for row in range(4):
        for col in range(8):
            x, y = col * 32, row * 32
            d.rounded_rectangle(s((x + 2, y + 2, x + 30, y + 30)), radius=s(4), fill=(255, 255, 255, 255))
    return save(im, "scene_tiles", w, h, "a wall of square tiles, white for tinting")


def scene_cabinets():
    w, h = 512, 176
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((0, 0, w, 22)), radius=s(4), fill=(255, 255, 255, 255))              # worktop
    d.rectangle(s((4, 22, w - 4, h)), fill=(228, 228, 228, 255))
    for i in range(4):                                                                        # doors and drawers
        x = 12 + i * 125
        d.rounded_rectangle(s((x, 32, x + 113, 62)), radius=s(6), fill=(242, 242, 242, 255))
        d.rounded_rectangle(s((x, 70, x + 113, h - 6)), radius=s(6), fill=(242, 242, 242, 255))
        d.rounded_rectangle(s((x + 42, 43, x + 72, 50)), radius=s(3), fill=(200, 200, 200, 255))
        d.ellipse(s((x + 50, 104, x + 62, 116)), fill=(200, 200, 200, 255))
    return save(im, "scene_cabinets", w, h, "a kitchen worktop over cupboards and drawers, white for tinting")


def scene_shelf():
    w, h = 256, 128
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((4, 100, w - 4, 114)), radius=s(4), fill=(214, 214, 214, 255))       # the board
    for x0, x1, top, lid in ((20, 64, 40, True), (74, 108, 58, True), (118, 170, 30, False), (182, 236, 50, True)):
        d.rounded_rectangle(s((x0, top, x1, 100)), radius=s(8), fill=(246, 246, 246, 255))      # jars and a pot
        if lid:
            d.rounded_rectangle(s((x0 + 4, top - 10, x1 - 4, top + 4)), radius=s(4), fill=(226, 226, 226, 255))
        d.rounded_rectangle(s((x0 + 8, top + 24, x1 - 8, top + 40)), radius=s(3), fill=(232, 232, 232, 255))
    return save(im, "scene_shelf", w, h, "a shelf with jars, white for tinting")


def scene_clock():
    size = 128
    im = canvas(size, size)
    d = ImageDraw.Draw(im)
    d.ellipse(s((4, 4, 124, 124)), fill=(226, 226, 226, 255))
    d.ellipse(s((12, 12, 116, 116)), fill=(255, 255, 255, 255))
    for i in range(12):
        a = i * math.pi / 6
        r0, r1 = (40, 50) if i % 3 else (34, 50)
        d.line(s((64 + r0 * math.sin(a), 64 - r0 * math.cos(a), 64 + r1 * math.sin(a), 64 - r1 * math.cos(a))), fill=(200, 200, 200, 255), width=s(4))
    d.line(s((64, 64, 86, 52)), fill=(190, 190, 190, 255), width=s(6))                         # the hour hand
    d.ellipse(s((58, 58, 70, 70)), fill=(190, 190, 190, 255))
    return save(im, "scene_clock", size, size, "a wall clock's face with its hour hand, white for tinting")


def scene_clock_hand():
    w, h = 16, 96
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((5, 8, 11, 52)), radius=s(3), fill=(190, 190, 190, 255))             # from the middle up
    return save(im, "scene_clock_hand", w, h, "a clock's minute hand, turning about the picture's middle")


def scene_frame():
    w, h = 176, 144
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((0, 0, w, h)), radius=s(6), fill=(222, 204, 176, 255))
    d.rectangle(s((14, 14, w - 14, h - 14)), fill=(226, 238, 240, 255))
    d.polygon(s([(14, 100), (60, 62), (100, 92), (130, 70), (162, 96), (162, 130), (14, 130)]), fill=(196, 218, 190, 255))
    d.ellipse(s((116, 26, 144, 54)), fill=(250, 232, 186, 255))
    return save(im, "scene_frame", w, h, "a framed picture of hills and a sun, in soft colours")


def scene_lamp():
    w, h = 128, 352
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.polygon(s([(30, 8), (98, 8), (120, 96), (8, 96)]), fill=(255, 255, 255, 255))          # the shade
    d.rectangle(s((60, 96, 68, 332)), fill=(214, 214, 214, 255))                              # the stand
    d.ellipse(s((28, 322, 100, 346)), fill=(214, 214, 214, 255))
    return save(im, "scene_lamp", w, h, "a floor lamp, white for tinting")


def scene_sofa():
    w, h = 448, 192
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((40, 10, w - 40, 120)), radius=s(36), fill=(236, 236, 236, 255))   # back
    d.rounded_rectangle(s((36, 100, w - 36, 168)), radius=s(20), fill=(255, 255, 255, 255))  # seat
    d.line(s((w // 2, 104, w // 2, 150)), fill=(228, 228, 228, 255), width=s(4))
    for x in (0, w - 72):                                                                    # arms
        d.rounded_rectangle(s((x, 64, x + 72, 176)), radius=s(30), fill=(246, 246, 246, 255))
    for x in (60, w - 76):                                                                   # feet
        d.rectangle(s((x, 168, x + 16, 190)), fill=(200, 200, 200, 255))
    return save(im, "scene_sofa", w, h, "a sofa, white for tinting")


def scene_bed():
    w, h = 480, 224
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rounded_rectangle(s((10, 0, 150, 220)), radius=s(40), fill=(226, 226, 226, 255))       # headboard
    d.rounded_rectangle(s((20, 110, w - 10, 200)), radius=s(18), fill=(255, 255, 255, 255))  # mattress and blanket
    d.rounded_rectangle(s((150, 96, w - 10, 200)), radius=s(22), fill=(238, 238, 238, 255))
    d.ellipse(s((44, 76, 176, 128)), fill=(250, 250, 250, 255))                               # pillow
    for x in (200, 280, 360):
        d.line(s((x, 104, x + 20, 196)), fill=(228, 228, 228, 255), width=s(4))
    d.rectangle(s((w - 24, 180, w - 12, 222)), fill=(206, 206, 206, 255))
    return save(im, "scene_bed", w, h, "a bed with its headboard, pillow and blanket, white for tinting")


def scene_hills():
    w, h = 512, 128
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    pts = [(0, h)]
    for i in range(129):
        x = i * 4
        pts.append((x, 52 - 26 * math.sin(x / w * math.pi * 2.0 + 0.6) - 12 * math.sin(x / w * math.pi * 5.0)))
    pts.append((w, h))
    d.polygon(s(pts), fill=(255, 255, 255, 255))
    return save(im, "scene_hills", w, h, "rolling hills against the sky, white for tinting")


def scene_trees():
    w, h = 512, 192
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    for x, r, trunk in ((40, 46, 60), (130, 62, 70), (236, 40, 50), (330, 58, 70), (440, 50, 62), (500, 36, 44)):
        top = h - trunk - 2 * r
        d.rectangle(s((x - 6, h - trunk - 10, x + 6, h)), fill=(226, 226, 226, 255))
        d.ellipse(s((x - r, top, x + r, top + 2 * r)), fill=(255, 255, 255, 255))
        d.ellipse(s((x - r * 0.7, top - r * 0.3, x + r * 0.5, top + r)), fill=(255, 255, 255, 255))
    return save(im, "scene_trees", w, h, "a row of round trees, white for tinting")


def scene_pines():
    w, h = 512, 224
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    for x, height in ((30, 150), (110, 200), (200, 130), (300, 190), (390, 150), (470, 176)):
        half = height * 0.32
        d.rectangle(s((x - 6, h - 24, x + 6, h)), fill=(226, 226, 226, 255))
        for k in range(3):
            top = h - 20 - height + k * height * 0.28
            spread = half * (0.6 + k * 0.25)
            d.polygon(s([(x, top), (x + spread, top + height * 0.42), (x - spread, top + height * 0.42)]), fill=(255, 255, 255, 255))
    return save(im, "scene_pines", w, h, "a row of fir trees, white for tinting")


def scene_fence():
    w, h = 256, 96
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    d.rectangle(s((0, 34, w, 46)), fill=(232, 232, 232, 255))                                 # rails
    d.rectangle(s((0, 70, w, 82)), fill=(232, 232, 232, 255))
    for i in range(8):                                                                       # pickets, seamless
        x = 16 + i * 32
        d.polygon(s([(x - 10, 96), (x - 10, 16), (x, 4), (x + 10, 16), (x + 10, 96)]), fill=(255, 255, 255, 255))
    return save(im, "scene_fence", w, h, "a picket fence that repeats side by side, white for tinting")


def scene_bench():
    w, h = 256, 128
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    for y in (10, 32):
        d.rounded_rectangle(s((16, y, w - 16, y + 14)), radius=s(5), fill=(255, 255, 255, 255))  # back slats
    d.rounded_rectangle(s((6, 66, w - 6, 82)), radius=s(5), fill=(255, 255, 255, 255))          # seat
    for x in (34, w - 46):
        d.rectangle(s((x, 20, x + 12, 126)), fill=(230, 230, 230, 255))
    return save(im, "scene_bench", w, h, "a park bench, white for tinting")


def scene_palm():
    w, h = 256, 384
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    trunk = [(128 + 22 * math.sin(t / 70.0), 380 - t) for t in range(0, 290, 6)]
    for i, ((x0, y0), (x1, y1)) in enumerate(zip(trunk, trunk[1:])):
        d.line(s((x0, y0, x1, y1)), fill=(226, 226, 226, 255), width=s(round(20 - i * 0.15)))
    cx, cy = trunk[-1]
    for angle, length in ((200, 118), (160, 124), (125, 96), (55, 96), (20, 124), (-20, 118), (90, 70)):
        a = math.radians(angle)
        edge_up, edge_down = [], []
        for k in range(21):                                                                   # a frond drooping
            t = k / 20                                                                        # along a curve,
            x = cx + length * t * math.cos(a)                                                 # widest at its middle
            y = cy - length * t * math.sin(a) + length * 0.45 * t * t
            width = 16 * math.sin(t * math.pi)
            edge_up.append((x, y - width))
            edge_down.append((x, y + width * 0.6))
        d.polygon(s(edge_up + edge_down[::-1]), fill=(255, 255, 255, 255))
    return save(im, "scene_palm", w, h, "a palm tree, white for tinting")


def scene_waves():
    w, h = 256, 32
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    crest = [(i * 4, 12 + 7 * math.sin(i * 4 / w * math.pi * 4)) for i in range(65)]       # two crests, seamless
    for k in range(12):                                                                     # foam fading below
        d.line(s([(x, y + 2 + k * 1.5) for x, y in crest]), fill=(255, 255, 255, 150 - k * 12), width=s(2))
    d.line(s(crest), fill=(255, 255, 255, 255), width=s(4))
    return save(im, "scene_waves", w, h, "a line of foam on small waves that repeats side by side, white for tinting")


def scatter(name, w, h, count, seed, radius, what, star=False):
    # A fixed pattern (its own seed), wrapped at the edges so copies stack without a seam.
    import random
    rnd = random.Random(seed)
    im = canvas(w, h)
    d = ImageDraw.Draw(im)
    for _ in range(count):
        x, y, r = rnd.uniform(0, w), rnd.uniform(0, h), rnd.uniform(*radius)
        for ox in (-w, 0, w):
            for oy in (-h, 0, h):
                px, py = x + ox, y + oy
                if star:
                    d.polygon(s([(px, py - r * 2), (px + r * 0.5, py - r * 0.5), (px + r * 2, py), (px + r * 0.5, py + r * 0.5),
                                 (px, py + r * 2), (px - r * 0.5, py + r * 0.5), (px - r * 2, py), (px - r * 0.5, py - r * 0.5)]),
                              fill=(255, 255, 255, 255))
                else:
                    d.ellipse(s((px - r, py - r, px + r, py + r)), fill=(255, 255, 255, 255))
    return save(im, name, w, h, what)


def scene_snow():
    return scatter("scene_snow", 256, 256, 34, 7, (1.6, 3.4), "snowflakes scattered over a tile that repeats up and down")


def scene_stars():
    return [scatter("scene_stars", 256, 256, 14, 11, (2.2, 3.6), "small stars scattered over a tile", star=True),
            scatter("scene_stars_far", 256, 256, 20, 23, (1.4, 2.2), "tiny far stars scattered over a tile", star=True)]


SCENERY = (scene_fade, scene_window, scene_window_night, scene_curtain, scene_tiles, scene_cabinets, scene_shelf,
           scene_clock, scene_clock_hand, scene_frame, scene_lamp, scene_sofa, scene_bed, scene_hills, scene_trees,
           scene_pines, scene_fence, scene_bench, scene_palm, scene_waves, scene_snow, scene_stars)


GROUPS = {
    "walls": (plank,),
    "figures": (shirt, legs, limb, hair_boy, hair_girl, hair_old),
    "icons": (music_off, levels_grid, app_icon),
    "scenery": SCENERY,
}


def main(groups):
    rows = []
    for group in groups or GROUPS:
        for make in GROUPS[group]:
            made = make()
            # Scenery is listed as its own kind: drawn to be stretched and tinted, it may fill its corners.
            kind = "scenery" if group == "scenery" else "drawn"
            rows.extend((kind,) + m for m in (made if isinstance(made, list) else [made]))
    # Rows already in the manifest are rewritten where they stand; new ones go at the end.
    made = {n: f"{n}\t{kind}\t{w}\t{h}\tdrawn: {what} (build-extras.py)" for kind, n, w, h, what in rows}
    with open(MANIFEST) as f:
        lines = f.read().splitlines()
    listed = {l.split("\t")[0] for l in lines}
    lines = [made.get(l.split("\t")[0], l) for l in lines] + [made[n] for n in made if n not in listed]
    with open(MANIFEST, "w") as f:
        f.write("\n".join(lines) + "\n")
    print(f"{len(rows)} pictures in {os.path.normpath(OUT)}")


if __name__ == "__main__":
    import sys
    unknown = [g for g in sys.argv[1:] if g not in GROUPS]
    if unknown:
        sys.exit(f"unknown group {unknown[0]}; groups: {', '.join(GROUPS)}")
    main(sys.argv[1:])
