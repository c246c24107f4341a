#!/usr/bin/env python3
"""Generate the sample story's two documents from tools/story/lantern.story.

    python3 tools/gen_story.py            # writes content/elements/{trees,chapters_fix}.json
    python3 tools/gen_story.py --check    # also fails when a referenced file is missing

The source format is described in tools/README.md. Identifiers are name-based
UUIDs (uuid5), so the same source always gives the same documents; a plot can
pin a fixed identifier with uuid=... (the endings and the menu plot do).

The chapters document is written one member per line with the opening brace of
every object last on its line, "uuid" first in every plot object and line feeds
only, because the game cuts plot objects out of that text by scanning for them.
"""
import json
import os
import re
import sys
import uuid

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOURCE = os.path.join(ROOT, "tools", "story", "lantern.story")
CONTENT = os.path.join(ROOT, "content")
ELEMENTS = os.path.join(CONTENT, "elements")
NAMESPACE = uuid.UUID("6f2d3c1e-9b4a-5e7d-8c21-4a6b0f3e9d57")

MAX_TEXT = 70          # characters of a plot text: about three lines in the dialog box
MAX_OPTION = 12        # characters of a choice button
TITLE_COLOR = "#f6d58e"
TITLE_FONT = 28
TEXT_FONT = 30

END_PLOTS = [
    "a9290560-1640-4a06-b85d-acda4bd1241a",
    "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5",
    "8829579c-f168-4b1f-86ba-24ec4a4f94d1",
    "eea1b683-85d5-4a02-9e1f-32afac4b03df",
    "fbefe1d5-d31e-4f54-8476-b750f189c224",
    "3175bdc1-450c-41ba-898e-bd0ba94b8609",
]
MENU_PLOT = "8e29d952-7d51-41c6-b1ed-fcb40adc322b"
UUID_RE = re.compile(r"^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")


class StoryError(Exception):
    pass


class Node:
    """A chapter, subchapter, option chapter or condition branch of the source."""

    def __init__(self, kind, name, title, line, parent_plot=None):
        self.kind = kind            # chapter | sub | option | mapoption | if
        self.name = name
        self.title = title
        self.line = line
        self.plots = []
        self.subs = []
        self.parent_plot = parent_plot
        self.button = None          # map button piece (mapoption)
        self.test = None            # (var, op, value) for condition branches
        self.uuid = None


class Plot:
    def __init__(self, name, line, state, fixed_uuid=None):
        self.name = name
        self.line = line
        self.uuid = fixed_uuid
        self.bg = state["bg"]
        self.cast = [dict(c, anim=None) for c in state["cast"]]
        self.music = "inherit"
        self.sound = ""
        self.props = []
        self.color = None
        self.speaker = ""
        self.text = None
        self.adds = []
        self.jump = None
        self.options = []           # option / mapoption nodes
        self.conditions = []        # if nodes


