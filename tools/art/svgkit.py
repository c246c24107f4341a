"""Small SVG building blocks shared by the picture generators.

Everything returns SVG text. Randomness always comes from a seeded
random.Random, so the pictures are the same on every run.
"""
import math
import random

INK = "#1c1a20"
NIGHT = ("#0b1422", "#1a2c45")
PAPER = "#efe2c4"
GOLD = "#f6d58e"
AMBER = "#f2a444"
RED = "#c4422f"
SERIF = "Noto Serif CJK TC"
SANS = "Noto Sans CJK TC"


def svg(width, height, body, defs=""):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">\n'
            '<defs>\n%s\n%s\n</defs>\n%s\n</svg>\n' % (width, height, width, height, COMMON_DEFS, defs, body))


COMMON_DEFS = """
<filter id="blur2" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="2"/></filter>
<filter id="blur6" x="-50%" y="-50%" width="200%" height="200%"><feGaussianBlur stdDeviation="6"/></filter>
<filter id="blur14" x="-80%" y="-80%" width="260%" height="260%"><feGaussianBlur stdDeviation="14"/></filter>
<filter id="blur30" x="-100%" y="-100%" width="300%" height="300%"><feGaussianBlur stdDeviation="30"/></filter>
%GLOW%
<radialGradient id="lampbody" cx="45%" cy="40%" r="60%">
  <stop offset="0" stop-color="#ffe3a0"/>
  <stop offset="0.45" stop-color="#f29a3a"/>
  <stop offset="1" stop-color="#b8402a"/>
</radialGradient>
<radialGradient id="lampred" cx="45%" cy="40%" r="60%">
  <stop offset="0" stop-color="#ffcf8a"/>
  <stop offset="0.45" stop-color="#e0593a"/>
  <stop offset="1" stop-color="#8e2a22"/>
</radialGradient>
<radialGradient id="moonglow" cx="50%" cy="50%" r="50%">
  <stop offset="0" stop-color="#f8efd6" stop-opacity="0.6"/>
  <stop offset="0.4" stop-color="#c9d3e0" stop-opacity="0.15"/>
  <stop offset="1" stop-color="#c9d3e0" stop-opacity="0"/>
</radialGradient>
"""


def _glow_gradient():
    # a smooth falloff, (1 - r)^1.6, so no ring shows where the glow ends
    stops = []
    for k in range(11):
        t = k / 10.0
        colour = "#ffd88a" if t < 0.15 else ("#f8b860" if t < 0.4 else "#f4a24a")
        stops.append('<stop offset="%.2f" stop-color="%s" stop-opacity="%.3f"/>' % (t, colour, 0.9 * (1 - t) ** 1.6))
    return '<radialGradient id="glow" cx="50%" cy="50%" r="50%">' + "".join(stops) + "</radialGradient>"


COMMON_DEFS = COMMON_DEFS.replace("%GLOW%", _glow_gradient())


def lin(id_, stops, x1=0, y1=0, x2=0, y2=1):
    s = "".join('<stop offset="%s" stop-color="%s"%s/>' % (
        o, c, ' stop-opacity="%s"' % a if a is not None else "") for o, c, a in
        [(st + (None,))[:3] for st in stops])
    return '<linearGradient id="%s" x1="%s" y1="%s" x2="%s" y2="%s">%s</linearGradient>' % (id_, x1, y1, x2, y2, s)


def rect(x, y, w, h, fill, extra=""):
    return '<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" fill="%s" %s/>' % (x, y, w, h, fill, extra)


def glow(cx, cy, r, opacity=1.0):
    return '<circle cx="%.1f" cy="%.1f" r="%.1f" fill="url(#glow)" opacity="%.2f"/>' % (cx, cy, r, opacity)


def moon(cx, cy, r):
    return (glow_moon(cx, cy, r * 5) +
            '<circle cx="%.1f" cy="%.1f" r="%.1f" fill="#f6eed8"/>' % (cx, cy, r) +
            '<circle cx="%.1f" cy="%.1f" r="%.1f" fill="#e8dcbc" opacity="0.5"/>' % (cx + r * 0.3, cy - r * 0.2, r * 0.35))


def glow_moon(cx, cy, r):
    return '<circle cx="%.1f" cy="%.1f" r="%.1f" fill="url(#moonglow)"/>' % (cx, cy, r)


def stars(rng, n, w, h, opacity=0.7):
    out = []
    for _ in range(n):
        out.append('<circle cx="%.1f" cy="%.1f" r="%.1f" fill="#e8eef8" opacity="%.2f"/>' % (
            rng.uniform(0, w), rng.uniform(0, h), rng.uniform(0.6, 1.6), rng.uniform(0.2, opacity)))
    return "".join(out)


