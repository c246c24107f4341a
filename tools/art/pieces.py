"""Props, map buttons, ending cards and interface pictures of the sample story."""
import math
import random

import backgrounds as bg
from lanterns import PETAL_DEFS, lotus
from svgkit import *

W, H = 1280, 720
OUTL = 'stroke="#2a2420" stroke-width="3" stroke-linejoin="round"'


# --------------------------------------------------------------------------- props
def far_lamp(cx, base, s):
    """The night's lamp far out on the river: its light softens the petals, so the card fits
    the six-petal lamp and the eight-petal one alike."""
    return ('<g filter="url(#blur6)">' + lotus(cx, base, s, petals=6) + '</g>' +
            glow(cx, base - 60 * s, 160 * s, 0.8))


def sky_lantern(cx, cy, s):
    return (glow(cx, cy, 90 * s, 0.9) +
            '<path d="M %.1f %.1f L %.1f %.1f L %.1f %.1f L %.1f %.1f Z" fill="url(#skylamp)" %s/>' % (
                cx - 26 * s, cy - 40 * s, cx + 26 * s, cy - 40 * s, cx + 20 * s, cy + 34 * s, cx - 20 * s, cy + 34 * s,
                'stroke="#7a3a1a" stroke-width="%.1f"' % (1.5 * s)) +
            '<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#fff0b0"/>' % (cx, cy + 30 * s, 8 * s, 5 * s))


def props():
    # (name, svg, out path, width, height, jpeg)
    items = []
    items.append(("prop_frame", svg(460, 460, lotus(230, 400, 1.35, frame_only=True) +
                                     '<line x1="230" y1="40" x2="230" y2="170" stroke="#2a2420" stroke-width="3"/>'),
                  "props/lantern_frame.png", 460, 460))
    burnt = (lotus(200, 300, 1.15, lit=False, burnt=True) +
             '<path d="M 214 306 Q 226 236 262 206 Q 300 184 336 214 Q 372 246 392 300 Q 330 318 214 306 Z" '
             'fill="#140e0a" opacity="0.82" filter="url(#blur2)"/>' +
             '<path d="M 250 250 q 20 -22 46 -12 M 300 230 q 14 10 20 30" stroke="#3a2a1e" stroke-width="5" fill="none" opacity="0.7"/>' +
             '<circle cx="330" cy="262" r="9" fill="#3a2a20" opacity="0.8"/><circle cx="282" cy="280" r="6" fill="#3a2a20" opacity="0.8"/>')
    items.append(("prop_oldlamp", svg(400, 340, burnt, PETAL_DEFS), "props/old_lantern.png", 400, 340))
    paper = []
    for i in range(7):
        y = 220 - i * 14
        paper.append('<path d="M %d %d L %d %d L %d %d L %d %d Z" fill="%s" %s/>' % (
            40 + i * 3, y, 360 - i * 2, y - 6, 372 - i * 2, y + 26, 30 + i * 3, y + 32,
            "#e8d29c" if i % 2 else "#dcc088", OUTL))
    paper.append('<path d="M 190 120 L 200 250" stroke="#a04030" stroke-width="8"/>')
    paper.append('<path d="M 170 110 q 30 -30 50 0" stroke="#a04030" stroke-width="6" fill="none"/>')
    items.append(("prop_paper", svg(400, 280, "".join(paper)), "props/oiled_paper.png", 400, 280))
    # the finished lamp, as the reader chose it: six or eight petals
    for petals, out in ((6, "props/lotus_lantern.png"), (8, "props/lotus_lantern8.png")):
        lotus_prop = ('<ellipse cx="300" cy="300" rx="290" ry="196" fill="url(#glow)"/>' + lotus(300, 430, 1.3, lit=False, petals=petals))
        items.append(("prop_lotus" if petals == 6 else "prop_lotus8", svg(600, 500, lotus_prop, PETAL_DEFS), out, 600, 500))
    hang = ('<line x1="110" y1="0" x2="110" y2="80" stroke="#2a2420" stroke-width="3"/>' +
            hanging_lantern(110, 170, 2.6, "url(#lampred)"))
    items.append(("prop_lantern", svg(220, 330, hang), "props/paper_lantern.png", 220, 330))
    # sky lanterns rising at both sides of the frame (the middle stays clear for a character)
    rng = random.Random(41)
    sky = ['<defs><linearGradient id="skylamp" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#f6a04a"/>'
           '<stop offset="1" stop-color="#ffe3a0"/></linearGradient></defs>']
    for x, y, s in ((120, 520, 1.0), (260, 620, 0.7), (200, 380, 0.55), (330, 470, 0.45), (960, 560, 0.9),
                    (1100, 420, 0.6), (1180, 620, 0.75), (880, 330, 0.4), (60, 300, 0.35), (1230, 260, 0.35)):
        sky.append(sky_lantern(x, y + rng.uniform(-20, 20), s))
    items.append(("prop_skyfly", svg(1280, 720, "".join(sky)), "props/15_n7DkIo_960x540.png", 1280, 720))
    # a row of river lanterns drifting on the water line of the bridge scene
    flow = []
    for i in range(9):
        x = 70 + i * 140 + rng.uniform(-30, 30)
        y = 484 + rng.uniform(-4, 22)
        flow.append(river_lantern(x, y, 0.75 + rng.uniform(-0.12, 0.12)))
    items.append(("prop_riverflow", svg(1280, 720, "".join(flow)), "props/15_PPiDt0_960x540.png", 1280, 720))
    return [(n, t, o, w, h, False) for n, t, o, w, h in items]


