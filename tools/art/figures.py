"""The five characters as standing figures, 400x900, transparent, feet at the bottom.

Flat paper-cut colours with an ink outline and one soft shade, light from the
front left. Every figure faces a little to the right (three-quarter view), so
"mirrorH" turns one to face left.
"""
from svgkit import svg

W, H = 400, 900
INK = "#2a2420"
SKIN = "#f1d2b4"
SKIN_SHADE = "#dcb494"
OUT = 'stroke="%s" stroke-width="3.5" stroke-linejoin="round" stroke-linecap="round"' % INK


def grad(id_, light, dark):
    return ('<linearGradient id="%s" x1="0" y1="0" x2="1" y2="0.2">'
            '<stop offset="0" stop-color="%s"/><stop offset="0.55" stop-color="%s"/>'
            '<stop offset="1" stop-color="%s"/></linearGradient>') % (id_, light, light, dark)


def path(d, fill, outline=True, extra=""):
    return '<path d="%s" fill="%s" %s %s/>' % (d, fill, OUT if outline else "", extra)


def robe(cx, neck, sh, sw, waist, ww, hem, hw, fill):
    """Upper body and skirt/robe as one silhouette."""
    d = ("M %.1f %.1f Q %.1f %.1f %.1f %.1f L %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f "
         "L %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f Z") % (
        cx - 18, neck, cx - sw / 2, sh, cx - sw / 2, sh + 34,
        cx - ww / 2, waist, cx - hw / 2, hem, cx, hem + 10, cx + hw / 2, hem,
        cx + ww / 2, waist, cx + sw / 2, sh + 34, cx + sw / 2, sh, cx + 18, neck)
    return path(d, fill)


def sleeves(cx, sh, sw, hand_y, cuff, fill, hands=True, skin=SKIN):
    """Two sleeves meeting in front, hands clasped at hand_y."""
    out = []
    for side in (-1, 1):
        x0 = cx + side * sw / 2
        d = ("M %.1f %.1f Q %.1f %.1f %.1f %.1f L %.1f %.1f Q %.1f %.1f %.1f %.1f "
             "Q %.1f %.1f %.1f %.1f Z") % (
            x0, sh + 4, x0 + side * (cuff * 0.55), sh + (hand_y - sh) * 0.45, x0 + side * cuff * 0.35, hand_y + cuff * 0.5,
            cx + side * 8, hand_y + cuff * 0.3,
            cx + side * 30, hand_y - 10, x0 - side * 22, sh + 60,
            x0 - side * 10, sh + 20, x0, sh + 4)
        out.append(path(d, fill))
    if hands:
        out.append('<ellipse cx="%.1f" cy="%.1f" rx="24" ry="16" fill="%s" %s/>' % (cx + 4, hand_y + cuff * 0.3 + 2, skin, OUT))
    return "".join(out)


def cross_collar(cx, neck, depth, color, inner="#f4ecdc"):
    d1 = "M %.1f %.1f L %.1f %.1f L %.1f %.1f L %.1f %.1f Z" % (cx - 20, neck, cx + 34, neck + depth, cx + 20, neck + depth + 10, cx - 30, neck + 8)
    d2 = "M %.1f %.1f L %.1f %.1f" % (cx + 20, neck, cx - 6, neck + depth * 0.6)
    return path(d1, color) + '<path d="%s" stroke="%s" stroke-width="10" fill="none"/>' % (d2, inner) + path(d2, "none")


def eyes(ex, ey, rx, expr, brows):
    """The eyes, brows and mouth of a face. expr: "open" (the default look), "smile" (eyes
    closed in a smile), "sad" (brows raised inside, eyes cast down, mouth down), "surprised"
    (round eyes, brows high, mouth open)."""
    out = []
    for side, dx in ((-1, -rx * 0.36), (1, rx * 0.38)):
        x = ex + dx
        if expr == "smile":
            out.append('<path d="M %.1f %.1f q 8 5 16 0" stroke="%s" stroke-width="3.2" fill="none" stroke-linecap="round"/>' % (x - 8, ey, INK))
        else:
            r = 8.5 if expr == "surprised" else 7.5
            ry = 8.5 if expr == "surprised" else 6.2
            look = 2.5 if expr == "sad" else 0
            out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#fbf6ee" stroke="%s" stroke-width="2.2"/>' % (x, ey, r, ry, INK))
            out.append('<circle cx="%.1f" cy="%.1f" r="%.1f" fill="%s"/>' % (x + 1.5, ey + look, 4.6 if expr != "surprised" else 4.0, INK))
            out.append('<circle cx="%.1f" cy="%.1f" r="1.5" fill="#ffffff"/>' % (x + 3, ey - 2 + look))
            if expr == "sad":
                # a heavy upper lid over the downcast eye
                out.append('<path d="M %.1f %.1f q %.1f -4 %.1f 0" stroke="%s" stroke-width="3.4" fill="none" stroke-linecap="round"/>' % (x - r, ey - 1, r, 2 * r, INK))
        if expr == "sad":
            inner, outer = (x + 9, x - 9) if side < 0 else (x - 9, x + 9)
            out.append('<path d="M %.1f %.1f L %.1f %.1f" stroke="%s" stroke-width="2.8" fill="none" stroke-linecap="round"/>' % (outer, ey - 13, inner, ey - 20, brows))
        else:
            lift = 24 if expr == "surprised" else 16
            out.append('<path d="M %.1f %.1f q 9 -5 18 -1" stroke="%s" stroke-width="2.6" fill="none" stroke-linecap="round"/>' % (x - 9, ey - lift, brows))
    return out


