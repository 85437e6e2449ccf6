"""Drawing helpers for the ending comic's panels: wobbly house-style shapes written out as SVG text.

Each helper returns SVG elements as a string. Colours are the palette of assets/art/STYLE.md.
"""
import math
import random

INK = "#1B1526"; NIGHT = "#2A2140"; PLUM = "#3D2E5C"; DUSK = "#5A4785"; LILAC = "#8C7BB8"
BONE = "#EFE6D2"; PARCH = "#E2D3B0"; ASH = "#B9AE98"; TEALD = "#1F4E55"; TEAL = "#3E8A8C"
TEALL = "#7CC2BB"; LAMP = "#F2C14E"; GLOW = "#FFE39A"; AMBER = "#D9912B"; BLOOD = "#B0252A"
BLOODD = "#6E1518"; WOODD = "#3B2620"; WOOD = "#5B3A2E"; WOODL = "#7A4F3A"
SKIN = ["#F5D6C0", "#E8B796", "#C98E68", "#A16B47", "#7A4A2E", "#4E2F1E"]
HAIR = ["#221A22", "#4A2F24", "#7A4F3A", "#9A4A2A", "#D9B46A", "#B55A2E", "#9C968A", "#E8E2D4"]

R = random.Random(1)


def seed(n):
    R.seed(n)


def f(v):
    return ("%.1f" % v).rstrip("0").rstrip(".")


def stroke(w=4):
    return f'stroke="{INK}" stroke-width="{w}" stroke-linejoin="round" stroke-linecap="round"'


def smooth(pts, closed=True):
    """A Catmull-Rom curve through the points, as path data."""
    n = len(pts)
    d = "M%s %s" % (f(pts[0][0]), f(pts[0][1]))
    rng = range(n) if closed else range(n - 1)
    for i in rng:
        p0 = pts[i - 1] if (closed or i > 0) else pts[0]
        p1 = pts[i]
        p2 = pts[(i + 1) % n]
        p3 = pts[(i + 2) % n] if (closed or i + 2 < n) else pts[-1]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        d += " C%s %s %s %s %s %s" % tuple(f(v) for v in (c1 + c2 + p2))
    return d + ("Z" if closed else "")


def wob(pts, amount=2.0):
    return [(x + R.uniform(-amount, amount), y + R.uniform(-amount, amount)) for x, y in pts]


def poly(pts, fill, w=4, amount=1.5, extra=""):
    """A straight-edged shape whose long edges bend a little."""
    out = []
    n = len(pts)
    for i in range(n):
        a, b = pts[i], pts[(i + 1) % n]
        out.append(a)
        L = math.hypot(b[0] - a[0], b[1] - a[1])
        if L > 120:
            mx, my = (a[0] + b[0]) / 2, (a[1] + b[1]) / 2
            out.append((mx + R.uniform(-amount, amount), my + R.uniform(-amount, amount)))
    d = "M" + " L".join("%s %s" % (f(x), f(y)) for x, y in out) + "Z"
    s = stroke(w) if w else ""
    return f'<path d="{d}" fill="{fill}" {s} {extra}/>\n'


def blob(cx, cy, rx, ry, fill, w=4, n=12, amount=None, extra=""):
    amount = amount if amount is not None else max(1.0, min(rx, ry) * 0.04)
    pts = [(cx + rx * math.cos(i / n * 2 * math.pi), cy + ry * math.sin(i / n * 2 * math.pi)) for i in range(n)]
    s = stroke(w) if w else ""
    return f'<path d="{smooth(wob(pts, amount))}" fill="{fill}" {s} {extra}/>\n'


def curve(pts, color=INK, w=3, opacity=1.0, closed=False, fill="none"):
    return f'<path d="{smooth(pts, closed)}" fill="{fill}" stroke="{color}" stroke-width="{w}" stroke-linecap="round" stroke-linejoin="round" opacity="{opacity}"/>\n'


def line(x1, y1, x2, y2, color=INK, w=3, opacity=1.0):
    return f'<path d="M{f(x1)} {f(y1)} L{f(x2)} {f(y2)}" fill="none" stroke="{color}" stroke-width="{w}" stroke-linecap="round" opacity="{opacity}"/>\n'


