#!/usr/bin/env bash
# Measures the pitch and level of every recording in assets/piano (or the folder given) and prints the
# tuning table PianoSampleBank uses (src/TwinKeys/playing/PianoSamples.cs, RecordedTuning), plus each
# recording's level against its neighbours. --partials also lists partials 1..8 of every analysis window.
#
#   scripts/measure-piano-tuning.sh [piano folder] [--layer N] [--partials]
#   scripts/measure-piano-tuning.sh [piano folder] --loudness   (loudness against velocity, for the README)
#
# Takes about half a minute. The files are decoded by the app's own decoder and played through its mixer,
# so the figures are what the app plays before retuning.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
dir="$root/assets/piano"
if [[ $# -gt 0 && "$1" != --* ]]; then
    dir=$1
    shift
fi

exec dotnet run -c Release --project "$root/tools/PianoTuning" -- "$dir" "$@"