def head(cx, cy, rx, ry, skin=SKIN, face=True, age="young", brows=INK, expr="open"):
    out = ['<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="%s" %s/>' % (cx - rx * 0.78, cy + 6, 10, 16, skin, OUT)]  # ear
    out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="%s" %s/>' % (cx, cy, rx, ry, skin, OUT))
    out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="%s" opacity="0.45"/>' % (cx - rx * 0.45, cy + ry * 0.15, rx * 0.4, ry * 0.6, SKIN_SHADE))
    if face:
        ex = cx + rx * 0.12
        ey = cy + ry * 0.05
        out.extend(eyes(ex, ey, rx, expr, brows))
        out.append('<path d="M %.1f %.1f q 4 10 -2 14" stroke="%s" stroke-width="2" fill="none" opacity="0.6"/>' % (ex + rx * 0.2, ey + 4, INK))
        mouth_y = cy + ry * 0.52
        if expr == "sad":
            out.append('<path d="M %.1f %.1f q 6 -4 12 0" stroke="#a0483a" stroke-width="2.6" fill="none" stroke-linecap="round"/>' % (ex + 2, mouth_y + 2))
        elif expr == "surprised":
            out.append('<ellipse cx="%.1f" cy="%.1f" rx="5" ry="7" fill="#7a3228" stroke="#a0483a" stroke-width="2"/>' % (ex + 8, mouth_y + 2))
        else:
            out.append('<path d="M %.1f %.1f q 6 4 12 0" stroke="#a0483a" stroke-width="2.6" fill="none" stroke-linecap="round"/>' % (ex + 2, mouth_y))
        if age == "young" and expr != "sad":
            for dx in (-rx * 0.4, rx * 0.48):
                out.append('<ellipse cx="%.1f" cy="%.1f" rx="9" ry="5" fill="#e8907a" opacity="0.45"/>' % (ex + dx, ey + 18))
        if age == "old":
            out.append('<path d="M %.1f %.1f q 6 3 12 0" stroke="%s" stroke-width="1.6" fill="none" opacity="0.5"/>' % (ex - rx * 0.45, ey + 12, INK))
            out.append('<path d="M %.1f %.1f q 6 3 12 0" stroke="%s" stroke-width="1.6" fill="none" opacity="0.5"/>' % (ex + rx * 0.35, ey + 12, INK))
        if expr == "sad" and age == "old":
            # the tear he wipes away
            out.append('<path d="M %.1f %.1f q -4 8 0 11 q 4 -3 0 -11 Z" fill="#bfe0f0" stroke="#6a8aa0" stroke-width="1.2"/>' % (ex + rx * 0.38 + 2, ey + 9))
    return "".join(out)


def shoes(cx, y, color="#2a2420", spread=34):
    return "".join('<ellipse cx="%.1f" cy="%.1f" rx="26" ry="11" fill="%s" %s/>' % (cx + dx, y, color, OUT) for dx in (-spread, spread + 6))


