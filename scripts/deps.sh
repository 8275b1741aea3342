#!/usr/bin/env bash
# Installs the system packages the shell builds and runs with, when they are missing.
# As root it installs them; otherwise it prints the exact command and fails.
set -euo pipefail

packages=(
  liblua5.3-dev rapidjson-dev
  xvfb xauth libgl1 libgl1-mesa-dri
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6
  fonts-dejavu-core fonts-droid-fallback
  libasound2
  "$@"
)

missing=()
for p in "${packages[@]}"; do
  status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
  [[ "$status" == "install ok installed" ]] || missing+=("$p")
done
[[ ${#missing[@]} -eq 0 ]] && exit 0

if [[ $(id -u) -eq 0 ]]; then
  echo "deps: installing ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
else
  echo "deps: missing system packages; install them with:" >&2
  echo "sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
