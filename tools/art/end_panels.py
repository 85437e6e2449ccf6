"""Writes the ending comic's panels (assets/art/comic/end-*.svg) in the house style.

Run from the repository root: python3 tools/art/end_panels.py. Each panel is a background layer 1800 wide
(it slides with the camera) and a subject layer 1700 wide; the panel shows the middle 1600x1000.
"""
from end_panels_lib import *

OUT = "assets/art/comic/"
W, H = 1800, 1000
SW = 1700


def write(name, w, body):
    open(OUT + name + ".svg", "w").write(svg(w, H, body))


def ground(y, fill, w=W):
    return poly([(-10, y), (w + 10, y), (w + 10, H + 10), (-10, H + 10)], fill, 5)


# --- Ecology --------------------------------------------------------------------------------------------
def ecology_good():
    seed(11)
    b = sky(W, H, TEALL, GLOW, "eg")
    b += blob(1450, 190, 90, 90, GLOW, 0, 14) + blob(1450, 190, 62, 62, LAMP, 4, 14)
    for i in range(10):
        a = i / 10 * 6.283
        b += line(1450 + 110 * math.cos(a), 190 + 110 * math.sin(a), 1450 + 150 * math.cos(a), 190 + 150 * math.sin(a), LAMP, 6, 0.8)
    b += hills(W, 620, 140, TEAL, 5)
    b += hills(W, 760, 90, TEALD, 7)
    for x in range(60, 1800, 150):
        b += tree(x + R.uniform(-30, 30), 640 + R.uniform(-20, 20), 0.8 + R.uniform(0, 0.3))
    # the river, clear and winding
    b += f'<path d="M700 1010 C760 900 980 880 900 800 C850 750 1050 720 1150 700 L1210 700 C1120 740 960 760 1010 810 C1080 880 860 920 900 1010Z" fill="{TEALL}" {stroke(4)}/>\n'
    b += curve([(780, 960), (830, 920), (880, 930)], BONE, 4, 0.8)
    write("end-ecology-good-bg", W, b)
    seed(12)
    s = ""
    for x, y, a in [(240, 900, -20), (340, 940, 30), (1390, 920, 10), (1500, 880, -40), (1290, 960, 60)]:
        s += leaf(x, y, 1.6, a)
    for x, y in [(300, 860), (420, 900), (1350, 860), (1460, 930)]:
        s += line(x, y, x, y + 80, TEALD, 5)
        s += blob(x, y, 22, 20, [LAMP, BONE, LILAC, GLOW][int(x) % 4], 3, 8) + blob(x, y, 8, 8, AMBER, 2, 6)
    for x, y in [(520, 360), (640, 300), (1180, 420), (1080, 340)]:
        s += bee(x, y, 1.6)
        s += curve([(x - 90, y + 30), (x - 60, y - 10), (x - 30, y + 20)], INK, 2, 0.5)
    s += person(800, 930, 1.3, SKIN[2], TEAL, HAIR[4], "happy", "up")
    s += person(950, 930, 1.2, SKIN[4], LAMP, HAIR[0], "happy", "down")
    s += tree(1040, 935, 0.55)
    write("end-ecology-good-fg", SW, s)


def ecology_bad():
    seed(21)
    b = sky(W, H, PLUM, AMBER, "eb")
    b += blob(1400, 250, 80, 80, AMBER, 4, 12, extra='opacity="0.7"')
    for x in (300, 520, 1450):
        b += poly([(x, 640), (x + 70, 640), (x + 60, 260), (x + 10, 260)], NIGHT, 5)
        b += poly([(x + 4, 300), (x + 66, 300), (x + 64, 320), (x + 6, 320)], BLOOD, 2)
        b += smoke(x + 30, 220, 1.3, DUSK, 0.85)
    b += poly([(200, 640), (700, 640), (700, 520), (200, 520)], NIGHT, 5)
    b += poly([(1300, 640), (1650, 640), (1650, 560), (1300, 560)], NIGHT, 5)
    b += ground(640, ASH)
    for i in range(14):
        x = 60 + i * 130
        b += curve([(x, 700 + (i % 3) * 60), (x + 40, 730 + (i % 2) * 60), (x + 90, 720 + (i % 3) * 50)], INK, 3, 0.6)
    write("end-ecology-bad-bg", W, b)
    seed(22)
    s = ""
    for x in (220, 420, 1300, 1500):
        s += tree(x, 700, 1.1, dead=True)
    # the dried river bed and a fish that did not make it
    s += f'<path d="M600 1010 C660 900 880 880 800 800 C760 760 900 730 1000 710 L1060 712 C980 750 860 770 900 815 C960 880 780 920 820 1010Z" fill="{PARCH}" {stroke(4)}/>\n'
    s += blob(820, 880, 70, 30, ASH, 4, 12)
    s += poly([(885, 880), (930, 850), (930, 910)], ASH, 4)
    s += line(780, 868, 796, 884, INK, 4) + line(796, 868, 780, 884, INK, 4)
    s += person(1120, 930, 1.3, SKIN[1], DUSK, HAIR[6], "sad", "down")
    s += blob(1120, 760, 40, 16, ASH, 3, 10, extra='opacity="0.9"')  # a face mask would be too small: a cough cloud
    write("end-ecology-bad-fg", SW, s)