# --------------------------------------------------------------------------- map buttons
def map_button(label, icon):
    body = ['<circle cx="200" cy="160" r="142" fill="#000" opacity="0.25" filter="url(#blur6)"/>',
            '<circle cx="200" cy="150" r="140" fill="#f3e6c6" stroke="#3a2418" stroke-width="8"/>',
            '<circle cx="200" cy="150" r="122" fill="none" stroke="#b8402a" stroke-width="3" stroke-dasharray="10 8"/>',
            icon,
            '<rect x="110" y="262" width="180" height="78" rx="10" fill="#a8342a" stroke="#3a2418" stroke-width="5"/>',
            text(200, 318, label, 46 if len(label) < 3 else 40, "#fbecc8", weight="bold")]
    return svg(400, 360, "".join(body))


def map_buttons():
    tea = ('<path d="M 120 170 Q 120 110 200 110 Q 280 110 280 170 Q 280 210 200 210 Q 120 210 120 170 Z" fill="#4a6a6a" stroke="#2a2420" stroke-width="5"/>'
           '<path d="M 280 150 q 40 -10 46 -50" stroke="#2a2420" stroke-width="10" fill="none" stroke-linecap="round"/>'
           '<path d="M 120 150 q -40 0 -40 30 q 0 30 40 20" stroke="#2a2420" stroke-width="8" fill="none"/>'
           '<rect x="176" y="92" width="48" height="22" rx="6" fill="#4a6a6a" stroke="#2a2420" stroke-width="5"/>'
           '<path d="M 170 80 q 10 -20 0 -40 M 200 80 q 10 -20 0 -40 M 230 80 q 10 -20 0 -40" stroke="#8a7a6a" stroke-width="4" fill="none" opacity="0.7"/>')
    ferry = ('<path d="M 90 150 Q 200 230 310 150 L 280 180 Q 200 215 120 180 Z" fill="#5a3e2a" stroke="#2a2420" stroke-width="5"/>'
             '<path d="M 150 150 Q 200 90 250 150 Z" fill="#c8a868" stroke="#2a2420" stroke-width="5"/>'
             '<line x1="290" y1="160" x2="330" y2="60" stroke="#2a2420" stroke-width="7"/>'
             '<path d="M 80 205 q 30 -10 60 0 q 30 10 60 0 q 30 -10 60 0 q 30 10 60 0" stroke="#4a6a8a" stroke-width="5" fill="none"/>')
    temple = ('<path d="M 110 120 Q 200 70 290 120 L 270 120 L 270 130 L 130 130 L 130 120 Z" fill="#3a2a2a" stroke="#2a2420" stroke-width="5"/>'
              '<rect x="140" y="130" width="20" height="90" fill="#a8342a" stroke="#2a2420" stroke-width="4"/>'
              '<rect x="240" y="130" width="20" height="90" fill="#a8342a" stroke="#2a2420" stroke-width="4"/>'
              '<path d="M 175 215 Q 175 150 200 150 Q 225 150 225 215 Z" fill="#c9a24a" stroke="#2a2420" stroke-width="5"/>'
              '<rect x="120" y="215" width="160" height="14" fill="#3a2a2a"/>')
    return [("map_teahouse", map_button("茶館", tea), "map/teahouse.png", 400, 360, False),
            ("map_ferry", map_button("渡口", ferry), "map/ferry.png", 400, 360, False),
            ("map_temple", map_button("河神廟", temple), "map/temple.png", 400, 360, False)]


