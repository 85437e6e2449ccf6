"""Writes the bar's pictures in the house style: the room, the counter, a stool, the quiz board and the two
backdrops of the bar's conversations (assets/art/bar/), and the people of the bar as they appear in the dialogues
(assets/art/characters/*-speaker.svg, 640x800: head and shoulders, the bottom edge cut by the dialogue panel). The
bar floor shows the same drawings smaller (assets/scenes/game.yaml).

Run from the repository root: python3 tools/art/bar_art.py
"""
from end_panels_lib import *
from looks_art import skull, sm, dot, path, mirror_pts

BAR = "assets/art/bar/"
CHAR = "assets/art/characters/"
SW, SH = 640, 880
# The people are drawn head to chest on rows 0-800 and shown with 80 rows of room above them: the dialogue screen
# puts a speaker's centre at row 370, so the head sits near row 100 and the chest reaches under the line's panel.
DROP = 80


def write(folder, name, w, h, body):
    open(folder + name + ".svg", "w").write(svg(w, h, body))


def write_person(name, body):
    write(CHAR, name, SW, SH, f'<g transform="translate(0 {DROP})">\n{body}</g>\n')


def glow_defs(gid="soft", dev=18):
    return f'<defs><filter id="{gid}" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="{dev}"/></filter></defs>\n'


def floor_shadow(cx=320, cy=780, rx=250, ry=40):
    return f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="{INK}" opacity="0.28" filter="url(#soft)"/>\n'


def head_at(x, y, s=1.0, **kw):
    """The look canvas's skull, its centre (220, 232) put at (x, y)."""
    return f'<g transform="translate({f(x - 220 * s)} {f(y - 232 * s)}) scale({f(s)})">\n{skull(**kw)}</g>\n'


def robe(cx, top, bottom, half, fill, shade, w=5):
    """Shoulders and a robe falling to the bottom edge."""
    pts = [(cx, top), (cx - half * 0.55, top + 10), (cx - half * 0.95, top + 60), (cx - half, bottom * 0.5 + top * 0.5), (cx - half * 1.05, bottom + 10)]
    out = sm([(x, y) for x, y in pts] + [(2 * cx - x, y) for x, y in reversed(pts)], fill, w, 1.5)
    out += path(f"M{f(cx + half * 0.5)} {f(top + 40)} C{f(cx + half * 0.9)} {f(top + 120)} {f(cx + half * 0.95)} {f(bottom - 100)} {f(cx + half)} {f(bottom + 10)} L{f(cx + half * 0.6)} {f(bottom + 10)} C{f(cx + half * 0.6)} {f(bottom - 120)} {f(cx + half * 0.55)} {f(top + 120)} {f(cx + half * 0.5)} {f(top + 40)}Z", shade, 0, 'opacity="0.6"')
    return out


def hood(cx, cy, rx, ry, fill, inner=INK):
    out = sm([(cx, cy - ry), (cx - rx * 0.8, cy - ry * 0.7), (cx - rx, cy), (cx - rx * 0.95, cy + ry * 0.8), (cx - rx * 0.6, cy + ry * 1.05),
              (cx + rx * 0.6, cy + ry * 1.05), (cx + rx * 0.95, cy + ry * 0.8), (cx + rx, cy), (cx + rx * 0.8, cy - ry * 0.7)], fill, 5, 1.5)
    out += blob(cx, cy + ry * 0.12, rx * 0.78, ry * 0.86, inner, 0, 14, 1.5, 'opacity="0.85"')
    return out


def bone_hand(x, y, s=1.0, angle=0):
    out = f'<g transform="translate({f(x)} {f(y)}) rotate({angle}) scale({f(s)})">\n'
    out += blob(0, 0, 26, 22, BONE, 4, 10, 0.6)
    for i in range(4):
        out += sm([(-20 + i * 12, -16), (-12 + i * 12, -16), (-12 + i * 12, -44 + abs(i - 1.5) * 6), (-20 + i * 12, -44 + abs(i - 1.5) * 6)], BONE, 3, 0.3)
    return out + "</g>\n"


