"""The backgrounds of the sample story, 1280x720, as SVG text.

Each function returns (defs, body). Light comes from lanterns (warm, from
below and the left); skies and water are deep blue; ink-wash ridges behind.
"""
import random

from lanterns import PETAL_DEFS, lotus
from svgkit import *

W, H = 1280, 720


def night_sky(id_, top="#0a1220", bottom="#24395a"):
    return lin(id_, [(0, top), (1, bottom)]), rect(0, 0, W, H, "url(#%s)" % id_)


def river_town_night(rng, lanterns_on_water=12, crowd=True, moon_at=(1010, 120), fog=0.3):
    d1, sky = night_sky("sky")
    d2, wat = water(470, W, 250, "#1d3656", "#07101c")
    body = [sky, moon(*moon_at, 34), stars(rng, 70, W, 300, 0.6),
            mountains(rng, 330, 90, W, "#1b2b44", 0.9, "blur2", peaks=5),
            mountains(random.Random(7), 380, 60, W, "#16233a", 1.0, None, peaks=6),
            mist(380, 60, W, opacity=fog)]
    # town on the far bank
    xs = [-20, 90, 190, 330, 450, 560]
    for i, x in enumerate(xs):
        h = rng.uniform(70, 110)
        body.append(house(x, 470, rng.uniform(90, 130), h, "#1a2433", "#101722",
                          windows=[(0.2, 0.3, 0.22, 0.25), (0.6, 0.3, 0.22, 0.25)] if i % 2 == 0 else [(0.3, 0.35, 0.3, 0.25)]))
    body.append(wat)
    body.append(ripples(rng, 480, 720, W, 90))
    # reflections of the bank lights
    for x in (60, 260, 480, 620):
        body.append('<rect x="%d" y="475" width="14" height="120" fill="#f4b45a" opacity="0.22" filter="url(#blur6)"/>' % x)
    body.append(bridge(930, 520, 260, 110, "#202a3a", 34))
    body.append('<ellipse cx="930" cy="560" rx="160" ry="70" fill="#0a1220" opacity="0.5" filter="url(#blur14)"/>')
    # lanterns on the bridge railing
    for i, x in enumerate(range(760, 1110, 58)):
        body.append(hanging_lantern(x, 352 + abs(x - 930) * 0.23, 0.42, "url(#lampred)" if i % 2 else "url(#lampbody)"))
    for i in range(lanterns_on_water):
        x = rng.uniform(40, 1240)
        y = rng.uniform(540, 700)
        body.append(river_lantern(x, y, 0.55 + (y - 540) / 300))
    if crowd:
        for i in range(40):
            x = 700 + i * 14 + rng.uniform(-4, 4)
            y = 360 + abs(x - 930) * 0.23
            body.append('<ellipse cx="%.1f" cy="%.1f" rx="6" ry="14" fill="#121a26"/>' % (x, y - 6))
            body.append('<circle cx="%.1f" cy="%.1f" r="5" fill="#121a26"/>' % (x, y - 24))
    return d1 + d2, "".join(body)


def bridge_night():
    rng = random.Random(11)
    d, b = river_town_night(rng, 14)
    dv, v = vignette(W, H, 0.5)
    return d + dv, b + v


