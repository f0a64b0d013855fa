#!/usr/bin/env bash
# Regenerates every generated file under assets/ (pictures, sounds, voice clips, manuals,
# shipped wording) from content/ and tools/AssetGen. The output is the same byte for byte
# on every run; assets/Fonts is left alone.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkg() {
  # installs a Debian package when its command is missing and we may
  if ! command -v "$1" >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing $2"
      (apt-get update -qq || true) >/dev/null 2>&1
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$2" >/dev/null
    else
      echo "missing $1 (package $2) and cannot install it" >&2
      exit 1
    fi
  fi
}
need_pkg espeak-ng espeak-ng
need_pkg oggenc vorbis-tools

dotnet run --project tools/AssetGen -c Release -- "$PWD" "$@"