# --- The people of the bar -----------------------------------------------------------------------------------------

def ombrel():
    seed(301)
    out = glow_defs()
    out += '<defs><linearGradient id="eve" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2A2140"/>' \
           '<stop offset="0.55" stop-color="#3D2E5C"/><stop offset="1" stop-color="#5A4785"/></linearGradient></defs>\n'
    out += floor_shadow()
    # a person-shaped patch of evening: head, neck and shoulders in one outline
    half = [(320, 88), (262, 96), (216, 140), (202, 220), (216, 300), (256, 352), (286, 380), (288, 420), (236, 430),
            (168, 462), (132, 540), (118, 660), (108, 812)]
    out += sm(mirror_pts_at(half, 320), "url(#eve)", 5, 1.6)
    # stars in the evening, a crescent of moon for a brooch
    for x, y, r in ((262, 150, 4), (380, 180, 3), (300, 300, 3), (210, 560, 4), (420, 520, 3), (360, 700, 4), (250, 680, 3), (470, 640, 3), (180, 720, 3)):
        out += dot(x, y, r, GLOW, 0.9)
    out += path("M380 470 C364 480 364 506 380 516 C360 516 350 500 356 484 C360 474 370 468 380 470Z", GLOW, 2.5)
    # soft glowing eyes and a listener's half smile
    for ex in (280, 360):
        out += blob(ex, 236, 34, 24, TEALL, 0, 10, 0.4, 'opacity="0.45" filter="url(#soft)"')
        out += blob(ex, 236, 22, 15, TEALL, 3, 10, 0.4)
        out += dot(ex + 5, 231, 5, "#FFFFFF")
    out += curve([(300, 300), (322, 308), (344, 298)], LILAC, 3.5, 0.9)
    # a waistcoat of deeper dusk and a gold bow tie
    out += sm([(250, 440), (320, 470), (390, 440), (420, 620), (320, 660), (220, 620)], NIGHT, 4, 1)
    out += line(320, 480, 320, 640, DUSK, 3, 0.8)
    for y in (520, 566, 612):
        out += dot(320, y, 6, LAMP)
    out += sm([(320, 432), (286, 416), (284, 448)], LAMP, 3.5, 0.3) + sm([(320, 432), (354, 416), (356, 448)], LAMP, 3.5, 0.3) + dot(320, 432, 8, AMBER)
    # the hands, more solid than the rest, polishing a glass with a cloth
    out += path("M296 548 L344 548 C348 590 346 636 336 662 L304 662 C294 636 292 590 296 548Z", TEALL, 4, 'fill-opacity="0.5"')
    out += blob(320, 664, 24, 7, TEALL, 3, 8, 0.3, 'fill-opacity="0.6"')
    out += line(310, 560, 308, 640, "#FFFFFF", 4, 0.6)
    for sx in (-1, 1):
        hx = 320 + sx * 44
        out += sm([(hx - 26, 590), (hx + 26, 590), (hx + 30, 640), (hx, 660), (hx - 30, 640)], DUSK, 4, 0.6)
        for k in range(3):
            out += line(hx + sx * (-14 + k * 10), 600, hx + sx * (-18 + k * 10), 630, LILAC, 2.5, 0.8)
    out += sm([(260, 640), (380, 636), (372, 690), (268, 694)], BONE, 3.5, 1)
    out += curve([(280, 660), (320, 668), (360, 656)], ASH, 2.5, 0.8)
    return out


def mirror_pts_at(half, cx):
    return half + [(2 * cx - x, y) for x, y in reversed(half)]


