"""The lotus lantern, drawn into backgrounds and ending cards alike."""
from svgkit import glow


# rings of a lotus lantern: (angle spread in degrees, petal count, length, half width, row lift, fill)
LOTUS_ROWS = {
    # the frame before the reader has chosen: the full set of ribs
    "frame": [(78, 9, 92, 30, 0, "url(#petalout)"), (52, 7, 112, 30, 6, "url(#petal)"), (22, 4, 124, 27, 12, "url(#petalin)")],
    # the master's old way: six broad petals in the front ring, sitting low on the water
    6: [(72, 6, 96, 40, 0, "url(#petalout)"), (40, 4, 112, 38, 8, "url(#petal)"), (12, 2, 122, 32, 14, "url(#petalin)")],
    # eight narrower petals, a taller flower
    8: [(80, 8, 96, 28, 0, "url(#petalout)"), (58, 6, 118, 27, 6, "url(#petal)"), (30, 4, 132, 24, 12, "url(#petalin)")],
}


def lotus(cx, base, s, lit=True, burnt=False, frame_only=False, petals="frame"):
    """A lotus lantern: three rings of pointed petals fanning out of a low base. base = bottom y."""
    out = []
    if lit and not burnt and not frame_only:
        out.append(glow(cx, base - 80 * s, 250 * s, 0.95))
    rows = LOTUS_ROWS[petals]
    for spread, n, length, width, lift, fill in rows:
        angles = [-spread + 2 * spread * k / (n - 1) for k in range(n)]
        # draw the outer petals first so the upright ones stand in front
        for ang in sorted(angles, key=lambda a: -abs(a)):
            x = cx + ang * 1.1 * s
            y = base - lift * s
            L, w = length * s, width * s
            d = "M 0 0 C %.1f %.1f %.1f %.1f 0 %.1f C %.1f %.1f %.1f %.1f 0 0 Z" % (
                w, -L * 0.25, w * 0.7, -L * 0.8, -L, -w * 0.7, -L * 0.8, -w, -L * 0.25)
            tf = 'transform="translate(%.1f %.1f) rotate(%.1f)"' % (x, y, ang)
            if frame_only:
                out.append('<path d="%s" %s fill="none" stroke="#d9b77a" stroke-width="%.1f"/>' % (d, tf, 3.5 * s))
                out.append('<path d="M 0 0 L 0 %.1f" %s stroke="#c9a36a" stroke-width="%.1f"/>' % (-L * 0.92, tf, 2 * s))
            else:
                f = fill if not burnt else "url(#petalburnt)"
                out.append('<path d="%s" %s fill="%s" stroke="#6a2a1e" stroke-width="%.1f" stroke-linejoin="round"/>' % (d, tf, f, 2.2 * s))
                out.append('<path d="M 0 %.1f Q %.1f %.1f 0 %.1f" %s stroke="#fff4d0" stroke-width="%.1f" fill="none" opacity="0.45"/>' % (
                    -L * 0.12, w * 0.25, -L * 0.5, -L * 0.85, tf, 1.6 * s))
    if not frame_only:
        out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#5a7a3a" stroke="#2a3a1e" stroke-width="%.1f"/>' % (
            cx, base + 4 * s, 118 * s, 15 * s, 2.5 * s))
        out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="#7a9a4a" opacity="0.6"/>' % (cx - 20 * s, base, 70 * s, 6 * s))
    else:
        out.append('<ellipse cx="%.1f" cy="%.1f" rx="%.1f" ry="%.1f" fill="none" stroke="#d9b77a" stroke-width="%.1f"/>' % (
            cx, base, 118 * s, 15 * s, 5 * s))
    return "".join(out)


PETAL_DEFS = ('<linearGradient id="petal" x1="0" y1="1" x2="0" y2="0"><stop offset="0" stop-color="#fff2c8"/>'
              '<stop offset="0.55" stop-color="#f7b070"/><stop offset="1" stop-color="#e0604a"/></linearGradient>'
              '<linearGradient id="petalout" x1="0" y1="1" x2="0" y2="0"><stop offset="0" stop-color="#f8d8a0"/>'
              '<stop offset="0.6" stop-color="#ee8a5a"/><stop offset="1" stop-color="#c84a3a"/></linearGradient>'
              '<linearGradient id="petalin" x1="0" y1="1" x2="0" y2="0"><stop offset="0" stop-color="#fffbe8"/>'
              '<stop offset="0.6" stop-color="#fcd49a"/><stop offset="1" stop-color="#f08a5a"/></linearGradient>'
              '<radialGradient id="petalburnt" cx="50%" cy="85%" r="90%"><stop offset="0" stop-color="#d8c8a4"/>'
              '<stop offset="0.6" stop-color="#a88a60"/><stop offset="1" stop-color="#3a2a1e"/></radialGradient>')