def shadow(cx, cy, rx, ry, opacity=0.3):
    return f'<ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}" fill="{INK}" opacity="{opacity}"/>\n'


def sky(w, h, top, bottom, gid):
    return (f'<defs><linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/>'
            f'<stop offset="1" stop-color="{bottom}"/></linearGradient></defs>\n'
            f'<rect x="0" y="0" width="{w}" height="{h}" fill="url(#{gid})"/>\n')


def hills(w, base, height, fill, n=6, w_=5):
    pts = [(-20, base + 400)]
    for i in range(n + 1):
        x = -20 + (w + 40) * i / n
        pts.append((x, base - height * (0.6 + 0.4 * math.sin(i * 1.7 + R.uniform(0, 1)))))
    pts.append((w + 20, base + 400))
    return f'<path d="{smooth(pts, closed=False)} L{w + 20} {base + 400} L-20 {base + 400}Z" fill="{fill}" {stroke(w_)}/>\n'


def tree(x, y, s, leaf=TEAL, shade=TEALD, trunk=WOOD, dead=False):
    out = poly([(x - 10 * s, y), (x - 7 * s, y - 70 * s), (x + 7 * s, y - 70 * s), (x + 10 * s, y)], trunk, 4)
    if dead:
        out += curve([(x, y - 60 * s), (x - 30 * s, y - 100 * s), (x - 55 * s, y - 115 * s)], INK, 5 * s)
        out += curve([(x, y - 65 * s), (x + 25 * s, y - 110 * s), (x + 50 * s, y - 120 * s)], INK, 5 * s)
        out += curve([(x, y - 68 * s), (x + 3 * s, y - 130 * s)], INK, 5 * s)
        out += curve([(x - 30 * s, y - 100 * s), (x - 35 * s, y - 130 * s)], INK, 4 * s)
        return out
    out += blob(x, y - 120 * s, 62 * s, 66 * s, leaf, 4, 14)
    out += blob(x + 18 * s, y - 100 * s, 34 * s, 30 * s, shade, 0, 10, extra='opacity="0.5"')
    out += blob(x - 22 * s, y - 145 * s, 18 * s, 14 * s, TEALL, 0, 8, extra='opacity="0.6"')
    return out


def pine(x, y, s, fill=TEALD):
    return (poly([(x - 8 * s, y), (x + 8 * s, y), (x + 8 * s, y - 30 * s), (x - 8 * s, y - 30 * s)], WOODD, 3)
            + poly([(x - 50 * s, y - 25 * s), (x, y - 170 * s), (x + 50 * s, y - 25 * s)], fill, 4))


def house(x, y, w, h, wall=PARCH, roof=BLOODD, lit=True, broken=False):
    out = poly([(x, y), (x + w, y), (x + w, y - h), (x, y - h)], wall, 4)
    out += poly([(x - 14, y - h), (x + w / 2, y - h - w * 0.55), (x + w + 14, y - h)], roof, 4)
    wx = x + w * 0.25
    for i in range(2):
        cx = x + w * (0.3 + 0.4 * i)
        c = GLOW if lit else NIGHT
        out += poly([(cx - 14, y - h * 0.55), (cx + 14, y - h * 0.55), (cx + 14, y - h * 0.8), (cx - 14, y - h * 0.8)], c, 3)
    out += poly([(x + w / 2 - 16, y), (x + w / 2 + 16, y), (x + w / 2 + 16, y - h * 0.42), (x + w / 2 - 16, y - h * 0.42)], WOOD, 3)
    if broken:
        out += line(x + w * 0.1, y - h * 0.9, x + w * 0.4, y - h * 0.6, INK, 3)
        out += line(x + w * 0.4, y - h * 0.6, x + w * 0.3, y - h * 0.3, INK, 3)
    return out