# --- Health ---------------------------------------------------------------------------------------------
def hospital(x, y, lit=True, cracked=False):
    out = poly([(x, y), (x + 560, y), (x + 560, y - 380), (x, y - 380)], BONE if lit else ASH, 5)
    out += poly([(x + 180, y - 380), (x + 380, y - 380), (x + 380, y - 470), (x + 180, y - 470)], BONE if lit else ASH, 5)
    out += heart_cross(x + 280, y - 425, 0.8, BLOOD if lit else BLOODD)
    for r in range(2):
        for c in range(5):
            wx = x + 40 + c * 105
            wy = y - 330 + r * 120
            out += poly([(wx, wy), (wx + 60, wy), (wx + 60, wy + 70), (wx, wy + 70)], GLOW if lit else NIGHT, 3)
    out += poly([(x + 230, y), (x + 330, y), (x + 330, y - 110), (x + 230, y - 110)], TEAL if lit else PLUM, 4)
    if cracked:
        out += curve([(x + 60, y - 380), (x + 100, y - 300), (x + 80, y - 240), (x + 130, y - 180)], INK, 4)
    return out


def health_good():
    seed(31)
    b = sky(W, H, TEALL, BONE, "hg")
    b += blob(300, 180, 120, 50, BONE, 4, 12) + blob(400, 160, 90, 44, BONE, 4, 12)
    b += hills(W, 700, 60, TEAL, 6)
    b += hospital(620, 720)
    b += ground(720, PARCH)
    write("end-health-good-bg", W, b)
    seed(32)
    s = ""
    # a very old lady dancing with a young doctor, and a jogger
    s += person(420, 940, 1.35, SKIN[0], LILAC, HAIR[7], "happy", "up")
    s += person(600, 940, 1.35, SKIN[3], BONE, HAIR[0], "happy", "up")
    s += heart_cross(510, 600, 0.7)
    s += person(1250, 940, 1.3, SKIN[5], LAMP, HAIR[0], "happy", "down")
    s += curve([(1150, 900), (1180, 880), (1200, 900)], INK, 3, 0.5) + curve([(1140, 860), (1170, 840), (1190, 860)], INK, 3, 0.5)
    # balloons
    for i, c in enumerate([BLOOD, LAMP, TEALL]):
        bx = 1420 + i * 50
        s += curve([(1440, 800), (bx, 640)], INK, 2)
        s += blob(bx, 600, 34, 42, c, 4, 10)
    s += person(1440, 950, 1.1, SKIN[2], TEAL, HAIR[5], "happy", "down")
    write("end-health-good-fg", SW, s)


def health_bad():
    seed(41)
    b = sky(W, H, DUSK, LILAC, "hb")
    b += hills(W, 700, 60, PLUM, 6)
    b += hospital(620, 720, lit=False, cracked=True)
    b += ground(720, ASH)
    write("end-health-bad-bg", W, b)
    seed(42)
    s = ""
    for i in range(7):
        x = 200 + i * 190
        mood = "sick"
        s += person(x, 950 - (i % 2) * 20, 1.2, "#B9AE98" if i % 2 else SKIN[i % 6], [DUSK, PLUM, LILAC][i % 3], HAIR[i % 8], mood, "down")
        # thermometers and tissues
        s += poly([(x + 8, 770 - (i % 2) * 20), (x + 40, 750 - (i % 2) * 20), (x + 42, 756 - (i % 2) * 20), (x + 10, 776 - (i % 2) * 20)], BONE, 2)
        s += blob(x + 42, 752 - (i % 2) * 20, 5, 5, BLOOD, 2, 6)
    for x, y in [(260, 520), (700, 480), (1150, 530)]:
        s += blob(x, y, 46, 30, ASH, 3, 10, extra='opacity="0.8"')
        s += blob(x + 40, y - 20, 30, 22, ASH, 3, 10, extra='opacity="0.8"')
    write("end-health-bad-fg", SW, s)