def parse(path):
    chars, slots, props, speakers, variables = {}, {}, {}, {}, []
    chapters = []
    stack = []                      # open nodes
    states = []                     # inherited bg/cast, one per open node
    plot = None
    plots_by_name = {}

    def fail(n, msg):
        raise StoryError("%s:%d: %s" % (os.path.basename(path), n, msg))

    def current_state():
        return states[-1]

    def close_plot():
        nonlocal plot
        if plot is not None:
            if plot.text is None:
                fail(plot.line, "plot %s has no text line ('> ...')" % plot.name)
            states[-1] = {"bg": plot.bg, "cast": plot.cast}
        plot = None

    with open(path, encoding="utf-8") as f:
        lines = f.read().split("\n")
    for n, raw in enumerate(lines, 1):
        line = raw.strip()
        if not line or line.startswith("#"):
            continue
        word, _, rest = line.partition(" ")
        rest = rest.strip()
        if word == "var":
            key, name, init = rest.split()
            variables.append((key, name, int(init)))
        elif word == "char":
            key, file, w, h = rest.split()
            chars[key] = (file, int(w), int(h))
        elif word == "slot":
            key, x, y = rest.split()
            slots[key] = (int(x), int(y))
        elif word == "propdef":
            key, file, x, y, w, h = rest.split()
            props[key] = (file, int(x), int(y), int(w), int(h))
        elif word == "speaker":
            key, title = rest.split()
            speakers[title] = key
        elif word in ("chapter", "sub"):
            close_plot()
            name, title = rest.split(None, 1)
            node = Node(word, name, title, n)
            if word == "chapter":
                if stack:
                    fail(n, "a chapter cannot stand inside another block")
                chapters.append(node)
                states.append({"bg": "", "cast": []} if not states else dict(states[-1]))
            else:
                if not stack or stack[-1].kind not in ("chapter", "sub"):
                    fail(n, "a subchapter stands inside a chapter")
                stack[-1].subs.append(node)
                states.append(dict(current_state()))
            stack.append(node)
        elif word in ("option", "mapoption", "if"):
            close_plot()
            if not stack or not stack[-1].plots:
                fail(n, "%s needs a plot before it in the same block" % word)
            owner = stack[-1].plots[-1]
            if word == "if":
                var, op, value, name = rest.split()
                if op not in (">=", "<=", "<"):
                    fail(n, "condition type must be >=, <= or <")
                node = Node("if", name, name, n, owner)
                node.test = (var, op, int(value))
                owner.conditions.append(node)
            else:
                parts = rest.split()
                name, label = parts[0], parts[1]
                node = Node(word, name, label, n, owner)
                if word == "mapoption":
                    file, x, y, w, h = parts[2:7]
                    node.button = {"file": file, "x": int(x), "y": int(y),
                                   "width": int(w), "height": int(h)}
                elif len(parts) != 2:
                    fail(n, "option takes a name and a label without spaces")
                owner.options.append(node)
            stack.append(node)
            states.append({"bg": owner.bg, "cast": owner.cast})
        elif word == "end":
            close_plot()
            if not stack:
                fail(n, "end without a block")
            stack.pop()
            states.pop()
        elif word == "plot":
            close_plot()
            if not stack:
                fail(n, "plot outside a chapter")
            parts = rest.split()
            name = parts[0]
            fixed = None
            for extra in parts[1:]:
                if extra.startswith("uuid="):
                    fixed = extra[5:]
            if name in plots_by_name:
                fail(n, "plot %s is defined twice" % name)
            plot = Plot(name, n, current_state(), fixed)
            plots_by_name[name] = plot
            stack[-1].plots.append(plot)
        elif plot is None:
            fail(n, "'%s' outside a plot" % word)
        elif word == "bg":
            plot.bg = "" if rest == "-" else rest
        elif word == "music":
            plot.music = "" if rest == "-" else rest
        elif word == "sound":
            plot.sound = rest
        elif word == "color":
            plot.color = rest
        elif word == "add":
            var, amount = rest.split()
            plot.adds.append((var, int(amount)))
        elif word == "jump":
            plot.jump = rest
        elif word == "cast":
            plot.cast = [] if rest == "-" else [parse_cast(item, chars, slots, lambda m: fail(n, m))
                                                for item in rest.split()]
        elif word == "prop":
            for item in rest.split():
                plot.props.append(parse_prop(item, props, lambda m: fail(n, m)))
        elif word == ">":
            speaker, text = "", rest
            head, sep, tail = rest.partition("：")
            if sep and 0 < len(head) <= 4 and not re.search(r"[，。！？、…「」]", head):
                speaker, text = head, tail
            plot.speaker, plot.text = speaker, text
        else:
            fail(n, "unknown line '%s'" % word)
    close_plot()
    if stack:
        fail(stack[-1].line, "block %s is not closed" % stack[-1].name)
    return variables, chapters, plots_by_name


def parse_cast(item, chars, slots, fail):
    # name@slot, name@slot! (mirrored), name@slot<from/ms (walks in from another slot)
    m = re.match(r"^(\w+)@(\w+)(!?)(?:<(\w+)/(\d+))?$", item)
    if not m:
        fail("bad cast entry '%s'" % item)
    key, slot, mirror, start, ms = m.groups()
    if key not in chars or slot not in slots or (start and start not in slots):
        fail("unknown character or slot in '%s'" % item)
    file, w, h = chars[key]
    x, y = slots[slot]
    entry = {"file": file, "x": x, "y": y, "width": w, "height": h, "mirrorH": bool(mirror), "anim": None}
    if start:
        sx, sy = slots[start]
        entry["x"], entry["y"] = sx, sy
        entry["anim"] = {"type": "moveto", "duration": int(ms), "x": x, "y": y}
    entry["rest"] = (x, y)
    return entry


