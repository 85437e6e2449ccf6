"""Writes the player's look pictures (assets/art/looks/) in the house style: every head, body and hat look of the
shop, the hat-friendly heads, the three neck masks, and the hats fitted to each head shape.

Run from the repository root: python3 tools/art/looks_art.py

Every look picture is drawn on one canvas of 440x760 (the whole figure, hat to feet), so the game simply lays the
body, the head and the hat on top of each other. Landmarks on that canvas, counted from row 100 (the 100 rows
above are room for tall hats; add 100 for the file's own rows):
  - the head's centre about (220, 232); a skull's crown at row 108, its jaw at row 352;
  - the collar at rows 330-400: the neck masks (mask-*.svg) are the area in which a head may be drawn, everything
    above the worn body's collar line; the body draws its collar below that line;
  - the shoulders at row 380, the feet standing on row 648.
A hat is drawn once in its own space (the band's centre at (0, 0), the band 200 wide) and placed on each head shape's
crown (CROWNS below); assets/scenes/world.yaml lists the files per shape in hat order.
"""
import os
import zlib
from end_panels_lib import *

OUT = "assets/art/looks/"
W, H = 440, 760
CX = 220
# The drawings below are made with the figure's feet on row 648; the canvas leaves 100 rows above for tall hats.
TOP = 100


def write(name, body, shifted=False):
    """Writes a picture; its drawing is moved down by TOP unless it is already in the file's own rows."""
    os.makedirs(os.path.dirname(OUT + name), exist_ok=True)
    inner = body if shifted else f'<g transform="translate(0 {TOP})">\n{body}</g>\n'
    open(OUT + name + ".svg", "w").write(svg(W, H, inner))


def path(d, fill, w=5, extra=""):
    s = stroke(w) if w else ""
    return f'<path d="{d}" fill="{fill}" {s} {extra}/>\n'


def sm(pts, fill, w=5, amount=1.2, extra="", closed=True):
    """A smooth closed shape through the points, with a little wobble."""
    d = smooth(wob(pts, amount), closed)
    return path(d, fill, w, extra)


def mirror_pts(half):
    """Points of a left half (top to bottom) and their mirror image (bottom to top): a symmetric outline."""
    return half + [(2 * CX - x, y) for x, y in reversed(half)]


def dot(x, y, r, fill, opacity=1.0):
    return f'<circle cx="{f(x)}" cy="{f(y)}" r="{f(r)}" fill="{fill}" opacity="{opacity}"/>\n'


def eye(x, y, rx=13, ry=15, iris=INK, glint=BONE):
    return blob(x, y, rx, ry, iris, 0, 10, 0.4) + dot(x + rx * 0.35, y - ry * 0.35, max(3, rx * 0.3), glint)


# --- Heads -------------------------------------------------------------------------------------------------------

SKULL_HALF = [(220, 106), (160, 112), (112, 148), (96, 212), (108, 268), (146, 300), (150, 336), (176, 354)]


def vertebrae(fill=BONE):
    """The neck under a skull; the collar covers most of it."""
    out = ""
    for i, y in enumerate((362, 384, 406)):
        out += sm([(196, y - 10), (244, y - 10), (246, y + 9), (194, y + 9)], fill, 3.5, 0.6)
    return out


def skull(fill=BONE, shade=PARCH, eyes=True, teeth=True, nose=True, neck=True):
    out = vertebrae(shade) if neck else ""
    out += sm(mirror_pts(SKULL_HALF), fill)
    # the shade on the lamp-away side and under the cheekbones
    out += path("M300 140 C336 170 344 230 326 270 C314 292 292 300 288 318 C300 290 316 262 318 226 C320 190 312 160 300 140Z", shade, 0)
    out += path("M150 300 C170 312 196 318 220 318 C244 318 270 312 290 300 C286 320 270 340 250 348 C230 352 210 352 190 348 C170 340 154 320 150 300Z", shade, 0, 'opacity="0.7"')
    if eyes:
        for ex in (172, 268):
            out += sm([(ex - 38, 232), (ex - 20, 196), (ex + 14, 192), (ex + 36, 214), (ex + 30, 252), (ex, 266), (ex - 28, 258)], INK, 4, 0.8)
            out += dot(ex + 6, 226, 12, GLOW) + dot(ex + 12, 219, 4.5, "#FFFFFF")
    if nose:
        out += path("M210 276 C214 266 226 266 230 276 L220 294Z", INK, 3)
    if teeth:
        out += curve([(170, 318), (220, 330), (270, 318)], INK, 4)
        for x in (190, 208, 228, 248):
            out += line(x + 2, 318 + (4 if 200 < x < 240 else 0), x + 2, 334 + (2 if 200 < x < 240 else 0), INK, 3)
    return out


def head_skull():
    return skull()


def sugarskull(petal, centre, dots, flower):
    out = skull(eyes=False)
    for ex in (172, 268):
        for i in range(9):
            a = i / 9 * 6.283
            out += blob(ex + 52 * math.cos(a), 228 + 50 * math.sin(a), 15, 12, petal, 3, 8, 0.6)
        out += blob(ex, 228, 40, 38, centre, 4, 12, 1)
        out += blob(ex, 228, 26, 28, INK, 0, 10, 0.4) + dot(ex + 6, 222, 9, GLOW) + dot(ex + 11, 216, 3.5, "#FFFFFF")
    # the flower on the brow
    for i in range(6):
        a = i / 6 * 6.283 + 0.3
        out += blob(220 + 22 * math.cos(a), 146 + 22 * math.sin(a), 13, 10, flower, 3, 8, 0.5)
    out += dot(220, 146, 9, LAMP) + f'<circle cx="220" cy="146" r="9" fill="none" {stroke(3)}/>\n'
    # cheek dots and a stitched smile
    for x, y in ((120, 286), (134, 306), (320, 286), (306, 306), (220, 190), (196, 178), (244, 178)):
        out += dot(x, y, 5, dots) + f'<circle cx="{x}" cy="{y}" r="5" fill="none" stroke="{INK}" stroke-width="1.5"/>\n'
    out += curve([(150, 312), (220, 338), (290, 312)], INK, 3)
    for x in range(158, 290, 18):
        t = (x - 150) / 140
        y = 312 + 26 * math.sin(t * 3.1416)
        out += line(x, y - 8, x, y + 8, INK, 2.5)
    return out


