#!/usr/bin/env bash
# Publishes the game for players: one self-contained folder per platform under dist/ (or $GRABLINE_DIST),
# holding the program compiled ahead of time (Native AOT for this machine's own platform, ReadyToRun with
# the .NET runtime for the others; GRABLINE_AOT=0 uses ReadyToRun everywhere), the native libraries and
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

host_rid() {
  case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) echo linux-x64 ;; Linux-aarch64) echo linux-arm64 ;;
    Darwin-arm64) echo osx-arm64 ;; Darwin-x86_64) echo osx-x64 ;; *) echo none ;;
  esac
}

# The Native AOT compile links with the C toolchain: install it when this run needs it.
for rid in "${rids[@]}"; do
  if [ "$rid" = "$(host_rid)" ] && [ "${GRABLINE_AOT:-1}" != 0 ]; then bash tools/install-deps.sh publish; break; fi
done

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
  # Native AOT where it can be built here (it compiles for the machine's own system only); ReadyToRun
  # (precompiled, with the JIT for what is left) for the others.
  if [ "$rid" = "$(host_rid)" ] && [ "${GRABLINE_AOT:-1}" != 0 ]; then
    compile=(-p:PublishAot=true); how="Native AOT"
  else
    compile=(-p:PublishReadyToRun=true); how="ReadyToRun"
  fi
  echo "publishing $rid ($how) to $out ..."
  dotnet publish src/Grabline.Desktop -c Release -r "$rid" --self-contained "${compile[@]}" \
    -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$folder" -nologo -v q -clp:ErrorsOnly
  rm -f "$folder"/*.dbg "$folder"/*.pdb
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
