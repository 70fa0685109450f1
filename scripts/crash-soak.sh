#!/usr/bin/env bash
# Crash soak of the settings file, for runs longer than the end-to-end test's.
#
# Runs the real app with the test-only switch --stress-settings (it steps every setting each frame, so
# settings.json is replaced every frame), kills it with SIGKILL 50 to 400 ms after it first replaced the
# file, starts it again on the same configuration folder, and after every kill checks that the file is a
# JSON object holding only values the app could have written, and that nothing was set aside as
# settings.json.bad-*. Several folders are soaked in parallel.
#
# Usage: scripts/crash-soak.sh [KILLS (default 1000)] [PARALLEL FOLDERS (default 4)]
# Needs: an X display (an Xvfb of the script's own is started when none answers), jq. Exit 1 when any file was broken, or
# when fewer kills than asked for were made (a run that stopped early).
set -euo pipefail
cd "$(dirname "$0")/.."

KILLS="${1:-1000}"
JOBS="${2:-4}"
PER_JOB=$(( (KILLS + JOBS - 1) / JOBS ))

command -v jq >/dev/null || { echo "crash-soak: needs jq" >&2; exit 2; }
if [ -z "${DISPLAY:-}" ] || ! xdpyinfo >/dev/null 2>&1; then
  source scripts/servers.sh
  own_display
fi

dotnet build src/TwinKeys.Desktop -c Release -v quiet -nologo >/dev/null
APP="$PWD/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

# Prints why a settings file is not one the app could have written; prints nothing when it could have.
read -r -d '' CHECK <<'JQ' || true
def ints: {backTextureId: [0, 3], keysColor1_1: [0, 10], keysColor1_2: [0, 10], keysColor2_1: [0, 10],
  keysColor2_2: [0, 10], soundTypeId: [0, 9], repeatSpeedId: [1, 100], namingConventionsId: [0, 8],
  fontSizeId: [0, 4], fontColorId: [0, 8]};
def texts: {showNotation: ["Yes", "No"], notationMode: ["First", "All"], allKeysSharpMode: ["Sharp", "Flat"],
  showEffect: ["Yes", "No"]};
def startup: ["fontColorId", "fontSizeId", "namingConventionsId", "notationMode", "showNotation",
  "allKeysSharpMode", "keysColor1_1", "keysColor1_2", "keysColor2_1", "keysColor2_2"];
def check: if type != "object" then "not a JSON object"
else
  (to_entries[] | .key as $k | .value as $v |
    if ints[$k] then
      (if ($v | type) == "number" and ($v | floor) == $v and $v >= ints[$k][0] and $v <= ints[$k][1] then empty
       else "\($k) = \($v | tojson) is not an integer in \(ints[$k][0])..\(ints[$k][1])" end)
    elif texts[$k] then
      (if ($v | type) == "string" and (texts[$k] | index([$v])) != null then empty
       else "\($k) = \($v | tojson) is not one of \(texts[$k] | join("/"))" end)
    else "unknown key \($k)" end),
  (. as $o | startup[] | select($o[.] == null) | "missing \(.)")
end;
# Read with --slurp: an empty file is no value at all, two objects are not one.
if length != 1 then "not exactly one JSON value" else .[0] | check end
JQ

WORK=$(mktemp -d /tmp/twinkeys-crash-soak-XXXXXX)
KEEP="${TMPDIR:-/tmp}/twinkeys-crash-soak-broken"  # copies of broken files, when there are any
cleanup() {
  rm -rf "$WORK"
}
trap cleanup EXIT

worker() {
  local job=$1 home="$WORK/$1" kills=0 midwrite=0 broken=0
  local folder="$home/twinkeys" file="$home/twinkeys/settings.json"
  mkdir -p "$home"
  for ((i = 0; i < PER_JOB; i++)); do
    local before pid waited=0
    before=$(stat -c '%i %.9Y' "$file" 2>/dev/null || echo none)
    XDG_CONFIG_HOME="$home" dotnet "$APP" --stress-settings --no-ads --width 640 --height 360 \
      >"$home/out.log" 2>"$home/err.log" &
    pid=$!
    until [ "$(stat -c '%i %.9Y' "$file" 2>/dev/null || echo none)" != "$before" ]; do
      if ! kill -0 "$pid" 2>/dev/null || [ "$waited" -gt 2000 ]; then
        echo "job $job run $i: the app did not write its settings: $(cat "$home/err.log")" >&2
        kill -9 "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
        broken=$((broken + 1)); break 2
      fi
      sleep 0.01; waited=$((waited + 1))
    done
    sleep "$(printf '0.%03d' $((50 + RANDOM % 351)))"
    # The app may have exited by itself meanwhile; the check below still reads what it left.
    kill -9 "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
    kills=$((kills + 1))
    compgen -G "$file.tmp-*" >/dev/null && midwrite=$((midwrite + 1))

    local problem
    if ! problem=$(jq -r -s "$CHECK" "$file" 2>&1); then problem="not JSON: $problem"; fi
    if compgen -G "$folder/settings.json.bad-*" >/dev/null; then problem+=" a file was set aside"; fi
    if grep -E 'settings|stored' "$home/err.log" >/dev/null; then problem+=" $(grep -E 'settings|stored' "$home/err.log")"; fi
    if [ -n "$problem" ]; then
      echo "job $job run $i: $problem" >&2
      mkdir -p "$KEEP" && cp "$file" "$KEEP/settings-$job-$i.json" 2>/dev/null || true
      broken=$((broken + 1))
    fi
  done
  echo "$kills $midwrite $broken" >"$home/result"
}

start=$(date +%s)
# The workers' own pids: a bare wait would also wait for a display started above, which ends with the script.
workers=()
for ((j = 0; j < JOBS; j++)); do worker "$j" & workers+=($!); done
for w in "${workers[@]}"; do wait "$w" || true; done
# A job without a result file ended early (its shell failed): it counts as a failure, not as no kills.
missing=0
for ((j = 0; j < JOBS; j++)); do
  [ -f "$WORK/$j/result" ] || { echo "crash-soak: job $j ended without a result" >&2; missing=$((missing + 1)); }
done
read -r kills midwrite broken < <(cat "$WORK"/*/result 2>/dev/null | awk '{k+=$1; m+=$2; b+=$3} END {print k+0, m+0, b+0}')
echo "crash-soak: $kills kills in $(( $(date +%s) - start )) s, $JOBS folders; killed mid-write (temporary file left): $midwrite; broken files: $broken"
failed=0
if [ "$broken" -ne 0 ]; then echo "crash-soak: copies of the broken files are in $KEEP" >&2; failed=1; fi
if [ "$missing" -ne 0 ] || [ "$kills" -lt $((JOBS * PER_JOB)) ]; then
  echo "crash-soak: $kills kills of the $((JOBS * PER_JOB)) asked for" >&2; failed=1
fi
exit "$failed"
