#!/usr/bin/env bash
# Runs a command against a PipeWire server of its own, headless: pipewire, wireplumber and pipewire-pulse
# (Debian's packages) on a private runtime folder and session D-Bus, so nothing of the desktop's own
# sound is touched. The command finds PipeWire's PulseAudio service through PULSE_SERVER and, run with
# `pw-jack`, its JACK service; the runtime folder is in PIPEWIRE_RUNTIME_DIR. Everything started here
# is ended when the command ends.
#
# Usage: scripts/with-pipewire.sh CMD ARGS...     e.g. scripts/with-pipewire.sh scripts/measure-latency.sh 30
#   QUANTUM=N    the graph's default quantum in frames (PipeWire's own default: 1024)
set -euo pipefail
[ $# -gt 0 ] || { echo "usage: $0 CMD ARGS..." >&2; exit 2; }
for tool in pipewire wireplumber pipewire-pulse dbus-run-session pactl; do
  command -v "$tool" >/dev/null || { echo "with-pipewire: needs $tool (Debian: pipewire pipewire-pulse pipewire-jack wireplumber dbus)" >&2; exit 2; }
done

run=$(mktemp -d /tmp/twinkeys-pipewire-XXXXXX)
chmod 700 "$run"
export XDG_RUNTIME_DIR="$run" PIPEWIRE_RUNTIME_DIR="$run" PULSE_RUNTIME_PATH="$run/pulse"
export PULSE_SERVER="unix:$run/pulse/native"
unset JACK_DEFAULT_SERVER
export TWINKEYS_PIPEWIRE_QUANTUM="${QUANTUM:-}"
# The session bus and the three services live as long as the command.
exec dbus-run-session -- bash -c '
  set -uo pipefail
  pids=()
  stop() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null; rm -rf "$XDG_RUNTIME_DIR"; }
  trap stop EXIT
  pipewire >"$XDG_RUNTIME_DIR/pipewire.log" 2>&1 & pids+=($!)
  for _ in $(seq 50); do [ -S "$XDG_RUNTIME_DIR/pipewire-0" ] && break; sleep 0.1; done
  wireplumber >"$XDG_RUNTIME_DIR/wireplumber.log" 2>&1 & pids+=($!)
  pipewire-pulse >"$XDG_RUNTIME_DIR/pipewire-pulse.log" 2>&1 & pids+=($!)
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || { echo "with-pipewire: PipeWire did not start" >&2; cat "$XDG_RUNTIME_DIR"/*.log >&2; exit 1; }
  [ -n "$TWINKEYS_PIPEWIRE_QUANTUM" ] && pw-metadata -n settings 0 clock.quantum "$TWINKEYS_PIPEWIRE_QUANTUM" >/dev/null
  echo "with-pipewire: $(pactl info | grep "^Server Name") at $PULSE_SERVER" >&2
  "$@"
' with-pipewire "$@"
