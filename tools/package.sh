#!/usr/bin/env bash
# Packages a story with Lantern for readers on every desktop: one archive per platform, named
# after the story's title and version (from its story.json), in dist/.
#
#   tools/package.sh [STORY_FOLDER] [--out DIR] [--rid RID]... [--keep]
#
#   STORY_FOLDER   the story to give (default: the bundled content/)
#   --out DIR      where the archives go (default: dist/)
#   --rid RID      only these platforms (default: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
#   --keep         keep the published folders beside the archives
#
# Linux: TITLE-VERSION-linux-x64.tar.gz, a folder with the executable, the story, the icon and
# install-desktop-entry.sh (puts the story in the desktop's menu). Windows: a .zip whose Lantern.Desktop.exe carries the icon. macOS: a .zip
# holding TITLE.app with the icon as .icns. Every archive is opened again and checked for the
# executable, the story, the icon, LICENSE.txt and THIRD-PARTY-NOTICES.txt (written from the
# published files and their packages; packaging fails when a component has no notice).
#
# Needs the .NET SDK, python3, ImageMagick (convert), icnsutils (png2icns), icoutils (wrestool, to
# check the Windows icon), desktop-file-utils (to check the desktop entry), zip and unzip:
# fontTools (pyftsubset, to cut the font face to the story's characters):
#   apt-get install -y imagemagick icnsutils icoutils desktop-file-utils zip unzip fonttools
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)

story="$root/content"
out="$root/dist"
rids=()
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --rid) rids+=("$2"); shift 2 ;;
    --keep) keep=1; shift ;;
    -h|--help) sed -n '2,/^set -euo/p' "$0" | sed '$d' | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package: unknown option $1 (try --help)" >&2; exit 2 ;;
    *) story=$1; shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
story=$(cd "$story" 2>/dev/null && pwd) || { echo "package: no story folder at $1" >&2; exit 2; }
mkdir -p "$out"; out=$(cd "$out" && pwd)
for tool in dotnet python3 convert png2icns wrestool zip unzip tar desktop-file-validate pyftsubset; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing (apt-get install -y imagemagick icnsutils icoutils zip unzip desktop-file-utils fonttools)" >&2; exit 2; }
done

# storykit, built once
dotnet build "$root/src/Lantern.StoryKit" -c Release -v quiet -nologo >/dev/null
storykit_dll=$(ls "$root"/src/Lantern.StoryKit/bin/Release/net*/storykit.dll | head -1)
storykit() { dotnet "$storykit_dll" "$@"; }

# a story the game cannot open is not given to readers
echo "checking $story"
storykit check "$story" >/dev/null ||
  { storykit check "$story" >&2 || true
    echo "package: the story has errors: mend them first" >&2; exit 1; }

# title, version and icon from story.json, with Lantern's own names where it says nothing;
# file names keep letters of any script, digits and . - _ +
read_info() {
  python3 - "$story" <<'EOF'
import json, os, re, sys
folder = sys.argv[1]
info = {}
path = os.path.join(folder, "story.json")
if os.path.exists(path):
    with open(path, encoding="utf-8-sig") as f:
        info = json.load(f)
def name(text):
    return re.sub(r"[^\w.+-]+", "-", text, flags=re.UNICODE).strip("-.") or "Lantern"
title = info.get("title", "Lantern").strip()
print(title)
print(name(title))
print(name(info.get("version", "").strip()) if info.get("version", "").strip() else "")
print(info.get("version", "").strip())
icon = info.get("icon", "")
print(os.path.join(folder, *icon.split("/")) if icon and os.path.isfile(os.path.join(folder, *icon.split("/"))) else "")
EOF
}
{ read -r title; read -r slug; read -r version; read -r raw_version; read -r icon; } < <(read_info)
# for the bundle's Info.plist: the title as XML text, the version as numbers only (1.2.0-beta: 1.2.0)
plist_title=$(python3 -c 'import sys, xml.sax.saxutils as x; print(x.escape(sys.argv[1]))' "$title")
bundle_version=$(python3 -c 'import re, sys; m = re.match(r"\d+(\.\d+){0,2}", sys.argv[1]); print(m.group(0) if m else "1.0")' "$raw_version")
base="$slug${version:+-$version}"
# the name the desktops know the story by (the desktop entry's file, the bundle's identifier):
# ASCII letters, digits, - and _ only, so a title in another script gets a stable hash instead
app_id="org.lantern.$(printf '%s' "$slug" | python3 -c 'import sys,hashlib,re; t=sys.stdin.read(); print(t if re.fullmatch(r"[A-Za-z][A-Za-z0-9_-]*", t) else "story-" + hashlib.sha1(t.encode()).hexdigest()[:10])')"
echo "story: $title ${version:-(no version)}; icon: ${icon:-(none)}"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# the icon in the sizes each system wants; without one, Lantern's own plain window icon
if [ -n "$icon" ]; then
  for s in 16 32 48 128 256 512; do convert "$icon" -resize "${s}x${s}" -background none -gravity center -extent "${s}x${s}" "PNG32:$work/icon_$s.png"; done
  convert "$work/icon_256.png" "$work/icon_48.png" "$work/icon_32.png" "$work/icon_16.png" "$work/icon.ico"
  png2icns "$work/icon.icns" "$work/icon_512.png" "$work/icon_256.png" "$work/icon_128.png" "$work/icon_32.png" "$work/icon_16.png" >/dev/null
