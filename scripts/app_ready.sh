# shellcheck shell=bash
# For the measuring scripts that start the app with TWINKEYS_TRACE=1 and its stderr in a file:
#   source "$root/scripts/app_ready.sh"     (root: the checkout)
#   await_piano_decoded STDERR_FILE PID    waits (up to a minute) for the trace's ready=True, the piano's
#                                          every layer decoded; exits the script if the app ends first
await_piano_decoded() {
  local stderr="$1" pid="$2"
  for _ in $(seq 600); do
    grep -q 'ready=True' "$stderr" && return 0
    kill -0 "$pid" 2>/dev/null || { echo "the app exited early" >&2; cat "$stderr" >&2; exit 1; }
    sleep 0.1
  done
  echo "the piano was not decoded within a minute" >&2
  exit 1
}