# --------------------------------------------------------------------------
def axing(expr="open"):
    cx = 196
    defs = grad("ax_jacket", "#f0a060", "#c86a36") + grad("ax_skirt", "#3f6470", "#24404a") + grad("ax_apron", "#efe4cc", "#cfc0a0")
    b = []
    b.append('<rect x="162" y="236" width="34" height="34" fill="%s"/>' % SKIN)
    # braid behind the shoulder
    b.append(path("M 150 200 Q 120 320 140 430 Q 146 452 156 430 Q 150 330 176 220 Z", "#2a2226"))
    b.append(shoes(cx, 878, "#5a2a22"))
    b.append(robe(cx, 262, 282, 150, 520, 128, 868, 210, "url(#ax_skirt)"))
    # jacket over the skirt
    b.append(path("M %d 262 Q 120 282 121 316 L 130 560 Q 196 584 268 560 L 272 316 Q 272 282 %d 262 Z" % (cx - 18, cx + 18), "url(#ax_jacket)"))
    b.append(cross_collar(cx, 262, 90, "#f6e6c8", "#a04030"))
    # apron
    b.append(path("M 150 420 L 246 420 L 262 700 Q 198 716 136 700 Z", "url(#ax_apron)"))
    b.append('<ellipse cx="222" cy="610" rx="12" ry="7" fill="#c86a36" opacity="0.5"/>')
    b.append('<rect x="140" y="410" width="116" height="18" rx="5" fill="#a04030" %s/>' % OUT)
    b.append(sleeves(cx, 282, 150, 440, 58, "url(#ax_jacket)"))
    b.append(head(cx + 6, 178, 54, 64, expr=expr))
    # hair: bun, bangs and the braid's start
    b.append('<circle cx="%d" cy="104" r="30" fill="#2a2226" %s/>' % (cx - 4, OUT))
    b.append(path("M 140 190 Q 128 110 200 106 Q 262 108 258 176 Q 236 140 208 138 Q 172 144 158 200 Z", "#2a2226"))
    b.append('<path d="M 178 84 q 16 -14 30 0" stroke="#c4422f" stroke-width="7" fill="none" stroke-linecap="round"/>')
    return defs, "".join(b)


def master(expr="open"):
    cx = 200
    defs = grad("ms_robe", "#3b4f74", "#1f2c46") + grad("ms_vest", "#6b5a48", "#46392c")
    b = [shoes(cx, 880, "#1c1a1c", 30)]
    b.append('<rect x="168" y="270" width="34" height="40" fill="%s"/>' % SKIN)
    b.append(robe(cx, 300, 318, 156, 560, 140, 872, 196, "url(#ms_robe)"))
    # sleeveless over-vest
    b.append(path("M 182 300 Q 132 318 134 350 L 146 640 L 254 640 L 266 350 Q 268 318 218 300 Z", "url(#ms_vest)"))
    b.append(cross_collar(cx, 300, 80, "#e8e0cc", "#e8e0cc"))
    b.append('<rect x="150" y="498" width="102" height="16" rx="5" fill="#1c1a1c" %s/>' % OUT)
    b.append(sleeves(cx, 318, 156, 470, 62, "url(#ms_robe)"))
    b.append(head(cx + 4, 216, 52, 62, age="old", brows="#e8e4dc", expr=expr))
    # white hair, topknot with a dark cap, long beard
    b.append(path("M 152 214 Q 146 150 204 146 Q 256 148 254 200 Q 232 172 200 172 Q 170 176 160 230 Z", "#dcd8d0"))
    b.append(path("M 174 150 Q 176 112 204 112 Q 232 112 232 150 Z", "#2a2a30"))
    b.append('<rect x="198" y="100" width="10" height="16" fill="#c9a24a" %s/>' % OUT)
    b.append(path("M 186 262 Q 196 276 220 264 Q 232 330 206 372 Q 190 330 186 262 Z", "#eeeae2"))
    b.append('<path d="M 196 258 q 12 -6 26 0" stroke="#eeeae2" stroke-width="6" fill="none" stroke-linecap="round"/>')
    return defs, "".join(b)