def workshop(night=False):
    rng = random.Random(3)
    defs = [lin("wall", [(0, "#5b3d28" if not night else "#2e2220"), (1, "#3a2619" if not night else "#1a1312")]),
            lin("floor", [(0, "#4a3322" if not night else "#22170f"), (1, "#2a1c12" if not night else "#120c08")]),
            lin("win", [(0, "#f3e1b8" if not night else "#1b2a44"), (1, "#e8c98c" if not night else "#0e1828")])]
    body = [rect(0, 0, W, H, "url(#wall)")]
    # plank seams
    for x in range(0, W, 64):
        body.append(rect(x, 0, 3, 560, "#2a1a10", 'opacity="0.35"'))
    # beams
    body.append(rect(0, 40, W, 34, "#2c1c12"))
    body.append(rect(0, 74, W, 6, "#1c120c", 'opacity="0.6"'))
    # round lattice window, left
    cx, cy, r = 250, 250, 130
    body.append('<circle cx="%d" cy="%d" r="%d" fill="url(#win)"/>' % (cx, cy, r))
    if not night:
        body.append('<circle cx="%d" cy="%d" r="%d" fill="#fff4d6" opacity="0.35" filter="url(#blur30)"/>' % (cx, cy, r))
    else:
        body.append(moon(cx + 40, cy - 40, 22))
    for k in range(-4, 5):
        body.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="#3a2516" stroke-width="5"/>' % (cx + k * 28, cy - r, cx + k * 28, cy + r))
        body.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="#3a2516" stroke-width="5"/>' % (cx - r, cy + k * 28, cx + r, cy + k * 28))
    # mask the lattice outside the circle with a thick ring
    body.append('<circle cx="%d" cy="%d" r="%d" fill="none" stroke="url(#wall)" stroke-width="60"/>' % (cx, cy, r + 30))
    body.append('<circle cx="%d" cy="%d" r="%d" fill="none" stroke="#2c1c12" stroke-width="14"/>' % (cx, cy, r + 4))
    # shelves with finished lanterns, right
    for sy in (190, 330):
        body.append(rect(700, sy, 520, 14, "#2c1c12"))
        body.append(rect(700, sy + 14, 520, 6, "#1a100a", 'opacity="0.6"'))
    for i, x in enumerate(range(740, 1200, 82)):
        body.append(hanging_lantern(x, 160, 0.7, "url(#lampred)" if i % 2 else "url(#lampbody)", halo=night or i % 2 == 0))
        body.append(hanging_lantern(x + 30, 300, 0.6, "url(#lampbody)" if i % 2 else "url(#lampred)", halo=night))
    # hanging frames and paper strips from the beam
    for x in (470, 560):
        body.append('<line x1="%d" y1="74" x2="%d" y2="140" stroke="#1c120c" stroke-width="2"/>' % (x, x))
        body.append('<ellipse cx="%d" cy="175" rx="34" ry="36" fill="none" stroke="#c9a36a" stroke-width="3"/>' % x)
        body.append('<ellipse cx="%d" cy="175" rx="14" ry="36" fill="none" stroke="#c9a36a" stroke-width="2"/>' % x)
    # floor and worktable
    body.append(rect(0, 560, W, 160, "url(#floor)"))
    body.append(rect(0, 556, W, 6, "#1a100a"))
    body.append(rect(480, 470, 640, 26, "#6e4a2e" if not night else "#3a2618"))
    body.append(rect(480, 496, 640, 8, "#2a1a10"))
    for x in (510, 1070):
        body.append(rect(x, 504, 22, 130, "#3a2619"))
    # bamboo strips and tools on the table
    for i in range(9):
        body.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="#d9b77a" stroke-width="3" stroke-linecap="round"/>' % (
            560 + i * 9, 466 - i % 3, 760 + i * 11, 462 - i % 2))
    body.append('<ellipse cx="930" cy="462" rx="40" ry="10" fill="#2a1a10"/>')
    body.append('<rect x="905" y="430" width="50" height="34" rx="6" fill="#8a5a32"/>')
    # candle light
    lx, ly = (1000, 440) if night else (1000, 440)
    body.append(glow(lx, ly, 260 if night else 160, 0.9 if night else 0.5))
    body.append(rect(994, 420, 12, 44, "#f3e6c8"))
    body.append('<ellipse cx="1000" cy="414" rx="5" ry="10" fill="#ffd070"/>')
    if night:
        body.append(rect(0, 0, W, H, "#0b1020", 'opacity="0.25"'))
    dv, v = vignette(W, H, 0.6 if night else 0.45)
    return "".join(defs) + dv, "".join(body) + v


