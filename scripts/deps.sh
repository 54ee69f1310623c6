#!/usr/bin/env bash
# Installs the Debian packages the game, its tests and its benchmarks need, only those that are missing,
# so a second run costs a few dpkg queries. Runs as root (CI and the dev machines are root) or through sudo.
set -euo pipefail

# postgresql: the local services tests and the services benchmark start a PostgreSQL server of their own from its
# binaries (initdb, postgres), beside the default SQLite store.
packages=(postgresql ffmpeg util-linux xvfb xauth fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxi6 libxinerama1 libxcursor1)
missing=()
for p in "${packages[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
    sudo_cmd=(sudo)
fi
echo "installing: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
"${sudo_cmd[@]}" apt-get update -qq
"${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