def xiaoman():
    cx = 196
    defs = grad("xm_jacket", "#5f96a4", "#35626e") + grad("xm_pants", "#b29c70", "#7e6c4a")
    b = []
    b.append('<rect x="180" y="298" width="30" height="34" fill="%s"/>' % SKIN)
    # straw hat on the back
    b.append('<ellipse cx="%d" cy="350" rx="96" ry="86" fill="#d8b870" %s/>' % (cx - 6, OUT))
    b.append('<ellipse cx="%d" cy="350" rx="40" ry="36" fill="#c8a45a" opacity="0.8"/>' % (cx - 6))
    # bamboo pole held in the right hand (the side he faces)
    b.append('<line x1="286" y1="60" x2="300" y2="890" stroke="%s" stroke-width="16" stroke-linecap="round"/>' % INK)
    b.append('<line x1="286" y1="60" x2="300" y2="890" stroke="#9fb060" stroke-width="10" stroke-linecap="round"/>')
    for y in (200, 380, 560, 740):
        b.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="%s" stroke-width="3"/>' % (282, y, 298, y, INK))
    # legs with rolled trousers
    b.append(path("M 150 600 L 146 790 L 184 790 L 192 600 Z", "url(#xm_pants)"))
    b.append(path("M 202 600 L 212 790 L 250 790 L 246 600 Z", "url(#xm_pants)"))
    b.append('<rect x="150" y="790" width="32" height="74" fill="%s" %s/>' % (SKIN, OUT))
    b.append('<rect x="214" y="790" width="32" height="74" fill="%s" %s/>' % (SKIN, OUT))
    b.append(path("M 140 770 L 190 770 L 190 800 L 140 800 Z", "#c8b088"))
    b.append(path("M 206 770 L 256 770 L 256 800 L 206 800 Z", "#c8b088"))
    b.append(shoes(cx, 872, "#b89860", 32))
    # short jacket
    b.append(path("M 178 326 Q 126 340 128 372 L 136 620 Q 198 640 262 620 L 268 372 Q 268 340 214 326 Z", "url(#xm_jacket)"))
    b.append(cross_collar(cx, 326, 70, "#eee4cc", "#eee4cc"))
    b.append('<rect x="134" y="560" width="130" height="16" rx="5" fill="#a04030" %s/>' % OUT)
    # left arm down, right arm reaching to the pole
    b.append(path("M 130 350 Q 104 440 112 560 L 142 566 Q 146 460 160 380 Z", "url(#xm_jacket)"))
    b.append('<circle cx="126" cy="574" r="16" fill="%s" %s/>' % (SKIN, OUT))
    b.append(path("M 262 350 Q 296 400 290 470 L 266 480 Q 262 420 240 380 Z", "url(#xm_jacket)"))
    b.append('<circle cx="290" cy="486" r="16" fill="%s" %s/>' % (SKIN, OUT))
    b.append(head(cx + 6, 246, 50, 58))
    # short hair with a tuft
    b.append(path("M 146 250 Q 136 180 200 176 Q 256 178 256 236 Q 236 206 206 204 Q 170 210 162 262 Z", "#2a2226"))
    b.append(path("M 196 180 Q 190 150 214 146 Q 210 164 224 176 Z", "#2a2226"))
    b.append('<path d="M 160 190 q 40 -30 86 -4" stroke="#c4422f" stroke-width="6" fill="none" stroke-linecap="round"/>')
    return defs, "".join(b)


def liu():
    cx = 200
    defs = grad("lu_jacket", "#7a9a6a", "#4c6a44") + grad("lu_skirt", "#4a3a4a", "#2c222c")
    b = [shoes(cx, 880, "#2a2022", 32)]
    b.append('<rect x="170" y="250" width="36" height="38" fill="%s"/>' % SKIN)
    b.append(robe(cx, 280, 300, 170, 540, 160, 872, 220, "url(#lu_skirt)"))
    b.append(path("M 180 280 Q 118 300 118 336 L 124 580 Q 200 604 276 580 L 282 336 Q 282 300 220 280 Z", "url(#lu_jacket)"))
    b.append(cross_collar(cx, 280, 86, "#f0e6d0", "#b4583a"))
    b.append(path("M 140 470 L 260 470 L 270 760 Q 200 776 130 760 Z", "#ece6d8"))
    b.append('<rect x="132" y="460" width="136" height="18" rx="5" fill="#b4583a" %s/>' % OUT)
    b.append(sleeves(cx, 300, 170, 450, 60, "url(#lu_jacket)", hands=False))
    # holding a teapot
    b.append(path("M 176 470 Q 176 430 212 430 Q 248 430 248 470 Q 248 500 212 500 Q 176 500 176 470 Z", "#4a6a6a"))
    b.append('<path d="M 248 456 q 26 -8 30 -26" stroke="%s" stroke-width="9" fill="none" stroke-linecap="round"/>' % INK)
    b.append('<path d="M 248 456 q 26 -8 30 -26" stroke="#4a6a6a" stroke-width="5" fill="none" stroke-linecap="round"/>')
    b.append('<rect x="200" y="420" width="24" height="12" rx="4" fill="#4a6a6a" %s/>' % OUT)
    for x in (176, 240):
        b.append('<ellipse cx="%d" cy="486" rx="18" ry="14" fill="%s" %s/>' % (x, SKIN, OUT))
    b.append(head(cx + 4, 196, 56, 64, age="mid"))
    # hair bun with a hairpin
    b.append(path("M 146 206 Q 136 126 204 122 Q 266 124 262 196 Q 240 158 206 156 Q 170 160 160 220 Z", "#2c2426"))
    b.append('<ellipse cx="200" cy="112" rx="46" ry="28" fill="#2c2426" %s/>' % OUT)
    b.append('<line x1="150" y1="96" x2="256" y2="124" stroke="#c9a24a" stroke-width="5" stroke-linecap="round"/>')
    b.append('<circle cx="256" cy="124" r="8" fill="#c4422f" %s/>' % OUT)
    return defs, "".join(b)


