#!/usr/bin/env bash
# Takes a screenshot of every screen (play, keys held, tooltips, the help, the exit question asked from the piano, advert,
# options, the sound window's instrument rows, the exit question asked from the options) at the given window sizes, under
# the current X display (start Xvfb first; its screen must be at least as large as the largest size).
# Usage: scripts/screenshots.sh OUT_DIR [WxH ...]
# SETTINGS=file.json starts the app with that settings file; PLAY_ONLY=1 takes the play screen only;
# TAG=name puts "name-" before every file name (name-play-1280x720.png), so several runs share OUT_DIR.
set -euo pipefail
out="${1:?usage: screenshots.sh OUT_DIR [WxH ...]}"; shift || true
sizes=("$@"); [ ${#sizes[@]} -eq 0 ] && sizes=(1280x720 800x480)
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

shot() { import -window "$1" "$2"; }
click() { # window x y
  xdotool mousemove --window "$1" "$2" "$3"; sleep 0.05
  xdotool mousedown 1; sleep 0.06; xdotool mouseup 1; sleep 0.4
}

for size in "${sizes[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  cfg="$(mktemp -d)"
  if [ -n "${SETTINGS:-}" ]; then mkdir -p "$cfg/twinkeys"; cp "$SETTINGS" "$cfg/twinkeys/settings.json"; fi
  tag="${TAG:+$TAG-}"
  XDG_CONFIG_HOME="$cfg" dotnet "$dll" --width "$w" --height "$h" >/dev/null 2>&1 &
  pid=$!
  win=""
  for _ in $(seq 100); do
    win="$(xdotool search --all --onlyvisible --pid "$pid" --name '^TwinKeys$' 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && break; sleep 0.1
  done
  [ -n "$win" ] || { echo "no window for $size" >&2; kill "$pid"; exit 1; }
  sleep 1.5
  click "$win" $((w / 2)) $((h * 8 / 10)); sleep 0.1
  # The pointer rests on the keys, where no tooltip shows.
  xdotool mousemove --window "$win" $((w / 2)) $((h * 3 / 10)); sleep 0.8
  shot "$win" "$out/${tag}play-$size.png"
  # Tooltips: keyboard 1's zoom-in button, the record button, keyboard 2's gear (shown above it near the foot).
  xdotool mousemove --window "$win" $((w * 85 / 100)) $((h * 5 / 100)); sleep 0.9
  shot "$win" "$out/${tag}tooltip-zoom-$size.png"
  xdotool mousemove --window "$win" $((w * 525 / 1000)) $((h * 5 / 100)); sleep 0.9
  shot "$win" "$out/${tag}tooltip-record-$size.png"
  xdotool mousemove --window "$win" $((w * 95 / 100)) $((h * 55 / 100)); sleep 0.9
  shot "$win" "$out/${tag}tooltip-options-$size.png"
  xdotool mousemove --window "$win" $((w / 2)) $((h * 3 / 10)); sleep 0.3
  # A chord held on each keyboard with the pedal down, then the key help (F1 opens and closes it).
  xdotool keydown space q e t z c b 6; sleep 0.4
  shot "$win" "$out/${tag}keys-held-$size.png"
  xdotool keyup space q e t z c b 6; sleep 0.2
  xdotool key F1; sleep 0.4
  shot "$win" "$out/${tag}help-$size.png"
  xdotool key F1; sleep 0.2
  # Escape asks the exit question from the piano; Escape again returns to it.
  xdotool key Escape; sleep 0.4
  shot "$win" "$out/${tag}exit-from-play-$size.png"
  xdotool key Escape; sleep 0.3
  if [ -n "${PLAY_ONLY:-}" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$cfg"; continue; fi
  click "$win" $((w * 95 / 100)) $((h * 5 / 100)); sleep 0.6
  shot "$win" "$out/${tag}advert-$size.png"
  xdotool key --window "$win" Escape; sleep 0.5
  shot "$win" "$out/${tag}options-$size.png"
  # The sound window turned down to its instrument rows.
  xdotool mousemove --window "$win" $((w * 3 / 4)) $((h / 2)); xdotool click --repeat 18 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-instruments-$size.png"
  xdotool click --repeat 7 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-instruments2-$size.png"
  xdotool click --repeat 25 --delay 25 4; sleep 0.2
  xdotool mousemove --window "$win" $((w / 4)) $((h / 2)); xdotool click --repeat 60 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-bottom-$size.png"
  # The sound window a little down, at the piano's rows (Stereo, Room, Pedal noise), then at its end.
  xdotool mousemove --window "$win" $((w * 3 / 4)) $((h / 2)); xdotool click --repeat 8 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-sound-$size.png"
  xdotool click --repeat 5 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-sound2-$size.png"
  xdotool click --repeat 60 --delay 25 5; sleep 0.4
  shot "$win" "$out/${tag}options-bottom2-$size.png"
  click "$win" $((w * 10 / 100)) $((h * 5 / 100))
  shot "$win" "$out/${tag}exit-$size.png"
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  rm -rf "$cfg"
done
echo "screenshots in $out"
