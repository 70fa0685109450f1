#!/usr/bin/env bash
# Builds the self-contained release archives into dist/:
#   TwinKeys-<version>-linux-x64.tar.gz  the app, the `twinkeys` launcher, the launcher entry, icons and install.sh
#   TwinKeys-<version>-win-x64.zip       TwinKeys.exe (icon and version resources inside), its files and a README
#   TwinKeys-<version>-osx-arm64.zip     TwinKeys.app (Info.plist, icon, MIDI files as documents), unsigned, and a README
# The version is the build's own (Directory.Build.props). Everything is built in a temporary folder, so
# the checkout's build output is left alone; nothing is downloaded but the NuGet packages of the build.
# Usage: scripts/package.sh [RID ...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dist="${DIST:-$root/dist}"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "package.sh: no archive for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done
for tool in zip tar; do command -v "$tool" >/dev/null || { echo "package.sh: needs $tool" >&2; exit 1; }; done

version="$(dotnet msbuild "$root/src/TwinKeys.Desktop" -getProperty:Version -nologo)"
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package.sh: unexpected version '$version'" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf -- "$work"' EXIT
# Absolute, since the archives are written from inside the staging folder.
dist="$(mkdir -p -- "$dist" && cd -- "$dist" && pwd)"

dotnet build "$root/tools/ArtPreview" -c Release --artifacts-path "$work/artifacts" -v q -nologo >/dev/null
dotnet "$work/artifacts/bin/ArtPreview/release/ArtPreview.dll" --icons "$work/icons"

# publish RID OUT [msbuild properties...]: the app, self-contained, for one system; the debugging
# symbols inside the assemblies (a crash's stack names its lines), no API documentation files.
publish() {
  local rid="$1" out="$2"; shift 2
  dotnet publish "$root/src/TwinKeys.Desktop" -c Release -r "$rid" --self-contained \
    --artifacts-path "$work/artifacts" -o "$out" -v q -nologo -p:DebugType=embedded -p:GenerateDocumentationFile=false \
    "$@" >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; echo "package.sh: the $rid build failed" >&2; return 1; }
}

# A zip of one folder inside DIR, with the files' modes (the macOS executable keeps its x bit).
zip_folder() { (cd "$1" && rm -f -- "$3" && zip -qry -X "$3" "$2"); }

for rid in "${rids[@]}"; do
  name="TwinKeys-$version-$rid"
  stage="$work/stage-$rid"
  mkdir -p -- "$stage/$name"
  case "$rid" in
    linux-x64)
      # scripts/install.sh, run from this layout, installs it instead of building.
      publish "$rid" "$stage/$name/app"
      mkdir -p -- "$stage/$name/icons"
      cp -- "$work/icons"/twinkeys-{48,128,256}.png "$stage/$name/icons/"
      cp -- "$root/scripts/install.sh" "$root/assets/twinkeys.desktop" "$root"/packaging/linux/{twinkeys,README.txt} "$stage/$name/"
      tar -C "$stage" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
      echo "$dist/$name.tar.gz"
      ;;
    win-x64)
      # The runtime's files beside the executable: a single-file build does not start under Wine, which
      # the tests run it on.
      publish "$rid" "$stage/$name" -p:ApplicationIcon="$work/icons/twinkeys.ico"
      mv -- "$stage/$name/TwinKeys.Desktop.exe" "$stage/$name/TwinKeys.exe"
      sed -e "s/@VERSION@/$version/g" "$root/packaging/windows/README.txt" | sed -e 's/$/\r/' > "$stage/$name/README.txt"
      zip_folder "$stage" "$name" "$dist/$name.zip"
      echo "$dist/$name.zip"
      ;;
    osx-arm64)
      app="$stage/$name/TwinKeys.app"
      mkdir -p -- "$app/Contents/Resources"
      publish "$rid" "$app/Contents/MacOS"
      mv -- "$app/Contents/MacOS/TwinKeys.Desktop" "$app/Contents/MacOS/TwinKeys"
      cp -- "$work/icons/twinkeys.icns" "$app/Contents/Resources/TwinKeys.icns"
      sed -e "s/@VERSION@/$version/g" "$root/packaging/macos/Info.plist" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      sed -e "s/@VERSION@/$version/g" "$root/packaging/macos/README.txt" > "$stage/$name/README.txt"
      zip_folder "$stage" "$name" "$dist/$name.zip"
      echo "$dist/$name.zip"
      ;;
  esac
done