# --------------------------------------------------------------------------- ending cards
def card_title(number, title):
    return ('<ellipse cx="640" cy="200" rx="330" ry="120" fill="#000" opacity="0.35" filter="url(#blur30)"/>' +
            '<g filter="url(#blur6)" opacity="0.8">' + text(640, 236, title, 96, "#000", weight="bold") + '</g>' +
            text(640, 140, number, 34, "#f6d58e", extra='letter-spacing="8"') +
            text(640, 236, title, 96, "#fbf0d8", weight="bold", extra='letter-spacing="12"') +
            '<line x1="520" y1="270" x2="760" y2="270" stroke="#f6d58e" stroke-width="2" opacity="0.7"/>')


def ending_cards():
    rng = random.Random(51)
    cards = {}
    d, b = bg.river_town_night(random.Random(52), 60, crowd=True, moon_at=(1040, 90), fog=0.2)
    dv, v = vignette(W, H, 0.5, "v1")
    cards["end_lights"] = (d + dv + PETAL_DEFS, b + far_lamp(930, 600, 0.45) + v + card_title("結局一", "萬燈歸河"))

    d1, sky = bg.night_sky("s2", "#04070d", "#101c2e")
    d2, wat = water(430, W, 290, "#0e1c30", "#03060c", "w2")
    dv, v = vignette(W, H, 0.7, "v2")
    cards["end_alone"] = (d1 + d2 + dv + PETAL_DEFS, sky + stars(rng, 50, W, 400, 0.5) +
                          mountains(rng, 400, 50, W, "#0c1626", 1.0, "blur2") + wat + ripples(rng, 440, 720, W, 50, "#6a7a90", 0.25) +
                          '<rect x="610" y="560" width="60" height="160" fill="#f6b85a" opacity="0.3" filter="url(#blur14)"/>' +
                          far_lamp(640, 560, 0.55) + v + card_title("結局二", "一燈獨明"))

    d1, sky = bg.night_sky("s3", "#05080e", "#141c28")
    d2, wat = water(430, W, 290, "#121a26", "#04060a", "w3")
    dv, v = vignette(W, H, 0.7, "v3")
    sunk = ('<g transform="rotate(28 700 560)" opacity="0.8">' + lotus(700, 560, 0.45, lit=False, burnt=True) + '</g>' +
            rect(0, 566, W, 160, "#0a0f18", 'opacity="0.85"'))
    cards["end_next_year"] = (d1 + d2 + dv + PETAL_DEFS, sky + mountains(rng, 400, 60, W, "#0e141e", 1.0, "blur2") + wat +
                              ripples(rng, 440, 720, W, 40, "#5a6678", 0.2) + sunk + mist(470, 60, W, "#8a96a8", 0.2) +
                              '<g opacity="0.6">' + bg.bridge(300, 450, 200, 70, "#0c121c", 26) + '</g>' +
                              glow(300, 330, 40, 0.5) + v + card_title("結局三", "明年的燈"))

    d, b = bg.ferry(True)
    boat = ('<path d="M 760 520 Q 840 556 920 520 L 900 536 Q 840 552 780 536 Z" fill="#2a2030"/>'
            '<path d="M 810 522 Q 840 490 870 522 Z" fill="#4a3a40"/>'
            '<ellipse cx="845" cy="500" rx="7" ry="18" fill="#2a2030"/><circle cx="845" cy="478" r="7" fill="#2a2030"/>'
            '<ellipse cx="875" cy="502" rx="8" ry="20" fill="#2a2030"/><circle cx="875" cy="478" r="8" fill="#2a2030"/>')
    cards["end_journey"] = (d + PETAL_DEFS, b + boat + card_title("結局四", "遠行"))

    d, b = bg.workshop(False)
    morning = rect(0, 0, W, H, "#fff2d0", 'opacity="0.12"') + lotus(800, 460, 0.9, frame_only=False)
    cards["end_keeper"] = (d + PETAL_DEFS, b + morning + rect(0, 0, W, H, "#000", 'opacity="0.25"') + card_title("結局五", "守燈人"))

    d6, b6 = bg.fog_scene(rng)
    cards["end_follow"] = (d6, b6 + card_title("結局六", "隨燈而去"))
    return cards


