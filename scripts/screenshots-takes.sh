#!/usr/bin/env bash
# Screenshots of recording (with the pedal down), playback, the save notice and the key help, at the given window
# sizes, under the current X display (start Xvfb first; its screen at least as large as the largest size).
# Usage: scripts/screenshots-takes.sh OUT_DIR [WxH ...]
# Takes are saved into a temporary home that is removed afterwards.
set -euo pipefail
out="${1:?usage: screenshots-takes.sh OUT_DIR [WxH ...]}"; shift || true
sizes=("$@"); [ ${#sizes[@]} -eq 0 ] && sizes=(1280x720 800x480)
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

shot() { import -window "$1" "$2"; }
# Ctrl is held over a frame, as a person holds it, so the app sees it with the key.
ctrl() { xdotool windowfocus --sync "$1"; xdotool keydown ctrl; sleep 0.05; xdotool key "$2"; sleep 0.05; xdotool keyup ctrl; sleep 0.1; }

for size in "${sizes[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  home="$(mktemp -d)"
  HOME="$home" XDG_CONFIG_HOME="$home/.config" XDG_STATE_HOME="$home/.local/state" \
    dotnet "$dll" --width "$w" --height "$h" --no-ads >/dev/null 2>&1 &
  pid=$!
  win=""
  for _ in $(seq 100); do
    win="$(xdotool search --all --onlyvisible --pid "$pid" --name '^TwinKeys$' 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && break; sleep 0.1
  done
  [ -n "$win" ] || { echo "no window for $size" >&2; kill "$pid"; exit 1; }
  sleep 3
  # The pointer rests on the keys, where no tooltip shows.
  xdotool mousemove --window "$win" $((w / 2)) $((h * 3 / 10))
  ctrl "$win" r; sleep 0.3
  for k in q e t; do xdotool keydown $k; sleep 0.25; xdotool keyup $k; done
  xdotool keydown z keydown c keydown b; sleep 1.4
  shot "$win" "$out/recording-$size.png"
  xdotool keydown space; sleep 0.3
  shot "$win" "$out/recording-sustain-$size.png"
  xdotool keyup space; xdotool keyup z keyup c keyup b; sleep 0.2
  ctrl "$win" r; ctrl "$win" p; sleep 1.3
  shot "$win" "$out/playback-$size.png"
  sleep 2.5
  ctrl "$win" s; sleep 2.5
  shot "$win" "$out/saved-$size.png"
  xdotool key F1; sleep 0.4
  shot "$win" "$out/help-$size.png"
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  rm -rf "$home"
done
echo "screenshots in $out"