def parse_prop(item, props, fail):
    # name, or name>x,y/ms (moves to x,y)
    m = re.match(r"^(\w+)(?:>(-?\d+),(-?\d+)/(\d+))?$", item)
    if not m or m.group(1) not in props:
        fail("bad prop entry '%s'" % item)
    file, x, y, w, h = props[m.group(1)]
    entry = {"file": file, "x": x, "y": y, "width": w, "height": h, "anim": None}
    if m.group(2) is not None:
        entry["anim"] = {"type": "moveto", "duration": int(m.group(4)),
                         "x": int(m.group(2)), "y": int(m.group(3))}
    return entry


def name_uuid(kind, name):
    return str(uuid.uuid5(NAMESPACE, "lantern-sample/%s/%s" % (kind, name)))


def assign_ids(variables, chapters, plots):
    ids = {}

    def claim(name, value, what):
        if name in ids:
            raise StoryError("name %s is used twice (%s)" % (name, what))
        if not UUID_RE.match(value):
            raise StoryError("identifier %s of %s is not a lower-case UUID" % (value, name))
        ids[name] = value

    for key, _, _ in variables:
        claim(key, name_uuid("var", key), "variable")

    def walk(node):
        node.uuid = name_uuid(node.kind, node.name) if node.kind != "if" else None
        if node.uuid:
            claim(node.name, node.uuid, node.kind)
        for p in node.plots:
            p.uuid = p.uuid or name_uuid("plot", p.name)
            claim(p.name, p.uuid, "plot")
            for o in p.options + p.conditions:
                walk(o)
        for s in node.subs:
            walk(s)

    for c in chapters:
        walk(c)
    if len(set(ids.values())) != len(ids):
        raise StoryError("two names give the same identifier")
    return ids


def piece(entry, animate=True):
    out = {"file": entry["file"], "x": entry["x"], "y": entry["y"],
           "width": entry["width"], "height": entry["height"]}
    if entry.get("mirrorH"):
        out["mirrorH"] = True
    if animate and entry.get("anim"):
        out["animations"] = [dict(entry["anim"])]
    return out


def cast_piece(entry):
    # A carried-over character stands where its walk ended, without moving again.
    if entry.get("anim") is None and "rest" in entry:
        entry = dict(entry, x=entry["rest"][0], y=entry["rest"][1])
    return piece(entry)


def file_with_ext(path, default_ext):
    return path if os.path.splitext(path)[1] else path + default_ext


def background_file(bg):
    if not bg:
        return ""
    return file_with_ext("backgrounds/" + bg, ".jpg")


def expression(var_id, op, value):
    return {"args": [{"type": op, "arg1": {"arg1": var_id}, "arg2": {"value": value}}]}


def build(variables, chapters, ids):
    var_ids = {key: ids[key] for key, _, _ in variables}

    def resolve(name, where):
        if name not in ids:
            raise StoryError("jump target %s of plot %s is not defined" % (name, where))
        return ids[name]

    def plot_object(p):
        run = {"data": p.text}
        if p.color:
            run["color"] = p.color
        obj = {
            "uuid": p.uuid,
            "music": {"file": p.music},
            "sound": [{"file": p.sound}] if p.sound else [],
            "background": {"file": background_file(p.bg)},
            "characters": [cast_piece(c) for c in p.cast],
            "props": [piece(x) for x in p.props],
            "dialogtitle": {"data": p.speaker, "font_size": TITLE_FONT, "color": TITLE_COLOR, "hidden": False},
            "speaking": {"data": [run], "font_size": TEXT_FONT, "hidden": False},
            "options": [option_object(o) for o in p.options],
            "condition_options": [condition_object(c, full=True) for c in p.conditions],
        }
        if p.adds:
            obj["values"] = [{"expression": {"type": "+", "arg1": {"arg1": var_ids[v]},
                                             "arg2": {"value": a}}} for v, a in p.adds]
        if p.jump:
            obj["jump"] = resolve(p.jump, p.name)
        return obj

    def option_object(o):
        obj = {"uuid": o.uuid, "name": o.title, "plots": [plot_object(p) for p in o.plots]}
        if o.button:
            obj["background"] = {"normal": dict(o.button)}
        return obj

    def condition_object(c, full):
        var, op, value = c.test
        plots = [plot_object(p) if full else plot_node(p) for p in c.plots]
        return {"name": c.name, "expression": expression(var_ids[var], op, value), "plots": plots}

    def plot_node(p):
        node = {"uuid": p.uuid}
        if p.options:
            node["options"] = [{"uuid": o.uuid, "name": o.title, "plots": [plot_node(x) for x in o.plots]}
                               for o in p.options]
        if p.jump:
            node["jump"] = resolve(p.jump, p.name)
        if p.conditions:
            node["condition_options"] = [condition_object(c, full=False) for c in p.conditions]
        return node

    def chapter_node(c):
        return {"uuid": c.uuid, "name": c.title, "plots": [plot_node(p) for p in c.plots],
                "subchapters": [chapter_node(s) for s in c.subs]}

    def chapter_object(c):
        return {"uuid": c.uuid, "name": c.title, "plots": [plot_object(p) for p in c.plots],
                "subchapters": [chapter_object(s) for s in c.subs]}

    trees = [chapter_node(c) for c in chapters]
    doc = {
        "values": [{"uuid": var_ids[key], "name": name, "init": {"value": init}}
                   for key, name, init in variables],
        "chapters": [chapter_object(c) for c in chapters],
    }
    return trees, doc