# --- Peace ----------------------------------------------------------------------------------------------
def peace_good():
    seed(51)
    b = sky(W, H, "#8C7BB8", GLOW, "pg")
    b += hills(W, 650, 80, TEAL, 6)
    for i, x in enumerate(range(150, 1750, 170)):
        b += house(x, 700 + (i % 2) * 10, 120, 110, PARCH, [BLOODD, WOOD, TEALD][i % 3])
    b += ground(700, TEALL)
    write("end-peace-good-bg", W, b)
    seed(52)
    s = ""
    for x, y, sc in [(350, 220, 1.4), (620, 160, 1.1), (1200, 240, 1.5), (1450, 150, 1.0), (900, 300, 1.2)]:
        s += dove(x, y, sc, flip=x > 800)
    # two neighbours shake hands over the hedge
    s += person(700, 950, 1.4, SKIN[1], BLOOD, HAIR[3], "happy", "none")
    s += person(1000, 950, 1.4, SKIN[4], TEAL, HAIR[0], "happy", "none")
    s += curve([(730, 800), (790, 790), (850, 800), (910, 790), (970, 800)], INK, 12)
    s += curve([(730, 800), (790, 790), (850, 800), (910, 790), (970, 800)], SKIN[2], 6)
    s += blob(850, 800, 18, 14, SKIN[2], 3, 8)
    s += poly([(560, 960), (1140, 960), (1140, 880), (560, 880)], TEALD, 4)
    # a sword planted in the ground, flowers growing on it
    s += poly([(1400, 960), (1412, 960), (1412, 700), (1406, 680), (1400, 700)], ASH, 3)
    s += poly([(1370, 730), (1442, 730), (1442, 744), (1370, 744)], WOODD, 3)
    for y in (790, 850, 910):
        s += leaf(1430, y, 0.9, -30) + leaf(1382, y + 20, 0.9, 210)
    s += blob(1406, 690, 20, 18, LAMP, 3, 8)
    write("end-peace-good-fg", SW, s)


def peace_bad():
    seed(61)
    b = sky(W, H, BLOODD, AMBER, "pb")
    b += hills(W, 650, 80, PLUM, 6)
    for i, x in enumerate(range(150, 1750, 170)):
        b += house(x, 700 + (i % 2) * 10, 120, 110, ASH, NIGHT, lit=False, broken=True)
        if i % 2 == 0:
            b += flame(x + 60, 600 - (i % 3) * 10, 1.1)
            b += smoke(x + 60, 480, 0.9, NIGHT, 0.7)
    b += ground(700, WOODD)
    write("end-peace-bad-bg", W, b)
    seed(62)
    s = ""
    # a cannon and its ball, crossed swords, a broken dove's feather
    s += poly([(250, 900), (520, 820), (540, 860), (270, 940)], NIGHT, 5)
    s += blob(300, 930, 50, 50, WOODD, 5, 12) + blob(300, 930, 14, 14, ASH, 3, 8)
    s += blob(470, 930, 50, 50, WOODD, 5, 12) + blob(470, 930, 14, 14, ASH, 3, 8)
    s += smoke(600, 820, 0.8, ASH, 0.7)
    for a in (-1, 1):
        s += poly([(900 + a * 180, 960), (900 + a * 160, 975), (900 - a * 150, 640), (900 - a * 140, 630)], ASH, 4)
        s += poly([(900 + a * 170 - 30, 900), (900 + a * 170 + 30, 920), (900 + a * 170 + 26, 935), (900 + a * 170 - 34, 915)], WOODD, 3)
    s += person(1300, 950, 1.4, SKIN[2], BLOOD, HAIR[1], "angry", "up")
    s += person(1500, 950, 1.3, SKIN[0], PLUM, HAIR[4], "angry", "up")
    s += poly([(1560, 770), (1600, 600), (1620, 604), (1580, 772)], WOOD, 3)  # a pitchfork handle
    s += poly([(1585, 610), (1640, 600), (1638, 560), (1630, 600), (1614, 560), (1610, 603), (1596, 566), (1594, 606)], ASH, 3)
    write("end-peace-bad-fg", SW, s)