def head_sugarskull_marigold():
    return sugarskull(AMBER, LAMP, TEAL, BLOOD)


def head_sugarskull_moonflower():
    return sugarskull(TEALL, LILAC, DUSK, BONE)


def head_plague():
    out = vertebrae(PARCH)
    # the leather hood over the crown and cheeks, a brim of stitched leather
    hood = [(220, 100), (150, 110), (104, 152), (90, 220), (100, 290), (130, 330), (170, 350)]
    out += sm(mirror_pts(hood), WOOD)
    out += path("M112 168 C150 128 290 128 328 168 C318 148 290 118 220 114 C150 118 122 148 112 168Z", WOODL, 0, 'opacity="0.8"')
    out += sm([(130, 190), (310, 190), (314, 214), (126, 214)], WOODD, 4, 0.5)
    for x in range(140, 310, 20):
        out += line(x, 196, x + 8, 196, BONE, 2, 0.6)
    # the face mask between the goggles
    out += sm([(150, 214), (290, 214), (300, 300), (270, 334), (170, 334), (140, 300)], INK, 4, 0.6)
    for ex in (176, 264):
        out += blob(ex, 250, 34, 34, ASH, 5, 12, 0.5) + blob(ex, 250, 24, 24, LAMP, 3, 12, 0.4)
        out += dot(ex + 8, 242, 7, GLOW) + dot(ex + 10, 240, 3, "#FFFFFF")
    out += line(210, 250, 230, 250, ASH, 6)
    # the beak, curving down and to the right
    out += path("M196 282 C232 276 276 280 318 300 C348 314 372 332 384 348 C350 346 312 336 282 330 C246 322 214 312 196 300Z", PARCH, 5)
    out += curve([(210, 292), (270, 302), (340, 330)], ASH, 3)
    out += dot(236, 288, 4, INK) + dot(250, 290, 4, INK)
    return out


def jackal(fur, inner, stripe, eyecol, ears="up"):
    out = vertebrae(stripe)
    # the striped headcloth hanging down behind the jaw, to the shoulders (the collar hides its ends)
    cloth = [(220, 128), (136, 140), (96, 210), (96, 300), (104, 420), (150, 430), (160, 320)]
    out += sm(mirror_pts(cloth), stripe, 5, 1)
    for y in range(220, 430, 30):
        out += line(100, y, 150, y + 4, inner, 8, 0.9) + line(340, y, 290, y + 4, inner, 8, 0.9)
    if ears == "up":
        for sx in (-1, 1):
            pts = [(CX + sx * 40, 150), (CX + sx * 62, 40), (CX + sx * 78, 22), (CX + sx * 110, 160)]
            out += sm(pts, fur, 5, 1)
            out += sm([(CX + sx * 56, 146), (CX + sx * 70, 62), (CX + sx * 92, 150)], inner, 3, 0.6)
    else:
        # ears laid back along the head, for a hat to sit on
        for sx in (-1, 1):
            out += sm([(CX + sx * 60, 140), (CX + sx * 150, 118), (CX + sx * 176, 128), (CX + sx * 110, 172)], fur, 5, 0.8)
            out += sm([(CX + sx * 84, 144), (CX + sx * 146, 128), (CX + sx * 106, 160)], inner, 3, 0.5)
    head = [(220, 120), (168, 128), (132, 168), (128, 220), (150, 262), (182, 300), (198, 344)]
    out += sm(mirror_pts(head), fur)
    # the long muzzle coming towards us, the nose at its end
    out += sm([(186, 250), (254, 250), (248, 320), (232, 350), (208, 350), (192, 320)], fur, 4, 0.6)
    out += path("M200 300 C206 294 234 294 240 300", "none", 0)
    out += sm([(206, 334), (234, 334), (232, 348), (208, 348)], INK, 3, 0.4)
    out += curve([(220, 260), (220, 330)], INK, 2.5, 0.4)
    for sx in (-1, 1):
        ex = CX + sx * 44
        out += sm([(ex - 24 * sx, 222), (ex, 206), (ex + 24 * sx, 214), (ex + 6 * sx, 232)], eyecol, 3, 0.4)
        out += dot(ex + 2 * sx, 218, 6, INK) + dot(ex + 4 * sx, 215, 2.2, "#FFFFFF")
        out += line(ex + 24 * sx, 220, ex + 46 * sx, 240, inner, 4, 0.9)
    return out


def head_anubis(variant, ears):
    if variant == "night":
        return jackal(INK, LAMP, TEALD, LAMP, ears)
    return jackal(LAMP, NIGHT, BLOODD, TEALL, ears)


def cat_ears(fur, inner, ears="up"):
    out = path("M104 190 C110 110 170 84 220 84 C270 84 330 110 336 190", "none", 0)
    out += curve([(106, 196), (124, 120), (220, 90), (316, 120), (334, 196)], INK, 16)
    out += curve([(106, 196), (124, 120), (220, 90), (316, 120), (334, 196)], fur, 9)
    if ears == "up":
        for sx in (-1, 1):
            out += sm([(CX + sx * 40, 102), (CX + sx * 78, 26), (CX + sx * 120, 124)], fur, 5, 0.8)
            out += sm([(CX + sx * 56, 104), (CX + sx * 78, 50), (CX + sx * 104, 116)], inner, 3, 0.5)
    else:
        # the ears folded down flat beside the band, out of a hat's way
        for sx in (-1, 1):
            out += sm([(CX + sx * 96, 128), (CX + sx * 150, 112), (CX + sx * 126, 166)], fur, 5, 0.6)
            out += sm([(CX + sx * 106, 132), (CX + sx * 140, 122), (CX + sx * 124, 152)], inner, 2.5, 0.4)
    return out


