"""Writes the gallery's pictures (assets/art/gallery/): a thumbnail of each ending panel, composed from the
panel's own layers (the personal ones with the reaper in the default look), the frame and the placeholder of a
panel not seen yet. Run from the repository root after tools/art/end_panels.py: python3 tools/art/gallery_art.py."""
import re
from end_panels_lib import *

COMIC = "assets/art/comic/"
OUT = "assets/art/gallery/"


def inner(path):
    text = open(path).read()
    return re.search(r"<svg[^>]*>(.*)</svg>", text, re.S).group(1)


def figure(cx, cy, scale, props=""):
    head = inner("assets/art/characters/chibi-head-skull.svg")
    body = inner("assets/art/characters/chibi-body-robe-0.svg")
    w, h = 120 * scale, 190 * scale
    out = f'<g transform="translate({f(cx - w / 2)} {f(cy - h / 2)}) scale({scale})">\n'
    out += f'<g transform="translate(10 80)">{body}</g>\n'
    if "collar" in props:
        out += f'<path d="M34 90 C48 98 72 98 86 90 L86 98 C72 106 48 106 34 98Z" fill="{BLOOD}" {stroke(2)}/>\n'
    if "tie" in props:
        out += f'<path d="M56 92 L64 92 L67 128 L60 138 L53 128Z" fill="{BLOOD}" {stroke(2)}/>\n'
    out += f'<g transform="translate(0 11)">{head}</g>\n'
    if "box" in props:
        out += f'<path d="M22 128 L98 128 L94 176 L26 176Z" fill="{AMBER}" {stroke(3)}/>\n'
    return out + "</g>\n"


def thumb(name, layers):
    body = ""
    for layer in layers:
        if isinstance(layer, tuple):
            body += figure(*layer)
            continue
        width = int(re.search(r'width="(\d+)"', open(COMIC + layer + ".svg").read()).group(1))
        body += f'<g transform="translate({-(width - 1600) // 2} 0)">{inner(COMIC + layer + ".svg")}</g>\n'
    text = f'<svg xmlns="http://www.w3.org/2000/svg" width="320" height="200" viewBox="0 0 1600 1000">\n{body}</svg>\n'
    open(OUT + name + ".svg", "w").write(text)


for kind in ["ecology", "health", "peace", "prosperity"]:
    for side in ["good", "bad"]:
        thumb(f"gallery-{kind}-{side}", [f"end-{kind}-{side}-bg", f"end-{kind}-{side}-fg"])
for side in ["good", "neutral", "bad"]:
    thumb(f"gallery-overall-{side}", [f"end-overall-{side}-bg", f"end-overall-{side}-fg"])
thumb("gallery-personal-pet", ["end-personal-bg-bad", (930, 640, 2.6, "collar"), "end-personal-pet-fg"])
thumb("gallery-personal-fired", ["end-personal-bg-bad", (800, 720, 2.6, "box"), "end-personal-fired-fg"])
thumb("gallery-personal-takeover", ["end-personal-bg-good", "end-personal-chair", (830, 570, 2.4, "tie"), "end-personal-takeover-fg"])
thumb("gallery-personal-murder", ["end-personal-bg-bad", "end-personal-chair", (830, 570, 2.4, ""), "end-personal-murder-fg"])

# The frame around each picture: dark wood with a gold lip, the picture's window left open.
seed(301)
fr = poly([(8, 8), (352, 8), (352, 232), (8, 232)], WOODD, 5)
fr += poly([(18, 18), (342, 18), (342, 222), (18, 222)], AMBER, 3)
fr += poly([(24, 24), (336, 24), (336, 216), (24, 216)], LAMP, 2)
fr = f'<defs><mask id="win"><rect x="0" y="0" width="360" height="240" fill="#FFFFFF"/><rect x="20" y="20" width="320" height="200" fill="#000000"/></mask></defs>\n<g mask="url(#win)">\n{fr}</g>\n'
fr += f'<rect x="20" y="20" width="320" height="200" fill="none" stroke="{INK}" stroke-width="3"/>\n'
for x, y in [(14, 14), (346, 14), (14, 226), (346, 226)]:
    fr += blob(x, y, 9, 9, LAMP, 3, 8)
open(OUT + "gallery-frame.svg", "w").write(svg(360, 240, fr))

# A panel not seen yet: a sealed envelope from the Archive on a dark card.
seed(311)
u = poly([(0, 0), (320, 0), (320, 200), (0, 200)], NIGHT, 0)
for i in range(9):
    u += line(20 + i * 36, 0, -20 + i * 36, 200, PLUM, 8, 0.6)
u += poly([(80, 50), (240, 50), (240, 160), (80, 160)], PARCH, 4)
u += poly([(80, 50), (160, 112), (240, 50)], ASH, 3)
u += blob(160, 112, 22, 20, BLOOD, 3, 10)
u += blob(160, 110, 9, 9, BLOODD, 0, 8)
u += curve([(150, 132), (160, 138), (170, 132)], BLOODD, 2)
open(OUT + "gallery-unknown.svg", "w").write(svg(320, 200, u))
