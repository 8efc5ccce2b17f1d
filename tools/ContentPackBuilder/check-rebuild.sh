#!/usr/bin/env bash
# Rebuilds the demo content pack into a temporary folder and compares it with content/demo.
# Records, map layers and in-process media must be byte-identical; media made by ffmpeg or
# espeak-ng are reused by recipe key and SHA-256 (media-index.json), so the check needs neither
# tool. With --regenerate those media are made again too (needs ffmpeg and espeak-ng; bytes may
# differ from the committed ones on other tool versions, which the report then shows).
set -euo pipefail
cd "$(dirname "$0")/../.."
mode=(--reuse-media content/demo)
[ "${1:-}" = "--regenerate" ] && mode=(--no-reuse)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet run --project tools/ContentPackBuilder -c Release -- --out "$tmp/demo" "${mode[@]}" >"$tmp/build.log" || { cat "$tmp/build.log"; exit 1; }
if diff -r content/demo "$tmp/demo" >"$tmp/diff.txt"; then
  echo "content pack: rebuild is byte-identical ($(find content/demo -type f | wc -l) files)"
else
  echo "content pack: rebuild differs from content/demo:"
  head -40 "$tmp/diff.txt"
  exit 1
fi