def head_kitty(variant, ears):
    fur, inner = (NIGHT, LILAC) if variant == "black" else (AMBER, GLOW)
    out = skull()
    out += cat_ears(fur, inner, ears)
    if variant == "ginger" and ears == "up":
        for sx in (-1, 1):
            out += line(CX + sx * 66, 70, CX + sx * 86, 80, WOODL, 4) + line(CX + sx * 72, 92, CX + sx * 96, 100, WOODL, 4)
    # whiskers painted on the cheekbones
    for sx in (-1, 1):
        for dy in (-8, 6):
            out += line(CX + sx * 40, 292 + dy, CX + sx * 96, 284 + dy * 1.8, INK, 2.5, 0.8)
    return out


def head_cthulhu():
    out = ""
    dome = [(220, 70), (150, 80), (104, 130), (92, 200), (110, 262), (150, 292), (190, 300)]
    out += sm(mirror_pts(dome), TEAL)
    out += path("M296 100 C334 130 348 190 330 244 C318 270 300 280 290 286 C312 250 320 200 310 160 C304 132 298 112 296 100Z", TEALD, 0, 'opacity="0.55"')
    out += blob(178, 120, 26, 16, TEALL, 0, 8, extra='opacity="0.6"')
    # gills
    for sx in (-1, 1):
        for i in range(3):
            out += curve([(CX + sx * (112 - i * 4), 190 + i * 22), (CX + sx * (124 - i * 4), 200 + i * 22)], TEALD, 4)
    for ex in (176, 264):
        out += blob(ex, 210, 34, 30, LAMP, 5, 12, 0.5)
        out += sm([(ex - 5, 186), (ex + 5, 186), (ex + 4, 234), (ex - 4, 234)], INK, 0, 0.3)
        out += dot(ex + 14, 198, 5, "#FFFFFF")
    # five tentacles hanging over the collar, curling at the ends
    for i, x in enumerate((140, 180, 220, 260, 300)):
        bend = (-1) ** i * 16
        length = 150 if i in (1, 3) else (170 if i == 2 else 120)
        pts = [(x - 22, 262), (x + 22, 262), (x + 18 + bend * 0.3, 262 + length * 0.5), (x + 8 + bend, 262 + length * 0.9),
               (x + bend * 1.5 - 6, 262 + length), (x - 6 + bend * 0.6, 262 + length * 0.75), (x - 18, 262 + length * 0.4)]
        out += sm(pts, TEAL, 4.5, 0.8)
        for k in range(3):
            out += dot(x + bend * (0.2 + k * 0.3), 290 + k * length * 0.22, 4.5, TEALL, 0.9)
    return out


def human(skin, shade, hair):
    out = sm([(196, 330), (244, 330), (248, 420), (192, 420)], shade, 4, 0.6)
    out += sm([(196, 330), (244, 330), (244, 360), (196, 360)], skin, 0, 0.3)
    # ears
    for sx in (-1, 1):
        out += blob(CX + sx * 108, 238, 20, 28, skin, 4, 10, 0.6)
    face = [(220, 120), (160, 128), (120, 170), (112, 236), (128, 296), (170, 340), (204, 352)]
    out += sm(mirror_pts(face), skin)
    out += path("M150 318 C180 344 260 344 290 318 C276 340 250 352 220 352 C190 352 164 340 150 318Z", shade, 0, 'opacity="0.8"')
    return out


def head_john():
    skin, shade = SKIN[1], "#C4987C"
    out = human(skin, shade, HAIR[1])
    # side-parted short hair
    out += sm([(112, 224), (108, 160), (140, 118), (220, 100), (300, 112), (334, 160), (330, 222), (310, 176), (262, 150), (190, 160), (150, 180), (128, 230)], HAIR[1], 5, 1)
    out += curve([(190, 112), (176, 150)], INK, 3, 0.6)
    # tired eyes with bags under them, heavy brows
    for ex in (176, 264):
        out += blob(ex, 236, 14, 12, BONE, 3, 10, 0.4) + dot(ex + 2, 237, 7, INK) + dot(ex + 4, 234, 2.5, "#FFFFFF")
        out += curve([(ex - 20, 254), (ex, 260), (ex + 20, 254)], shade, 3)
        out += line(ex - 24, 214, ex + 22, 210 if ex < 220 else 216, HAIR[1], 7)
    out += path("M214 250 C210 270 206 282 214 290 C220 292 226 290 230 286", "none", 0) + curve([(214, 252), (208, 282), (226, 290)], INK, 3)
    # stubble, the mouth and the cigarette
    for i in range(22):
        out += dot(162 + R.uniform(0, 116), 306 + R.uniform(0, 36), 1.8, INK, 0.35)
    out += curve([(196, 314), (220, 318), (244, 312)], INK, 3.5)
    out += sm([(238, 310), (300, 300), (302, 310), (240, 320)], BONE, 3, 0.3)
    out += sm([(296, 300), (306, 298), (308, 308), (300, 310)], AMBER, 2, 0.2)
    out += curve([(306, 296), (318, 270), (304, 246), (322, 220), (312, 196)], LILAC, 6, 0.6)
    return out