fi

publish() { # RID DIR [extra properties]
  local rid=$1 dir=$2; shift 2
  dotnet publish "$root/src/Lantern.Desktop" -c Release -r "$rid" -o "$dir" -p:StoryFolder="$story" -v quiet -nologo "$@" >/dev/null
  cut_faces "$dir"
  # Lantern's licence and every shipped component's, read from what the publish holds
  cp "$root/LICENSE" "$dir/LICENSE.txt"
  python3 "$root/tools/packaging/third_party_notices.py" "$dir" "$dir/THIRD-PARTY-NOTICES.txt" ||
    { echo "package: the third-party notices of $rid are incomplete" >&2; exit 1; }
}

# the story's font faces cut to the characters a reader can be shown (the story's, the
# interface's, their Simplified forms, the translations'); the full face stays in the story folder
cut_faces() { # DIR
  local dir=$1 face
  storykit characters "$dir/content" --interface "$dir" > "$work/characters.txt"
  for face in "$dir"/content/fonts/*.otf "$dir"/content/fonts/*.ttf "$dir"/content/fonts/*.OTF "$dir"/content/fonts/*.TTF; do
    [ -f "$face" ] || continue
    pyftsubset "$face" --text-file="$work/characters.txt" --layout-features='*' --name-IDs='*' --notdef-outline \
      --output-file="$face.cut" 2>/dev/null
    mv "$face.cut" "$face"
  done
  for licence in "$dir"/content/fonts/LICENSE-*.txt; do
    [ -f "$licence" ] || continue
    printf '\nIn this package the face is cut to the %s characters this story can show (fontTools pyftsubset).\n' \
      "$(python3 -c 'import sys; print(len(open(sys.argv[1], encoding="utf-8").read().strip()))' "$work/characters.txt")" >> "$licence"
  done
}

# the script that installs the desktop entry, with this story's title and entry name
install_script() { # OUT
  python3 - "$root/tools/packaging/install-desktop-entry.sh" "$1" "$title" "$app_id" <<'PY'
import sys
src, out, title, app_id = sys.argv[1:]
quoted = title.replace("'", "'\\''")
text = open(src, encoding="utf-8").read().replace("@TITLE@", quoted).replace("@ID@", app_id)
open(out, "w", encoding="utf-8").write(text)
PY
  chmod +x "$1"
}

# what every archive must hold, given its listing on standard input
check_listing() { # ARCHIVE WANTED...
  local listing
  listing=$(cat)
  local ok=1
  for want in "${@:2}"; do
    [ -z "$want" ] && continue
    grep -qxF "$want" <<<"$listing" || { echo "  MISSING in $(basename "$1"): $want" >&2; ok=0; }
  done
  [ $ok = 1 ] && echo "  checked: $(printf '%s\n' "${@:2}" | grep -v '^$' | paste -sd, - | sed 's/,/, /g')"
  [ $ok = 1 ]
}

sizes=()
for rid in "${rids[@]}"; do
  echo "publishing $rid"
  case "$rid" in
    linux-*)
      dir="$work/$rid/$base"
      publish "$rid" "$dir"
      [ -n "$icon" ] && cp "$work/icon_256.png" "$dir/icon.png"
      # the desktop entry is written by a script in the folder, with the folder's full paths,
      # wherever the reader unpacked it; the entry it writes must pass the desktop's validator
      install_script "$dir/install-desktop-entry.sh"
      XDG_DATA_HOME="$work/entry-$rid" sh "$dir/install-desktop-entry.sh" >/dev/null
      # a warning counts too: the entry must read cleanly everywhere
      validation=$(desktop-file-validate "$work/entry-$rid/applications/$app_id.desktop" 2>&1) && [ -z "$validation" ] ||
        { echo "$validation" >&2; echo "  the desktop entry does not validate" >&2; exit 1; }
      echo "  checked: the desktop entry ($app_id.desktop) validates"
      if [ "$rid" = linux-arm64 ] && [ ! -e "$dir/libraylib.so" ]; then
        cat > "$dir/README-linux-arm64.txt" <<EOF
This package holds no libraylib for linux-arm64: the Raylib-cs package that Lantern draws with
ships its native library for linux-x64, Windows and macOS only. Install raylib 5.5 on the
machine (libraylib.so, built from raylib's source with its default options, in a library folder
such as /usr/local/lib, then run ldconfig), or put libraylib.so beside Lantern.Desktop.
EOF
      fi
      archive="$out/$base-$rid.tar.gz"
      tar -C "$work/$rid" -czf "$archive" "$base"
      tar -tzf "$archive" | sed 's#/$##' | check_listing "$archive" "$base/Lantern.Desktop" "$base/content/elements/trees.json" "$base/install-desktop-entry.sh" \
        "$base/LICENSE.txt" "$base/THIRD-PARTY-NOTICES.txt" \
        "${icon:+$base/icon.png}"
      ;;
    win-*)
      dir="$work/$rid/$base"
      if [ -n "$icon" ]; then publish "$rid" "$dir" -p:ApplicationIcon="$work/icon.ico"; else publish "$rid" "$dir"; fi
      archive="$out/$base-$rid.zip"
      rm -f "$archive"
      (cd "$work/$rid" && zip -qr "$archive" "$base")
      unzip -Z1 "$archive" | sed 's#/$##' | check_listing "$archive" "$base/Lantern.Desktop.exe" "$base/content/elements/trees.json" \
        "$base/LICENSE.txt" "$base/THIRD-PARTY-NOTICES.txt"
      if [ -n "$icon" ]; then
        # the icon is a resource of the executable (a plain apphost has none)
        wrestool -l "$dir/Lantern.Desktop.exe" | grep -q "type=group_icon" || { echo "  MISSING: the icon in Lantern.Desktop.exe" >&2; exit 1; }
        echo "  checked: the icon inside Lantern.Desktop.exe"
      fi
      # the file's properties name the story and its version, not Lantern.Desktop
      python3 - "$dir/Lantern.Desktop.exe" "$title" "$raw_version" <<'PY' || exit 1
import subprocess, sys
exe, title, version = sys.argv[1:]
raw = subprocess.run(["wrestool", "-x", "--raw", "--type=16", exe], capture_output=True).stdout.decode("utf-16-le", "replace")
def value(key):
    at = raw.find(key + "\0")
    return raw[at + len(key):].lstrip("\0").split("\0")[0] if at >= 0 else None
wanted = {"ProductName": title, "FileDescription": title}
if version:
    wanted["ProductVersion"] = version
bad = [f"{k} is {value(k)!r}, not {v!r}" for k, v in wanted.items() if value(k) != v]
if bad:
    print("  WRONG in Lantern.Desktop.exe's properties: " + "; ".join(bad), file=sys.stderr)
    sys.exit(1)
print(f"  checked: Lantern.Desktop.exe is named {title!r}" + (f", version {version}" if version else ""))
PY
      ;;
    osx-*)
      app="$work/$rid/$title.app"
      # published under a plain name first: the build tools take a title's quotes for their own
      publish "$rid" "$work/$rid/publish"
      mkdir -p "$app/Contents/Resources"
      mv "$work/$rid/publish" "$app/Contents/MacOS"
      # the story goes with the bundle's resources; the game looks there beside its MacOS folder
      mv "$app/Contents/MacOS/content" "$app/Contents/Resources/content"
      [ -n "$icon" ] && cp "$work/icon.icns" "$app/Contents/Resources/icon.icns"
      cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>$plist_title</string>
  <key>CFBundleDisplayName</key><string>$plist_title</string>
  <key>CFBundleIdentifier</key><string>$app_id</string>
  <key>CFBundleVersion</key><string>$bundle_version</string>
  <key>CFBundleShortVersionString</key><string>$bundle_version</string>
  <key>CFBundleExecutable</key><string>Lantern.Desktop</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleIconFile</key><string>icon.icns</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
</dict>
</plist>
EOF
      archive="$out/$base-$rid.zip"
      rm -f "$archive"
      (cd "$work/$rid" && zip -qry "$archive" "$title.app")
      unzip -Z1 "$archive" | sed 's#/$##' | check_listing "$archive" "$title.app/Contents/MacOS/Lantern.Desktop" \
        "$title.app/Contents/MacOS/LICENSE.txt" "$title.app/Contents/MacOS/THIRD-PARTY-NOTICES.txt" \
        "$title.app/Contents/Resources/content/elements/trees.json" "${icon:+$title.app/Contents/Resources/icon.icns}"
      ;;
    *) echo "package: no packaging for $rid" >&2; exit 2 ;;
  esac
  [ $keep = 1 ] && { rm -rf "$out/$rid"; cp -r "$work/$rid" "$out/$rid"; }
  sizes+=("$(du -sh "$work/$rid" | cut -f1) unpacked, $(du -h "$archive" | cut -f1) packed: $(basename "$archive")")
done

echo
printf '%s\n' "${sizes[@]}"
