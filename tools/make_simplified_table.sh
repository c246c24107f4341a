#!/usr/bin/env bash
# Writes the table behind the Simplified Chinese display from OpenCC's dictionaries
# (Apache-2.0; Debian's libopencc-data and, for opencc_dict, opencc):
#   apt-get install -y opencc libopencc-data
# The conversion follows OpenCC's Taiwan-to-Simplified chain: the text is cut into the
# longest known phrases, Taiwan variant forms are brought to the standard form, then
# phrases and characters are simplified. Re-run after a Debian update of the data.
set -euo pipefail
cd "$(dirname "$0")/.."
data=/usr/share/opencc
out=src/Lantern.Game/Accessibility/simplified-table.txt
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for dict in TSPhrases TSCharacters TWVariantsRevPhrases TWVariantsRev; do
  opencc_dict -i "$data/$dict.ocd2" -o "$work/$dict.txt" -f ocd2 -t text
done
version=$(dpkg-query -W -f='${Version}' libopencc-data 2>/dev/null || echo unknown)
python3 - "$work" "$out" "$version" <<'PY'
import sys, pathlib
work, out, version = pathlib.Path(sys.argv[1]), pathlib.Path(sys.argv[2]), sys.argv[3]

def pairs(name):
    # "key<TAB>value [alternative ...]": the first value is OpenCC's default choice
    rows = []
    for line in (work / f"{name}.txt").read_text(encoding="utf-8").splitlines():
        if not line.strip():
            continue
        key, values = line.split("\t", 1)
        rows.append((key, values.split(" ")[0]))
    return sorted(rows)

lines = [
    f"# Taiwan Traditional to Simplified Chinese, from OpenCC's dictionaries (libopencc-data {version}).",
    "# Apache-2.0, see LICENSE-OpenCC.txt. Made by tools/make_simplified_table.sh; do not edit.",
]
for section, dicts in (("segments", ["TSPhrases"]),
                       ("variants", ["TWVariantsRevPhrases", "TWVariantsRev"]),
                       ("simplified", ["TSPhrases", "TSCharacters"])):
    lines.append(f"[{section}]")
    for d in dicts:
        for key, value in pairs(d):
            lines.append(key if section == "segments" else f"{key}\t{value}")
out.write_text("\n".join(lines) + "\n", encoding="utf-8")
print(f"{out}: {len(lines)} lines, {out.stat().st_size} bytes")
PY
