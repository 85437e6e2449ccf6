"""Writes the post-game scene's pictures (assets/art/postgame/): Mortimer's shop after hours, Mortimer with his
mouth shut and open, and the two coins. Run from the repository root: python3 tools/art/postgame_art.py."""
from end_panels_lib import *

OUT = "assets/art/postgame/"


def write(name, w, h, body):
    open(OUT + name + ".svg", "w").write(svg(w, h, body))


def background():
    seed(201)
    W, H = 1920, 1080
    b = poly([(-10, -10), (W + 10, -10), (W + 10, 760), (-10, 760)], PLUM, 0)
    for x in range(60, W, 140):
        b += line(x, 0, x, 760, DUSK, 10, 0.45)
    # shelves full of desk gadgets and clothes
    for sx, sy in [(80, 180), (80, 420), (1380, 180), (1380, 420)]:
        b += poly([(sx, sy), (sx + 460, sy), (sx + 460, sy + 26), (sx, sy + 26)], WOOD, 5)
        for i in range(5):
            x = sx + 40 + i * 88
            kind = (i + sx // 100 + sy // 100) % 5
            if kind == 0:  # a cactus in a pot
                b += poly([(x - 24, sy), (x + 24, sy), (x + 18, sy - 40), (x - 18, sy - 40)], AMBER, 3)
                b += blob(x, sy - 80, 18, 42, TEAL, 3, 10) + blob(x + 22, sy - 92, 9, 18, TEAL, 3, 8)
            elif kind == 1:  # a lamp
                b += line(x, sy, x, sy - 70, INK, 5) + poly([(x - 30, sy - 70), (x + 30, sy - 70), (x + 18, sy - 110), (x - 18, sy - 110)], TEALD, 3)
                b += blob(x, sy - 60, 30, 10, GLOW, 0, 8, extra='opacity="0.6"')
            elif kind == 2:  # a top hat
                b += poly([(x - 34, sy), (x + 34, sy), (x + 34, sy - 10), (x - 34, sy - 10)], INK, 3)
                b += poly([(x - 22, sy - 10), (x + 22, sy - 10), (x + 20, sy - 70), (x - 20, sy - 70)], NIGHT, 3)
                b += poly([(x - 22, sy - 24), (x + 22, sy - 24), (x + 22, sy - 34), (x - 22, sy - 34)], BLOOD, 2)
            elif kind == 3:  # a snow globe
                b += blob(x, sy - 46, 34, 34, TEALL, 3, 12, extra='opacity="0.9"') + poly([(x - 30, sy), (x + 30, sy), (x + 24, sy - 16), (x - 24, sy - 16)], WOOD, 3)
            else:  # a stack of books
                for j in range(3):
                    b += poly([(x - 34 + j * 3, sy - j * 18), (x + 34 - j * 3, sy - j * 18), (x + 34 - j * 3, sy - j * 18 - 16), (x - 34 + j * 3, sy - j * 18 - 16)], [BLOODD, TEALD, LILAC][j], 2.5)
    # a hanging sign with a coin on it, no words
    b += line(960, 0, 900, 90, INK, 3) + line(960, 0, 1020, 90, INK, 3)
    b += poly([(860, 90), (1060, 90), (1060, 170), (860, 170)], WOODL, 5)
    b += coin(960, 130, 28)
    # floor and counter
    b += poly([(-10, 760), (W + 10, 760), (W + 10, H + 10), (-10, H + 10)], WOODD, 5)
    for x in range(0, W, 220):
        b += line(x, 760, x - 120, H, INK, 3, 0.35)
    write("postgame-background", W, H, b)
    # the counter, in front of Mortimer: 1260x340, its top edge at the picture's top
    c = poly([(30, 350), (1230, 350), (1230, 44), (30, 44)], WOOD, 6)
    c += poly([(6, 44), (1254, 44), (1254, 10), (6, 10)], WOODL, 6)
    for x in (190, 630, 1070):
        c += poly([(x - 140, 94), (x + 140, 94), (x + 140, 300), (x - 140, 300)], WOODD, 3, extra='opacity="0.6"')
    write("postgame-counter", 1260, 360, c)


def mortimer(mouth_open):
    seed(211)
    W, H = 560, 620
    cx = 280
    out = shadow(cx, 610, 200, 14, 0.25)
    robe = [(cx - 200, 620), (cx - 170, 380), (cx - 120, 300), (cx + 120, 300), (cx + 170, 380), (cx + 200, 620)]
    out += f'<path d="{smooth(wob(robe, 2))}" fill="{DUSK}" {stroke(5)}/>\n'
    # the shopkeeper's apron with a coin pocket
    out += poly([(cx - 90, 620), (cx + 90, 620), (cx + 80, 380), (cx - 80, 380)], PARCH, 4)
    out += poly([(cx - 40, 500), (cx + 40, 500), (cx + 40, 560), (cx - 40, 560)], ASH, 3)
    out += coin(cx, 470, 20)
    # hood
    hood = [(cx - 150, 330), (cx - 160, 190), (cx - 100, 70), (cx, 30), (cx + 100, 70), (cx + 160, 190), (cx + 150, 330)]
    out += f'<path d="{smooth(wob(hood, 2))}" fill="{PLUM}" {stroke(5)}/>\n'
    # an old skull: round cranium, a monocle, a big white moustache
    out += blob(cx, 200, 108, 118, BONE, 5, 14)
    out += blob(cx - 42, 190, 28, 32, INK, 0, 10, amount=1)
    out += blob(cx + 42, 190, 28, 32, INK, 0, 10, amount=1)
    out += f'<circle cx="{cx - 36}" cy="184" r="8" fill="{GLOW}"/>\n<circle cx="{cx + 48}" cy="184" r="8" fill="{GLOW}"/>\n'
    out += f'<circle cx="{cx + 42}" cy="190" r="40" fill="none" stroke="{LAMP}" stroke-width="5"/>\n'
    out += curve([(cx + 80, 200), (cx + 110, 260), (cx + 100, 330)], LAMP, 3)
    out += poly([(cx - 10, 232), (cx + 10, 232), (cx, 250)], INK, 2)
    mx, my = cx, 292
    if mouth_open:
        out += blob(mx, my + 8, 34, 26, INK, 3, 10)
        out += blob(mx, my + 20, 18, 10, BLOOD, 0, 8)
    else:
        out += line(mx - 34, my + 4, mx + 34, my + 4, INK, 4)
        for i in range(5):
            out += line(mx - 24 + i * 12, my - 4, mx - 24 + i * 12, my + 12, INK, 2.5)
    out += f'<path d="{smooth([(cx - 90, 280), (cx - 50, 254), (cx, 266), (cx + 50, 254), (cx + 90, 280), (cx + 50, 272), (cx, 282), (cx - 50, 272)])}" fill="{ASH}" {stroke(4)}/>\n'
    # one hand raised, as if to say "chief!"
    out += blob(cx + 200, 360, 30, 34, BONE, 4, 10)
    write("mortimer-" + ("talk" if mouth_open else "quiet"), W, H, out)


def coin_face(name, emblem):
    seed(221)
    S = 280
    c = S / 2
    out = shadow(c + 6, c + 10, 118, 118, 0.3)
    out += blob(c, c, 120, 120, AMBER, 5, 18, amount=1)
    out += blob(c, c, 102, 102, LAMP, 4, 18, amount=1)
    for i in range(24):
        a = i / 24 * 6.283
        out += line(c + 108 * math.cos(a), c + 108 * math.sin(a), c + 116 * math.cos(a), c + 116 * math.sin(a), INK, 2, 0.5)
    out += emblem(c)
    out += curve([(c - 70, c - 50), (c - 56, c - 74), (c - 30, c - 88)], "#FFFFFF", 5, 0.7)
    write(name, S, S, out)


def again(c):
    # a circular arrow: go round once more
    out = f'<path d="M{c + 56} {c - 20} A60 60 0 1 0 {c + 40} {c + 44}" fill="none" stroke="{INK}" stroke-width="22" stroke-linecap="round"/>\n'
    out += f'<path d="M{c + 56} {c - 20} A60 60 0 1 0 {c + 40} {c + 44}" fill="none" stroke="{TEAL}" stroke-width="13" stroke-linecap="round"/>\n'
    out += poly([(c + 30, c - 40), (c + 86, c - 40), (c + 60, c + 6)], TEAL, 4)
    return out


def the_end(c):
    # a skull going to sleep under a crescent moon
    out = blob(c, c + 10, 54, 56, BONE, 4, 12)
    out += curve([(c - 32, c + 2), (c - 20, c + 10), (c - 8, c + 2)], INK, 5)
    out += curve([(c + 8, c + 2), (c + 20, c + 10), (c + 32, c + 2)], INK, 5)
    out += poly([(c - 5, c + 24), (c + 5, c + 24), (c, c + 32)], INK, 2)
    for i in range(4):
        out += line(c - 15 + i * 10, c + 44, c - 15 + i * 10, c + 54, INK, 2.5)
    out += f'<path d="M{c + 40} {c - 86} A34 34 0 1 0 {c + 76} {c - 40} A26 26 0 1 1 {c + 40} {c - 86}Z" fill="{BLOOD}" {stroke(3)}/>\n'
    return out


background()
mortimer(False)
mortimer(True)
coin_face("coin-again", again)
coin_face("coin-end", the_end)