def ridge(rng, y, amp, w, step=40, fill="#22324a", opacity=1.0, blur=None, rough=0.5):
    """A mountain ridge from the left edge to the right, filled down to the bottom."""
    pts = []
    x = -50
    level = y
    while x <= w + 50:
        level += rng.uniform(-amp, amp) * rough
        level = min(max(level, y - amp), y + amp)
        pts.append((x, level))
        x += step * rng.uniform(0.6, 1.4)
    d = "M -50 2000 " + " ".join("L %.1f %.1f" % p for p in pts) + " L %d 2000 Z" % (w + 50)
    f = ' filter="url(#%s)"' % blur if blur else ""
    return '<path d="%s" fill="%s" opacity="%.2f"%s/>' % (d, fill, opacity, f)


def mountains(rng, y, amp, w, fill, opacity=1.0, blur=None, peaks=4):
    """Soft rounded ink-wash peaks."""
    d = "M -50 %d " % (y + amp * 3)
    x = -50
    seg = (w + 100) / peaks
    for i in range(peaks):
        top = y - amp * rng.uniform(0.5, 1.0)
        mid = x + seg * rng.uniform(0.35, 0.65)
        d += "Q %.1f %.1f %.1f %.1f " % (mid - seg * 0.25, top, mid, top)
        d += "Q %.1f %.1f %.1f %.1f " % (mid + seg * 0.25, top, x + seg, y + rng.uniform(-amp * 0.2, amp * 0.3))
        x += seg
    d += "L %d 2000 L -50 2000 Z" % (w + 50)
    f = ' filter="url(#%s)"' % blur if blur else ""
    return '<path d="%s" fill="%s" opacity="%.2f"%s/>' % (d, fill, opacity, f)


def mist(y, h, w, color="#c8d4e0", opacity=0.25):
    return '<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="%s" opacity="%.2f" filter="url(#blur30)"/>' % (
        w / 2, y, w * 0.7, h, color, opacity)


def roof(x, y, w, h, fill, edge=None):
    """A roof with upturned eaves: x,y is the top-left of the ridge line's box."""
    lift = h * 0.35
    d = ("M %.1f %.1f Q %.1f %.1f %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f "
         "Q %.1f %.1f %.1f %.1f Z") % (
        x - w * 0.08, y + h - lift,
        x + w * 0.1, y + h + 2, x + w * 0.18, y + h * 0.35,
        x + w * 0.82, y + h * 0.35,
        x + w * 0.9, y + h + 2, x + w * 1.08, y + h - lift,
        x + w * 0.5, y + h * 1.12, x - w * 0.08, y + h - lift)
    ridge_line = '<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" fill="%s"/>' % (
        x + w * 0.15, y + h * 0.25, w * 0.7, h * 0.14, edge or fill)
    return ridge_line + '<path d="%s" fill="%s"/>' % (d, fill)


def house(x, base, w, h, wall, roof_fill, windows=(), lit="#f4b45a", door=True):
    """A house front standing on 'base'; windows are (fx, fy, fw, fh) fractions."""
    top = base - h
    out = [rect(x, top, w, h, wall)]
    for fx, fy, fw, fh in windows:
        wx, wy, ww, wh = x + fx * w, top + fy * h, fw * w, fh * h
        out.append(glow(wx + ww / 2, wy + wh / 2, max(ww, wh) * 1.3, 0.45))
        out.append(rect(wx, wy, ww, wh, lit))
        for i in range(1, 3):
            out.append(rect(wx + ww * i / 3 - 1, wy, 2, wh, "#5a3a22", 'opacity="0.7"'))
        out.append(rect(wx, wy + wh / 2 - 1, ww, 2, "#5a3a22", 'opacity="0.7"'))
    if door:
        out.append(rect(x + w * 0.4, base - h * 0.45, w * 0.2, h * 0.45, "#2a1c16", 'opacity="0.8"'))
    out.append(roof(x - w * 0.02, top - h * 0.42, w * 1.04, h * 0.45, roof_fill))
    return "".join(out)


def hanging_lantern(cx, cy, s, body="url(#lampbody)", string_top=None, halo=True):
    """A round paper lantern, centre cx,cy, height about 60*s."""
    out = []
    if string_top is not None:
        out.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="%s" stroke-width="%.1f"/>' % (
            cx, string_top, cx, cy - 28 * s, INK, max(1.0, 1.2 * s)))
    if halo:
        out.append(glow(cx, cy, 70 * s, 0.8))
    out.append('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="#3a2418"/>' % (
        cx - 10 * s, cy - 30 * s, 20 * s, 6 * s, 2 * s))
    out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="%s"/>' % (cx, cy, 26 * s, 26 * s, body))
    for k in (-0.55, 0, 0.55):
        out.append('<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f" stroke="#7a2a1a" stroke-width="%.1f" fill="none" opacity="0.45"/>' % (
            cx + k * 10 * s, cy - 25 * s, cx + k * 40 * s, cy, cx + k * 10 * s, cy + 25 * s, 1.2 * s))
    out.append('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="#3a2418"/>' % (
        cx - 10 * s, cy + 24 * s, 20 * s, 6 * s, 2 * s))
    out.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="#b8402a" stroke-width="%.1f"/>' % (
        cx, cy + 30 * s, cx, cy + 46 * s, 2 * s))
    return "".join(out)


