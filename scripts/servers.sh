# shellcheck shell=bash
# Servers of a script's own, each named for this run alone and ended when the script ends, however it ends
# (scripts/tied.py watches the script's process): two scripts, or a script and the tests, never meet on one.
#   source "$(dirname "$0")/servers.sh"
#   own_display [WxH]       an Xvfb that takes a free display number itself (-displayfd); exports DISPLAY
#   own_jack [PERIOD]       a dummy JACK server at 48 kHz, PERIOD frames (default 256); exports JACK_DEFAULT_SERVER
# Needs python3 (for tied.py), and Xvfb or jackd for what is asked.

# Sourced once: a second source (two of a script's branches) keeps the first's tag and folder.
[ -n "${servers_tag:-}" ] && return 0
servers_tied="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/tied.py"
servers_tag="twinkeys_$$_${RANDOM}"
servers_dir="$(mktemp -d "${TMPDIR:-/tmp}/$servers_tag.XXXX")"
python3 "$servers_tied" --while "$$" --finally rm -rf "$servers_dir" &

own_display() {
  local size="${1:-1920x1080}"
  python3 "$servers_tied" --while "$$" -- Xvfb -displayfd 1 -screen 0 "${size}x24" -nolisten tcp -noreset \
    >"$servers_dir/display" 2>"$servers_dir/xvfb.log" &
  local _
  for _ in $(seq 600); do grep -qx '[0-9][0-9]*' "$servers_dir/display" && break; sleep 0.05; done
  grep -qx '[0-9][0-9]*' "$servers_dir/display" || { echo "Xvfb did not start: $(cat "$servers_dir/xvfb.log")" >&2; return 1; }
  DISPLAY=":$(head -1 "$servers_dir/display")"
  export DISPLAY
}

own_jack() {
  JACK_DEFAULT_SERVER="${servers_tag}_jack"
  export JACK_DEFAULT_SERVER
  python3 "$servers_tied" --while "$$" -- jackd --no-realtime --sync -n "$JACK_DEFAULT_SERVER" -d dummy -r 48000 -p "${1:-256}" \
    >"$servers_dir/jackd.log" 2>&1 &
  local _
  for _ in $(seq 200); do JACK_NO_START_SERVER=1 jack_lsp >/dev/null 2>&1 && return 0; sleep 0.05; done
  echo "the JACK server did not start: $(cat "$servers_dir/jackd.log")" >&2
  return 1
}