# --------------------------------------------------------------------------- interface
GOLD_LINE = "#d9b46a"


def ui_dialog():
    w, h = 1160, 200
    defs = lin("dlg", [(0, "#141c2c", 0.90), (1, "#0a0f18", 0.92)])
    body = ('<rect x="4" y="4" width="%d" height="%d" rx="18" fill="url(#dlg)"/>' % (w - 8, h - 8) +
            '<rect x="14" y="14" width="%d" height="%d" rx="12" fill="none" stroke="%s" stroke-width="2" opacity="0.75"/>' % (w - 28, h - 28, GOLD_LINE) +
            '<rect x="4" y="4" width="%d" height="%d" rx="18" fill="none" stroke="#000" stroke-width="2" opacity="0.6"/>' % (w - 8, h - 8))
    for x in (40, w - 40):
        body += '<path d="M %d 14 L %d 24 L %d 14 L %d 4 Z" fill="%s"/>' % (x - 10, x, x + 10, x, GOLD_LINE)
        body += '<path d="M %d %d L %d %d L %d %d L %d %d Z" fill="%s"/>' % (x - 10, h - 14, x, h - 24, x + 10, h - 14, x, h - 4, GOLD_LINE)
    return svg(w, h, body, defs)


def ui_title_box():
    w, h = 300, 64
    defs = lin("tb", [(0, "#6e2a20", 0.95), (1, "#3e1612", 0.95)])
    body = ('<path d="M 10 4 L %d 4 L %d 32 L %d 60 L 10 60 Q 4 60 4 54 L 4 10 Q 4 4 10 4 Z" fill="url(#tb)" stroke="%s" stroke-width="2"/>' % (
        w - 30, w - 6, w - 30, GOLD_LINE) +
        hanging_lantern(30, 30, 0.42, "url(#lampbody)", halo=False))
    return svg(w, h, body, defs)