def head_jane(variant):
    if variant == "marble":
        skin, shade, hair = BONE, ASH, PARCH
    else:
        skin, shade, hair = SKIN[3], "#80553A", HAIR[0]
    out = ""
    # the neat bun on top
    out += blob(220, 92, 46, 36, hair, 5, 12, 1.2)
    out += curve([(186, 92), (220, 76), (254, 94)], shade if variant == "marble" else HAIR[1], 3)
    out += human(skin, shade, hair)
    # hair swept back from the brow
    out += sm([(112, 230), (112, 160), (146, 122), (220, 108), (294, 122), (328, 160), (328, 230), (300, 170), (220, 148), (140, 170)], hair, 5, 1)
    out += curve([(160, 150), (220, 128), (280, 150)], shade if variant == "marble" else HAIR[1], 3, 0.7)
    if variant == "marble":
        # carved, blank eyes and a vein or two in the stone
        for ex in (176, 264):
            out += curve([(ex - 18, 236), (ex, 228), (ex + 18, 236)], INK, 3.5) + curve([(ex - 14, 240), (ex + 14, 240)], ASH, 3)
        out += curve([(130, 180), (160, 220), (150, 260)], LILAC, 2, 0.5) + curve([(300, 280), (280, 320)], LILAC, 2, 0.5)
    else:
        for ex in (176, 264):
            out += dot(ex, 240, 8, INK) + dot(ex + 3, 237, 2.8, "#FFFFFF")
            out += curve([(ex - 16, 222), (ex, 216), (ex + 16, 222)], INK, 3)
            # half-moon spectacles: only the lower halves of the lenses
            out += path(f"M{ex - 26} 244 L{ex + 26} 244 C{ex + 24} 268 {ex - 24} 268 {ex - 26} 244Z", TEALL, 4, 'fill-opacity="0.35"')
        out += line(202, 246, 238, 246, LAMP, 4)
        out += curve([(150, 244), (126, 240)], LAMP, 3) + curve([(290, 244), (314, 240)], LAMP, 3)
        for ex in (176, 264):
            out += path(f"M{ex - 26} 244 C{ex - 24} 268 {ex + 24} 268 {ex + 26} 244", "none", 0) + curve([(ex - 26, 244), (ex, 264), (ex + 26, 244)], LAMP, 3)
    out += curve([(208, 258), (204, 284), (220, 290)], INK, 3)
    out += curve([(196, 312), (220, 322), (244, 312)], INK, 3.5)
    return out


def head_pumpkin():
    out = ""
    # vine and leaves curling down over the collar
    out += curve([(290, 300), (330, 350), (318, 400), (290, 420)], TEALD, 6)
    out += blob(338, 380, 26, 16, TEAL, 4, 8, 0.8) + blob(296, 414, 20, 13, TEAL, 4, 8, 0.6)
    for i, (dx, rx) in enumerate(((-70, 80), (70, 80), (-30, 90), (30, 90), (0, 70))):
        out += blob(CX + dx, 238, rx, 126, AMBER if i < 2 else LAMP if i == 4 else AMBER, 5, 14, 1.5)
    out += path("M150 140 C140 200 140 290 160 340", "none", 0) + curve([(170, 130), (156, 238), (170, 346)], WOODL, 3, 0.6)
    out += curve([(270, 130), (284, 238), (270, 346)], WOODL, 3, 0.6)
    # the stalk
    out += sm([(208, 122), (232, 122), (238, 90), (254, 70), (246, 62), (226, 82), (206, 100)], WOOD, 4, 0.6)
    # carved, candle-lit face
    for sx in (-1, 1):
        out += path(f"M{CX + sx * 20} 236 L{CX + sx * 76} 236 L{CX + sx * 48} 190Z", GLOW, 4)
        out += path(f"M{CX + sx * 32} 230 L{CX + sx * 64} 230 L{CX + sx * 48} 206Z", LAMP, 0)
    out += path("M210 252 L230 252 L220 270Z", GLOW, 3.5)
    out += path("M140 286 L170 300 L186 284 L204 304 L220 286 L236 304 L254 284 L270 300 L300 286 C290 326 250 344 220 344 C190 344 150 326 140 286Z", GLOW, 4)
    out += path("M170 312 C200 330 240 330 270 312", "none", 0) + curve([(176, 314), (220, 330), (264, 314)], LAMP, 5, 0.8)
    return out


def head_ra():
    out = ""
    # the sun disc behind the head, with its serpent
    out += blob(220, 92, 86, 86, LAMP, 5, 16, 1)
    out += blob(220, 92, 60, 60, GLOW, 0, 14, 1, 'opacity="0.7"')
    out += curve([(180, 170), (200, 150), (220, 160), (240, 150), (260, 170)], BLOODD, 7)
    out += vertebrae(TEALD)
    # the striped lappets hanging down behind the jaw
    for sx in (-1, 1):
        out += sm([(CX + sx * 80, 200), (CX + sx * 128, 210), (CX + sx * 132, 430), (CX + sx * 92, 430)], TEAL, 5, 1)
        for y in range(230, 430, 36):
            out += line(CX + sx * 86, y, CX + sx * 128, y + 4, TEALD, 9, 0.9)
    head = [(220, 150), (170, 156), (130, 196), (124, 250), (146, 300), (180, 332), (206, 346)]
    out += sm(mirror_pts(head), WOODL)
    out += path("M132 270 C160 300 280 300 308 270 C300 310 270 340 220 346 C170 340 140 310 132 270Z", WOOD, 0, 'opacity="0.6"')
    for sx in (-1, 1):
        ex = CX + sx * 46
        out += blob(ex, 234, 20, 18, LAMP, 4, 10, 0.4) + dot(ex, 234, 9, INK) + dot(ex + 3, 230, 3, "#FFFFFF")
        # the falcon's dark cheek stripe
        out += sm([(ex - 6 * sx, 252), (ex + 6 * sx, 252), (ex + 10 * sx, 300), (ex + 2 * sx, 300)], TEALD, 3, 0.4)
    # the hooked beak
    out += path("M200 262 C206 246 234 246 240 262 C246 282 236 306 220 320 C214 306 200 296 196 282Z", LAMP, 4)
    out += path("M220 320 C226 310 230 300 228 290", "none", 0) + curve([(204, 276), (220, 284), (236, 276)], AMBER, 3)
    return out


# --- Bodies ------------------------------------------------------------------------------------------------------

def shoes(fill=INK, y=640):
    out = shadow(220, 650, 140, 10, 0.3)
    for sx in (-1, 1):
        out += blob(CX + sx * 52, y, 44, 16, fill, 4, 10, 0.6)
        out += blob(CX + sx * 46, y - 6, 18, 5, BONE, 0, 8, 0.3, 'opacity="0.35"')
    return out


