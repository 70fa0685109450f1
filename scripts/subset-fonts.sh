#!/usr/bin/env bash
# Makes assets/fonts/TwinKeysSansJP-{Regular,Bold}.ttf and assets/fonts/OFL.txt from the unpacked npm
# package @expo-google-fonts/noto-sans-jp 0.4.3 (Noto Sans JP 2.004, SIL Open Font License 1.1).
#
#   cd /tmp && npm pack @expo-google-fonts/noto-sans-jp@0.4.3
#   mkdir pkg && tar -xzf expo-google-fonts-noto-sans-jp-0.4.3.tgz -C pkg
#   scripts/subset-fonts.sh /tmp/pkg/package
#
# Needs fontTools (Debian: apt-get install -y fonttools). The fonts are cut down to the characters the
# labels and menus use, OpenType layout, hinting and vertical metrics are dropped (the backend rasterises
# with stb_truetype, which reads none of them), the music signs get proportional widths, and the family is
# renamed: the licence reserves the original names for unmodified fonts.
set -euo pipefail

if [[ $# -ne 1 || ! -d "$1" ]]; then
    echo "usage: $0 <unpacked noto-sans-jp package folder>" >&2
    exit 2
fi

pkg=$1
# A fixed head.modified time keeps the output byte-for-byte reproducible.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-1735689600}
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/fonts"
mkdir -p "$out"

# A python that has fontTools: the one on PATH, else Debian's.
py=${PYTHON:-python3}
if ! "$py" -c 'import fontTools' 2>/dev/null; then
    py=/usr/bin/python3
fi

# Basic Latin, Latin-1, general punctuation (dashes, quotes, ellipsis, bullet), multiplication sign, minus,
# arrows, music flat/natural/sharp, CJK punctuation, hiragana, katakana, and the two prefixes of the
# Japanese note names (U+5909 flat, U+5B30 sharp).
unicodes="U+0020-007E,U+00A0-00FF,U+2013-2014,U+2018-201D,U+2022,U+2026,U+00D7,U+2212,U+2190-2193,\
U+266D-266F,U+3000-303F,U+3040-309F,U+30A0-30FF,U+5909,U+5B30"

subset() {
    local src=$1 dst=$2 style=$3
    "$py" -m fontTools.subset "$src" \
        --unicodes="$unicodes" \
        --output-file="$dst.tmp" \
        --layout-features='' \
        --drop-tables+=GSUB,GPOS,GDEF,BASE,STAT,vhea,vmtx,VORG \
        --no-hinting \
        --name-IDs=0,1,2,3,4,5,6,7,8,9,10,11,13,14 \
        --name-languages='*' \
        --notdef-outline \
        --recalc-bounds \
        --prune-unicode-ranges

    "$py" - "$dst.tmp" "$dst" "$style" <<'PY'
import sys
from fontTools.ttLib import TTFont

src, dst, style = sys.argv[1:]
font = TTFont(src)
name = font["name"]
family = "TwinKeys Sans JP"
postscript = "TwinKeysSansJP-" + style
version = "Version 2.004; TwinKeys subset 1"

# Every record that carries the old family or PostScript name is replaced; copyright, trademark,
# designer and licence records stay as they were.
for rec in list(name.names):
    if rec.nameID in (16, 17, 21, 22, 25):
        name.removeNames(nameID=rec.nameID)
for platform, encoding, lang in {(r.platformID, r.platEncID, r.langID) for r in name.names}:
    for name_id, text in (
        (1, family),
        (2, style),
        (3, "2.004;TWKY;" + postscript),
        (4, family + " " + style),
        (5, version),
        (6, postscript),
    ):
        name.setName(text, name_id, platform, encoding, lang)

# The CJK source sets the music signs on a full em, which opens a gap inside "D\u266D4"; give them their
# outline width plus a Latin-like side bearing instead.
bearing = 80
glyf, hmtx, cmap = font["glyf"], font["hmtx"], font.getBestCmap()
for codepoint in (0x266D, 0x266E, 0x266F):
    glyph_name = cmap[codepoint]
    glyph = glyf[glyph_name]
    glyph.recalcBounds(glyf)
    dx = bearing - glyph.xMin
    if glyph.isComposite():
        for component in glyph.components:
            component.x += dx
    else:
        glyph.coordinates.translate((dx, 0))
    glyph.recalcBounds(glyf)
    hmtx[glyph_name] = (glyph.xMax - glyph.xMin + 2 * bearing, glyph.xMin)

for rec in name.names:
    text = rec.toUnicode()
    if "Noto" in text and rec.nameID not in (0, 7):
        raise SystemExit(f"name {rec.nameID} still holds the old name: {text!r}")

font.save(dst)
PY
    rm -f "$dst.tmp"
}

subset "$pkg/400Regular/NotoSansJP_400Regular.ttf" "$out/TwinKeysSansJP-Regular.ttf" Regular
subset "$pkg/700Bold/NotoSansJP_700Bold.ttf" "$out/TwinKeysSansJP-Bold.ttf" Bold
cp "$pkg/LICENSE_FONT" "$out/OFL.txt"

ls -l "$out"
