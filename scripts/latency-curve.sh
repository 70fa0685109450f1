#!/usr/bin/env bash
# Click-to-sound latency and underruns per minute at several buffering values, quiet and with every core
# busy (LOAD=1), by scripts/measure-latency.sh: one summary line per run.
#
# Usage: scripts/latency-curve.sh [CLICKS (default 30)] [MS ...(default 4 6 8 10 16)]
#   LOADS="0 1"   which load modes to run (0 quiet, 1 stress-ng on every core); GC=1 as for measure-latency.sh
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
clicks="${1:-30}"; shift || true
values=("$@"); [ ${#values[@]} -gt 0 ] || values=(4 6 8 10 16)
for load in ${LOADS:-0 1}; do
  for ms in "${values[@]}"; do
    out="$(LOAD="$load" "$root/scripts/measure-latency.sh" "$clicks" --audio-latency "$ms" 2>&1 || true)"
    lat="$(grep -m1 '  press to sound:' <<<"$out" | sed 's/^ *press to sound: //')"
    under="$(grep -m1 '  underruns:' <<<"$out" | sed 's/^ *underruns: //; s/; covered.*//')"
    machine="$(grep -m1 'machine over the clicks' <<<"$out" | sed 's/^ *machine over the clicks: //')"
    printf 'load=%s %3s ms: %s; %s; %s\n' "$load" "$ms" "${lat:-no result}" "${under:-?}" "${machine:-?}"
  done
done
