#!/usr/bin/env bash
# Installs TwinKeys: a self-contained build compiled ahead of time (native code where gcc or clang can link
# it), the `twinkeys` command, the launcher entry (assets/twinkeys.desktop, which opens MIDI files) and the
# app's icon (drawn by its own art code) in the hicolor theme at 48, 128 and 256 pixels. For the current
# user by default: the build in ~/.local/lib/twinkeys, the command in ~/.local/bin, the entry and the icons
# under $XDG_DATA_HOME (else ~/.local/share); with --prefix DIR, in DIR/lib/twinkeys, DIR/bin and DIR/share.
# The desktop's caches are refreshed where their tools are installed (update-desktop-database,
# gtk-update-icon-cache).
#
# Every file installed goes into a manifest with its SHA-256 (install-manifest in the build's folder), with the
# folders the install made. `--uninstall` (with the same --prefix) removes exactly those files, and the folders
# once they are empty: a file changed since it was installed is kept and named, and files the user added stay.
# Installing again first takes away the earlier install's files that are unchanged, so none of an older
# version is left behind. Builds in a temporary folder of its own; the checkout's build output is left alone.
# The Linux release archive (scripts/package.sh) carries this script beside its build (app/), its icons and
# the launcher entry: run from there, it installs those instead of building.
# Usage: scripts/install.sh [--prefix DIR] [--uninstall]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
usage() { echo "usage: install.sh [--prefix DIR] [--uninstall]" >&2; exit 2; }

prefix="" uninstall=0
while [ $# -gt 0 ]; do
  case "$1" in
    --uninstall) uninstall=1 ;;
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || usage; prefix="$2"; shift ;;
    --prefix=?*) prefix="${1#--prefix=}" ;;
    *) usage ;;
  esac
  shift
done

if [ -n "$prefix" ]; then
  if [ "$uninstall" = 0 ]; then
    mkdir -p -- "$prefix" 2>/dev/null || { echo "install.sh: cannot make the prefix folder $prefix" >&2; exit 1; }
  fi
  prefix="$(cd -- "$prefix" 2>/dev/null && pwd)" || { echo "install.sh: no folder $prefix" >&2; exit 1; }
  lib="$prefix/lib/twinkeys" bin="$prefix/bin" data="$prefix/share"
