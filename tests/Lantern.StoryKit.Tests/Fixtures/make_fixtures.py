#!/usr/bin/env python3
"""Writes the StoryKit test stories: clean/ (documents, pictures, audio) and broken/NAME/
(documents only, each showing one fault; the tests lay them over clean/)."""
import copy, json, os, shutil, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
MENU = "8e29d952-7d51-41c6-b1ed-fcb40adc322b"


def png(path, rgb):
    raw = b"".join(b"\x00" + bytes(rgb) * 4 for _ in range(4))
    chunk = lambda kind, data: struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", 4, 4, 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")
    write_bytes(path, data)


def wav(path):
    samples = b"\x00\x00" * 800
    header = b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, 8000, 16000, 2, 16) \
        + b"data" + struct.pack("<I", len(samples))
    write_bytes(path, header + samples)


def write_bytes(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def plot(uuid, text, music="music/river.wav", background="backgrounds/river.png", characters=None,
         options=None, conds=None, values=None, jump=None):
    p = {"uuid": uuid,
         "music": {"file": music},
         "sound": [{"file": "sound/bell.wav"}],
         "background": {"file": background},
         "characters": characters or [],
         "props": [],
         "dialogtitle": {"data": "藍", "font_size": 26, "color": "#203040", "hidden": False},
         "speaking": {"data": [{"data": text, "color": "#101010"}], "font_size": 28, "hidden": False},
         "options": options or [],
         "condition_options": conds or []}
    if values is not None:
        p["values"] = values
    if jump is not None:
        p["jump"] = jump
    return p


def test(typ, key, value):
    return {"args": [{"type": typ, "arg1": {"arg1": key}, "arg2": {"value": value}}]}


def effect(typ, key, value):
    return {"expression": {"type": typ, "arg1": {"arg1": key}, "arg2": {"value": value}}}


LAN = {"file": "characters/lan.png", "x": 100, "y": 40, "width": 200, "height": 480}


def story():
    chapters = {
        "values": [{"uuid": "courage", "name": "勇氣", "init": {"value": 0}}],
        "chapters": [{"uuid": "c1", "name": "第一章", "plots": [
            plot("p1", "河上有燈。", characters=[LAN]),
            plot("p2", "渡河嗎？", options=[
                {"uuid": "o1", "name": "渡河", "plots": [plot("a1", "水很冷。", values=[effect("+", "courage", 1)])]},
                {"uuid": "o2", "name": "回頭", "plots": [plot("b1", "岸上有風。", music="inherit")]}]),
            plot("p3", "燈滅了。", conds=[{"name": "brave", "plots": [plot("d1", "你點亮了燈。")],
                                          "expression": test(">=", "courage", 1)}]),
            plot(7, "第七夜。", background=""),
            plot("p4", "往哪裡去？", options=[
                {"uuid": "m1", "name": "橋", "plots": [plot("m1a", "橋上。")],
                 "background": {"normal": {"file": "map/bridge.png", "x": 10, "y": 10, "width": 100, "height": 80}}},
                {"uuid": "m2", "name": "塔", "plots": [plot("m2a", "塔下。")],
                 "background": {"normal": {"file": "map/tower.png", "x": 300, "y": 10, "width": 100, "height": 80}}}]),
            plot("p5", "完。", jump=MENU)]}]}
    trees = [{"uuid": "c1", "name": "第一章", "plots": [
        {"uuid": "p1"},
        {"uuid": "p2", "options": [{"uuid": "o1", "name": "渡河", "plots": [{"uuid": "a1"}]},
                                   {"uuid": "o2", "name": "回頭", "plots": [{"uuid": "b1"}]}]},
        {"uuid": "p3", "condition_options": [{"name": "brave", "plots": [{"uuid": "d1"}],
                                              "expression": test(">=", "courage", 1)}]},
        {"uuid": 7},
        {"uuid": "p4", "options": [{"uuid": "m1", "name": "橋", "plots": [{"uuid": "m1a"}]},
                                   {"uuid": "m2", "name": "塔", "plots": [{"uuid": "m2a"}]}]},
        {"uuid": "p5", "jump": MENU}]}]
    return trees, chapters


def dump(value):
    return json.dumps(value, ensure_ascii=False, indent=2) + "\n"


def write_story(folder, trees, chapters):
    os.makedirs(os.path.join(folder, "elements"), exist_ok=True)
    for name, text in (("trees.json", trees), ("chapters_fix.json", chapters)):
        if text is not None:
            if isinstance(text, bytes):
                write_bytes(os.path.join(folder, "elements", name), text)
                continue
            with open(os.path.join(folder, "elements", name), "w", encoding="utf-8", newline="") as f:
                f.write(text if isinstance(text, str) else dump(text))


def plots_of(chapters):
    return chapters["chapters"][0]["plots"]


def broken():
    cases = {}

    def case(name):
        def register(fn):
            trees, chapters = story()
            result = fn(trees, chapters)
            cases[name] = result if result is not None else (trees, chapters)
            return fn
        return register

    @case("tree-syntax")
    def _(t, c):
        return dump(t).replace('"uuid": "p3"', '"uuid": "p3",,'), c

    @case("chapters-syntax")
    def _(t, c):
        return t, dump(c).replace('"name": "勇氣",', '"name": "勇氣"')

    @case("tree-not-array")
    def _(t, c):
        return {"chapters": t}, c

    @case("tree-bad-node")
    def _(t, c):
        t[0]["plots"][2]["condition_options"] = {"name": "brave"}

    @case("uuid-not-first")
    def _(t, c):
        p = plots_of(c)[0]
        uuid = p.pop("uuid")
        p["uuid"] = uuid

    @case("crlf")
    def _(t, c):
        return t, dump(c).replace("\n", "\r\n")

    @case("two-spaces")
    def _(t, c):
        return t, dump(c).replace('"uuid": "p3"', '"uuid":  "p3"')

    @case("number-as-string")
    def _(t, c):
        plots_of(c)[3]["uuid"] = "7"

    @case("unbalanced-brace")
    def _(t, c):
        plots_of(c)[0]["speaking"]["data"][0]["data"] = "燈 } 滅"

    @case("missing-member")
    def _(t, c):
        del plots_of(c)[2]["background"]

    @case("option-order")
    def _(t, c):
        options = plots_of(c)[1]["options"]
        options.reverse()

    @case("option-count")
    def _(t, c):
        plots_of(c)[4]["options"].pop()

    @case("twice")
    def _(t, c):
        t[0]["plots"][4]["options"][1]["plots"][0]["uuid"] = "p1"

    @case("bad-jump")
    def _(t, c):
        t[0]["plots"][0]["jump"] = "nowhere"
        plots_of(c)[0]["jump"] = "nowhere"

    @case("unknown-variable")
    def _(t, c):
        t[0]["plots"][2]["condition_options"][0]["expression"] = test(">=", "fear", 1)
        plots_of(c)[1]["options"][0]["plots"][0]["values"] = [effect("+", "fear", 1)]

    @case("bad-types")
    def _(t, c):
        t[0]["plots"][2]["condition_options"][0]["expression"] = test(">", "courage", 0)
        plots_of(c)[1]["options"][0]["plots"][0]["values"] = [effect("-", "courage", 1)]

    @case("missing-files")
    def _(t, c):
        plots_of(c)[0]["background"]["file"] = "backgrounds/fog.png"
        plots_of(c)[0]["music"]["file"] = "music/wind.wav"
        plots_of(c)[4]["options"][1]["background"]["normal"]["file"] = "map/gate.png"

    @case("chapters-not-object")
    def _(t, c):
        return t, [c]

    @case("bad-variable")
    def _(t, c):
        c["values"][0]["init"]["value"] = "many"

    @case("not-utf8")
    def _(t, c):
        # saved in a Chinese legacy encoding: the game would show replacement marks
        return t, dump(c).encode("big5")

    @case("no-first-plot")
    def _(t, c):
        t.insert(0, {"uuid": "c0", "name": "序"})

    @case("empty-tree")
    def _(t, c):
        return [], c

    @case("nested-condition")
    def _(t, c):
        braver = lambda inner: [{"name": "braver", "plots": [inner], "expression": test(">=", "courage", 2)}]
        t[0]["plots"][2]["condition_options"][0]["plots"][0]["condition_options"] = braver({"uuid": "x1"})
        plots_of(c)[2]["condition_options"][0]["plots"][0]["condition_options"] = braver(plot("x1", "燈更亮了。"))

    @case("crowded")
    def _(t, c):
        # more than the dialog box and the column of buttons can show
        plots_of(c)[0]["speaking"]["data"][0]["data"] = "燈" * 120
        names = ["渡河", "回頭", "等天亮", "沿著河岸一直往下游走去找老船家問路", "回家"]
        for k in range(2, 5):
            uuid = f"o{k + 1}"
            plots_of(c)[1]["options"].append({"uuid": uuid, "name": names[k], "plots": [plot(f"e{k}", "走。")]})
            t[0]["plots"][1]["options"].append({"uuid": uuid, "name": names[k], "plots": [{"uuid": f"e{k}"}]})

    @case("condition-shape")
    def _(t, c):
        t[0]["plots"][2]["condition_options"][0]["expression"]["args"][0]["arg2"] = 1
    return cases


def main():
    clean = os.path.join(HERE, "clean")
    shutil.rmtree(clean, ignore_errors=True)
    trees, chapters = story()
    write_story(clean, trees, chapters)
    for name, rgb in (("backgrounds/river", (40, 60, 90)), ("backgrounds/black_bg", (0, 0, 0)),
                      ("characters/lan", (200, 180, 150)), ("map/bridge", (120, 90, 60)), ("map/tower", (90, 90, 90))):
        png(os.path.join(clean, name + ".png"), rgb)
    for name in ("music/river", "sound/bell", "menu"):
        wav(os.path.join(clean, name + ".wav"))
    shutil.rmtree(os.path.join(HERE, "broken"), ignore_errors=True)
    for name, (t, c) in broken().items():
        write_story(os.path.join(HERE, "broken", name), t, c)


main()