# --- Prosperity -----------------------------------------------------------------------------------------
def stall(x, y, roof1, roof2, goods, closed=False):
    out = poly([(x, y), (x + 260, y), (x + 260, y - 200), (x, y - 200)], WOOD if not closed else WOODD, 4)
    for i in range(6):
        out += poly([(x - 20 + i * 50, y - 200), (x + 30 + i * 50, y - 200), (x + 30 + i * 50, y - 260), (x - 20 + i * 50, y - 260)], roof1 if i % 2 else roof2, 3)
    out += poly([(x + 10, y - 80), (x + 250, y - 80), (x + 250, y - 60), (x + 10, y - 60)], WOODL, 3)
    if closed:
        out += poly([(x + 10, y - 190), (x + 250, y - 190), (x + 250, y - 10), (x + 10, y - 10)], NIGHT, 3)
        out += poly([(x - 10, y - 150), (x + 270, y - 60), (x + 266, y - 36), (x - 14, y - 126)], WOODL, 3)
        out += poly([(x - 10, y - 60), (x + 270, y - 150), (x + 274, y - 126), (x - 6, y - 36)], WOODL, 3)
    else:
        for i in range(goods):
            out += blob(x + 40 + i * 45, y - 100, 20, 18, [LAMP, BLOOD, TEAL, AMBER, LILAC][i % 5], 3, 8)
    return out


def prosperity_good():
    seed(71)
    b = sky(W, H, TEALL, GLOW, "rg")
    # a crane building something new
    b += poly([(1350, 700), (1380, 700), (1380, 200), (1350, 200)], LAMP, 4)
    b += poly([(1200, 200), (1650, 200), (1650, 225), (1200, 225)], LAMP, 4)
    b += line(1560, 225, 1560, 420, INK, 3) + poly([(1530, 420), (1590, 420), (1590, 470), (1530, 470)], WOOD, 3)
    b += poly([(1450, 700), (1720, 700), (1720, 480), (1450, 480)], PARCH, 4)
    b += poly([(100, 700), (420, 700), (420, 380), (100, 380)], DUSK, 5)
    for r in range(3):
        for c in range(3):
            b += poly([(130 + c * 100, 420 + r * 90), (180 + c * 100, 420 + r * 90), (180 + c * 100, 480 + r * 90), (130 + c * 100, 480 + r * 90)], GLOW, 3)
    b += ground(700, PARCH)
    write("end-prosperity-good-bg", W, b)
    seed(72)
    s = stall(300, 860, BLOOD, BONE, 5) + stall(1100, 860, TEAL, BONE, 5)
    s += coin_stack(720, 930, 6) + coin_stack(790, 950, 9) + coin_stack(860, 930, 4)
    for x, y in [(640, 300), (780, 200), (920, 340), (1000, 240), (560, 420), (1080, 400)]:
        s += coin(x, y, 26)
    s += person(960, 955, 1.35, SKIN[3], LAMP, HAIR[0], "happy", "up")
    s += person(620, 955, 1.2, SKIN[1], TEAL, HAIR[2], "happy", "down")
    write("end-prosperity-good-fg", SW, s)


def prosperity_bad():
    seed(81)
    b = sky(W, H, PLUM, ASH, "rb")
    for x in (150, 700, 1250):
        b += poly([(x, 700), (x + 400, 700), (x + 400, 400), (x, 400)], ASH, 5)
        for c in range(3):
            b += poly([(x + 40 + c * 120, 460), (x + 110 + c * 120, 460), (x + 110 + c * 120, 540), (x + 40 + c * 120, 540)], NIGHT, 3)
            b += line(x + 40 + c * 120, 460, x + 110 + c * 120, 540, WOODL, 6) + line(x + 110 + c * 120, 460, x + 40 + c * 120, 540, WOODL, 6)
    b += ground(700, ASH)
    write("end-prosperity-bad-bg", W, b)
    seed(82)
    s = stall(250, 880, PLUM, ASH, 0, closed=True) + stall(1200, 880, PLUM, ASH, 0, closed=True)
    # a man with an empty bowl and turned-out pockets
    s += person(820, 950, 1.4, SKIN[2], DUSK, HAIR[6], "sad", "down")
    s += f'<path d="M740 960 Q790 1000 840 960Z" fill="{WOODL}" {stroke(4)}/>\n'
    s += blob(730, 870, 16, 22, BONE, 3, 8) + blob(910, 870, 16, 22, BONE, 3, 8)
    # a falling chart arrow on a sheet
    s += poly([(960, 560), (1140, 560), (1140, 720), (960, 720)], BONE, 4)
    s += curve([(980, 580), (1020, 600), (1040, 590), (1080, 660), (1110, 700)], BLOOD, 6)
    s += poly([(1096, 706), (1126, 708), (1118, 680)], BLOOD, 3)
    s += line(1050, 720, 1050, 900, WOOD, 6)
    write("end-prosperity-bad-fg", SW, s)


