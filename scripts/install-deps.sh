#!/usr/bin/env bash
# Installs the Debian/Ubuntu packages Sanam needs on a fresh machine: a Thai font and the GL/X libraries the window
# uses; with "test", also Xvfb and xdotool for the window tests and Node.js for the game server. The .NET SDK is assumed to be installed.
set -euo pipefail
want=(fonts-thai-tlwg fontconfig libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ "${1:-}" = "test" ]; then
  want+=(xvfb xauth xdotool)
  # The online tests run the game server (Node.js 20 or later); a machine that has node keeps its own.
  if ! command -v node >/dev/null 2>&1; then want+=(nodejs npm); fi
fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "installing: ${missing[*]}"
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: https://learn.microsoft.com/dotnet/core/install/linux" >&2
  exit 1
fi
