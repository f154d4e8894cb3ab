#!/usr/bin/env bash
# Release build: a self-contained folder for one runtime with the content beside the binary, plus the desktop entry
# and icons. The binary is compiled ahead of time to native code (NativeAOT: no JIT, no runtime to start); it needs
# clang, lld and zlib's headers (Debian: clang lld zlib1g-dev). --r2r builds the ReadyToRun version instead, which
# needs none of them; a runtime of another architecture than this machine's is built that way too, as NativeAOT
# only compiles for its own.
#   bash tools/publish.sh [--r2r] [RID] [OUT]           default linux-x64, dist/cutwater-RID
#   bash tools/publish.sh [--r2r] --install PREFIX [RID] copy the build under PREFIX (lib/cutwater, bin, share)
set -euo pipefail
cd "$(dirname "$0")/.."

mode=aot
install_prefix=""
while [ $# -gt 0 ]; do
  case "$1" in
    --r2r) mode=r2r; shift ;;
    --install) install_prefix="${2:?--install needs a prefix}"; shift 2 ;;
    *) break ;;
  esac
done
rid="${1:-linux-x64}"
out="${2:-dist/cutwater-$rid}"

host_arch="$(uname -m)"
case "$host_arch" in x86_64) host_arch=x64 ;; aarch64) host_arch=arm64 ;; esac
if [ "$mode" = aot ] && [ "${rid#linux-}" != "$host_arch" ]; then
  echo "publish: NativeAOT compiles for this machine's architecture ($host_arch) only; building $rid with ReadyToRun" >&2
  mode=r2r
fi
if [ "$mode" = aot ]; then
  for tool in clang ld.lld; do
    command -v "$tool" >/dev/null || { echo "publish: NativeAOT needs $tool (Debian: apt-get install clang lld zlib1g-dev), or use --r2r" >&2; exit 1; }
  done
  build=(-p:CutwaterNative=true)
else
  build=(-p:PublishReadyToRun=true)
fi

rm -rf "$out"
dotnet publish src/Cutwater.Desktop -c Release -r "$rid" --self-contained "${build[@]}" \
  -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -v minimal -nologo -clp:NoSummary
cp -r content "$out/content"
# Named after the application id, as the freedesktop rules ask (the review prompt opens appstream://ID).
cp packaging/io.cutwater.game.desktop packaging/io.cutwater.game.metainfo.xml "$out/"
mkdir -p "$out/icons/hicolor/scalable/apps" "$out/icons/hicolor/256x256/apps"
cp packaging/cutwater.svg "$out/icons/hicolor/scalable/apps/io.cutwater.game.svg"
cp packaging/cutwater.png "$out/icons/hicolor/256x256/apps/io.cutwater.game.png"
echo "published $rid ($mode) to $out"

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