# --- Overall --------------------------------------------------------------------------------------------
def overall_good():
    seed(91)
    b = sky(W, H, TEALL, GLOW, "og")
    for i, c in enumerate([BLOOD, AMBER, LAMP, TEAL, DUSK]):
        r = 560 - i * 40
        b += f'<path d="M{900 - r} 800 A{r} {r} 0 0 1 {900 + r} 800" fill="none" stroke="{c}" stroke-width="40" opacity="0.75"/>\n'
    b += hills(W, 800, 60, TEAL, 6)
    b += ground(820, TEALL)
    write("end-overall-good-bg", W, b)
    seed(92)
    s = globe(850, 520, 230, TEAL, TEALD, "happy")
    for x, y in [(560, 360), (1150, 330), (620, 700), (1100, 720)]:
        s += f'<path d="M{x} {y - 30} L{x + 8} {y - 8} L{x + 30} {y} L{x + 8} {y + 8} L{x} {y + 30} L{x - 8} {y + 8} L{x - 30} {y} L{x - 8} {y - 8}Z" fill="{GLOW}" {stroke(3)}/>\n'
    s += tree(760, 300, 0.5) + tree(930, 290, 0.45) + house(820, 300, 60, 50)
    s += dove(1250, 200, 1.0, flip=True)
    write("end-overall-good-fg", SW, s)


def overall_neutral():
    seed(101)
    b = sky(W, H, DUSK, AMBER, "on")
    b += blob(900, 760, 300, 120, LAMP, 0, 14, extra='opacity="0.4"')
    b += hills(W, 780, 60, PLUM, 6)
    b += ground(800, NIGHT)
    write("end-overall-neutral-bg", W, b)
    seed(102)
    s = ""
    # a pair of scales, level: the world on one pan, a skull on the other
    s += poly([(830, 940), (870, 940), (862, 330), (838, 330)], LAMP, 4)
    s += poly([(740, 950), (960, 950), (930, 910), (770, 910)], AMBER, 4)
    s += poly([(450, 330), (1250, 330), (1250, 352), (450, 352)], LAMP, 4)
    s += blob(850, 320, 30, 30, LAMP, 4, 10)
    for x in (520, 1180):
        s += line(x, 352, x - 90, 600, INK, 3) + line(x, 352, x + 90, 600, INK, 3)
        s += f'<path d="M{x - 120} 600 Q{x} 680 {x + 120} 600Z" fill="{AMBER}" {stroke(4)}/>\n'
    s += globe(520, 510, 95, TEAL, TEALD, "flat")
    s += blob(1180, 525, 78, 72, BONE, 4, 12)
    for sx in (-1, 1):
        s += blob(1180 + sx * 28, 520, 18, 20, INK, 0, 8, amount=0.5)
        s += f'<circle cx="{1180 + sx * 28 + 5}" cy="515" r="5" fill="{GLOW}"/>\n'
    s += line(1162, 568, 1198, 568, INK, 3) + line(1170, 560, 1170, 576, INK, 2) + line(1180, 560, 1180, 576, INK, 2) + line(1190, 560, 1190, 576, INK, 2)
    write("end-overall-neutral-fg", SW, s)


def overall_bad():
    seed(111)
    b = sky(W, H, INK, BLOODD, "ob")
    for i in range(6):
        cx = 900
        r = 200 + i * 110
        b += f'<path d="M{cx - r} 500 A{r} {r * 0.6} 0 0 1 {cx + r * 0.8} {500 - r * 0.3}" fill="none" stroke="{PLUM}" stroke-width="16" opacity="0.7"/>\n'
    b += poly([(300, 80), (340, 240), (300, 240), (350, 420), (260, 220), (300, 220), (270, 80)], GLOW, 3)
    b += poly([(1500, 100), (1540, 260), (1500, 260), (1550, 420), (1460, 240), (1500, 240), (1470, 100)], GLOW, 3)
    b += ground(860, NIGHT)
    for x in range(120, 1800, 220):
        b += flame(x, 870, 0.9)
    write("end-overall-bad-bg", W, b)
    seed(112)
    s = globe(850, 480, 240, DUSK, PLUM, "scared", cracked=True)
    for x, y, sc in [(700, 300, 1.0), (980, 260, 1.2), (1040, 600, 0.9), (640, 620, 0.8)]:
        s += flame(x, y, sc)
    s += smoke(860, 240, 1.1, NIGHT, 0.8)
    write("end-overall-bad-fg", SW, s)