def person(x, y, s=1.0, skin=SKIN[1], shirt=TEAL, hair=HAIR[1], mood="happy", arms="down", legs=True, bald=False):
    """A small standing figure of the world (head about a third of the height), feet at y."""
    out = shadow(x, y + 4 * s, 34 * s, 8 * s, 0.25)
    if legs:
        out += poly([(x - 18 * s, y), (x - 6 * s, y), (x - 6 * s, y - 50 * s), (x - 18 * s, y - 50 * s)], NIGHT, 3)
        out += poly([(x + 6 * s, y), (x + 18 * s, y), (x + 18 * s, y - 50 * s), (x + 6 * s, y - 50 * s)], NIGHT, 3)
    body = [(x - 30 * s, y - 45 * s), (x + 30 * s, y - 45 * s), (x + 24 * s, y - 120 * s), (x - 24 * s, y - 120 * s)]
    out += f'<path d="{smooth(wob(body, 1.5))}" fill="{shirt}" {stroke(4)}/>\n'
    if arms == "up":
        out += curve([(x - 22 * s, y - 110 * s), (x - 45 * s, y - 140 * s), (x - 52 * s, y - 170 * s)], INK, 11 * s)
        out += curve([(x - 22 * s, y - 110 * s), (x - 45 * s, y - 140 * s), (x - 52 * s, y - 170 * s)], shirt, 6 * s)
        out += curve([(x + 22 * s, y - 110 * s), (x + 45 * s, y - 140 * s), (x + 52 * s, y - 170 * s)], INK, 11 * s)
        out += curve([(x + 22 * s, y - 110 * s), (x + 45 * s, y - 140 * s), (x + 52 * s, y - 170 * s)], shirt, 6 * s)
        out += blob(x - 53 * s, y - 174 * s, 8 * s, 8 * s, skin, 3, 8)
        out += blob(x + 53 * s, y - 174 * s, 8 * s, 8 * s, skin, 3, 8)
    elif arms == "down":
        for sx in (-1, 1):
            out += curve([(x + sx * 24 * s, y - 112 * s), (x + sx * 36 * s, y - 85 * s), (x + sx * 38 * s, y - 60 * s)], INK, 11 * s)
            out += curve([(x + sx * 24 * s, y - 112 * s), (x + sx * 36 * s, y - 85 * s), (x + sx * 38 * s, y - 60 * s)], shirt, 6 * s)
    hy = y - 155 * s
    out += blob(x, hy, 36 * s, 38 * s, skin, 4, 12)
    out += blob(x, hy + 26 * s, 22 * s, 7 * s, INK, 0, 8, extra='opacity="0.12"')
    if not bald:
        out += f'<path d="{smooth(wob([(x - 36 * s, hy - 2 * s), (x - 30 * s, hy - 30 * s), (x, hy - 42 * s), (x + 30 * s, hy - 30 * s), (x + 36 * s, hy - 2 * s), (x + 20 * s, hy - 20 * s), (x - 20 * s, hy - 20 * s)], 1))}" fill="{hair}" {stroke(3)}/>\n'
    for sx in (-1, 1):
        ex = x + sx * 13 * s
        if mood == "sick":
            out += line(ex - 5 * s, hy + 2 * s, ex + 5 * s, hy + 2 * s, INK, 3)
        else:
            out += blob(ex, hy + 2 * s, 5.5 * s, 6.5 * s, INK, 0, 8, amount=0.3)
            out += f'<circle cx="{f(ex + 2 * s)}" cy="{f(hy)}" r="{f(1.8 * s)}" fill="{BONE}"/>\n'
    if mood == "happy":
        out += curve([(x - 12 * s, hy + 16 * s), (x, hy + 24 * s), (x + 12 * s, hy + 16 * s)], INK, 3)
    elif mood == "sad" or mood == "sick":
        out += curve([(x - 11 * s, hy + 22 * s), (x, hy + 16 * s), (x + 11 * s, hy + 22 * s)], INK, 3)
    elif mood == "angry":
        out += line(x - 20 * s, hy - 10 * s, x - 6 * s, hy - 4 * s, INK, 3)
        out += line(x + 20 * s, hy - 10 * s, x + 6 * s, hy - 4 * s, INK, 3)
        out += curve([(x - 10 * s, hy + 20 * s), (x + 10 * s, hy + 20 * s)], INK, 4)
    return out


