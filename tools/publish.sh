#!/usr/bin/env bash
# Publishes the game for players: one self-contained folder per platform under dist/ (or $GRABLINE_DIST),
# holding the program compiled ahead of time (ReadyToRun), the .NET runtime, the native libraries and
# the content. No SDK is needed to run it, from any working directory.
#   bash tools/publish.sh                  linux-x64, win-x64 and osx-arm64
#   bash tools/publish.sh linux-x64        only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then rids=(linux-x64 win-x64 osx-arm64); fi
dist=${GRABLINE_DIST:-dist}
packaging=src/Grabline.Desktop/Packaging
version=$(dotnet msbuild src/Grabline.Desktop -getProperty:Version -nologo)

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*|win-*|osx-*) ;;
    *) echo "publish.sh: unknown platform '$rid' (linux-x64, win-x64, osx-arm64 ...)" >&2; exit 2 ;;
  esac
  out="$dist/$rid"
  rm -rf "$out"
  folder="$out"
  # macOS wants an application bundle: the program and everything beside it in Contents/MacOS.
  case "$rid" in osx-*) folder="$out/Grabline.app/Contents/MacOS" ;; esac
  echo "publishing $rid to $out ..."
  dotnet publish src/Grabline.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$folder" -nologo -v q -clp:ErrorsOnly
  case "$rid" in
    linux-*)
      cp "$packaging/grabline.png" "$packaging/grabline.desktop" "$folder/"
      install -m 755 "$packaging/install-desktop-entry.sh" "$folder/"
      ;;
    osx-*)
      mkdir -p "$out/Grabline.app/Contents/Resources"
      cp "$packaging/grabline.icns" "$out/Grabline.app/Contents/Resources/"
      sed "s/@VERSION@/$version/g" "$packaging/Info.plist" > "$out/Grabline.app/Contents/Info.plist"
      ;;
  esac
  echo "$rid: $(du -sh "$out" | cut -f1) in $out"
done
