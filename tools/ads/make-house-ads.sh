#!/usr/bin/env bash
# Renders TwinKeys' house interstitials (1280x720, 8-bit RGB PNG) into assets/ads/.
# Needs ImageMagick 6, the Noto Sans, DejaVu Sans and IPA Gothic fonts. Run by hand; the build never runs it.
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=assets/ads
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
IM=/usr/bin/convert
BOLD=/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf
REG=/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf
SYM=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
JP=/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf
W=1280
H=720

# keyboard X Y WHITE_W WHITE_H KEYS [COLOURS...]: MVG for a piano keyboard starting at C, white keys
# tinted by the colours given (cycled), black keys dark.
keyboard() {
  local x=$1 y=$2 ww=$3 wh=$4 n=$5
  shift 5
  local colours=("$@")
  [ ${#colours[@]} -eq 0 ] && colours=("#fbfbfd")
  local i bw=$((ww * 58 / 100)) bh=$((wh * 62 / 100)) r=$((ww / 8))
  for ((i = 0; i < n; i++)); do
    local kx=$((x + i * ww)) c=${colours[$((i % ${#colours[@]}))]}
    printf "fill '%s' stroke '#2a2a38' stroke-width 2 roundrectangle %d,%d %d,%d %d,%d\n" \
      "$c" "$kx" "$y" "$((kx + ww - 3))" "$((y + wh))" "$r" "$r"
  done
  for ((i = 0; i < n - 1; i++)); do
    case $((i % 7)) in 2 | 6) continue ;; esac
    local bx=$((x + (i + 1) * ww - bw / 2 - 1))
    printf "fill '#16161f' stroke '#000000' stroke-width 1 roundrectangle %d,%d %d,%d %d,%d\n" \
      "$bx" "$((y - 1))" "$((bx + bw))" "$((y + bh))" "$((r / 2 + 1))" "$((r / 2 + 1))"
    # the key's lit front edge
    printf "fill '#3b3b4e' stroke none roundrectangle %d,%d %d,%d 3,3\n" \
      "$((bx + 3))" "$((y + bh - bh * 9 / 100))" "$((bx + bw - 3))" "$((y + bh - 3))"
  done
}

# badge FILE: the small "Ad" badge and the TwinKeys mark, top left (the top right stays free for the
# close control).
badge() {
  $IM "$1" \
    \( -size 64x34 xc:none -fill '#ffcc33' -draw 'roundrectangle 0,0 63,33 7,7' \
       -font "$BOLD" -pointsize 21 -fill '#1b1b1b' -gravity center -annotate +0+0 'Ad' \) \
    -gravity northwest -geometry +36+30 -composite \
    -font "$BOLD" -pointsize 24 -fill '#ffffffdd' -annotate +116+33 'TwinKeys' \
    "$1"
}

# shadowed LAYER_FILE ON_FILE X Y: composites a layer with a soft drop shadow.
shadowed() {
  $IM "$2" \( "$1" \( +clone -background '#000000' -shadow 55x14+0+12 \) +swap -background none -layers merge +repage \) \
    -geometry "+$(($3 - 28))+$(($4 - 16))" -composite "$2"
}

# cta FILE X Y TEXT FILL TEXTFILL: a pill-shaped call to action.
cta() {
  local f=$1 x=$2 y=$3 text=$4 fill=$5 tfill=$6
  $IM -size 360x76 xc:none -fill "$fill" -draw 'roundrectangle 0,0 359,75 38,38' \
    -font "$BOLD" -pointsize 28 -fill "$tfill" -gravity center -annotate +0+0 "$text" "$TMP/cta.png"
  shadowed "$TMP/cta.png" "$f" "$x" "$y"
}

# glow FILE X Y R COLOUR: a large soft light.
glow() {
  $IM "$1" \( -size ${W}x${H} xc:none -fill "$5" -draw "circle $2,$3 $(($2 + $4)),$3" -blur 0x90 \) -composite "$1"
}

finish() {
  $IM "$1" -alpha off -depth 8 -define png:color-type=2 -define png:compression-level=9 "PNG24:$OUT/$2"
}

# 1: two keyboards, one window
F=$TMP/a1.png
$IM -size ${W}x${H} -define gradient:angle=135 gradient:'#0d1b3d-#1b6f9a' "$F"
glow "$F" 1060 620 330 '#36d1dc66'
glow "$F" 200 80 260 '#7b5cff55'
$IM -size 608x460 xc:none -fill '#10131f' -stroke '#2f3650' -strokewidth 2 -draw 'roundrectangle 1,1 606,458 22,22' \
  -fill '#20263a' -stroke none -draw 'roundrectangle 1,1 606,44 22,22' -draw 'rectangle 1,24 606,44' \
  -fill '#ff5f57' -draw 'circle 30,22 37,22' -fill '#febc2e' -draw 'circle 54,22 61,22' -fill '#28c840' -draw 'circle 78,22 85,22' \
  -draw "$(keyboard 24 74 40 150 14)" \
  -fill '#36d1dc' -draw 'rectangle 24,246 581,249' \
  -draw "$(keyboard 24 280 40 150 14 '#fbfbfd')" \
  "$TMP/window.png"
shadowed "$TMP/window.png" "$F" 640 150
$IM "$F" -font "$BOLD" -pointsize 66 -fill white -annotate +72+250 'Two keyboards,' -annotate +72+330 'one window.' \
  -font "$REG" -pointsize 29 -fill '#cfe6ff' -annotate +74+410 'Play a duet, split hands, or' -annotate +74+450 'practise two ranges at once.' \
  "$F"
cta "$F" 72 512 'Play both now  ›' '#36d1dc' '#08243a'
badge "$F"
finish "$F" 01-two-keyboards.png

# 2: Japanese note names
F=$TMP/a2.png
$IM -size ${W}x${H} -define gradient:angle=160 gradient:'#b3123a-#f0607a' "$F"
glow "$F" 1030 230 200 '#ffe0e655'
$IM "$F" -fill '#ffffff18' -draw 'circle 1030,230 1030,40' "$F"
kb=$(keyboard 40 470 100 230 12)
$IM "$F" -draw "$kb" "$F"
i=0
for n in ド レ ミ ファ ソ ラ シ ド レ ミ ファ ソ; do
  x=$((40 + i * 100))
  $IM "$F" -font "$JP" -pointsize 40 -fill '#b3123a' -gravity northwest \
    -annotate +$((x + 50 - (${#n} * 20)))+630 "$n" "$F"
  i=$((i + 1))
done
$IM -size 380x200 xc:none -font "$JP" -pointsize 118 -fill white -gravity center -annotate +0+0 'ドレミ' "$TMP/doremi.png"
shadowed "$TMP/doremi.png" "$F" 840 130
# the sub-line mixes two fonts: measure the Latin part to place the kana after it
lead='Do Re Mi, written as '
lw=$($IM -font "$REG" -pointsize 29 label:"${lead}x" -format %w info:)
xw=$($IM -font "$REG" -pointsize 29 label:x -format %w info:)
kx=$((74 + lw - xw))
$IM "$F" -font "$BOLD" -pointsize 66 -fill white -annotate +72+185 'Try the Japanese' -annotate +72+265 'note names' \
  -font "$REG" -pointsize 29 -fill '#ffe3e8' -annotate +74+325 "$lead" \
  -font "$JP" -pointsize 29 -annotate +$kx+325 'ドレミ' \
  -font "$REG" -pointsize 29 -annotate +$((kx + 92))+325 'on every key.' \
  "$F"
cta "$F" 72 360 'Switch in Options  ›' '#ffffff' '#b3123a'
badge "$F"
finish "$F" 02-japanese-note-names.png

# 3: repeat notes up to x10
F=$TMP/a3.png
$IM -size ${W}x${H} -define gradient:angle=120 gradient:'#ff7a18-#af002d' "$F"
glow "$F" 930 380 360 '#ffd20066'
$IM -size 560x420 xc:none -font "$BOLD" -pointsize 300 -fill white -gravity center -annotate +0-10 '×10' "$TMP/x10.png"
$IM "$TMP/x10.png" \( -size 560x420 gradient:'#fff6b0-#ffb000' \) -compose srcin -composite "$TMP/x10g.png"
shadowed "$TMP/x10g.png" "$F" 650 60
notes=""
for i in 0 1 2 3 4 5 6 7 8 9; do
  a=$(printf '%02x' $((255 - i * 20)))
  notes+=" -fill '#ffffff$a' -annotate +$((690 + i * 52))+$((555 - (i % 2) * 18)) '♪'"
done
eval "$IM \"\$F\" -font \"\$SYM\" -pointsize 56 $notes \"\$F\""
$IM "$F" -font "$BOLD" -pointsize 76 -fill white -annotate +72+230 'Repeat notes' -annotate +72+318 'up to ×10' \
  -font "$REG" -pointsize 29 -fill '#fff0dc' -annotate +74+390 'One press, up to ten notes: set how' -annotate +74+430 'often each key repeats in Options.' \
  "$F"
cta "$F" 72 490 'Set the repeat  ›' '#1e0a12' '#ffd27a'
badge "$F"
finish "$F" 03-repeat-notes.png

# 4: change key colours
F=$TMP/a4.png
$IM -size ${W}x${H} -define gradient:angle=150 gradient:'#171228-#3d1f6b' "$F"
glow "$F" 900 560 380 '#ff4fd855'
glow "$F" 1150 200 240 '#3bd8ff44'
kb=$(keyboard 10 10 80 290 8 '#ff6b6b' '#ffa94d' '#ffd43b' '#69db7c' '#38d9a9' '#4dabf7' '#9775fa' '#f783ac')
$IM -size 660x320 xc:none -fill '#14121f' -stroke '#2c2940' -strokewidth 2 -draw 'roundrectangle 1,1 657,317 18,18' \
  -draw "$kb" -background none -rotate -7 "$TMP/colour-keys.png"
shadowed "$TMP/colour-keys.png" "$F" 548 236
$IM "$F" -font "$BOLD" -pointsize 80 -fill white -annotate +72+235 'Change' \
  \( -size 560x110 xc:none -font "$BOLD" -pointsize 80 -fill white -annotate +0+86 'key colours' \
     \( xc:'#ff6b6b' xc:'#ffa94d' xc:'#ffd43b' xc:'#38d9a9' xc:'#4dabf7' xc:'#9775fa' +append -filter triangle -resize '560x110!' \) -compose srcin -composite \) \
  -compose over -geometry +72+244 -composite \
  -font "$REG" -pointsize 29 -fill '#e3dbff' -annotate +74+410 'Paint each keyboard your own way,' -annotate +74+450 'from soft pastels to neon.' \
  "$F"
cta "$F" 72 512 'Pick colours  ›' '#ff4fd8' '#ffffff'
badge "$F"
finish "$F" 04-key-colours.png

ls -l "$OUT"