def bone_hand(x, y, flip=1):
    out = blob(x, y, 22, 24, BONE, 4, 10, 0.6)
    for i in range(3):
        out += sm([(x - 14 + i * 10, y + 14), (x - 8 + i * 10, y + 14), (x - 8 + i * 10, y + 36 - abs(i - 1) * 4), (x - 14 + i * 10, y + 36 - abs(i - 1) * 4)], BONE, 3, 0.3)
    out += sm([(x + 16 * flip, y - 4), (x + 26 * flip, y + 4), (x + 22 * flip, y + 20), (x + 14 * flip, y + 12)], BONE, 3, 0.3)
    return out


def legs(trousers=INK):
    out = ""
    for sx in (-1, 1):
        out += sm([(CX + sx * 20, 560), (CX + sx * 84, 560), (CX + sx * 80, 636), (CX + sx * 26, 636)], trousers, 4, 0.8)
    return out


def body_cape(fabric, shade, lining, clasp):
    out = shoes()
    out += legs(NIGHT)
    # the cape, falling from the shoulders to the ankles
    cape = [(220, 370), (140, 376), (82, 420), (56, 520), (40, 628), (120, 620), (170, 630)]
    out += sm(mirror_pts(cape), fabric, 5, 1.4)
    out += path("M100 440 C90 500 80 560 70 622 L120 618 C116 560 118 500 126 444Z", shade, 0, 'opacity="0.7"')
    out += path("M340 440 C350 500 360 560 370 622 L320 618 C324 560 322 500 314 444Z", shade, 0, 'opacity="0.7"')
    # the robe between the cape's edges
    out += sm([(190, 400), (250, 400), (268, 628), (172, 628)], shade, 4, 1)
    out += curve([(220, 420), (218, 620)], INK, 2.5, 0.5)
    # the standing collar with its coloured lining, around the jaw
    out += sm([(92, 332), (150, 356), (220, 392), (290, 356), (348, 332), (338, 384), (290, 404), (220, 414), (150, 404), (102, 384)], lining, 5, 0.8)
    out += path("M110 352 C150 376 190 396 220 402 C250 396 290 376 330 352", "none", 0) + curve([(108, 356), (160, 384), (220, 404), (280, 384), (332, 356)], INK, 2.5, 0.5)
    out += blob(220, 404, 16, 14, clasp, 4, 10, 0.4) + dot(224, 400, 4, GLOW)
    # the hands peeking out of the cape's front
    out += bone_hand(150, 560, -1) + bone_hand(290, 560, 1)
    return out


def body_suit(jacket, lapel, neck):
    out = shoes()
    out += legs(INK)
    # the jacket
    jk = [(220, 372), (150, 372), (90, 396), (74, 470), (82, 588), (150, 600), (200, 598)]
    out += sm(mirror_pts(jk), jacket, 5, 1)
    # sleeves and hands
    for sx in (-1, 1):
        out += sm([(CX + sx * 132, 392), (CX + sx * 156, 410), (CX + sx * 160, 540), (CX + sx * 128, 548), (CX + sx * 118, 430)], jacket, 4.5, 0.8)
        out += bone_hand(CX + sx * 144, 560, sx)
    # the shirt front and collar
    out += sm([(180, 364), (260, 364), (244, 470), (220, 494), (196, 470)], BONE, 4, 0.6)
    out += sm([(168, 340), (218, 384), (196, 404), (160, 368)], BONE, 4, 0.4)
    out += sm([(272, 340), (222, 384), (244, 404), (280, 368)], BONE, 4, 0.4)
    # the lapels
    for sx in (-1, 1):
        out += sm([(CX + sx * 40, 372), (CX + sx * 80, 380), (CX + sx * 62, 450), (CX + sx * 8, 510)], lapel, 4, 0.6)
    out += neck
    # buttons and a pocket
    for y in (524, 560):
        out += dot(220, y, 6, BONE) + f'<circle cx="220" cy="{y}" r="6" fill="none" {stroke(2.5)}/>\n'
    out += line(276, 520, 316, 516, INK, 3, 0.7)
    return out


def tie():
    return (sm([(208, 388), (232, 388), (226, 404), (214, 404)], INK, 3, 0.3)
            + sm([(214, 404), (226, 404), (236, 482), (220, 500), (204, 482)], INK, 3, 0.4)
            + line(220, 412, 222, 480, NIGHT, 2, 0.8))


def bowtie():
    return (sm([(220, 392), (180, 374), (176, 410)], BLOOD, 4, 0.4) + sm([(220, 392), (260, 374), (264, 410)], BLOOD, 4, 0.4)
            + blob(220, 392, 11, 12, BLOODD, 3.5, 8, 0.3)
            + sm([(282, 452), (310, 446), (306, 466), (284, 468)], LAMP, 3, 0.3))


def body_toga():
    out = shadow(220, 650, 140, 10, 0.3)
    # sandals with straps over bony feet
    for sx in (-1, 1):
        out += blob(CX + sx * 52, 640, 44, 12, WOOD, 4, 10, 0.6)
        out += blob(CX + sx * 50, 630, 34, 12, BONE, 3.5, 10, 0.6)
        out += line(CX + sx * 30, 628, CX + sx * 70, 636, WOOD, 4) + line(CX + sx * 50, 610, CX + sx * 50, 632, WOOD, 4)
    # the robe underneath and the draped toga over one shoulder
    out += sm([(220, 380), (140, 384), (96, 430), (92, 540), (104, 616), (220, 622), (336, 616), (348, 540), (344, 430), (300, 384)], BONE, 5, 1.2)
    out += sm([(96, 400), (170, 360), (300, 370), (344, 420), (320, 470), (200, 560), (104, 600), (92, 500)], PARCH, 5, 1.2)
    for pts in ([(120, 430), (200, 430), (300, 400)], [(110, 480), (220, 470), (320, 440)], [(110, 530), (200, 520), (280, 480)]):
        out += curve(pts, ASH, 3, 0.8)
    out += curve([(104, 596), (200, 556), (318, 474)], TEAL, 9)
    out += curve([(96, 404), (170, 364), (300, 374)], TEAL, 9)
    # the bare arm (bone) on the right, the other under the drape
    out += sm([(330, 410), (356, 420), (360, 540), (334, 546), (326, 460)], BONE, 4, 0.6)
    out += bone_hand(346, 556, 1)
    out += bone_hand(130, 566, -1)
    # a neckline drape around the collar
    out += sm([(150, 350), (220, 384), (290, 350), (300, 376), (220, 408), (140, 376)], PARCH, 4, 0.6)
    return out


