#!/usr/bin/env bash
# Installs the Debian/Ubuntu packages Sanam needs on a fresh machine: a Thai font and the GL/X libraries the window
# uses and ICU for Thai word breaks; with "test", also Xvfb and xdotool for the window tests, PostgreSQL and Redis for the
# server's tests, and Node.js 20 with a C++ tool chain for the game server
# (its SQLite binding may be compiled on install) and the server's own packages; with "server", only the latter two.
# The server's packages are installed only when they are missing or older than its lock file. The .NET SDK is assumed
# to be installed.
set -euo pipefail
mode="${1:-}"
want=()
if [ "$mode" != "server" ]; then
  want+=(fonts-thai-tlwg fontconfig libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
fi
if [ "$mode" = "test" ]; then
  want+=(xvfb xauth xdotool fonts-noto-color-emoji)
  # The server's tests run on PostgreSQL as well as SQLite, on a throwaway cluster started from these binaries.
  ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || want+=(postgresql)
fi
# The tests of several server processes start their own Redis from this binary on a free port; the package's own
# service is kept from starting (below), so nothing can come to lean on a Redis that only this machine runs.
want_redis=0
if [ "$mode" = "test" ] && ! command -v redis-server >/dev/null 2>&1; then
  want_redis=1
fi
if [ "$mode" = "test" ] || [ "$mode" = "server" ]; then
  command -v node >/dev/null 2>&1 || want+=(nodejs)
  command -v npm >/dev/null 2>&1 || want+=(npm)
  command -v make >/dev/null 2>&1 || want+=(make)
  command -v g++ >/dev/null 2>&1 || want+=(g++)
  command -v python3 >/dev/null 2>&1 || want+=(python3)
fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
# ICU's package carries its version in its name (libicu72 on Debian 12): any installed one will do, else the newest offered.
need_icu=0
if [ "$mode" != "server" ] && ! dpkg-query -W -f='${Package} ${Status}\n' 'libicu[0-9]*' 2>/dev/null | grep -q "install ok installed"; then
  need_icu=1
fi
if [ ${#missing[@]} -gt 0 ] || [ "$need_icu" -eq 1 ]; then
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
  "${sudo_cmd[@]}" apt-get update -qq
  if [ "$need_icu" -eq 1 ]; then
    icu="$(apt-cache search --names-only '^libicu[0-9]+$' | awk '{print $1}' | sort -V | tail -n 1)"
    missing+=("${icu:-libicu-dev}")
  fi
  echo "installing: ${missing[*]}"
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
if [ "$want_redis" -eq 1 ]; then
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
  [ ${#missing[@]} -gt 0 ] || [ "$need_icu" -eq 1 ] || "${sudo_cmd[@]}" apt-get update -qq
  # A policy that refuses every service start, for this install only (unless the machine already has one), so the
  # package does not start its server; the unit is also left disabled, so a reboot does not start it either.
  policy=/usr/sbin/policy-rc.d
  own_policy=0
  if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' | "${sudo_cmd[@]}" tee "$policy" >/dev/null
    "${sudo_cmd[@]}" chmod 755 "$policy"
    own_policy=1
  fi
  echo "installing: redis-server"
  redis_status=0
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends redis-server >/dev/null || redis_status=$?
  if [ "$own_policy" -eq 1 ]; then "${sudo_cmd[@]}" rm -f "$policy"; fi
  [ "$redis_status" -eq 0 ] || exit "$redis_status"
  if command -v systemctl >/dev/null 2>&1; then
    "${sudo_cmd[@]}" systemctl disable redis-server.service >/dev/null 2>&1 || true
  fi
fi
if [ "$mode" = "test" ] || [ "$mode" = "server" ]; then
  node_major="$(node -p 'process.versions.node.split(".")[0]' 2>/dev/null || echo 0)"
  if [ "$node_major" -lt 20 ]; then
    echo "The game server needs Node.js 20 or later (found: $(node --version 2>/dev/null || echo none)): https://nodejs.org/en/download" >&2
    exit 1
  fi
  server="$(cd "$(dirname "$0")/.." && pwd)/server"
  if [ ! -f "$server/node_modules/.package-lock.json" ] || [ "$server/package-lock.json" -nt "$server/node_modules/.package-lock.json" ]; then
    echo "installing the game server's packages"
    (cd "$server" && npm ci --no-audit --no-fund --loglevel=error)
  fi
fi
if [ "$mode" != "server" ] && ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: https://learn.microsoft.com/dotnet/core/install/linux" >&2
  exit 1
fi