def attic():
    rng = random.Random(5)
    defs = [lin("awall", [(0, "#3a2a20"), (1, "#1c140f")]),
            lin("beam", [(0, "#f6e2b0", 0.55), (1, "#f6e2b0", 0)], 0, 0, 1, 1)]
    body = [rect(0, 0, W, H, "url(#awall)")]
    # sloped roof beams
    for i in range(-2, 9):
        x = i * 170
        body.append('<path d="M %d 0 L %d 0 L %d 720 L %d 720 Z" fill="#24180f" opacity="0.8"/>' % (x, x + 26, x + 120, x + 94))
    body.append('<path d="M 0 180 L 1280 60 L 1280 92 L 0 212 Z" fill="#1a110b"/>')
    # small window with light beam
    body.append(rect(180, 90, 110, 90, "#e9d3a0"))
    body.append('<line x1="235" y1="90" x2="235" y2="180" stroke="#2a1a10" stroke-width="6"/>')
    body.append('<line x1="180" y1="135" x2="290" y2="135" stroke="#2a1a10" stroke-width="6"/>')
    body.append('<path d="M 180 180 L 290 180 L 900 720 L 420 720 Z" fill="url(#beam)"/>')
    # dust motes
    for _ in range(60):
        body.append('<circle cx="%.1f" cy="%.1f" r="%.1f" fill="#f6e6c0" opacity="%.2f"/>' % (
            rng.uniform(250, 800), rng.uniform(200, 700), rng.uniform(0.8, 2.2), rng.uniform(0.2, 0.6)))
    # floor, crates and stacked frames
    body.append(rect(0, 590, W, 130, "#1e150e"))
    for x, y, w, h in ((900, 470, 180, 130), (1060, 510, 150, 90), (960, 400, 120, 72)):
        body.append(rect(x, y, w, h, "#4a3322"))
        body.append('<rect x="%d" y="%d" width="%d" height="%d" fill="none" stroke="#2a1a10" stroke-width="4"/>' % (x, y, w, h))
        body.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="#2a1a10" stroke-width="3"/>' % (x, y, x + w, y + h))
    for i in range(5):
        body.append('<ellipse cx="%d" cy="%d" rx="40" ry="44" fill="none" stroke="#8a6a44" stroke-width="3" opacity="0.7"/>' % (
            140 + i * 30, 520 - i * 6))
    dv, v = vignette(W, H, 0.7)
    return "".join(defs) + dv, "".join(body) + v


def memory():
    """The flashback: the bridge ten years ago, in faded sepia."""
    rng = random.Random(21)
    d, b = river_town_night(rng, 6, crowd=True, moon_at=(300, 110), fog=0.5)
    dv, v = vignette(W, H, 0.75, "vigm")
    sepia = ('<filter id="sepia"><feColorMatrix type="matrix" values="0.45 0.55 0.15 0 0.04 '
             '0.38 0.48 0.13 0 0.03 0.28 0.36 0.10 0 0.02 0 0 0 1 0"/></filter>')
    return d + dv + sepia, '<g filter="url(#sepia)">' + b + "</g>" + rect(0, 0, W, H, "#d8c8a4", 'opacity="0.08"') + v