def gus():
    seed(302)
    out = glow_defs() + floor_shadow()
    # Deborah, the mop, over his shoulder
    out += line(470, 120, 560, 800, WOOD, 14) + line(470, 120, 560, 800, WOODL, 6)
    for i in range(9):
        out += curve([(452 + i * 6, 120), (420 + i * 10, 70 + (i % 3) * 6), (400 + i * 14, 40)], ASH, 9)
    out += blob(470, 118, 26, 14, TEAL, 4, 8, 0.4)
    # teal overalls over a work shirt
    out += robe(320, 420, 800, 220, PARCH, ASH)
    out += sm([(200, 520), (440, 520), (460, 810), (180, 810)], TEAL, 5, 1.2)
    out += sm([(240, 460), (270, 460), (266, 530), (236, 530)], TEAL, 4, 0.4) + sm([(370, 460), (400, 460), (404, 530), (374, 530)], TEAL, 4, 0.4)
    out += dot(254, 520, 8, LAMP) + dot(388, 520, 8, LAMP)
    out += sm([(270, 590), (370, 590), (366, 670), (274, 670)], TEALD, 4, 0.5)
    out += sm([(380, 690), (430, 690), (428, 740), (384, 740)], AMBER, 3, 0.5)
    out += curve([(384, 690), (430, 740)], INK, 2, 0.6)
    out += head_at(320, 250, 0.95)
    # a grey walrus moustache, a flat cap pushed back
    out += sm([(250, 300), (290, 282), (320, 292), (350, 282), (390, 300), (374, 326), (340, 316), (320, 322), (300, 316), (266, 326)], ASH, 4, 0.8)
    out += sm([(214, 142), (238, 96), (320, 74), (412, 98), (430, 142), (320, 134)], WOODD, 5, 1)
    out += sm([(210, 142), (430, 142), (462, 156), (320, 164), (206, 156)], WOOD, 4, 0.6)
    out += curve([(250, 240), (280, 226), (300, 236)], ASH, 6) + curve([(340, 236), (364, 226), (392, 240)], ASH, 6)
    # a hand on the mop handle
    out += bone_hand(512, 430, 1.0, 10)
    return out


def archivist():
    seed(303)
    out = glow_defs() + floor_shadow()
    out += robe(320, 410, 800, 200, ASH, "#8C857A")
    out += sm([(290, 400), (350, 400), (342, 800), (298, 800)], PARCH, 4, 0.8)
    # a long, narrow, grey skull
    out += f'<g transform="translate({f(320 - 220 * 0.82)} {f(240 - 232 * 1.02)}) scale(0.82 1.02)">\n{skull(fill=ASH, shade="#8C857A")}</g>\n'
    # spectacles on a chain
    for ex in (284, 356):
        out += blob(ex, 248, 30, 26, TEALL, 4, 12, 0.4, 'fill-opacity="0.35"')
    out += line(314, 246, 326, 246, LAMP, 4)
    out += curve([(254, 252), (236, 330), (260, 420), (300, 460)], LAMP, 3)
    out += curve([(386, 252), (404, 330), (380, 420), (340, 460)], LAMP, 3)
    # a file held to the chest, its red tab, ink on the finger bones
    out += poly([(220, 520), (420, 500), (430, 700), (230, 716)], PARCH, 5, 1)
    out += poly([(380, 492), (420, 488), (422, 512), (382, 516)], BLOOD, 3, 0.3)
    for y in (560, 590, 620, 650):
        out += line(250, y + 6, 400, y - 8, INK, 2.5, 0.45)
    out += bone_hand(236, 600, 0.9, -80) + bone_hand(420, 640, 0.9, 80)
    out += dot(196, 596, 7, INK) + dot(200, 620, 6, INK) + dot(458, 648, 6, INK)
    return out