def coin(x, y, r=22):
    return blob(x, y, r, r * 0.9, LAMP, 3, 10) + blob(x, y, r * 0.55, r * 0.5, AMBER, 0, 8, extra='opacity="0.7"')


def coin_stack(x, y, n, r=30):
    out = ""
    for i in range(n):
        cy = y - i * 12
        out += f'<ellipse cx="{f(x)}" cy="{f(cy)}" rx="{r}" ry="{f(r * 0.38)}" fill="{LAMP}" {stroke(3)}/>\n'
        out += f'<ellipse cx="{f(x)}" cy="{f(cy - 2)}" rx="{f(r * 0.6)}" ry="{f(r * 0.2)}" fill="{AMBER}" opacity="0.5"/>\n'
    return out


def dove(x, y, s=1.0, flip=False):
    k = -1 if flip else 1
    body = [(x - 40 * s * k, y), (x - 10 * s * k, y - 14 * s), (x + 30 * s * k, y - 10 * s), (x + 46 * s * k, y - 22 * s), (x + 44 * s * k, y - 4 * s), (x + 20 * s * k, y + 12 * s), (x - 20 * s * k, y + 10 * s)]
    wing = [(x - 10 * s * k, y - 8 * s), (x - 30 * s * k, y - 50 * s), (x + 10 * s * k, y - 60 * s), (x + 14 * s * k, y - 10 * s)]
    out = f'<path d="{smooth(body)}" fill="{BONE}" {stroke(3)}/>\n'
    out += f'<path d="{smooth(wing)}" fill="{BONE}" {stroke(3)}/>\n'
    out += f'<circle cx="{f(x + 36 * s * k)}" cy="{f(y - 14 * s)}" r="{f(2.5 * s)}" fill="{INK}"/>\n'
    out += poly([(x + 46 * s * k, y - 18 * s), (x + 56 * s * k, y - 15 * s), (x + 46 * s * k, y - 12 * s)], AMBER, 2)
    return out


def flame(x, y, s=1.0):
    pts = [(x - 30 * s, y), (x - 34 * s, y - 40 * s), (x - 14 * s, y - 70 * s), (x - 8 * s, y - 50 * s), (x + 4 * s, y - 100 * s), (x + 20 * s, y - 60 * s), (x + 32 * s, y - 70 * s), (x + 34 * s, y - 30 * s), (x + 28 * s, y)]
    inner = [(x - 16 * s, y), (x - 18 * s, y - 26 * s), (x - 6 * s, y - 44 * s), (x + 4 * s, y - 62 * s), (x + 14 * s, y - 36 * s), (x + 18 * s, y - 14 * s), (x + 14 * s, y)]
    return (f'<path d="{smooth(pts)}" fill="{AMBER}" {stroke(3)}/>\n'
            f'<path d="{smooth(inner)}" fill="{LAMP}"/>\n'
            + blob(x + 2 * s, y - 14 * s, 8 * s, 12 * s, GLOW, 0, 8))


def smoke(x, y, s=1.0, color=PLUM, opacity=0.8):
    out = ""
    for i in range(5):
        out += blob(x + i * 18 * s + R.uniform(-6, 6), y - i * 55 * s, (30 + i * 12) * s, (26 + i * 10) * s, color, 3, 10, extra=f'opacity="{opacity}"')
    return out


def heart_cross(x, y, s=1.0, color=BLOOD):
    heart = [(x, y + 40 * s), (x - 44 * s, y), (x - 40 * s, y - 30 * s), (x - 16 * s, y - 40 * s), (x, y - 22 * s), (x + 16 * s, y - 40 * s), (x + 40 * s, y - 30 * s), (x + 44 * s, y)]
    out = f'<path d="{smooth(heart)}" fill="{color}" {stroke(4)}/>\n'
    out += poly([(x - 6 * s, y - 22 * s), (x + 6 * s, y - 22 * s), (x + 6 * s, y - 8 * s), (x + 20 * s, y - 8 * s), (x + 20 * s, y + 4 * s), (x + 6 * s, y + 4 * s), (x + 6 * s, y + 18 * s), (x - 6 * s, y + 18 * s), (x - 6 * s, y + 4 * s), (x - 20 * s, y + 4 * s), (x - 20 * s, y - 8 * s), (x - 6 * s, y - 8 * s)], BONE, 2)
    return out