# --- Personal -------------------------------------------------------------------------------------------
def office(good):
    seed(121 if good else 131)
    b = poly([(-10, -10), (W + 10, -10), (W + 10, 720), (-10, 720)], PLUM if good else NIGHT, 0)
    for x in range(40, W, 120):
        b += line(x, 0, x, 720, DUSK if good else PLUM, 8, 0.5)
    # the window: a healthy city at night, or a burning one
    b += poly([(1180, 120), (1620, 120), (1620, 560), (1180, 560)], WOODD, 6)
    b += poly([(1200, 140), (1600, 140), (1600, 540), (1200, 540)], NIGHT if good else BLOODD, 4)
    if good:
        b += blob(1500, 220, 36, 36, BONE, 3, 10)
        for i in range(6):
            x = 1220 + i * 62
            b += poly([(x, 540), (x + 50, 540), (x + 50, 420 - (i % 3) * 40), (x, 420 - (i % 3) * 40)], DUSK, 3)
            b += poly([(x + 14, 470), (x + 30, 470), (x + 30, 488), (x + 14, 488)], GLOW, 0)
    else:
        for i in range(6):
            x = 1220 + i * 62
            b += poly([(x, 540), (x + 50, 540), (x + 50, 430 - (i % 3) * 40), (x, 430 - (i % 3) * 40)], NIGHT, 3)
        b += flame(1300, 470, 0.9) + flame(1480, 450, 1.1)
        b += smoke(1400, 360, 0.7, INK, 0.6)
        b += curve([(1250, 160), (1320, 260), (1290, 330), (1360, 420)], BONE, 3, 0.9)
    b += line(1400, 120, 1400, 560, WOODD, 6) + line(1180, 340, 1620, 340, WOODD, 6)
    # a portrait of Fate on the wall, and the lamp
    b += poly([(260, 140), (500, 140), (500, 420), (260, 420)], AMBER, 5)
    b += poly([(280, 160), (480, 160), (480, 400), (280, 400)], NIGHT, 3)
    b += blob(380, 260, 56, 60, BONE, 4, 12)
    b += blob(360, 255, 12, 14, INK, 0, 8) + blob(400, 255, 12, 14, INK, 0, 8)
    b += poly([(370, 330), (390, 330), (384, 390), (376, 390)], BLOOD, 2)
    if not good:
        b += line(270, 150, 490, 410, INK, 4) + line(490, 150, 270, 410, INK, 4)
    b += poly([(-10, 720), (W + 10, 720), (W + 10, H + 10), (-10, H + 10)], WOOD if good else WOODD, 5)
    for x in range(0, W, 200):
        b += line(x, 720, x - 80, H, WOODD, 4, 0.6)
    if not good:
        b += curve([(600, 0), (640, 120), (610, 220), (680, 320)], INK, 4, 0.8)
    return b


