#!/usr/bin/env bash
# Regenerates every generated file under assets/ (pictures, sounds, voice clips, manuals,
# shipped wording) from content/ and tools/AssetGen. The output is the same byte for byte
# on every run; assets/Fonts is left alone.
set -euo pipefail
cd "$(dirname "$0")/.."

. scripts/lib.sh
need_pkg espeak-ng espeak-ng
need_pkg oggenc vorbis-tools

dotnet run --project tools/AssetGen -c Release -- "$PWD" "$@"