# --- Neck masks --------------------------------------------------------------------------------------------------

def mask(points):
    """
    The area a head is drawn in: everything above the collar line through the points (left to right). A single
    path in the file's own rows, so that the game can use it as a clip path.
    """
    d = "M0 0 L440 0 L" + " L".join("%s %s" % (f(x), f(y + TOP)) for x, y in reversed(points)) + "Z"
    return f'<path d="{d}" fill="{BONE}"/>\n'


def collar(points, n=24):
    """A smooth collar line sampled from a few control points (x ascending)."""
    out = []
    for i in range(n + 1):
        x = 440 * i / n
        for (x0, y0), (x1, y1) in zip(points, points[1:]):
            if x0 <= x <= x1:
                t = (x - x0) / (x1 - x0)
                t = t * t * (3 - 2 * t)
                out.append((x, y0 + (y1 - y0) * t))
                break
    return out


MASK_CAPE = collar([(0, 330), (92, 332), (150, 356), (220, 392), (290, 356), (348, 332), (440, 330)])
MASK_TIE = collar([(0, 372), (150, 372), (168, 342), (218, 384), (222, 384), (272, 342), (290, 372), (440, 372)])
MASK_BOWTIE = collar([(0, 372), (150, 372), (168, 342), (210, 376), (230, 376), (272, 342), (290, 372), (440, 372)])


# --- Hats --------------------------------------------------------------------------------------------------------
# Each hat is drawn around its band's centre (0, 0), the band 200 wide, the hat rising into negative y.

def band_shadow(rx=104):
    return f'<ellipse cx="0" cy="10" rx="{rx}" ry="14" fill="{INK}" opacity="0.28"/>\n'


def hat_tophat():
    return (band_shadow(120) + blob(0, 0, 152, 24, INK, 5, 14, 1)
            + sm([(-92, 0), (92, 0), (86, -168), (-86, -168)], NIGHT, 5, 1)
            + blob(0, -168, 86, 14, PLUM, 4, 12, 0.6)
            + sm([(-92, -14), (92, -14), (91, -44), (-91, -44)], BLOOD, 4, 0.5)
            + path("M52 -150 C60 -110 60 -70 54 -50", "none", 0) + curve([(56, -150), (62, -100), (56, -56)], DUSK, 7, 0.7))


def hat_peaky():
    return (band_shadow() + sm([(-108, 6), (-104, -44), (-60, -78), (40, -82), (100, -54), (112, 6)], ASH, 5, 1)
            + sm([(-112, 4), (112, 4), (132, 26), (0, 36), (-132, 26)], WOODD, 5, 0.8)
            + curve([(-70, -60), (-20, -10)], INK, 2.5, 0.5) + curve([(10, -76), (40, -8)], INK, 2.5, 0.5)
            + curve([(-96, -20), (100, -24)], PARCH, 3, 0.6) + dot(-4, -80, 8, WOODD))


def hat_sombrero():
    out = band_shadow(140) + blob(0, 4, 214, 38, LAMP, 5, 16, 1.5)
    out += blob(0, 10, 190, 24, AMBER, 0, 14, 1, 'opacity="0.5"')
    out += sm([(-74, 0), (74, 0), (60, -96), (30, -128), (-30, -128), (-60, -96)], LAMP, 5, 1)
    out += sm([(-74, -6), (74, -6), (70, -30), (-70, -30)], BLOOD, 4, 0.5)
    for i in range(9):
        x = -170 + i * 42
        out += dot(x, 10 + abs(x) * -0.06, 6, BLOOD)
    return out


def hat_bowler():
    return (band_shadow() + blob(0, 0, 128, 18, INK, 5, 12, 0.8)
            + path("M-92 0 C-96 -70 -60 -112 0 -112 C60 -112 96 -70 92 0Z", NIGHT, 5)
            + sm([(-92, -4), (92, -4), (90, -24), (-90, -24)], PLUM, 4, 0.4)
            + curve([(-50, -84), (-20, -100)], DUSK, 8, 0.7))


def hat_beret():
    return (band_shadow() + sm([(-110, 2), (-90, -46), (-20, -70), (80, -62), (140, -30), (110, 4)], BLOOD, 5, 1.2)
            + sm([(-104, 2), (104, 2), (100, 14), (-100, 14)], BLOODD, 4, 0.4)
            + sm([(0, -68), (8, -92), (16, -88), (10, -66)], BLOODD, 3, 0.3)
            + curve([(-60, -44), (20, -56), (90, -40)], BLOODD, 3, 0.5))


def hat_witch():
    return (band_shadow(130) + blob(0, 2, 176, 28, PLUM, 5, 14, 1.2)
            + path("M-84 0 C-60 -90 -30 -170 10 -226 C30 -250 70 -262 96 -240 C64 -240 44 -220 34 -190 C30 -130 60 -60 84 0Z", PLUM, 5)
            + sm([(-86, -6), (86, -6), (76, -36), (-78, -36)], NIGHT, 4, 0.6)
            + sm([(-16, -8), (18, -8), (18, -34), (-16, -34)], LAMP, 4, 0.3) + sm([(-6, -16), (8, -16), (8, -26), (-6, -26)], NIGHT, 0, 0.2))


def hat_party():
    out = band_shadow(90) + path("M-80 0 L0 -220 L80 0Z", TEAL, 5)
    for t in (0.25, 0.5, 0.75):
        out += line(-80 * (1 - t), -220 * t, 80 * (1 - t), -220 * t, LAMP, 8)
    for x, y in ((-30, -40), (24, -70), (-10, -130), (10, -170)):
        out += dot(x, y, 6, BLOOD)
    out += blob(0, -226, 22, 22, GLOW, 4, 10, 0.8)
    out += curve([(-80, 0), (-84, 60), (-60, 120)], INK, 2, 0.6)
    return out