def fate_figure(x, y, s=1.0, arm="down", tie=True, leaving=False, flip=False):
    """Fate: tall, dark suit-robe cut like a tailcoat, skull like old ivory, the red tie."""
    if flip:
        return f'<g transform="translate({f(2 * x)} 0) scale(-1 1)">\n' + fate_figure(x, y, s, arm, tie, leaving) + '</g>\n'
    out = shadow(x, y + 6, 90 * s, 16 * s, 0.3)
    robe = [(x - 80 * s, y), (x - 60 * s, y - 220 * s), (x - 50 * s, y - 330 * s), (x + 50 * s, y - 330 * s), (x + 60 * s, y - 220 * s), (x + 80 * s, y)]
    out += f'<path d="{smooth(wob(robe, 2))}" fill="{NIGHT}" {stroke(5)}/>\n'
    out += poly([(x - 30 * s, y - 330 * s), (x + 30 * s, y - 330 * s), (x, y - 250 * s)], BONE, 3)
    if tie:
        out += poly([(x - 10 * s, y - 320 * s), (x + 10 * s, y - 320 * s), (x + 14 * s, y - 230 * s), (x, y - 210 * s), (x - 14 * s, y - 230 * s)], BLOOD, 3)
    if arm == "out":
        out += curve([(x + 45 * s, y - 300 * s), (x + 110 * s, y - 260 * s), (x + 160 * s, y - 270 * s)], INK, 28 * s)
        out += curve([(x + 45 * s, y - 300 * s), (x + 110 * s, y - 260 * s), (x + 160 * s, y - 270 * s)], NIGHT, 20 * s)
        out += blob(x + 172 * s, y - 272 * s, 16 * s, 13 * s, BONE, 3, 8)
    if leaving:
        out += poly([(x - 150 * s, y - 10 * s), (x - 60 * s, y - 10 * s), (x - 60 * s, y - 100 * s), (x - 150 * s, y - 100 * s)], BLOODD, 4)
        out += curve([(x - 125 * s, y - 100 * s), (x - 105 * s, y - 125 * s), (x - 85 * s, y - 100 * s)], INK, 6 * s)
    hy = y - 400 * s
    out += blob(x, hy, 62 * s, 70 * s, BONE, 5, 14)
    out += blob(x - 22 * s, hy, 16 * s, 19 * s, INK, 0, 8, amount=0.6) + blob(x + 22 * s, hy, 16 * s, 19 * s, INK, 0, 8, amount=0.6)
    out += f'<circle cx="{f(x - 18 * s)}" cy="{f(hy - 4 * s)}" r="{f(4 * s)}" fill="{BONE}"/>\n<circle cx="{f(x + 26 * s)}" cy="{f(hy - 4 * s)}" r="{f(4 * s)}" fill="{BONE}"/>\n'
    out += poly([(x - 6 * s, hy + 24 * s), (x + 6 * s, hy + 24 * s), (x, hy + 32 * s)], INK, 2)
    for i in range(4):
        out += line(x - 18 * s + i * 12 * s, hy + 44 * s, x - 18 * s + i * 12 * s, hy + 54 * s, INK, 2.5)
    out += line(x - 24 * s, hy + 44 * s, x + 24 * s, hy + 44 * s, INK, 2.5)
    return out


def cat(x, y, s=1.0, sleeping=False):
    out = shadow(x, y + 4, 60 * s, 10 * s, 0.3)
    out += blob(x, y - 40 * s, 60 * s, 42 * s, INK, 4, 12)
    out += blob(x + 50 * s, y - 90 * s, 36 * s, 32 * s, INK, 4, 12)
    out += poly([(x + 26 * s, y - 110 * s), (x + 30 * s, y - 150 * s), (x + 48 * s, y - 118 * s)], INK, 3)
    out += poly([(x + 56 * s, y - 118 * s), (x + 74 * s, y - 150 * s), (x + 78 * s, y - 108 * s)], INK, 3)
    out += curve([(x - 55 * s, y - 30 * s), (x - 95 * s, y - 50 * s), (x - 100 * s, y - 100 * s)], INK, 12 * s)
    if sleeping:
        out += curve([(x + 34 * s, y - 92 * s), (x + 42 * s, y - 86 * s), (x + 50 * s, y - 92 * s)], LAMP, 3)
        out += curve([(x + 56 * s, y - 92 * s), (x + 64 * s, y - 86 * s), (x + 72 * s, y - 92 * s)], LAMP, 3)
    else:
        out += blob(x + 40 * s, y - 92 * s, 7 * s, 8 * s, LAMP, 0, 8, amount=0.3) + blob(x + 64 * s, y - 92 * s, 7 * s, 8 * s, LAMP, 0, 8, amount=0.3)
        out += line(x + 40 * s, y - 97 * s, x + 40 * s, y - 87 * s, INK, 2.5) + line(x + 64 * s, y - 97 * s, x + 64 * s, y - 87 * s, INK, 2.5)
    return out


def big_desk(x, y, w=720):
    out = poly([(x, y), (x + w, y), (x + w, y - 30), (x, y - 30)], WOODL, 5)
    out += poly([(x + 20, y), (x + w - 20, y), (x + w - 20, y + 240), (x + 20, y + 240)], WOOD, 5)
    out += poly([(x + 60, y + 40), (x + 240, y + 40), (x + 240, y + 110), (x + 60, y + 110)], WOODD, 3)
    out += blob(x + 150, y + 75, 8, 8, LAMP, 2, 6)
    return out