def street(dusk=False):
    rng = random.Random(8)
    if dusk:
        sky = lin("ssky", [(0, "#27324f"), (0.55, "#7b5a72"), (1, "#e79a5e")])
    else:
        sky = lin("ssky", [(0, "#9db6cc"), (0.7, "#e8dcc0"), (1, "#f2e2bc")])
    road = lin("road", [(0, "#6b6258" if not dusk else "#3a3444"), (1, "#3e3830" if not dusk else "#1e1a24")])
    body = [rect(0, 0, W, H, "url(#ssky)"),
            mountains(rng, 330, 80, W, "#8a9aae" if not dusk else "#3e3f5a", 0.8, "blur6", peaks=4)]
    # far houses at the vanishing point
    for i in range(7):
        x = 470 + i * 50
        body.append(house(x, 420, 50, 50, "#7a6a5a" if not dusk else "#3a3444", "#4a4038" if not dusk else "#24202c", door=False))
    body.append(rect(0, 420, W, 300, "#5a5248" if not dusk else "#2a2632"))
    # road in perspective
    body.append('<path d="M 560 420 L 720 420 L 1100 720 L 180 720 Z" fill="url(#road)"/>')
    for k in range(1, 9):
        y = 420 + k * k * 4.2
        half = 80 + (y - 420) * 1.5
        body.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="#2a2620" stroke-width="2" opacity="0.4"/>' % (640 - half, y, 640 + half, y))
    # near houses both sides
    wall = "#c9b89a" if not dusk else "#4a3e48"
    wood = "#5a3e2a" if not dusk else "#2e2228"
    rf = "#3a3a40" if not dusk else "#1c1a22"
    body.append('<path d="M 0 120 L 520 330 L 520 430 L 0 720 Z" fill="%s"/>' % wall)
    body.append('<path d="M 1280 120 L 760 330 L 760 430 L 1280 720 Z" fill="%s"/>' % wall)
    body.append('<path d="M 0 60 L 540 300 L 540 320 L 0 140 Z" fill="%s"/>' % rf)
    body.append('<path d="M 1280 60 L 740 300 L 740 320 L 1280 140 Z" fill="%s"/>' % rf)
    for side in (-1, 1):
        for k in range(4):
            t0, t1 = k / 5.0 + 0.04, k / 5.0 + 0.16
            xa, xb = 640 + side * (640 - t0 * 520), 640 + side * (640 - t1 * 520)
            ya0, yb0 = 130 + t0 * 200 + 110 * (1 - t0), 130 + t1 * 200 + 110 * (1 - t1)
            ya1, yb1 = 720 - t0 * 290, 720 - t1 * 290
            body.append('<path d="M %.1f %.1f L %.1f %.1f L %.1f %.1f L %.1f %.1f Z" fill="%s" opacity="0.85"/>' % (
                xa, ya0 + (ya1 - ya0) * 0.35, xb, yb0 + (yb1 - yb0) * 0.35, xb, yb1, xa, ya1,
                "#3a2a1e" if not dusk else "#f0b060"))
            body.append('<path d="M %.1f %.1f L %.1f %.1f L %.1f %.1f L %.1f %.1f Z" fill="%s" opacity="0.8"/>' % (
                xa, ya0 - 40 * (1 - t0), xb, yb0 - 40 * (1 - t1), xb, yb0 + 20 * (1 - t1), xa, ya0 + 20 * (1 - t0),
                "#e8c890" if not dusk else "#f6c070"))
        for k in range(5):
            t = k / 5.0
            x0 = 640 + side * (640 - t * 520)
            body.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="%s" stroke-width="%.1f"/>' % (
                x0, 130 + t * 200, x0, 720 - t * 290, wood, 14 - t * 10))
        # shop signs
        for k, lab in enumerate(("燈", "茶", "糖") if side < 0 else ("油", "紙", "酒")):
            t = 0.15 + k * 0.25
            x = 640 + side * (600 - t * 500)
            y = 250 + t * 150
            s = 1 - t * 0.8
            body.append('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" fill="#2a1a14" rx="3"/>' % (x - 22 * s, y, 44 * s, 90 * s))
            body.append(text(x, y + 60 * s, lab, 36 * s, "#e9c27a"))
    # strings of lanterns across the street
    for row, (y0, sag, n, s) in enumerate(((150, 70, 11, 0.85), (260, 40, 9, 0.55), (320, 22, 7, 0.38))):
        x0, x1 = 640 - (560 - row * 180), 640 + (560 - row * 180)
        body.append('<path d="M %.1f %.1f Q 640 %.1f %.1f %.1f" stroke="%s" stroke-width="2" fill="none"/>' % (
            x0, y0, y0 + sag * 2, x1, y0, INK))
        for i in range(n):
            t = (i + 0.5) / n
            x = x0 + (x1 - x0) * t
            y = y0 + sag * 4 * t * (1 - t) + 30 * s
            body.append(hanging_lantern(x, y, s, "url(#lampred)" if i % 2 else "url(#lampbody)", halo=dusk))
    if dusk:
        body.append(mist(620, 120, W, "#9aa6c0", 0.25))
    dv, v = vignette(W, H, 0.45)
    return sky + road + dv, "".join(body) + v


