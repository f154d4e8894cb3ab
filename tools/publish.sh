#!/usr/bin/env bash
# Release build: a self-contained, ReadyToRun folder for one runtime with the content beside the binary,
# plus the desktop entry and icon.
#   bash tools/publish.sh [RID] [OUT]           default linux-x64, dist/cutwater-RID
#   bash tools/publish.sh --install PREFIX [RID] copy the build under PREFIX (lib/cutwater, bin, share)
set -euo pipefail
cd "$(dirname "$0")/.."

install_prefix=""
if [ "${1:-}" = "--install" ]; then install_prefix="${2:?--install needs a prefix}"; shift 2; fi
rid="${1:-linux-x64}"
out="${2:-dist/cutwater-$rid}"

rm -rf "$out"
dotnet publish src/Cutwater.Desktop -c Release -r "$rid" --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -v quiet -nologo
cp -r content "$out/content"
# Named after the application id, as the freedesktop rules ask (the review prompt opens appstream://ID).
cp packaging/io.cutwater.game.desktop packaging/io.cutwater.game.metainfo.xml "$out/"
mkdir -p "$out/icons/hicolor/scalable/apps" "$out/icons/hicolor/256x256/apps"
cp packaging/cutwater.svg "$out/icons/hicolor/scalable/apps/io.cutwater.game.svg"
cp packaging/cutwater.png "$out/icons/hicolor/256x256/apps/io.cutwater.game.png"
echo "published $rid to $out"

if [ -n "$install_prefix" ]; then
  mkdir -p "$install_prefix/lib" "$install_prefix/bin" "$install_prefix/share/applications" "$install_prefix/share/metainfo"
  rm -rf "$install_prefix/lib/cutwater"
  cp -r "$out" "$install_prefix/lib/cutwater"
  ln -sf "../lib/cutwater/cutwater" "$install_prefix/bin/cutwater"
  cp packaging/io.cutwater.game.desktop "$install_prefix/share/applications/io.cutwater.game.desktop"
  cp packaging/io.cutwater.game.metainfo.xml "$install_prefix/share/metainfo/io.cutwater.game.metainfo.xml"
  mkdir -p "$install_prefix/share/icons/hicolor"
  cp -r "$out/icons/hicolor/." "$install_prefix/share/icons/hicolor/"
  echo "installed under $install_prefix (run $install_prefix/bin/cutwater)"
fi