def leaf(x, y, s=1.0, angle=0, fill=TEAL):
    pts = [(-30, 0), (-10, -14), (16, -12), (30, 0), (16, 12), (-10, 14)]
    a = math.radians(angle)
    pts = [(x + s * (px * math.cos(a) - py * math.sin(a)), y + s * (px * math.sin(a) + py * math.cos(a))) for px, py in pts]
    return f'<path d="{smooth(pts)}" fill="{fill}" {stroke(3)}/>\n'


def bee(x, y, s=1.0):
    out = blob(x - 4 * s, y - 14 * s, 10 * s, 8 * s, BONE, 2, 8, extra='opacity="0.9"')
    out += blob(x + 6 * s, y - 14 * s, 10 * s, 8 * s, BONE, 2, 8, extra='opacity="0.9"')
    out += blob(x, y, 16 * s, 11 * s, LAMP, 3, 10)
    out += line(x - 4 * s, y - 10 * s, x - 4 * s, y + 10 * s, INK, 3)
    out += line(x + 5 * s, y - 10 * s, x + 5 * s, y + 10 * s, INK, 3)
    return out


def globe(x, y, r, sea=TEAL, land=TEALD, face="happy", cracked=False):
    out = shadow(x + 8, y + r + 20, r * 0.9, r * 0.15, 0.3)
    out += blob(x, y, r, r, sea, 5, 16, amount=r * 0.015)
    out += blob(x - r * 0.35, y - r * 0.3, r * 0.35, r * 0.28, land, 3, 10)
    out += blob(x + r * 0.4, y + r * 0.25, r * 0.3, r * 0.35, land, 3, 10)
    out += blob(x + r * 0.2, y - r * 0.55, r * 0.18, r * 0.12, land, 3, 8)
    out += curve([(x - r * 0.7, y - r * 0.5), (x - r * 0.55, y - r * 0.75), (x - r * 0.3, y - r * 0.88)], "#FFFFFF", 6, 0.6)
    ey = y - r * 0.05
    if face == "happy":
        for sx in (-1, 1):
            out += blob(x + sx * r * 0.25, ey, r * 0.07, r * 0.09, INK, 0, 8, amount=0.5)
            out += f'<circle cx="{f(x + sx * r * 0.25 + r * 0.025)}" cy="{f(ey - r * 0.03)}" r="{f(r * 0.025)}" fill="{BONE}"/>\n'
        out += curve([(x - r * 0.2, y + r * 0.2), (x, y + r * 0.32), (x + r * 0.2, y + r * 0.2)], INK, 5)
    elif face == "flat":
        for sx in (-1, 1):
            out += blob(x + sx * r * 0.25, ey, r * 0.06, r * 0.06, INK, 0, 8, amount=0.5)
        out += line(x - r * 0.15, y + r * 0.25, x + r * 0.15, y + r * 0.25, INK, 5)
    elif face == "scared":
        for sx in (-1, 1):
            out += blob(x + sx * r * 0.25, ey, r * 0.1, r * 0.12, BONE, 3, 8, amount=0.5)
            out += blob(x + sx * r * 0.25, ey, r * 0.04, r * 0.04, INK, 0, 6, amount=0.2)
        out += blob(x, y + r * 0.3, r * 0.1, r * 0.13, INK, 3, 8)
    if cracked:
        out += curve([(x - r * 0.1, y - r), (x + r * 0.05, y - r * 0.6), (x - r * 0.15, y - r * 0.3), (x + r * 0.1, y + r * 0.1)], INK, 5)
        out += curve([(x + r * 0.05, y - r * 0.6), (x + r * 0.4, y - r * 0.5)], INK, 4)
    return out


def svg(w, h, body, tx=0):
    inner = body if not tx else f'<g transform="translate({tx} 0)">\n{body}</g>\n'
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{inner}</svg>\n'