def teahouse():
    rng = random.Random(9)
    defs = [lin("twall", [(0, "#6e5236"), (1, "#46321f")]),
            lin("tview", [(0, "#b9c9d6"), (1, "#e9dcc0")])]
    # the view is drawn only inside the window, so the river never shows through the walls or the sill
    defs.append('<clipPath id="twindow"><rect x="140" y="90" width="1000" height="330"/></clipPath>')
    body = [rect(0, 0, W, H, "url(#twall)")]
    # wide lattice window onto the river
    body.append('<g clip-path="url(#twindow)">')
    body.append(rect(140, 90, 1000, 330, "url(#tview)"))
    body.append(mountains(rng, 260, 50, W, "#8ea0b4", 0.8, "blur6"))
    body.append(rect(140, 300, 1000, 120, "#7c95ae", 'opacity="0.8"'))
    body.append(ripples(rng, 310, 420, W, 40, "#e8f0f6", 0.5))
    body.append(bridge(760, 330, 160, 60, "#5e6a78", 20))
    body.append('</g>')
    for x in range(140, 1141, 125):
        body.append(rect(x - 5, 90, 10, 330, "#3a2718"))
    body.append(rect(140, 84, 1000, 14, "#3a2718"))
    body.append(rect(140, 414, 1000, 16, "#3a2718"))
    # mask outside the window
    body.append('<path d="M 0 0 L 1280 0 L 1280 90 L 0 90 Z" fill="url(#twall)"/>')
    # hanging lanterns and a tea flag
    for x in (90, 1190):
        body.append(hanging_lantern(x, 210, 0.9, "url(#lampred)", string_top=0))
    body.append(rect(590, 20, 100, 170, "#e9dcc0"))
    body.append(text(640, 90, "茶", 70, "#3a2418"))
    body.append(text(640, 160, "柳", 50, "#8a3a2a"))
    # counter and tables
    body.append(rect(0, 520, W, 200, "#3a281a"))
    body.append(rect(0, 515, W, 8, "#24180f"))
    for x in (300, 980):
        body.append('<ellipse cx="%d" cy="560" rx="150" ry="22" fill="#6e4a2e"/>' % x)
        body.append(rect(x - 12, 575, 24, 120, "#2a1a10"))
        body.append('<path d="M %d 540 q 0 -30 30 -30 q 30 0 30 30 z" fill="#4a6a6a"/>' % (x - 30))
        body.append('<rect x="%d" y="536" width="18" height="16" rx="3" fill="#e9e0cc"/>' % (x + 60))
    dv, v = vignette(W, H, 0.5)
    return "".join(defs) + dv, "".join(body) + v


def ferry(dawn=False):
    rng = random.Random(13)
    if dawn:
        sky = lin("fsky", [(0, "#4a5a7a"), (0.6, "#d9a98a"), (1, "#f4d6a8")])
        wat = lin("fwat", [(0, "#c9a890"), (1, "#3a4a64")])
    else:
        sky = lin("fsky", [(0, "#8aa4bc"), (0.7, "#d8d6c8"), (1, "#e9dec4")])
        wat = lin("fwat", [(0, "#8ca2b6"), (1, "#34475e")])
    body = [rect(0, 0, W, H, "url(#fsky)")]
    if dawn:
        body.append('<circle cx="900" cy="250" r="46" fill="#fbe3b4" opacity="0.9"/>')
        body.append(glow(900, 250, 260, 0.6))
    body.append(mountains(rng, 330, 90, W, "#6a7a92" if not dawn else "#6a6078", 0.7, "blur6", peaks=3))
    body.append(mountains(random.Random(2), 370, 50, W, "#4e5e76" if not dawn else "#4e4660", 0.9, "blur2", peaks=5))
    body.append(rect(0, 380, W, 340, "url(#fwat)"))
    body.append(ripples(rng, 390, 720, W, 80, "#eef2f6", 0.35))
    body.append(mist(390, 50, W, "#f0f0f0", 0.35))
    # pier
    body.append('<path d="M 0 520 L 620 470 L 630 490 L 0 560 Z" fill="#4a3424"/>')
    for x in range(40, 620, 70):
        body.append(rect(x, 490 - x * 0.08, 12, 140, "#2e2016"))
    # boat shed on the left bank
    body.append('<path d="M -20 300 L 260 300 L 300 480 L -20 520 Z" fill="#5a4430"/>')
    body.append(roof(-40, 220, 340, 90, "#2e2a2c"))
    body.append(rect(90, 360, 90, 120, "#2a1c14"))
    # boats
    for bx, by, s in ((760, 540, 1.0), (1080, 470, 0.6)):
        body.append('<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f Z" fill="#3a2a1e"/>' % (
            bx - 160 * s, by - 30 * s, bx, by + 40 * s, bx + 160 * s, by - 30 * s,
            bx + 120 * s, by - 10 * s, bx, by + 10 * s, bx - 120 * s, by - 10 * s))
        body.append('<path d="M %.1f %.1f Q %.1f %.1f %.1f %.1f Z" fill="#6a5a48"/>' % (
            bx - 60 * s, by - 22 * s, bx, by - 80 * s, bx + 60 * s, by - 22 * s))
        body.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="#2a1c14" stroke-width="%.1f"/>' % (
            bx + 90 * s, by - 20 * s, bx + 200 * s, by - 200 * s, 4 * s))
    body.append(willow(rng, 1150, 0, 300, "#2a3a30" if not dawn else "#3a3040"))
    dv, v = vignette(W, H, 0.4)
    return sky + wat + dv, "".join(body) + v