def brask():
    seed(304)
    out = glow_defs() + floor_shadow()
    out += robe(320, 400, 800, 270, INK, NIGHT)
    out += hood(320, 250, 170, 190, NIGHT)
    out += head_at(320, 262, 0.9, teeth=True)
    # a scowl: heavy brow ridges over the eyes and a crack over one
    out += path("M236 212 L300 236 L300 222 L240 196Z", BONE, 4) + path("M404 212 L340 236 L340 222 L400 196Z", BONE, 4)
    out += curve([(360, 140), (372, 170), (360, 190)], INK, 3)
    # the gold "top of the board" medal on his chest, arms crossed
    out += curve([(260, 420), (320, 470), (380, 420)], BLOOD, 10)
    out += blob(320, 500, 34, 34, LAMP, 5, 12, 0.6) + blob(320, 500, 22, 22, AMBER, 3, 10, 0.4)
    out += path("M320 486 L326 498 L338 500 L328 508 L332 520 L320 512 L308 520 L312 508 L302 500 L314 498Z", GLOW, 2)
    out += sm([(120, 600), (520, 600), (530, 680), (110, 680)], NIGHT, 5, 1.2)
    out += bone_hand(180, 630, 1.1, 90) + bone_hand(460, 630, 1.1, -90)
    return out


def sorrel():
    seed(305)
    out = glow_defs() + floor_shadow(320, 786, 200, 30)
    # a terracotta pot, then stems and trefoil leaves, a tiny robe hooded over the top leaves
    out += poly([(190, 560), (450, 560), (420, 790), (220, 790)], AMBER, 5, 1)
    out += poly([(176, 520), (464, 520), (464, 570), (176, 570)], "#C07A2A", 5, 0.8)
    out += blob(320, 530, 130, 14, WOODD, 0, 10, 0.6)
    for x, top in ((250, 330), (300, 250), (350, 280), (400, 350), (280, 400)):
        out += curve([(320 + (x - 320) * 0.3, 530), (x + 10, (530 + top) / 2), (x, top)], TEALD, 7)
        for a in (0, 2.09, 4.19):
            lx, ly = x + 34 * math.cos(a - 1.57), top + 34 * math.sin(a - 1.57)
            out += f'<path d="M{f(x)} {f(top)} C{f(x + 60 * math.cos(a - 2.1))} {f(top + 60 * math.sin(a - 2.1))} {f(lx + 30 * math.cos(a - 1.0))} {f(ly + 30 * math.sin(a - 1.0))} {f(lx)} {f(ly)} C{f(lx + 30 * math.cos(a - 2.1))} {f(ly + 30 * math.sin(a - 2.1))} {f(x + 60 * math.cos(a - 1.0))} {f(top + 60 * math.sin(a - 1.0))} {f(x)} {f(top)}Z" fill="{TEAL}" {stroke(4)}/>\n'
    for x, y in ((230, 420), (420, 300), (380, 440)):
        out += blob(x, y, 12, 12, BONE, 3, 8, 0.4) + dot(x, y, 4, LAMP)
    # the hooded robe, very small, over the tallest leaves
    out += sm([(300, 150), (250, 190), (236, 300), (268, 330), (332, 330), (364, 300), (350, 190)], PLUM, 5, 1)
    out += blob(300, 250, 40, 50, NIGHT, 0, 12, 1, 'opacity="0.9"')
    for ex in (288, 314):
        out += dot(ex, 250, 5, GLOW) + dot(ex + 1, 248, 1.8, "#FFFFFF")
    return out


