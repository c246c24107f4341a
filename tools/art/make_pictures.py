#!/usr/bin/python3
"""Render every picture of the sample story into content/.

    /usr/bin/python3 tools/art/make_pictures.py [NAME ...]

Needs Debian's librsvg2-bin (rsvg-convert), python3-pil, python3-numpy and
fonts-noto-cjk (for the few words drawn into pictures). The SVG sources are
written to tools/art/svg/ first; they are the editable form of each picture
(re-render one by hand with rsvg-convert). Backgrounds get a faint paper grain
and are stored as JPEG; everything with transparency stays PNG.
"""
import os
import subprocess
import zlib
import sys

import numpy as np
from PIL import Image

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import svgkit  # noqa: E402
import backgrounds as bg  # noqa: E402
import figures  # noqa: E402
import pieces  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(HERE))
CONTENT = os.path.join(ROOT, "content")
SVG_DIR = os.path.join(HERE, "svg")


def grain(img, strength=6, seed=1):
    rng = np.random.default_rng(seed)
    a = np.asarray(img.convert("RGB")).astype(np.int16)
    noise = rng.normal(0, strength, a.shape[:2])[..., None]
    # paper fibres: a little horizontal streaking
    fib = rng.normal(0, strength * 0.2, (a.shape[0], 1, 1))
    return Image.fromarray(np.clip(a + noise + fib, 0, 255).astype(np.uint8))


def render(name, svg_text, out_rel, width, height, jpeg=False, texture=True):
    os.makedirs(SVG_DIR, exist_ok=True)
    svg_path = os.path.join(SVG_DIR, name + ".svg")
    with open(svg_path, "w", encoding="utf-8", newline="\n") as f:
        f.write(svg_text)
    out = os.path.join(CONTENT, out_rel)
    os.makedirs(os.path.dirname(out), exist_ok=True)
    tmp = out + ".tmp.png"
    subprocess.run(["rsvg-convert", "-w", str(width), "-h", str(height), "-o", tmp, svg_path], check=True)
    img = Image.open(tmp)
    if jpeg:
        if texture:
            img = grain(img, seed=zlib.crc32(name.encode()) % 1000)
        img.convert("RGB").save(out, "JPEG", quality=84, optimize=True, progressive=True)
    else:
        img.save(out, "PNG", optimize=True)
    os.remove(tmp)
    return out


def backgrounds():
    W, H = bg.W, bg.H
    scenes = {
        "workshop": bg.workshop(False), "workshop_night": bg.workshop(True), "attic": bg.attic(),
        "memory": bg.memory(), "street": bg.street(False), "street_dusk": bg.street(True),
        "townmap": bg.townmap(), "teahouse": bg.teahouse(), "ferry": bg.ferry(False),
        "ferry_dawn": bg.ferry(True), "temple": bg.temple(), "bridge_night": bg.bridge_night(),
        "river_dawn": bg.river_dawn(), "river_wind": bg.river_wind(), "river_fog": bg.river_fog(),
    }
    scenes.update(pieces.ending_cards())
    for name, (defs, body) in scenes.items():
        yield name, svgkit.svg(W, H, body, defs), "backgrounds/%s.jpg" % name, W, H, True
    # the system's own black background: pure black, no grain
    yield "black_bg", svgkit.svg(W, H, svgkit.rect(0, 0, W, H, "#000000")), "backgrounds/black_bg.png", W, H, False


def everything():
    yield from backgrounds()
    for name, text, w, h in figures.all_figures():
        yield name, text, "characters/%s.png" % name, w, h, False
    for item in pieces.props():
        yield item
    for item in pieces.map_buttons():
        yield item
    for item in pieces.interface():
        yield item


def main(names):
    for name, text, out, w, h, jpeg in everything():
        if names and name not in names:
            continue
        path = render(name, text, out, w, h, jpeg=jpeg, texture=not name.startswith("ui_"))
        print("%-22s %s (%d KB)" % (name, os.path.relpath(path, ROOT), os.path.getsize(path) // 1024))


if __name__ == "__main__":
    main(sys.argv[1:])