def personal_pet():
    seed(141)
    s = ""
    # Nib's bed and the new, smaller one beside it, lined with red silk
    s += f'<ellipse cx="420" cy="880" rx="200" ry="60" fill="{WOODL}" {stroke(5)}/>\n<ellipse cx="420" cy="866" rx="160" ry="36" fill="{PLUM}"/>\n'
    s += cat(400, 880, 1.1, sleeping=True)
    s += f'<ellipse cx="980" cy="900" rx="230" ry="70" fill="{WOODL}" {stroke(5)}/>\n<ellipse cx="980" cy="884" rx="190" ry="44" fill="{BLOOD}"/>\n'
    s += curve([(830, 884), (900, 900), (980, 880), (1060, 900), (1130, 884)], BLOODD, 4, 0.8)
    s += fate_figure(1440, 960, 1.05, arm="out", flip=True)
    # a bowl with a bone-shaped biscuit
    s += f'<path d="M640 960 Q700 1000 760 960Z" fill="{TEAL}" {stroke(4)}/>\n'
    s += poly([(670, 955), (730, 955), (730, 945), (670, 945)], BONE, 3)
    write("end-personal-pet-fg", SW, s)


def personal_fired():
    seed(151)
    s = ""
    # the door out, with its sign of a red X (no words), and Fate pointing the way
    s += poly([(1250, 960), (1550, 960), (1550, 420), (1250, 420)], WOODD, 6)
    s += poly([(1280, 930), (1520, 930), (1520, 450), (1280, 450)], WOOD, 4)
    s += blob(1310, 700, 12, 12, LAMP, 3, 8)
    s += poly([(1330, 500), (1470, 500), (1470, 580), (1330, 580)], BONE, 3)
    s += line(1370, 515, 1430, 565, BLOOD, 7) + line(1430, 515, 1370, 565, BLOOD, 7)
    s += fate_figure(330, 960, 1.05, arm="out", tie=True)
    write("end-personal-fired-fg", SW, s)


def personal_takeover():
    seed(161)
    s = big_desk(500, 760, 760)
    s += fate_figure(1420, 960, 1.0, arm="down", tie=False, leaving=True)
    # the tie, unknotted, floats from Fate's hand to the new Fate; the new reaper knocks outside
    s += curve([(1330, 620), (1240, 560), (1160, 600)], INK, 2, 0.5)
    s += poly([(150, 960), (360, 960), (360, 440), (150, 440)], WOODD, 6)
    s += poly([(170, 940), (340, 940), (340, 460), (170, 460)], LILAC, 3, extra='opacity="0.7"')
    s += blob(255, 580, 36, 40, BONE, 3, 10, extra='opacity="0.8"')
    s += curve([(380, 520), (400, 500), (420, 520)], INK, 3) + curve([(380, 560), (405, 540), (430, 560)], INK, 3)
    write("end-personal-takeover-fg", SW, s)


def personal_murder():
    seed(171)
    s = big_desk(460, 780, 820)
    # Fate's file on the desk, stamped with the red skull
    s += poly([(560, 770), (760, 740), (780, 770), (580, 800)], BONE, 3)
    s += blob(690, 765, 20, 12, BLOOD, 2, 8)
    # Nib watching, and the Archivist with the ledger
    s += cat(1420, 960, 1.2)
    s += shadow(230, 960, 80, 14)
    s += f'<path d="{smooth([(160, 960), (180, 620), (230, 560), (280, 620), (300, 960)])}" fill="{TEALD}" {stroke(5)}/>\n'
    s += blob(230, 520, 52, 56, ASH, 4, 12)
    s += f'<circle cx="212" cy="515" r="14" fill="none" {stroke(3)}/><circle cx="250" cy="515" r="14" fill="none" {stroke(3)}/>\n'
    s += poly([(250, 700), (350, 690), (354, 780), (254, 790)], BLOODD, 4)
    write("end-personal-murder-fg", SW, s)


def personal_backgrounds():
    write("end-personal-bg-good", W, office(True))
    write("end-personal-bg-bad", W, office(False))


# The big chair behind the desk in takeover and murder: in front of the background, behind the player.
def chair():
    seed(181)
    c = poly([(720, 820), (1040, 820), (1060, 380), (700, 380)], BLOODD, 6)
    c += poly([(740, 800), (1020, 800), (1036, 410), (724, 410)], BLOOD, 3)
    c += blob(880, 380, 180, 40, BLOODD, 5, 12)
    write("end-personal-chair", SW, c)


for fn in (ecology_good, ecology_bad, health_good, health_bad, peace_good, peace_bad, prosperity_good, prosperity_bad,
           overall_good, overall_neutral, overall_bad, personal_pet, personal_fired, personal_takeover, personal_murder,
           personal_backgrounds, chair):
    fn()
