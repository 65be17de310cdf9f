#!/usr/bin/env bash
# Makes the players' archives: RunningSum-VERSION-RID.tar.gz (a .zip for Windows), each one folder with the
# self-contained, ReadyToRun-compiled program, its content, the player's README and the licence.
# The version is the repository's git description (build/Version.targets), the same that --version prints.
set -euo pipefail
usage() {
  cat <<'TEXT'
usage: ./release.sh [--out DIR] [RID...]
  RID        linux-x64, win-x64, osx-arm64 (default: all three)
  --out DIR  where the archives go (default: out/release)
TEXT
}
cd "$(dirname "$0")"
out=out/release
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "release.sh: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild src/RunningSum/RunningSum.csproj -t:PrintVersion -nologo -v:m | tail -n 1 | tr -d '[:space:]')
[ -n "$version" ] || { echo "release.sh: no version from build/Version.targets" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="RunningSum-$version-$rid"
  # The version is fixed for every archive of one run, even if the tree changes meanwhile.
  dotnet publish src/RunningSum/RunningSum.csproj -c Release -r "$rid" --self-contained \
    -p:RunningSumVersion="$version" -o "$work/$name" -nologo -v:q
  cp docs/player/README.txt "$work/$name/README.txt"
  cp LICENSE "$work/$name/LICENSE.txt"
  case "$rid" in
    win-*)
      rm -f "$out/$name.zip"
      (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name")
      echo "$out/$name.zip" ;;
    *)
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz" ;;
  esac
done
