#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for a published Lantern folder, from what the folder holds.

    third_party_notices.py PUBLISH_DIR OUT_FILE [--packages NUGET_ROOT] [--content DIR]

The components are read from the publish itself, so the notices stay true as packages change:
every NuGet package and runtime pack in the executable's .deps.json, with the licence its
.nuspec declares (and the licence and notice files it carries), the components a package is
known to carry inside it (packages.json beside this script), and every LICENSE-*.txt in the
folder and in the story (the fonts, OpenCC's data). Fails (exit 1) when a package states no
licence and packages.json says none either, or when a file of the publish belongs to no
component it knows, so nothing ships without its notice.
"""
import argparse
import glob
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))

# files of the publish that are Lantern's own or made by packaging, not a third party's
OWN = re.compile(r"^(Lantern\.[^/]*|LICENSE\.txt|THIRD-PARTY-NOTICES\.txt|icon\.png|install-desktop-entry\.sh"
                 r"|README-[^/]*\.txt|LICENSE-[^/]*\.txt)$")


def fail(message):
    print(f"third-party-notices: {message}", file=sys.stderr)
    sys.exit(1)


def read_nuspec(folder):
    specs = glob.glob(os.path.join(folder, "*.nuspec"))
    if not specs:
        return {}
    root = ET.parse(specs[0]).getroot()
    meta = next((e for e in root if e.tag.endswith("metadata")), None)
    if meta is None:
        return {}
    out = {}
    for e in meta:
        tag = e.tag.split("}")[-1]
        if tag == "license":
            out["license"] = (e.get("type", "expression"), (e.text or "").strip())
        elif tag in ("licenseUrl", "projectUrl", "copyright", "authors", "id", "version"):
            out[tag] = (e.text or "").strip()
    return out


def text_of(path):
    with open(path, encoding="utf-8-sig", errors="replace") as f:
        return f.read().strip()


def package_files(folder, names):
    found = []
    for name in os.listdir(folder) if os.path.isdir(folder) else []:
        if name.upper().split(".")[0] in names and os.path.isfile(os.path.join(folder, name)):
            found.append(os.path.join(folder, name))
    return sorted(found)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("publish")
    ap.add_argument("out")
    ap.add_argument("--packages", default=os.environ.get("NUGET_PACKAGES") or os.path.expanduser("~/.nuget/packages"))
    ap.add_argument("--content", help="the story folder inside the publish (default: PUBLISH/content)")
    args = ap.parse_args()

    publish = os.path.abspath(args.publish)
    content = os.path.abspath(args.content or os.path.join(publish, "content"))
    deps_files = glob.glob(os.path.join(publish, "*.deps.json"))
    if len(deps_files) != 1:
        fail(f"expected one .deps.json in {publish}, found {len(deps_files)}")
    with open(deps_files[0], encoding="utf-8-sig") as f:
        deps = json.load(f)
    with open(os.path.join(HERE, "packages.json"), encoding="utf-8") as f:
        known = json.load(f)

    targets = list(deps["targets"].values())[-1]
    sections = []
    shipped_by = {}  # file name in the publish -> the component that brings it
    for key, lib in sorted(deps["libraries"].items(), key=lambda kv: kv[0].lower()):
        if lib["type"] not in ("package", "runtimepack"):
            continue
        name, version = key.split("/", 1)
        package_id = name[len("runtimepack."):] if lib["type"] == "runtimepack" else name
        for kind, assets in targets.get(key, {}).items():
            if kind in ("runtime", "native", "resources"):
                for asset in assets:
                    shipped_by[os.path.basename(asset)] = package_id
        folder = os.path.join(args.packages, package_id.lower(), version)
        if not os.path.isdir(folder):
            fail(f"{package_id} {version} is shipped but not in the package folder {args.packages} (run a restore first)")
        nuspec = read_nuspec(folder)
        override = known.get("packages", {}).get(package_id, {})
        licence_kind, licence = nuspec.get("license", ("", ""))
        licence_text = None
        if licence_kind == "file":
            licence_text = text_of(os.path.join(folder, licence))
            licence = override.get("license", f"the licence in the package ({licence})")
        if not licence:
            licence = override.get("license")
        if not licence:
            fail(f"{package_id} {version} states no licence in its .nuspec, and packages.json names none")
        lines = [f"{package_id} {version}", f"Licence: {licence}"]
        if override.get("note"):
            lines.append(override["note"])
        for inner in override.get("contains", []):
            lines.append(f"  carries {inner['name']}: {inner['license']}" + (f" ({inner['url']})" if inner.get("url") else ""))
        for field, label in (("copyright", "Copyright"), ("projectUrl", "Project"), ("licenseUrl", "Licence text")):
            if nuspec.get(field):
                lines.append(f"{label}: {nuspec[field]}")
        body = []
        if licence_text:
            body.append(licence_text)
        for path in package_files(folder, {"LICENSE", "LICENCE", "THIRD-PARTY-NOTICES", "THIRDPARTYNOTICES", "NOTICE"}):
            body.append(f"--- {os.path.basename(path)} of {package_id} ---\n{text_of(path)}")
        sections.append("\n".join(lines) + ("\n\n" + "\n\n".join(body) if body else ""))

    # licence files beside the executable and in the story: fonts, data made from others' work
    licence_files = sorted(glob.glob(os.path.join(publish, "LICENSE-*.txt")) +
                           glob.glob(os.path.join(content, "**", "LICENSE-*.txt"), recursive=True))
    if not licence_files:
        fail(f"no LICENSE-*.txt in {publish} or its story: the font's licence at least must ship")
    for path in licence_files:
        where = os.path.relpath(path, publish)
        sections.append(f"{where}\n\n{text_of(path)}")

    # every file beside the executable belongs to Lantern or to a component named above
    unknown = []
    for name in sorted(os.listdir(publish)):
        if os.path.isdir(os.path.join(publish, name)) or OWN.match(name) or name in shipped_by:
            continue
        if any(re.fullmatch(p, name) for p in known.get("made_by_publish", [])):
            continue
        unknown.append(name)
    if unknown:
        fail("shipped but from no component with a notice: " + ", ".join(unknown))

    rule = "=" * 78
    header = ("Lantern ships with the components below. Each keeps its own licence; Lantern's own is\n"
              "in LICENSE.txt. This file is written from the published files at packaging time.\n")
    with open(args.out, "w", encoding="utf-8", newline="\n") as f:
        f.write(header + "\n" + rule + "\n" + f"\n\n{rule}\n".join(sections) + "\n")
    print(f"  notices: {len(sections)} components, {len(shipped_by)} files accounted for")


if __name__ == "__main__":
    main()
