"""Writes the speech bubbles (assets/art/hud/bubble-*.svg): speaker bubbles with a tail, choice bubbles with a
stitched teal edge. Run from the repository root: python3 tools/art/speech_bubbles.py."""
import math, random
def blob(cx, cy, rx, ry, n, seed, wob):
    r = random.Random(seed)
    pts = []
    for i in range(n):
        a = i / n * 2 * math.pi
        # squircle-ish: flatter sides
        c, s = math.cos(a), math.sin(a)
        k = 0.55
        x = cx + rx * math.copysign(abs(c) ** k, c)
        y = cy + ry * math.copysign(abs(s) ** k, s)
        x += r.uniform(-wob, wob); y += r.uniform(-wob, wob)
        pts.append((x, y))
    d = "M%.1f %.1f" % pts[0]
    for i in range(n):
        p0 = pts[i - 1]; p1 = pts[i]; p2 = pts[(i + 1) % n]; p3 = pts[(i + 2) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        d += " C%.1f %.1f %.1f %.1f %.1f %.1f" % (c1 + c2 + p2)
    return d + "Z"

def bubble(name, w, h, tail, seed, fill="#EFE6D2", shade="#E2D3B0", choice=False):
    pad = 14
    th = 46 if tail else 0
    W, H = w, h
    cx, cy = W / 2, (H - th) / 2 + 2
    rx, ry = W / 2 - pad, (H - th) / 2 - pad
    body = blob(cx, cy, rx, ry, 14, seed, 2.5)
    inner = blob(cx, cy + 4, rx - 8, ry - 8, 14, seed + 1, 1.5)
    out = ['<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">' % (W, H, W, H)]
    out.append('<path d="%s" fill="#1B1526" opacity="0.3" transform="translate(6 7)"/>' % body)
    tailpath = ""
    if tail:
        tx = W * (0.28 if tail == "left" else 0.72)
        tip = tx + (-50 if tail == "left" else 50)
        tailpath = "M%.1f %.1f L%.1f %.1f L%.1f %.1f Z" % (tx - 30, cy + ry - 20, tip, H - 10, tx + 34, cy + ry - 16)
        out.append('<path d="%s" fill="%s" stroke="#1B1526" stroke-width="4" stroke-linejoin="round"/>' % (tailpath, fill))
    out.append('<path d="%s" fill="%s" stroke="#1B1526" stroke-width="4" stroke-linejoin="round"/>' % (body, fill))
    if tail:
        # hide the seam between tail and body
        out.append('<path d="M%.1f %.1f L%.1f %.1f L%.1f %.1f Z" fill="%s"/>' % (tx - 24, cy + ry - 26, tip * 0.15 + tx * 0.85, cy + ry + 8, tx + 28, cy + ry - 22, fill))
    out.append('<path d="M%.1f %.1f C%.1f %.1f %.1f %.1f %.1f %.1f" fill="none" stroke="%s" stroke-width="5" stroke-linecap="round" opacity="0.9"/>' % (
        cx - rx * 0.7, cy + ry * 0.78, cx - rx * 0.2, cy + ry * 0.95, cx + rx * 0.3, cy + ry * 0.95, cx + rx * 0.72, cy + ry * 0.74, shade))
    out.append('<path d="M%.1f %.1f C%.1f %.1f %.1f %.1f %.1f %.1f" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" opacity="0.7"/>' % (
        cx - rx * 0.85, cy - ry * 0.35, cx - rx * 0.8, cy - ry * 0.75, cx - rx * 0.55, cy - ry * 0.88, cx - rx * 0.3, cy - ry * 0.9))
    if choice:
        out.append('<path d="%s" fill="none" stroke="#3E8A8C" stroke-width="3" stroke-dasharray="10 8" stroke-linecap="round" opacity="0.8"/>' % inner)
    out.append('</svg>')
    open("assets/art/hud/%s.svg" % name, "w").write("\n".join(out) + "\n")

bubble("bubble-small", 420, 220, "left", 3)
bubble("bubble-medium", 560, 270, "right", 5)
bubble("bubble-large", 720, 320, "left", 7)
bubble("bubble-fallback", 920, 420, "right", 9)
bubble("bubble-keeper", 680, 320, "left", 11, fill="#EFE6D2")
bubble("bubble-choice-small", 420, 170, None, 13, fill="#E2D3B0", shade="#B9AE98", choice=True)
bubble("bubble-choice-large", 600, 220, None, 15, fill="#E2D3B0", shade="#B9AE98", choice=True)