def tarnik():
    seed(306)
    out = glow_defs() + floor_shadow()
    out += robe(320, 410, 800, 230, INK, "#120E1A")
    out += hood(320, 252, 160, 180, INK)
    out += head_at(320, 262, 0.88, eyes=False)
    # half-lidded eyes: flat lids over the eye holes
    for ex in (278, 362):
        out += sm([(ex - 34, 258), (ex + 34, 258), (ex + 28, 286), (ex, 294), (ex - 28, 286)], INK, 4, 0.6)
        out += dot(ex + 6, 276, 7, GLOW)
        out += line(ex - 36, 256, ex + 36, 256, INK, 6)
    # the notebook of the spared and a small dark drink
    out += poly([(370, 560), (480, 540), (494, 690), (384, 710)], PARCH, 4, 0.8)
    for y in (580, 606, 632, 658):
        out += line(392, y + 8, 476, y - 8, INK, 2, 0.5)
    out += line(384, 560, 396, 708, BLOODD, 5)
    out += bone_hand(460, 700, 0.9, 160)
    out += path("M176 600 L230 600 L224 690 L182 690Z", TEALD, 4, 'fill-opacity="0.8"') + blob(203, 604, 27, 6, INK, 3, 8, 0.3)
    out += bone_hand(206, 660, 0.9, 10)
    return out


def quarnel():
    seed(307)
    out = glow_defs() + floor_shadow()
    out += robe(320, 440, 800, 190, PLUM, NIGHT)
    # a scarf wound twice, for comfort
    out += sm([(200, 430), (440, 430), (430, 480), (210, 480)], TEAL, 5, 1) + sm([(380, 470), (420, 470), (430, 600), (392, 600)], TEAL, 4, 1)
    for y in (450, 470):
        out += line(220, y, 420, y, TEALD, 3, 0.6)
    out += hood(320, 282, 150, 170, PLUM)
    out += head_at(320, 292, 0.82, eyes=False, teeth=False)
    # big worried eyes with small pupils, brows up, a drop of sweat
    for ex in (284, 356):
        out += blob(ex, 282, 28, 32, INK, 4, 12, 0.6)
        out += dot(ex + (4 if ex < 320 else -4), 286, 7, GLOW) + dot(ex + 6, 282, 2.5, "#FFFFFF")
    out += curve([(252, 236), (280, 226), (300, 238)], INK, 4) + curve([(340, 238), (360, 226), (388, 236)], INK, 4)
    out += curve([(300, 340), (312, 334), (324, 340), (336, 334)], INK, 3.5)
    out += path("M418 220 C430 240 432 256 420 262 C408 258 408 240 418 220Z", TEALL, 3)
    # hands wrung together at the chest
    out += bone_hand(290, 580, 0.9, 60) + bone_hand(350, 584, 0.9, -60)
    return out


# --- The room ------------------------------------------------------------------------------------------------------

def string_lights(x0, x1, y, sag, n, out_w=1):
    out = '<defs><filter id="bulb" x="-100%" y="-100%" width="300%" height="300%"><feGaussianBlur stdDeviation="6"/></filter></defs>\n'
    out += curve([(x0, y), ((x0 + x1) / 2, y + sag), (x1, y)], INK, 3)
    for i in range(1, n):
        t = i / n
        x = x0 + (x1 - x0) * t
        yy = y + sag * 4 * t * (1 - t)
        c = [LAMP, BLOOD, TEALL, LILAC, GLOW][i % 5]
        out += f'<circle cx="{f(x)}" cy="{f(yy + 10)}" r="16" fill="{c}" opacity="0.4" filter="url(#bulb)"/>\n'
        out += blob(x, yy + 10, 8, 10, c, 2.5, 8, 0.3)
    return out


def bottles(x0, y, n, seedn):
    seed(seedn)
    out = ""
    x = x0
    for i in range(n):
        h = R.uniform(70, 120)
        w = R.uniform(26, 40)
        c = [TEAL, BLOODD, LAMP, LILAC, TEALD, AMBER, DUSK][R.randrange(7)]
        out += sm([(x - w / 2, y), (x + w / 2, y), (x + w / 2, y - h * 0.6), (x + w / 6, y - h * 0.8), (x + w / 6, y - h), (x - w / 6, y - h), (x - w / 6, y - h * 0.8), (x - w / 2, y - h * 0.6)], c, 3, 0.4)
        out += sm([(x - w / 3, y - h * 0.5), (x + w / 3, y - h * 0.5), (x + w / 3, y - h * 0.25), (x - w / 3, y - h * 0.25)], BONE, 2, 0.3)
        out += line(x - w / 4, y - h * 0.55, x - w / 4, y - h * 0.1, "#FFFFFF", 3, 0.35)
        x += w + R.uniform(8, 18)
    return out


