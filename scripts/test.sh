#!/usr/bin/env bash
# The whole test suite, as `dotnet test TwinKeys.slnx -c Release` runs it, in less time: builds once, then
# runs the unit tests and the end-to-end tests in two halves, all three at once. Every end-to-end test
# process starts its own X display, sound server (or null sink) and JACK server, named for that process, so
# the halves do not meet (as two runs from two clones do not). The classes that build from the checkout
# (the archive and install tests: package.sh, install.sh) run in one half, one after another, as they share
# the checkout's build folders. Each line is prefixed with its part; the exit status is the first failure's.
# Usage: scripts/test.sh [more dotnet test options ...]
set -uo pipefail
cd "$(dirname "$0")/.."

dotnet build TwinKeys.slnx -c Release || exit $?

# One half: the long classes that build, package or photograph, and the sound-server tests.
first=(WineTests InstallTests StillFrameTests SoundRecoveryTests PipeWireTests JackAudioTests InstrumentTests)
in_first="" not_in_first=""
for class in "${first[@]}"; do
  in_first+="${in_first:+|}FullyQualifiedName~.${class}."
  not_in_first+="${not_in_first:+&}FullyQualifiedName!~.${class}."
done

run() { # NAME PROJECT [options]: a part, its lines prefixed with its name
  local name="$1"; shift
  dotnet test "$@" -c Release --no-build > >(sed -u "s/^/[$name] /") 2>&1
}

run unit tests/TwinKeys.Tests "$@" & unit=$!
run e2e-1 tests/TwinKeys.Desktop.Tests --filter "$in_first" "$@" & e2e1=$!
run e2e-2 tests/TwinKeys.Desktop.Tests --filter "$not_in_first" "$@" & e2e2=$!

status=0
for pid in "$unit" "$e2e1" "$e2e2"; do
  wait "$pid" || { code=$?; [ "$status" -ne 0 ] || status=$code; }
done
exit "$status"