else
  [ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
  lib="$HOME/.local/lib/twinkeys" bin="$HOME/.local/bin"
  # A relative XDG_DATA_HOME is not valid and is ignored, as the base directory rules say.
  case "${XDG_DATA_HOME:-}" in
    /*) data="$XDG_DATA_HOME" ;;
    *) data="$HOME/.local/share" ;;
  esac
fi
case "$lib$bin$data" in
  *$'\n'*) echo "install.sh: the install folders must not contain a line break" >&2; exit 1 ;;
esac

manifest="$lib/install-manifest"
applications="$data/applications"
hicolor="$data/icons/hicolor"
sizes=(48 128 256)
have() { command -v "$1" >/dev/null 2>&1; }
sha() { sha256sum < "$1" | cut -d' ' -f1; }

# Takes away what the manifest lists: the files that are as they were installed, then the folders the install
# made once they are empty, and the caches it made once their folder holds nothing else. Prints each changed
# file it keeps, unless called with "quiet"; counts the files removed in $removed.
removed=0
remove_installed() {
  local line kind rest sum path kept=() dirs=() caches=() apps_dir="" icons_dir=""
  while IFS= read -r line; do
    kind="${line%% *}" rest="${line#* }"
    sum="${rest%% *}" path="${rest#* }"
    case "$kind" in
      file)
        if [ -L "$path" ] || { [ -f "$path" ] && [ "$(sha "$path")" != "$sum" ]; }; then
          kept+=("$path")
        elif [ -f "$path" ]; then
          rm -f -- "$path"
          removed=$((removed + 1))
        fi ;;
      dir) dirs=("$path" ${dirs[@]+"${dirs[@]}"}) ;;
      cache) caches+=("$path") ;;
      applications) apps_dir="$path" ;;
      icons) icons_dir="$path" ;;
    esac
  done < "$manifest"
  rm -f -- "$manifest"

  # A cache the install made goes once its folder holds nothing else; any other is brought up to date.
  local cache others
  for cache in ${caches[@]+"${caches[@]}"}; do
    others="$(find "$(dirname -- "$cache")" -mindepth 1 ! -path "$cache" ! -type d -print -quit 2>/dev/null || true)"
    if [ -z "$others" ]; then
      rm -f -- "$cache"
      if [ "$(dirname -- "$cache")" = "$apps_dir" ]; then apps_dir=""; fi
      if [ "$(dirname -- "$cache")" = "$icons_dir" ]; then icons_dir=""; fi
    fi
  done
  refresh_caches "$apps_dir" "$icons_dir"
  for path in ${dirs[@]+"${dirs[@]}"}; do rmdir -- "$path" 2>/dev/null || true; done

  if [ "${1:-}" != quiet ]; then
    for path in ${kept[@]+"${kept[@]}"}; do echo "kept $path: it was changed after it was installed"; done
  fi
}

# Brings the desktop's launcher and icon caches up to date where their tools are installed (and the folder is there).
refresh_caches() {
  if [ -n "$1" ] && [ -d "$1" ] && have update-desktop-database; then update-desktop-database -q -- "$1" || true; fi
  if [ -n "$2" ] && [ -d "$2" ] && have gtk-update-icon-cache; then gtk-update-icon-cache -q -t -f -- "$2" || true; fi
}

if [ "$uninstall" = 1 ]; then
  if [ ! -f "$manifest" ]; then
    echo "install.sh: no install manifest in $lib: nothing was removed (an install by an earlier install.sh has none: install again, then uninstall)" >&2
    exit 1
  fi
  remove_installed
  echo "TwinKeys removed: $removed files"
  exit 0
fi

work="$(mktemp -d)"
trap 'rm -rf -- "$work"' EXIT
if [ -x "$here/app/TwinKeys.Desktop" ] && [ -f "$here/twinkeys.desktop" ]; then
  # An unpacked release archive: its build, icons and entry.
  publish="$here/app" icons="$here/icons" entry="$here/twinkeys.desktop"
else
  publish="$work/publish" icons="$work/icons" entry="$root/assets/twinkeys.desktop"
  # Compiled ahead of time, so the app and its sound process start without compiling anything: to native
  # code (Native AOT) where a C compiler is there to link it, else, or when that fails, to ReadyToRun code
  # beside the IL. The debugger's symbols stay out of the install.
  build() {
    dotnet publish "$root/src/TwinKeys.Desktop" -c Release -r linux-x64 --self-contained "$@" \
      -p:CopyOutputSymbolsToPublishDirectory=false --artifacts-path "$work/artifacts" -o "$publish" -v q -nologo >"$work/publish.log" 2>&1
  }
  linker=""
  if have clang; then linker=clang; elif have gcc; then linker=gcc; fi
  if [ -z "$linker" ] || ! build -p:PublishAot=true -p:CppCompilerAndLinker="$linker"; then
    echo "install.sh: ${linker:-no C compiler (gcc or clang)}${linker:+ could not link a native build}: installing a ReadyToRun build" >&2
    rm -rf -- "$publish"
    build -p:PublishReadyToRun=true || { cat "$work/publish.log" >&2; exit 1; }
  fi
  dotnet build "$root/tools/ArtPreview" -c Release --artifacts-path "$work/artifacts" -v q -nologo >/dev/null
  dotnet "$work/artifacts/bin/ArtPreview/release/ArtPreview.dll" --icons "$icons"
fi

# The launcher entry with Exec naming the installed command: the path quoted, with " ` $ \ escaped inside
# the quotes and each backslash doubled again for the entry's string, and % doubled for the field codes.
quoted_command="$(printf '%s' "$bin/twinkeys" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s" %%f\n' "$quoted_command" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$entry" > "$work/twinkeys.desktop"

# The command runs the installed build; its path is single-quoted for sh, so any character is safe.
quoted_build="'$(printf '%s' "$lib/TwinKeys.Desktop" | sed -e "s/'/'\\\\''/g")'"
printf '#!/bin/sh\nexec %s "$@"\n' "$quoted_build" > "$work/twinkeys"

if [ -f "$manifest" ]; then
  remove_installed quiet
fi

made=()
# Makes a folder and the ones above it that are missing, noting each for the manifest.
make_dir() {
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing=("$d" ${missing[@]+"${missing[@]}"}); d="$(dirname -- "$d")"; done
  for d in ${missing[@]+"${missing[@]}"}; do
    mkdir -- "$d"
    if [ -f "$manifest" ]; then echo "dir - $d" >> "$manifest"; else made+=("$d"); fi
  done
}

make_dir "$lib"
{
  echo "# TwinKeys install manifest: 'file SHA256 PATH' for each file installed, 'dir - PATH' for each folder made, 'cache - PATH' for each cache made"
  for d in ${made[@]+"${made[@]}"}; do echo "dir - $d"; done
  echo "applications - $applications"
  echo "icons - $hicolor"
} > "$manifest"

# Copies a file into place with the given mode and puts it in the manifest.
install_file() {
  make_dir "$(dirname -- "$2")"
  cp -- "$1" "$2"
  chmod "$3" -- "$2"
  echo "file $(sha "$2") $2" >> "$manifest"
}

(cd "$publish" && find . -type f -printf '%P\n') | sort | while IFS= read -r f; do
  mode=644; [ -x "$publish/$f" ] && mode=755
  install_file "$publish/$f" "$lib/$f" "$mode"
done
install_file "$work/twinkeys" "$bin/twinkeys" 755
install_file "$work/twinkeys.desktop" "$applications/twinkeys.desktop" 644
for s in "${sizes[@]}"; do
  install_file "$icons/twinkeys-$s.png" "$hicolor/${s}x$s/apps/twinkeys.png" 644
done

for cache in "$applications/mimeinfo.cache" "$hicolor/icon-theme.cache"; do
  [ -e "$cache" ] || echo "cache - $cache" >> "$manifest"
done
refresh_caches "$applications" "$hicolor"
echo "TwinKeys installed: run 'twinkeys' (in $bin) or pick it from the launcher"