def bar_room():
    seed(310)
    W, H = 1920, 1080
    out = glow_defs()
    out += '<defs><linearGradient id="wall" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2A2140"/><stop offset="1" stop-color="#3D2E5C"/></linearGradient></defs>\n'
    out += f'<rect x="0" y="0" width="{W}" height="{H}" fill="url(#wall)"/>\n'
    # wainscot and panelling
    out += poly([(-10, 560), (W + 10, 560), (W + 10, 700), (-10, 700)], WOODD, 5)
    for x in range(40, W, 160):
        out += poly([(x, 580), (x + 130, 580), (x + 130, 680), (x, 680)], WOOD, 3, 0.6)
    # the back bar: shelves of bottles, a mirror that reflects nothing, lamps over it
    out += poly([(560, 120), (1360, 120), (1360, 600), (560, 600)], WOODD, 6)
    out += poly([(600, 150), (1320, 150), (1320, 330), (600, 330)], TEALD, 4, 1)
    out += path("M640 320 L760 170 M900 320 L1010 190 M1160 320 L1250 200", "none", 0) + line(660, 320, 760, 170, TEALL, 10, 0.2) + line(920, 320, 1020, 180, TEALL, 10, 0.2)
    for y in (440, 590):
        out += poly([(580, y), (1340, y), (1340, y + 16), (580, y + 16)], WOODL, 4, 0.6)
    out += bottles(610, 440, 18, 311) + bottles(600, 590, 18, 312)
    for x in (700, 960, 1220):
        out += f'<ellipse cx="{x}" cy="160" rx="110" ry="60" fill="{GLOW}" opacity="0.35" filter="url(#soft)"/>\n'
        out += line(x, 0, x, 90, INK, 3) + path(f"M{x - 40} 130 L{x + 40} 130 L{x + 24} 90 L{x - 24} 90Z", LAMP, 4)
    # string lights across the room
    out += string_lights(-20, 560, 60, 80, 8) + string_lights(1360, 1940, 60, 80, 8).replace('<defs><filter id="bulb"', '<defs><filter id="bulb2"').replace("url(#bulb)", "url(#bulb2)")
    # a booth and a lantern on the left, a jukebox on the right
    out += poly([(60, 380), (330, 380), (330, 560), (60, 560)], BLOODD, 5, 1) + poly([(80, 400), (310, 400), (310, 540), (80, 540)], BLOOD, 3, 1)
    out += f'<ellipse cx="1800" cy="420" rx="160" ry="150" fill="{GLOW}" opacity="0.25" filter="url(#soft)"/>\n'
    out += path("M1720 560 L1720 360 C1720 280 1920 280 1920 360 L1920 560Z", AMBER, 6)
    out += path("M1750 540 L1750 370 C1750 310 1890 310 1890 370 L1890 540Z", LAMP, 4)
    for i in range(5):
        out += line(1770 + i * 25, 380, 1770 + i * 25, 520, BLOOD if i % 2 else TEALD, 6, 0.8)
    out += blob(1820, 330, 22, 16, GLOW, 3, 8, 0.5)
    # the floor
    out += poly([(-10, 700), (W + 10, 700), (W + 10, H + 10), (-10, H + 10)], WOOD, 5)
    for y in (760, 840, 940, 1050):
        out += line(-10, y, W + 10, y + R.uniform(-3, 3), WOODD, 3, 0.7)
    return out