def luyuan(expr="open"):
    cx = 200
    defs = grad("ly_coat", "#a8acb0", "#6c7076") + grad("ly_robe", "#ece6da", "#c4bcac")
    b = []
    b.append('<rect x="168" y="220" width="34" height="40" fill="%s"/>' % SKIN)
    # travel bundle of blue cloth behind the left shoulder, its knot over the shoulder
    b.append(path("M 92 300 Q 80 240 136 226 Q 196 220 200 280 Q 204 350 140 356 Q 96 356 92 300 Z", "#3e5a7a"))
    b.append(path("M 120 250 Q 150 236 176 252", "none"))
    b.append(shoes(cx, 880, "#2a2420", 30))
    b.append(robe(cx, 250, 272, 150, 520, 134, 872, 196, "url(#ly_robe)"))
    # open long coat
    b.append(path("M 182 250 Q 116 268 116 304 L 118 860 L 182 864 L 196 330 Z", "url(#ly_coat)"))
    b.append(path("M 218 250 Q 284 268 284 304 L 286 860 L 222 864 L 206 330 Z", "url(#ly_coat)"))
    b.append(cross_collar(cx, 250, 84, "#f4f0e6", "#f4f0e6"))
    b.append('<rect x="150" y="480" width="100" height="16" rx="5" fill="#3a4a5a" %s/>' % OUT)
    # bundle strap across the chest
    b.append('<path d="M 138 290 L 268 520" stroke="%s" stroke-width="16" stroke-linecap="round"/>' % INK)
    b.append('<path d="M 138 290 L 268 520" stroke="#6a4a30" stroke-width="10" stroke-linecap="round"/>')
    b.append(sleeves(cx, 272, 160, 450, 56, "url(#ly_coat)"))
    b.append(path("M 126 262 Q 140 240 160 250 Q 150 272 126 262 Z", "#3e5a7a"))
    b.append(head(cx + 4, 168, 52, 62, age="adult", expr=expr))
    # tied hair, a loose strand, light stubble
    b.append(path("M 150 170 Q 140 96 204 94 Q 262 96 258 160 Q 238 128 206 126 Q 170 130 162 186 Z", "#1e1a1e"))
    b.append(path("M 178 96 Q 182 68 206 68 Q 230 70 228 96 Z", "#1e1a1e"))
    b.append('<path d="M 236 130 q 14 40 2 70" stroke="#1e1a1e" stroke-width="4" fill="none"/>')
    b.append('<rect x="196" y="74" width="16" height="8" fill="#3a4a5a"/>')
    b.append('<path d="M 186 216 q 20 16 42 0" stroke="#6a5a50" stroke-width="5" fill="none" opacity="0.35" stroke-linecap="round"/>')
    return defs, "".join(b)


def luyuan_past():
    """Lu Yuan ten years ago, for the flashback: the same figure in faded sepia."""
    defs, body = luyuan()
    sepia = ('<filter id="sepia"><feColorMatrix type="matrix" values="0.42 0.55 0.14 0 0.06 '
             '0.36 0.5 0.12 0 0.04 0.27 0.38 0.1 0 0.02 0 0 0 0.92 0"/></filter>')
    return defs + sepia, '<g filter="url(#sepia)">' + body + "</g>"


def all_figures():
    figures = [("axing", axing), ("master", master), ("xiaoman", xiaoman), ("liu", liu), ("luyuan", luyuan),
               ("luyuan_past", luyuan_past)]
    # the three whose faces follow the story's beats; the open-eyed look is their everyday face
    for name, fn in (("axing", axing), ("master", master), ("luyuan", luyuan)):
        for expr in ("smile", "sad", "surprised"):
            figures.append(("%s_%s" % (name, expr), lambda fn=fn, expr=expr: fn(expr)))
    for name, fn in figures:
        defs, body = fn()
        # a soft contact shadow under the feet
        shadow = '<ellipse cx="200" cy="884" rx="120" ry="14" fill="#000" opacity="0.25" filter="url(#blur6)"/>'
        yield name, svg(W, H, shadow + body, defs), W, H