def ui_button(pressed=False):
    w, h = 400, 80
    top, bottom = ("#8a3426", "#4e1a14") if not pressed else ("#c4563a", "#7a2a1e")
    defs = lin("btn", [(0, top), (1, bottom)])
    body = ('<rect x="3" y="3" width="%d" height="%d" rx="14" fill="url(#btn)" stroke="#1c0e0a" stroke-width="3"/>' % (w - 6, h - 6) +
            '<rect x="11" y="11" width="%d" height="%d" rx="9" fill="none" stroke="%s" stroke-width="2" opacity="%.2f"/>' % (
                w - 22, h - 22, GOLD_LINE, 0.9 if pressed else 0.7) +
            '<rect x="11" y="11" width="%d" height="%d" rx="9" fill="#fff" opacity="0.07"/>' % (w - 22, (h - 22) // 2))
    for x in (30, w - 30):
        body += '<circle cx="%d" cy="%d" r="5" fill="%s"/>' % (x, h // 2, GOLD_LINE)
    return svg(w, h, body, defs)


def ui_gem():
    defs = lin("ingot", [(0, "#fff0b0"), (0.5, "#f2c24a"), (1, "#b07a1a")])
    body = ('<path d="M 6 30 Q 6 20 16 22 Q 22 36 32 36 Q 42 36 48 22 Q 58 20 58 30 Q 58 50 32 54 Q 6 50 6 30 Z" fill="url(#ingot)" stroke="#6a4210" stroke-width="2.5"/>'
            '<ellipse cx="32" cy="28" rx="12" ry="10" fill="url(#ingot)" stroke="#6a4210" stroke-width="2.5"/>'
            '<ellipse cx="28" cy="24" rx="4" ry="3" fill="#fffbe0" opacity="0.8"/>')
    return svg(64, 64, body, defs)


def ui_lock():
    body = ('<path d="M 20 30 L 20 20 Q 20 8 32 8 Q 44 8 44 20 L 44 30" stroke="#d9b46a" stroke-width="6" fill="none"/>'
            '<rect x="12" y="28" width="40" height="30" rx="6" fill="#3a2418" stroke="#d9b46a" stroke-width="3"/>'
            '<circle cx="32" cy="40" r="5" fill="#d9b46a"/><rect x="30" y="42" width="4" height="9" fill="#d9b46a"/>')
    return svg(64, 64, body)


def ui_slot_frame():
    w, h = 320, 180
    body = ('<rect x="3" y="3" width="%d" height="%d" rx="10" fill="none" stroke="#1c0e0a" stroke-width="6"/>' % (w - 6, h - 6) +
            '<rect x="5" y="5" width="%d" height="%d" rx="8" fill="none" stroke="%s" stroke-width="3"/>' % (w - 10, h - 10, GOLD_LINE) +
            '<rect x="12" y="12" width="%d" height="%d" rx="4" fill="none" stroke="%s" stroke-width="1.5" opacity="0.6"/>' % (w - 24, h - 24, GOLD_LINE))
    for x, y in ((10, 10), (w - 10, 10), (10, h - 10), (w - 10, h - 10)):
        body += '<circle cx="%d" cy="%d" r="7" fill="#a8342a" stroke="%s" stroke-width="2"/>' % (x, y, GOLD_LINE)
    return svg(w, h, body)


def ui_panel():
    w, h = 700, 460
    defs = lin("pn", [(0, "#182234", 0.96), (1, "#0c121c", 0.96)])
    body = ('<rect x="4" y="4" width="%d" height="%d" rx="20" fill="url(#pn)" stroke="#000" stroke-width="2"/>' % (w - 8, h - 8) +
            '<rect x="16" y="16" width="%d" height="%d" rx="12" fill="none" stroke="%s" stroke-width="2" opacity="0.8"/>' % (w - 32, h - 32, GOLD_LINE) +
            '<rect x="24" y="24" width="%d" height="%d" rx="8" fill="none" stroke="%s" stroke-width="1" opacity="0.4"/>' % (w - 48, h - 48, GOLD_LINE))
    for x in (60, w - 60):
        body += hanging_lantern(x, 4, 0.5, "url(#lampred)", halo=False)
    return svg(w, h, body, defs)


def ui_menu_button():
    defs = lin("mb", [(0, "#8a3426"), (1, "#4e1a14")])
    body = ('<circle cx="36" cy="36" r="32" fill="url(#mb)" stroke="%s" stroke-width="3"/>' % GOLD_LINE +
            "".join('<rect x="20" y="%d" width="32" height="5" rx="2.5" fill="#fbecc8"/>' % y for y in (24, 34, 44)))
    return svg(72, 72, body, defs)


def ui_icon():
    """The story's icon (window, task bar, desktop entry, app bundle): a lit lotus lantern on the night river."""
    defs = lin("iconsky", [(0, "#22375a"), (1, "#070c16")]) + lin("iconwater", [(0, "#1d3656"), (1, "#050a12")])
    body = ('<rect x="16" y="16" width="480" height="480" rx="96" fill="url(#iconsky)"/>'
            '<path d="M 16 330 L 496 330 L 496 400 Q 496 496 400 496 L 112 496 Q 16 496 16 400 Z" fill="url(#iconwater)"/>' +
            '<rect x="16" y="16" width="480" height="480" rx="96" fill="none" stroke="%s" stroke-width="10"/>' % GOLD_LINE +
            lotus(256, 350, 1.0) +
            '<ellipse cx="256" cy="400" rx="110" ry="12" fill="#f8c070" opacity="0.3" filter="url(#blur6)"/>')
    return svg(512, 512, body, defs + PETAL_DEFS)


def ui_title_bg():
    rng = random.Random(61)
    d1, sky = bg.night_sky("tsky", "#070c16", "#22375a")
    d2, wat = water(460, W, 260, "#1d3656", "#050a12", "twat")
    body = [sky, stars(rng, 120, W, 420, 0.8), moon(1030, 120, 44),
            mountains(rng, 380, 110, W, "#15233a", 0.9, "blur2", peaks=4),
            mountains(random.Random(62), 430, 60, W, "#101b2e", 1.0, None, peaks=7), mist(440, 60, W, opacity=0.3), wat,
            ripples(rng, 470, 720, W, 80),
            '<rect x="600" y="462" width="80" height="250" fill="#f6eed8" opacity="0.18" filter="url(#blur14)"/>']
    for i in range(24):
        x = rng.uniform(30, 1250)
        y = rng.uniform(520, 700)
        body.append(river_lantern(x, y, 0.5 + (y - 520) / 260))
    body.append(willow(rng, 60, -10, 360, "#0a1018"))
    body.append(willow(random.Random(63), 1190, -10, 300, "#0a1018"))
    dv, v = vignette(W, H, 0.55, "tv")
    return svg(W, H, "".join(body) + v, d1 + d2 + dv)


def ui_logo():
    w, h = 720, 300
    body = ('<g filter="url(#blur6)" opacity="0.9">' + text(360, 180, "引河燈", 150, "#000", weight="bold") + "</g>" +
            text(360, 180, "引河燈", 150, "#fbf0d8", weight="bold", extra='letter-spacing="18"') +
            '<line x1="210" y1="214" x2="510" y2="214" stroke="#f6d58e" stroke-width="2"/>' +
            text(360, 262, "LANTERN", 36, "#f6d58e", family=SERIF, extra='letter-spacing="14"'))
    return svg(w, h, body)


def interface():
    return [("ui_dialog_box", ui_dialog(), "ui/dialog_box.png", 1160, 200, False),
            ("ui_title_box", ui_title_box(), "ui/title_box.png", 300, 64, False),
            ("ui_button", ui_button(False), "ui/button.png", 400, 80, False),
            ("ui_button_pressed", ui_button(True), "ui/button_pressed.png", 400, 80, False),
            ("ui_gem", ui_gem(), "ui/gem.png", 64, 64, False),
            ("ui_lock", ui_lock(), "ui/lock.png", 64, 64, False),
            ("ui_slot_frame", ui_slot_frame(), "ui/slot_frame.png", 320, 180, False),
            ("ui_panel", ui_panel(), "ui/panel.png", 700, 460, False),
            ("ui_menu_button", ui_menu_button(), "ui/menu_button.png", 72, 72, False),
            ("ui_title_bg", ui_title_bg(), "ui/title_bg.jpg", 1280, 720, True),
            ("ui_logo", ui_logo(), "ui/logo.png", 720, 300, False),
            ("ui_icon", ui_icon(), "ui/icon.png", 512, 512, False)]