def counter():
    seed(320)
    W, H = 1920, 416
    out = glow_defs("cs", 12)
    out += f'<rect x="0" y="20" width="{W}" height="40" fill="{INK}" opacity="0.3" filter="url(#cs)"/>\n'
    out += poly([(-10, 40), (W + 10, 40), (W + 10, H + 10), (-10, H + 10)], WOOD, 6)
    out += poly([(-10, 10), (W + 10, 10), (W + 10, 52), (-10, 52)], WOODL, 6, 1)
    out += line(0, 22, W, 20, "#9A6B52", 4, 0.8)
    for x in range(60, W, 240):
        out += poly([(x, 90), (x + 200, 90), (x + 200, 330), (x, 330)], WOODD, 4, 1)
        out += poly([(x + 16, 106), (x + 184, 106), (x + 184, 314), (x + 16, 314)], WOOD, 3, 0.8)
    # the brass foot rail
    out += line(-10, 360, W + 10, 360, INK, 18) + line(-10, 360, W + 10, 360, LAMP, 10) + line(-10, 356, W + 10, 356, GLOW, 3, 0.8)
    for x in range(120, W, 300):
        out += line(x, 330, x, 362, INK, 10) + line(x, 330, x, 362, AMBER, 5)
    # rings left by glasses on the top
    for x in (380, 1090, 1560):
        out += f'<ellipse cx="{x}" cy="30" rx="30" ry="7" fill="none" stroke="{WOODD}" stroke-width="3" opacity="0.6"/>\n'
    return out


def stool():
    seed(330)
    out = glow_defs("ss", 8)
    out += f'<ellipse cx="110" cy="244" rx="70" ry="10" fill="{INK}" opacity="0.3" filter="url(#ss)"/>\n'
    out += blob(110, 240, 60, 12, INK, 4, 10, 0.4)
    out += line(110, 60, 110, 240, INK, 18) + line(110, 60, 110, 240, LAMP, 10)
    out += f'<ellipse cx="110" cy="172" rx="46" ry="12" fill="none" stroke="{INK}" stroke-width="10"/>\n'
    out += f'<ellipse cx="110" cy="172" rx="46" ry="12" fill="none" stroke="{LAMP}" stroke-width="5"/>\n'
    out += blob(110, 40, 96, 30, BLOODD, 5, 12, 1) + blob(110, 30, 90, 22, BLOOD, 4, 12, 0.8)
    for x in (70, 110, 150):
        out += dot(x, 30, 4, BLOODD)
    return out


def quiz_board():
    """The chalk board of Ombrel's quiz: a question mark and doodles on the left; the right is left clear for the
    game's chalk marks of the last round (quiz-mark-right, quiz-mark-wrong)."""
    seed(340)
    out = f'<rect x="20" y="24" width="392" height="270" rx="10" fill="{INK}" opacity="0.3"/>\n'
    out += poly([(10, 10), (410, 10), (410, 290), (10, 290)], WOOD, 5, 0.8)
    out += poly([(30, 30), (390, 30), (390, 270), (30, 270)], "#243B3A", 4, 0.8)
    chalk = 'opacity="0.85"'
    out += f'<path d="M66 90 C66 52 134 46 140 90 C144 122 106 122 106 154 L106 172" fill="none" stroke="{BONE}" stroke-width="11" stroke-linecap="round" {chalk}/>\n'
    out += dot(106, 204, 8, BONE, 0.85)
    out += f'<path d="M160 44 L165 58 L180 58 L168 67 L173 81 L160 72 L147 81 L152 67 L140 58 L155 58Z" fill="none" stroke="{LAMP}" stroke-width="3" stroke-linejoin="round" {chalk}/>\n'
    out += f'<circle cx="70" cy="236" r="20" fill="none" stroke="{TEALL}" stroke-width="3.5" {chalk}/>\n'
    out += dot(63, 233, 4, TEALL, 0.85) + dot(77, 233, 4, TEALL, 0.85) + line(64, 246, 76, 246, TEALL, 3, 0.85)
    out += line(200, 40, 200, 256, BONE, 2, 0.25)
    # a sponge on the ledge
    out += poly([(40, 276), (390, 276), (396, 292), (34, 292)], WOODL, 3, 0.5) + poly([(320, 262), (370, 262), (372, 280), (318, 280)], LAMP, 3, 0.4)
    return out