def temple():
    rng = random.Random(17)
    defs = [lin("tmwall", [(0, "#3a1e1a"), (1, "#1a0e0c")])]
    body = [rect(0, 0, W, H, "url(#tmwall)")]
    # pillars
    for x in (120, 1100):
        body.append(rect(x, 0, 70, 720, "#7a2418"))
        body.append(rect(x + 10, 0, 14, 720, "#a33a24", 'opacity="0.7"'))
    body.append(rect(0, 0, W, 70, "#2a1410"))
    body.append(rect(0, 70, W, 18, "#8a6a2a"))
    # plaque
    body.append(rect(490, 110, 300, 90, "#1c120e"))
    body.append('<rect x="498" y="118" width="284" height="74" fill="none" stroke="#c9a24a" stroke-width="3"/>')
    body.append(text(640, 172, "河神廟", 46, "#e3bd5a"))
    # altar, statue silhouette, incense
    body.append('<path d="M 520 470 Q 520 260 640 250 Q 760 260 760 470 Z" fill="#140c0a"/>')
    body.append('<circle cx="640" cy="250" r="44" fill="#140c0a"/>')
    body.append(glow(640, 300, 200, 0.35))
    body.append(rect(380, 470, 520, 40, "#5a2a1a"))
    body.append(rect(400, 510, 480, 130, "#3a1a12"))
    body.append(rect(380, 500, 520, 10, "#2a120c"))
    body.append('<path d="M 600 470 L 680 470 L 670 440 L 610 440 Z" fill="#8a6a3a"/>')
    for i, x in enumerate((625, 640, 655)):
        body.append('<line x1="%d" y1="440" x2="%d" y2="400" stroke="#d9a05a" stroke-width="2"/>' % (x, x + (i - 1) * 3))
        body.append('<circle cx="%d" cy="400" r="2.5" fill="#ff8a3a"/>' % (x + (i - 1) * 3))
    for k in range(3):
        body.append('<path d="M %d 398 q -20 -40 0 -80 q 20 -40 -5 -90" stroke="#d8d0c8" stroke-width="3" fill="none" opacity="%.2f" filter="url(#blur2)"/>' % (
            628 + k * 12, 0.25 - k * 0.05))
    for x in (450, 830):
        body.append(glow(x, 450, 80, 0.9))
        body.append(rect(x - 6, 440, 12, 30, "#f0e2c0"))
        body.append('<ellipse cx="%d" cy="434" rx="4" ry="8" fill="#ffd070"/>' % x)
    # bell hanging on the right
    body.append('<line x1="1000" y1="88" x2="1000" y2="200" stroke="#2a1a10" stroke-width="6"/>')
    body.append('<path d="M 950 330 Q 950 200 1000 200 Q 1050 200 1050 330 L 1060 345 L 940 345 Z" fill="#5a4a2a"/>')
    body.append('<rect x="960" y="260" width="80" height="6" fill="#3a2a14"/>')
    body.append(rect(0, 640, W, 80, "#140a08"))
    dv, v = vignette(W, H, 0.6)
    return "".join(defs) + dv, "".join(body) + v