def river_lantern(cx, cy, s, halo=True, reflect=True):
    """A small lotus lantern floating on water."""
    out = []
    if halo:
        out.append(glow(cx, cy - 6 * s, 46 * s, 0.9))
    if reflect:
        out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#f6b85a" opacity="0.35" filter="url(#blur6)"/>' % (
            cx, cy + 14 * s, 10 * s, 28 * s))
    # petals
    for i, (dx, h, col) in enumerate([(-16, 10, "#e8735a"), (16, 10, "#e8735a"), (-8, 15, "#f49a6a"),
                                      (8, 15, "#f49a6a"), (0, 18, "#fbc58a")]):
        out.append('<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f Q %.1f %.1f %.1f %.1f Z" fill="%s"/>' % (
            cx + dx * s - 8 * s, cy, cx + dx * s - 6 * s, cy - h * s, cx + dx * s, cy - (h + 4) * s,
            cx + dx * s + 6 * s, cy - h * s, cx + dx * s + 8 * s, cy, col))
    out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#ffe6a8"/>' % (cx, cy - 12 * s, 3 * s, 5 * s))
    out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#5a3a2a"/>' % (cx, cy + 1 * s, 22 * s, 4 * s))
    return "".join(out)


def water(y, w, h, top="#1c3350", bottom="#0a1420", id_="water"):
    return (lin(id_, [(0, top), (1, bottom)]), rect(0, y, w, h, "url(#%s)" % id_))


def ripples(rng, y0, y1, w, n, color="#9fb4cc", opacity=0.25):
    out = []
    for _ in range(n):
        y = rng.uniform(y0, y1)
        x = rng.uniform(-50, w)
        L = rng.uniform(30, 140) * (0.5 + (y - y0) / max(1, (y1 - y0)))
        out.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="%s" stroke-width="%.1f" opacity="%.2f" stroke-linecap="round"/>' % (
            x, y, x + L, y, color, rng.uniform(1, 2.5), rng.uniform(0.3, 1) * opacity))
    return "".join(out)


def bridge(cx, base, span, rise, fill="#2a3344", deck=40, light=None):
    """A stone arch bridge: the arch opening has width 'span' and height 'rise'."""
    left, right = cx - span / 2, cx + span / 2
    top = base - rise - deck
    d = ("M %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f Q %.1f %.1f %.1f %.1f L %.1f %.1f "
         "L %.1f %.1f A %.1f %.1f 0 0 0 %.1f %.1f Z") % (
        left - span * 0.55, base, left - span * 0.35, top + deck * 0.6,
        cx - span * 0.3, top - deck * 0.3, cx, top - deck * 0.35,
        cx + span * 0.3, top - deck * 0.3, right + span * 0.35, top + deck * 0.6,
        right + span * 0.55, base,
        right, base, span / 2, rise, left, base)
    out = '<path d="%s" fill="%s"/>' % (d, fill)
    # railing posts
    for i in range(-5, 6):
        px = cx + i * span * 0.12
        py = top - deck * 0.35 + abs(i) ** 2 * span * 0.0016 * 2.2
        out += rect(px - 3, py - 22, 6, 22, fill)
    out += '<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f" stroke="%s" stroke-width="5" fill="none"/>' % (
        cx - span * 0.62, top + deck * 0.2 - 16, cx, top - deck * 0.9 - 16, cx + span * 0.62, top + deck * 0.2 - 16, fill)
    return out


def willow(rng, x, y, h, color="#1d2a2a", opacity=0.9):
    """A weeping willow silhouette hanging from x,y."""
    out = ['<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f" stroke="%s" stroke-width="10" fill="none"/>' % (
        x, y + h, x + 10, y + h * 0.5, x + 30, y, color)]
    for i in range(26):
        sx = x + 30 + rng.uniform(-90, 90)
        sy = y + rng.uniform(-10, 30)
        L = rng.uniform(h * 0.3, h * 0.8)
        out.append('<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f" stroke="%s" stroke-width="%.1f" fill="none" opacity="%.2f"/>' % (
            sx, sy, sx + rng.uniform(-20, 20), sy + L * 0.5, sx + rng.uniform(-10, 10), sy + L, color,
            rng.uniform(1.5, 3.5), opacity * rng.uniform(0.5, 1)))
    return "".join(out)


def text(x, y, s, size, fill, family=SERIF, anchor="middle", weight="normal", extra=""):
    return ('<text x="%.1f" y="%.1f" font-family="%s" font-size="%.1f" fill="%s" text-anchor="%s" '
            'font-weight="%s" %s>%s</text>') % (x, y, family, size, fill, anchor, weight, extra, s)


def vignette(w, h, strength=0.55, id_="vig"):
    d = ('<radialGradient id="%s" cx="50%%" cy="50%%" r="75%%"><stop offset="0.55" stop-color="#000" stop-opacity="0"/>'
         '<stop offset="1" stop-color="#000" stop-opacity="%.2f"/></radialGradient>') % (id_, strength)
    return d, rect(0, 0, w, h, "url(#%s)" % id_)