def hat_fez():
    return (band_shadow(90) + sm([(-86, 0), (86, 0), (66, -120), (-66, -120)], BLOOD, 5, 1)
            + blob(0, -120, 66, 12, BLOODD, 4, 12, 0.4)
            + curve([(0, -124), (40, -110), (60, -60)], INK, 4) + blob(62, -46, 10, 18, INK, 3, 8, 0.4))


def hat_crown():
    pts = [(-92, 0), (92, 0), (96, -110), (60, -60), (30, -128), (0, -66), (-30, -128), (-60, -60), (-96, -110)]
    out = band_shadow() + sm(pts, LAMP, 5, 0.6)
    out += sm([(-92, -4), (92, -4), (92, -28), (-92, -28)], AMBER, 4, 0.4)
    for x, c in ((-50, TEAL), (0, BLOOD), (50, TEAL)):
        out += blob(x, -16, 11, 9, c, 3, 8, 0.3)
    for x, y in ((-96, -110), (-30, -128), (30, -128), (96, -110)):
        out += dot(x, y, 8, GLOW) + f'<circle cx="{x}" cy="{y}" r="8" fill="none" {stroke(3)}/>\n'
    return out


def hat_cowboy():
    return (band_shadow(130) + path("M-190 -30 C-170 10 -90 20 0 20 C90 20 170 10 190 -30 C160 -6 100 4 0 4 C-100 4 -160 -6 -190 -30Z", WOODL, 5)
            + path("M-86 4 C-92 -60 -80 -110 -40 -122 C-10 -100 10 -100 40 -122 C80 -110 92 -60 86 4Z", WOODL, 5)
            + sm([(-88, -8), (88, -8), (86, -30), (-86, -30)], WOODD, 4, 0.5)
            + curve([(-30, -110), (0, -84), (30, -110)], WOOD, 4, 0.8))


def hat_toque():
    out = band_shadow(96)
    for x, y, r in ((-70, -120, 52), (0, -150, 64), (70, -120, 52), (-40, -180, 44), (40, -180, 44)):
        out += blob(x, y, r, r * 0.9, BONE, 5, 10, 1.2)
    out += sm([(-90, 2), (90, 2), (86, -90), (-86, -90)], BONE, 5, 1)
    for x in (-60, -30, 0, 30, 60):
        out += line(x, -84, x, -6, ASH, 3)
    return out


def hat_propeller():
    out = band_shadow() + path("M-100 0 C-100 -80 -50 -110 0 -110 C50 -110 100 -80 100 0Z", TEAL, 5)
    out += path("M-34 -106 C-44 -70 -44 -30 -40 0 L40 0 C44 -30 44 -70 34 -106 C14 -112 -14 -112 -34 -106Z", LAMP, 4)
    out += path("M-6 -110 L6 -110 L6 0 L-6 0Z", BLOOD, 3)
    out += sm([(-104, 0), (104, 0), (108, 16), (-108, 16)], TEALD, 4, 0.4)
    out += line(0, -110, 0, -144, INK, 6)
    out += sm([(0, -148), (-90, -164), (-96, -150), (0, -138)], BLOOD, 4, 0.5) + sm([(0, -148), (90, -132), (96, -146), (0, -158)], BLOOD, 4, 0.5)
    out += dot(0, -148, 8, LAMP)
    return out


def hat_wreath():
    out = band_shadow(110)
    # the ring seen a little from above: its front sags onto the brow
    out += curve([(-108, -6), (-60, 6), (0, 12), (60, 6), (108, -6)], TEALD, 12)
    for i in range(9):
        t = i / 8
        x = -108 + 216 * t
        y = 18 * math.sin(t * 3.1416) - 10
        out += blob(x - 10, y + 10, 14, 8, TEAL, 3, 8, 0.5)
        out += blob(x, y - 6, 15, 14, [BLOOD, LAMP, LILAC, BONE][i % 4], 3.5, 8, 0.8) + dot(x, y - 6, 4, AMBER)
    return out


def hat_mortarboard():
    return (band_shadow() + path("M-92 0 C-94 -40 -60 -60 0 -60 C60 -60 94 -40 92 0Z", INK, 5)
            + path("M-170 -70 L0 -118 L170 -70 L0 -22Z", NIGHT, 5)
            + line(0, -70, 120, -52, LAMP, 4) + line(120, -52, 130, 10, LAMP, 4) + blob(130, 20, 10, 16, LAMP, 3, 8, 0.4)
            + dot(0, -70, 8, LAMP))


def hat_tricorne():
    return (band_shadow(110) + path("M-150 -20 C-120 -110 -40 -120 0 -96 C40 -120 120 -110 150 -20 C110 -10 60 10 0 14 C-60 10 -110 -10 -150 -20Z", NIGHT, 5)
            + path("M-140 -24 C-100 -6 -50 8 0 10 C50 8 100 -6 140 -24", "none", 0) + curve([(-140, -24), (0, 10), (140, -24)], LAMP, 5)
            + path("M-60 -60 C-40 -90 40 -90 60 -60 C40 -44 -40 -44 -60 -60Z", INK, 4)
            + blob(0, -70, 14, 12, BONE, 3, 8, 0.3) + line(-12, -52, 12, -52, BONE, 4))


HATS = [("tophat", hat_tophat), ("peaky", hat_peaky), ("sombrero", hat_sombrero), ("bowler", hat_bowler), ("beret", hat_beret),
        ("witch", hat_witch), ("party", hat_party), ("fez", hat_fez), ("crown", hat_crown), ("cowboy", hat_cowboy),
        ("toque", hat_toque), ("propeller", hat_propeller), ("wreath", hat_wreath), ("mortarboard", hat_mortarboard),
        ("tricorne", hat_tricorne)]

