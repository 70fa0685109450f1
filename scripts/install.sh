#!/usr/bin/env bash
# Installs TwinKeys for the current user: a self-contained build in ~/.local/lib/twinkeys, the `twinkeys`
# command in ~/.local/bin, a launcher entry in ~/.local/share/applications and the app's icon (drawn by
# its own art code) in the hicolor theme at 48, 128 and 256 pixels. `--uninstall` removes exactly those.
# Builds in a temporary folder of its own, so the checkout's build output is left alone.
# Usage: scripts/install.sh [--uninstall]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
lib="$HOME/.local/lib/twinkeys"
command="$HOME/.local/bin/twinkeys"
launcher="$HOME/.local/share/applications/twinkeys.desktop"
sizes=(48 128 256)
icon() { echo "$HOME/.local/share/icons/hicolor/$1x$1/apps/twinkeys.png"; }

case "${1:-}" in
  --uninstall)
    rm -rf -- "$lib"
    rm -f -- "$command" "$launcher"
    for s in "${sizes[@]}"; do rm -f -- "$(icon "$s")"; done
    echo "TwinKeys removed from $HOME/.local"
    exit 0 ;;
  "") ;;
  *) echo "usage: scripts/install.sh [--uninstall]" >&2; exit 2 ;;
esac

work="$(mktemp -d)"
trap 'rm -rf -- "$work"' EXIT
dotnet publish "$root/src/TwinKeys.Desktop" -c Release -r linux-x64 --self-contained \
  --artifacts-path "$work/artifacts" -o "$work/publish" -v q -nologo >/dev/null
dotnet build "$root/tools/ArtPreview" -c Release --artifacts-path "$work/artifacts" -v q -nologo >/dev/null
dotnet "$work/artifacts/bin/ArtPreview/release/ArtPreview.dll" --icons "$work/icons"

rm -rf -- "$lib"
mkdir -p -- "$lib" "$(dirname "$command")" "$(dirname "$launcher")"
cp -R -- "$work/publish/." "$lib/"

# The command runs the installed build; its path is single-quoted for sh, so any character is safe.
quoted="'$(printf '%s' "$lib/TwinKeys.Desktop" | sed -e "s/'/'\\\\''/g")'"
printf '#!/bin/sh\nexec %s "$@"\n' "$quoted" > "$command"
chmod 755 "$command"

for s in "${sizes[@]}"; do
  mkdir -p -- "$(dirname "$(icon "$s")")"
  cp -- "$work/icons/twinkeys-$s.png" "$(icon "$s")"
done

# Desktop entry values: backslashes and double quotes escaped inside the quoted Exec argument.
exec_path="$(printf '%s' "$command" | sed -e 's/[\\"`$]/\\\\&/g')"
cat > "$launcher" <<ENTRY
[Desktop Entry]
Type=Application
Name=TwinKeys
Comment=A virtual piano with two keyboards
Exec="$exec_path"
Icon=twinkeys
Terminal=false
Categories=Audio;Music;Education;
StartupWMClass=TwinKeys
ENTRY
echo "TwinKeys installed: run 'twinkeys' (in $HOME/.local/bin) or pick it from the launcher"