def townmap():
    """An ink map of the town on old paper; the three buttons sit on it."""
    rng = random.Random(23)
    defs = [lin("paperg", [(0, "#efe0bc"), (1, "#d9c394")], 0, 0, 1, 1)]
    body = [rect(0, 0, W, H, "#2a1d14"), rect(30, 24, W - 60, H - 48, "url(#paperg)", 'rx="8"')]
    body.append('<rect x="50" y="44" width="1180" height="632" fill="none" stroke="#7a5a3a" stroke-width="3" rx="4"/>')
    # river band across the map, ink wash
    body.append('<path d="M 40 430 C 300 380 420 520 640 470 C 860 420 980 330 1240 360 L 1240 470 C 980 440 860 530 640 580 C 420 630 300 500 40 540 Z" fill="#7d93a6" opacity="0.55"/>')
    body.append('<path d="M 40 430 C 300 380 420 520 640 470 C 860 420 980 330 1240 360" stroke="#3a4a5a" stroke-width="3" fill="none" opacity="0.6"/>')
    body.append('<path d="M 40 540 C 300 500 420 630 640 580 C 860 530 980 440 1240 470" stroke="#3a4a5a" stroke-width="3" fill="none" opacity="0.6"/>')
    for _ in range(30):
        x = rng.uniform(80, 1200)
        y = 470 + 60 * __import__("math").sin(x / 200) + rng.uniform(-20, 20)
        body.append('<path d="M %.1f %.1f q 10 -6 20 0 q 10 6 20 0" stroke="#3a4a5a" stroke-width="1.5" fill="none" opacity="0.5"/>' % (x, y))
    # mountains ink strokes at the top
    for i in range(7):
        x = 80 + i * 170 + rng.uniform(-20, 20)
        body.append('<path d="M %.1f 170 Q %.1f 80 %.1f 70 Q %.1f 80 %.1f 170" fill="#5a4a3a" opacity="0.22"/>' % (x, x + 40, x + 70, x + 100, x + 140))
    # little houses (streets)
    for _ in range(40):
        x = rng.uniform(100, 1180)
        y = rng.uniform(200, 660)
        if 380 < y < 600 and abs(y - (480 + 50 * __import__("math").sin(x / 200))) < 90:
            continue
        body.append('<path d="M %.1f %.1f l 14 -10 l 14 10 z" fill="#5a3a2a" opacity="0.5"/>' % (x, y))
        body.append(rect(x + 3, y, 22, 12, "#5a3a2a", 'opacity="0.35"'))
    # the stone bridge
    body.append('<path d="M 700 430 Q 740 395 780 430" stroke="#3a2a1a" stroke-width="8" fill="none"/>')
    body.append('<path d="M 700 520 Q 740 555 780 520" stroke="#3a2a1a" stroke-width="8" fill="none"/>')
    body.append(rect(703, 430, 74, 90, "#9a8a6a", 'opacity="0.6"'))
    body.append(text(740, 615, "石橋", 28, "#4a3422"))
    # workshop mark
    body.append('<circle cx="380" cy="600" r="14" fill="#b8402a"/>')
    body.append(text(380, 640, "燈坊", 26, "#4a3422"))
    # title and compass
    body.append(text(1180, 110, "青溪鎮", 48, "#3a2418", extra='writing-mode="tb" letter-spacing="6"'))
    body.append(text(640, 668, "去哪裡找桐油紙？", 30, "#5a3a2a"))
    body.append('<circle cx="150" cy="140" r="46" fill="none" stroke="#5a3a2a" stroke-width="2"/>')
    body.append('<path d="M 150 96 L 160 140 L 150 184 L 140 140 Z" fill="#5a3a2a" opacity="0.7"/>')
    body.append(text(150, 90, "北", 22, "#5a3a2a"))
    return "".join(defs), "".join(body)