def all_plots(chapters):
    def walk(node):
        for p in node.plots:
            yield p
            for o in p.options + p.conditions:
                yield from walk(o)
        for s in node.subs:
            yield from walk(s)
    for c in chapters:
        yield from walk(c)


def validate(chapters, ids, check_files):
    problems = []
    plots = list(all_plots(chapters))
    uuids = {p.uuid for p in plots}
    for fixed in END_PLOTS + [MENU_PLOT]:
        if fixed not in uuids:
            problems.append("no plot carries the fixed identifier %s" % fixed)
    files = set()
    for p in plots:
        if len(p.text) > MAX_TEXT:
            problems.append("plot %s: text of %d characters (at most %d)" % (p.name, len(p.text), MAX_TEXT))
        if "{" in p.text or "}" in p.text:
            problems.append("plot %s: braces in the text" % p.name)
        for o in p.options:
            if len(o.title) > MAX_OPTION:
                problems.append("option %s: label longer than %d characters" % (o.name, MAX_OPTION))
            if o.button:
                files.add(o.button["file"])
        if p.options and p.bg == "":
            problems.append("plot %s offers options on a plot without background" % p.name)
        if bool(p.options) and any(o.button for o in p.options) and not p.options[0].button:
            problems.append("plot %s: map buttons must start with the first option" % p.name)
        for c in p.conditions:
            for q in c.plots:
                if q.options or q.conditions:
                    problems.append("plot %s lies beneath a condition and cannot offer options or conditions" % q.name)
        for f in [background_file(p.bg), p.music, p.sound] + [c["file"] for c in p.cast] + [x["file"] for x in p.props]:
            if f and f != "inherit":
                files.add(f)
    files.update(["backgrounds/black_bg.png", "menu.ogg"])
    if check_files:
        for f in sorted(files):
            base = os.path.join(CONTENT, os.path.splitext(f)[0])
            if not os.path.exists(os.path.join(CONTENT, f)) and not any(
                    os.path.exists(base + e) for e in (".png", ".jpg", ".ogg", ".wav")):
                problems.append("missing file content/%s" % f)
    return problems


def chapters_text(doc):
    text = json.dumps(doc, ensure_ascii=False, indent=2) + "\n"
    for n, line in enumerate(text.split("\n"), 1):
        i = line.find("{")
        if i >= 0 and i != len(line) - 1:
            raise StoryError("chapters text line %d: an opening brace is not last on its line" % n)
    if "\r" in text:
        raise StoryError("carriage return in the chapters text")
    return text


def main(argv):
    check_files = "--check" in argv
    variables, chapters, plots = parse(SOURCE)
    ids = assign_ids(variables, chapters, plots)
    trees, doc = build(variables, chapters, ids)
    problems = validate(chapters, ids, check_files)
    if problems:
        for p in problems:
            print("error: " + p, file=sys.stderr)
        return 1
    os.makedirs(ELEMENTS, exist_ok=True)
    with open(os.path.join(ELEMENTS, "trees.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(json.dumps(trees, ensure_ascii=False, indent=2) + "\n")
    with open(os.path.join(ELEMENTS, "chapters_fix.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(chapters_text(doc))
    count = sum(1 for _ in all_plots(chapters))
    print("wrote %d plots in %d chapters to content/elements/" % (count, len(chapters)))
    return 0


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv[1:]))
    except StoryError as e:
        print("error: %s" % e, file=sys.stderr)
        sys.exit(1)