def quiz_mark(right):
    """One chalk mark of the quiz board (40x40): a tick for a right answer, a cross for a wrong one."""
    if right:
        return f'<path d="M9 22 L17 31 L32 9" fill="none" stroke="{BONE}" stroke-width="5" stroke-linecap="round" stroke-linejoin="round" opacity="0.9"/>\n'
    return (f'<path d="M11 11 L29 29 M29 11 L11 29" fill="none" stroke="{BONE}" stroke-width="4" stroke-linecap="round" opacity="0.55"/>\n')


def backdrop(bartender):
    seed(350 if bartender else 360)
    W, H = 1920, 1080
    out = glow_defs("bs", 30)
    out += f'<rect x="0" y="0" width="{W}" height="{H}" fill="{NIGHT}"/>\n'
    if bartender:
        # close behind Ombrel: the back bar's shelves, glowing bottles, the lamps
        out += poly([(160, 40), (1760, 40), (1760, 1000), (160, 1000)], WOODD, 6)
        for y in (330, 620, 900):
            out += poly([(180, y), (1740, y), (1740, y + 22), (180, y + 22)], WOODL, 4, 0.8)
            out += bottles(210, y, 34, 351 + y)
        for x in (420, 960, 1500):
            out += f'<ellipse cx="{x}" cy="160" rx="260" ry="160" fill="{GLOW}" opacity="0.28" filter="url(#bs)"/>\n'
    else:
        # the room seen from a stool: the booths, the string lights, the jukebox's glow
        out += f'<rect x="0" y="0" width="{W}" height="{H}" fill="{PLUM}"/>\n'
        out += poly([(-10, 640), (W + 10, 640), (W + 10, H + 10), (-10, H + 10)], WOOD, 5)
        for x0 in (80, 700, 1320):
            out += poly([(x0, 340), (x0 + 520, 340), (x0 + 520, 660), (x0, 660)], BLOODD, 5, 1)
            out += poly([(x0 + 24, 364), (x0 + 496, 364), (x0 + 496, 640), (x0 + 24, 640)], BLOOD, 3, 1)
            out += poly([(x0 + 160, 560), (x0 + 360, 560), (x0 + 360, 590), (x0 + 160, 590)], WOODL, 4, 0.5)
        out += string_lights(-20, 980, 90, 120, 10)
        out += string_lights(940, 1940, 90, 120, 10).replace('<defs><filter id="bulb"', '<defs><filter id="bulb2"').replace("url(#bulb)", "url(#bulb2)")
        out += f'<ellipse cx="1700" cy="520" rx="300" ry="260" fill="{GLOW}" opacity="0.2" filter="url(#bs)"/>\n'
    return out


def main():
    write_person("ombrel-speaker", ombrel())
    write_person("gus-speaker", gus())
    write_person("archivist-speaker", archivist())
    write_person("brask-speaker", brask())
    write_person("sorrel-speaker", sorrel())
    write_person("tarnik-speaker", tarnik())
    write_person("quarnel-speaker", quarnel())
    import os
    os.makedirs(BAR, exist_ok=True)
    write(BAR, "bar-room", 1920, 1080, bar_room())
    write(BAR, "bar-counter", 1920, 416, counter())
    write(BAR, "quiz-board", 420, 300, quiz_board())
    write(BAR, "quiz-mark-right", 40, 40, quiz_mark(True))
    write(BAR, "quiz-mark-wrong", 40, 40, quiz_mark(False))
    write(BAR, "backdrop-bartender", 1920, 1080, backdrop(True))
    write(BAR, "backdrop-patron", 1920, 1080, backdrop(False))


if __name__ == "__main__":
    main()
