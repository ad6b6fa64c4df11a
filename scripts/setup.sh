#!/usr/bin/env bash
# Installs the system packages Wishreel needs when they are missing, and says what it does.
# Used by ./wishreel, ./test.sh and .ci/run. Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(ffmpeg xvfb xauth xdotool fonts-dejavu-core fonts-inter fonts-dancingscript fonts-droid-fallback fonts-nanum fonts-symbola libgl1 libegl1 libasound2)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

sudo=""
if [ "$(id -u)" -ne 0 ]; then
  command -v sudo >/dev/null || { echo "wishreel: please install as root: ${missing[*]}" >&2; exit 1; }
  sudo="sudo"
fi
echo "wishreel: installing system packages: ${missing[*]}" >&2
$sudo apt-get update -qq >&2
DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