def river_dawn():
    rng = random.Random(31)
    sky = lin("dsky", [(0, "#3a4a6e"), (0.55, "#c99a8a"), (1, "#f1cfa0")])
    wat = lin("dwat", [(0, "#d8b698"), (1, "#2e3c58")])
    body = [rect(0, 0, W, H, "url(#dsky)"),
            '<circle cx="640" cy="290" r="56" fill="#fde8bc"/>', glow(640, 290, 320, 0.6),
            mountains(rng, 360, 90, W, "#5a5470", 0.7, "blur6", peaks=4),
            mountains(random.Random(4), 400, 50, W, "#3e3a56", 0.95, "blur2", peaks=6),
            rect(0, 410, W, 310, "url(#dwat)"), ripples(rng, 420, 720, W, 70, "#fff0d8", 0.35),
            '<rect x="610" y="412" width="60" height="300" fill="#fde8bc" opacity="0.35" filter="url(#blur14)"/>',
            bridge(640, 430, 220, 70, "#2a2838", 26)]
    for i in range(6):
        body.append(river_lantern(200 + i * 170 + rng.uniform(-30, 30), 560 + rng.uniform(-40, 90), 0.6, halo=False))
    dv, v = vignette(W, H, 0.4)
    return sky + wat + dv, "".join(body) + v


def black():
    return "", rect(0, 0, W, H, "#000000")


def river_wind():
    """Close to the water at midnight: wind, spray and the guiding lantern tossing on the waves."""
    rng = random.Random(71)
    d1, sky = night_sky("wsky", "#060a12", "#1a2638")
    d2, wat = water(300, W, 420, "#1a2c44", "#050a12", "wwat")
    body = [sky, mountains(rng, 290, 40, W, "#0e1826", 1.0, "blur2", peaks=6), wat]
    # wave crests, larger towards the viewer
    for row in range(14):
        y = 320 + row * row * 2.2
        for k in range(int(8 + row)):
            x = rng.uniform(-60, W)
            L = 40 + row * 9
            body.append('<path d="M %.1f %.1f q %.1f %.1f %.1f 0" stroke="#8ea4bc" stroke-width="%.1f" fill="none" opacity="%.2f"/>' % (
                x, y, L / 2, -6 - row * 0.8, L, 1 + row * 0.25, 0.15 + row * 0.02))
    # wind streaks
    for _ in range(40):
        x = rng.uniform(-100, W)
        y = rng.uniform(40, 420)
        body.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="#c8d4e0" stroke-width="1.5" opacity="%.2f" stroke-linecap="round"/>' % (
            x, y, x + rng.uniform(80, 220), y - rng.uniform(8, 30), rng.uniform(0.08, 0.25)))
    body.append('<g transform="rotate(-14 760 470)">' + lotus(760, 470, 0.7) + "</g>")
    body.append(mist(330, 80, W, "#9aa8b8", 0.3))
    dv, v = vignette(W, H, 0.65, "wv")
    return d1 + d2 + dv + PETAL_DEFS, "".join(body) + v


def fog_scene(rng):
    """Adrift in the fog, following one small light: the background and the last ending's card."""
    d1, sky = night_sky("s6", "#0b1220", "#3a4a60")
    d2, wat = water(420, W, 300, "#32425a", "#0a1220", "w6")
    dv, v = vignette(W, H, 0.6, "v6")
    follow = ('<path d="M 380 600 Q 470 640 560 600 L 540 620 Q 470 636 400 620 Z" fill="#121820"/>'
              '<ellipse cx="480" cy="585" rx="9" ry="22" fill="#121820"/><circle cx="480" cy="558" r="9" fill="#121820"/>' +
              glow(880, 470, 160, 0.9) + river_lantern(880, 480, 0.6))
    return d1 + d2 + dv, (sky + wat + ripples(rng, 430, 720, W, 60, "#9aaabb", 0.25) + follow +
                          mist(430, 90, W, "#c8d2dc", 0.55) + mist(620, 80, W, "#c8d2dc", 0.35) + v)


def river_fog():
    """The fog on the river, the background of the last stretch."""
    return fog_scene(random.Random(72))
