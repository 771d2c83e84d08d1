#!/usr/bin/env bash
# Makes assets/fonts/NotoSansSC-Bold-subset.ttf: the glyphs of Noto Sans CJK SC Bold (SIL Open Font License) for
# printable ASCII, a few symbols, every character of the term tables in assets/i18n/*.json and the words in
# base-chars.txt, and writes its licence beside it. Also assets/fonts/NotoSansSC-Bold-more.ttf: the other Chinese
# characters a player may type (every character of GB 2312 and the name characters in name-chars.txt), which the
# desktop draws from only when a text needs one. Needs Debian's fonts-noto-cjk and python3-fonttools
# (apt-get install -y fonts-noto-cjk python3-fonttools). The outlines are turned from cubic (CFF) into quadratic
# (TrueType) curves, because the distance fields the desktop draws text from are only made right from those.
# Run it again whenever a term table changes; the window
# tests check that the committed font still covers every table.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
source_font="${NOTO_CJK_BOLD:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}"
out_dir="$root/assets/fonts"
out="$out_dir/NotoSansSC-Bold-subset.ttf"
more="$out_dir/NotoSansSC-Bold-more.ttf"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

if [ ! -f "$source_font" ]; then
  echo "subset.sh: $source_font not found; install fonts-noto-cjk" >&2
  exit 1
fi
if ! "$py" -c 'import fontTools' 2>/dev/null; then
  echo "subset.sh: fontTools not found for $py; install python3-fonttools" >&2
  exit 1
fi

mkdir -p "$out_dir"
chars="$(mktemp)"
more_chars="$(mktemp)"
cubic="$(mktemp --suffix=.otf)"
trap 'rm -f "$chars" "$more_chars" "$cubic"' EXIT

"$py" - "$root" "$here/base-chars.txt" > "$chars" <<'PY'
import glob, json, os, sys
root, base = sys.argv[1], sys.argv[2]
wanted = set(chr(c) for c in range(0x20, 0x7F))
wanted.update("×·，。！？：%、（）…“”‘’《》—～￥")
with open(base, encoding="utf-8") as f:
    for line in f:
        if not line.startswith("#"):
            wanted.update(line.strip())
def walk(value):
    if isinstance(value, str):
        wanted.update(value)
    elif isinstance(value, list):
        for v in value: walk(v)
    elif isinstance(value, dict):
        for k, v in value.items():
            wanted.update(k)
            walk(v)
for path in sorted(glob.glob(os.path.join(root, "assets", "i18n", "*.json"))):
    with open(path, encoding="utf-8") as f:
        walk(json.load(f))
wanted.discard("\n"); wanted.discard("\r"); wanted.discard("\t")
print(",".join("U+%04X" % ord(c) for c in sorted(wanted)))
PY

# subset CHARS_FILE OUT TOLERANCE: the characters' glyphs, their outlines made quadratic to within TOLERANCE font
# units (of 1000 to the em).
subset() {
# Font number 2 of the collection is the Simplified Chinese face.
"$py" -m fontTools.subset "$source_font" --font-number=2 --unicodes-file="$1" \
  --output-file="$cubic" --layout-features='kern,liga,locl' --no-hinting --desubroutinize \
  --name-IDs='0,1,2,3,4,5,6' --notdef-outline --recalc-bounds

"$py" - "$cubic" "$2" "$3" <<'PY'
import sys
from fontTools.ttLib import TTFont, newTable
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
font = TTFont(sys.argv[1])
order = font.getGlyphOrder()
cubic = font.getGlyphSet()
quadratic = {}
for name in order:
    pen = TTGlyphPen(cubic)
    # CFF winds outer contours the other way round from TrueType.
    cubic[name].draw(Cu2QuPen(pen, float(sys.argv[3]), reverse_direction=True))
    quadratic[name] = pen.glyph()
glyf = font["glyf"] = newTable("glyf")
glyf.glyphOrder = order
glyf.glyphs = quadratic
font["loca"] = newTable("loca")
del font["CFF "]
for table in ("VORG",):
    if table in font:
        del font[table]
hmtx = font["hmtx"]
for name, glyph in quadratic.items():
    glyph.recalcBounds(glyf)
    hmtx[name] = (hmtx[name][0], getattr(glyph, "xMin", 0))
maxp = font["maxp"] = newTable("maxp")
maxp.tableVersion = 0x00010000
maxp.numGlyphs = len(order)
for field in ("maxZones",):
    setattr(maxp, field, 1)
for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs", "maxStackElements",
              "maxSizeOfInstructions", "maxComponentElements", "maxComponentDepth", "maxPoints", "maxContours",
              "maxCompositePoints", "maxCompositeContours"):
    setattr(maxp, field, 0)
post = font["post"]
post.formatType = 2.0
post.extraNames = []
post.mapping = {}
post.glyphOrder = order
font.sfntVersion = "\x00\x01\x00\x00"
font.save(sys.argv[2])
PY
}

subset "$chars" "$out" 1.0

# The typed characters: GB 2312's and the name characters, less those the first file has.
"$py" - "$chars" "$here/name-chars.txt" > "$more_chars" <<'PY'
import sys
have = set(int(u[2:], 16) for u in open(sys.argv[1]).read().strip().split(","))
wanted = set()
for b1 in range(0xB0, 0xF8):
    for b2 in range(0xA1, 0xFF):
        try:
            wanted.add(ord(bytes([b1, b2]).decode("gb2312")))
        except UnicodeDecodeError:
            pass
with open(sys.argv[2], encoding="utf-8") as f:
    for line in f:
        if not line.startswith("#"):
            wanted.update(ord(c) for c in line.strip() if not c.isspace())
print(",".join("U+%04X" % c for c in sorted(wanted - have)))
PY
# Typed names are drawn large in one field only: a coarser fit keeps the file small and the difference unseen.
subset "$more_chars" "$more" 3.0

"$py" - "$source_font" "$out_dir/OFL.txt" <<'PY'
import sys
from fontTools.ttLib import TTCollection
font = TTCollection(sys.argv[1]).fonts[2]
notice = font["name"].getDebugName(0) or ""
text = open("/usr/share/doc/fonts-noto-cjk/copyright", encoding="utf-8").read()
start = text.index("License: SIL-1.1\n -")
body = text[start:].split("\n", 1)[1]
lines = []
for line in body.split("\n"):
    if line and not line.startswith(" "):
        break
    line = line[1:] if line.startswith(" ") else line
    lines.append("" if line == "." else line)
with open(sys.argv[2], "w", encoding="utf-8") as f:
    f.write("NotoSansSC-Bold-subset.ttf and NotoSansSC-Bold-more.ttf are subsets of Noto Sans CJK SC Bold, their outlines converted to\nquadratic curves.\n")
    f.write(notice + "\n\n")
    f.write("\n".join(lines).rstrip() + "\n")
PY

echo "wrote $out ($(wc -c < "$out") bytes, $(tr ',' '\n' < "$chars" | wc -l) characters)"
echo "wrote $more ($(wc -c < "$more") bytes, $(tr ',' '\n' < "$more_chars" | wc -l) characters)"