# The crown of each head shape: where the band's centre sits, the band's width and a slight tilt.
CROWNS = {
    "general": (220, 126, 236, -3),
    "anubis": (220, 132, 222, -3),
    "smoking-man": (222, 118, 240, -4),
    "plague-doctor": (220, 114, 250, -2),
    "cthulhu": (220, 86, 210, -2),
    "woman": (220, 92, 226, -4),
    "ra": (220, 156, 200, -3),
    "pumpkin": (222, 126, 250, -2),
}


def hat_on(shape, draw):
    x, y, width, tilt = CROWNS[shape]
    s = width / 200
    seed(zlib.crc32((shape + draw.__name__).encode()) % 1000)
    return f'<g transform="translate({f(x)} {f(y)}) rotate({tilt}) scale({f(s)})">\n{draw()}</g>\n'


# --- The mirror's controls (assets/art/bedroom/) --------------------------------------------------------------------

def write_ui(name, w, h, body):
    open("assets/art/bedroom/" + name + ".svg", "w").write(svg(w, h, body))


def arrow_button(direction, lit):
    c = 48
    out = ""
    if lit:
        out += '<defs><filter id="g" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="5"/></filter></defs>\n'
        out += f'<circle cx="{c}" cy="{c}" r="40" fill="{GLOW}" opacity="0.8" filter="url(#g)"/>\n'
    out += f'<circle cx="{c + 3}" cy="{c + 4}" r="36" fill="{INK}" opacity="0.3"/>\n'
    out += blob(c, c, 36, 36, GLOW if lit else LAMP, 3, 14, 0.6)
    out += blob(c, c, 27, 27, LAMP if lit else AMBER, 2, 12, 0.5)
    d = 1 if direction == "right" else -1
    pts = [(c - 8 * d, c - 16), (c + 12 * d, c), (c - 8 * d, c + 16), (c - 8 * d, c + 7), (c - 18 * d, c + 7), (c - 18 * d, c - 7), (c - 8 * d, c - 7)]
    out += poly(pts, INK, 2.5, 0.2)
    return out


def name_card():
    out = f'<rect x="14" y="16" width="540" height="98" rx="10" fill="{INK}" opacity="0.3"/>\n'
    out += poly([(8, 8), (548, 8), (548, 106), (8, 106)], PARCH, 3, 0.8)
    out += poly([(20, 18), (536, 18), (536, 96), (20, 96)], BONE, 2, 0.5)
    for x, y in ((22, 20), (534, 20), (22, 94), (534, 94)):
        out += dot(x, y, 6, LAMP) + f'<circle cx="{x}" cy="{y}" r="6" fill="none" {stroke(2)}/>\n'
    return out


def done_button(lit):
    c = 55
    out = ""
    if lit:
        out += '<defs><filter id="g" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="6"/></filter></defs>\n'
        out += f'<circle cx="{c}" cy="{c}" r="46" fill="{GLOW}" opacity="0.8" filter="url(#g)"/>\n'
    out += f'<circle cx="{c + 3}" cy="{c + 4}" r="42" fill="{INK}" opacity="0.3"/>\n'
    out += blob(c, c, 42, 42, GLOW if lit else LAMP, 3, 14, 0.6)
    out += blob(c, c, 32, 32, TEALL if lit else TEAL, 2.5, 12, 0.5)
    out += curve([(c - 16, c + 1), (c - 4, c + 13), (c + 18, c - 12)], INK, 11)
    out += curve([(c - 16, c + 1), (c - 4, c + 13), (c + 18, c - 12)], BONE, 6)
    return out


def main():
    seed(30)
    for direction in ("left", "right"):
        write_ui(f"mirror-arrow-{direction}", 96, 96, arrow_button(direction, False))
        write_ui(f"mirror-arrow-{direction}-lit", 96, 96, arrow_button(direction, True))
    write_ui("mirror-name-card", 560, 120, name_card())
    write_ui("mirror-done", 110, 110, done_button(False))
    write_ui("mirror-done-lit", 110, 110, done_button(True))

    seed(7)
    write("head-skull-bone", head_skull())
    seed(8)
    write("head-sugarskull-marigold", head_sugarskull_marigold())
    seed(9)
    write("head-sugarskull-moonflower", head_sugarskull_moonflower())
    seed(10)
    write("head-plague-leather", head_plague())
    for variant in ("night", "gilded"):
        seed(11)
        write(f"head-anubis-{variant}", head_anubis(variant, "up"))
        seed(11)
        write(f"head-anubis-{variant}-hat", head_anubis(variant, "back"))
    for variant in ("black", "ginger"):
        seed(12)
        write(f"head-kitty-{variant}", head_kitty(variant, "up"))
        seed(12)
        write(f"head-kitty-{variant}-hat", head_kitty(variant, "down"))
    seed(13)
    write("head-cthulhu-tidal", head_cthulhu())
    seed(14)
    write("head-john-smoke", head_john())
    seed(15)
    write("head-jane-spectacles", head_jane("spectacles"))
    seed(15)
    write("head-jane-marble", head_jane("marble"))
    seed(16)
    write("head-pumpkin-candlelit", head_pumpkin())
    seed(17)
    write("head-ra-falcon", head_ra())

    seed(20)
    write("body-cape-midnight", body_cape(NIGHT, PLUM, BLOOD, LAMP))
    seed(21)
    write("body-cape-moth", body_cape(ASH, LILAC, DUSK, BONE))
    seed(22)
    write("body-suit-tie", body_suit(INK, NIGHT, tie()))
    seed(23)
    write("body-suit-bowtie", body_suit(NIGHT, DUSK, bowtie()))
    seed(24)
    write("body-toga-marble", body_toga())

    write("mask-cape", mask(MASK_CAPE), shifted=True)
    write("mask-suit-tie", mask(MASK_TIE), shifted=True)
    write("mask-suit-bowtie", mask(MASK_BOWTIE), shifted=True)

    for shape in CROWNS:
        for i, (name, draw) in enumerate(HATS):
            write(f"hats-{shape}/hat-{i:02d}-{name}", hat_on(shape, draw))


if __name__ == "__main__":
    main()
