#!/usr/bin/env bash
# Installs what a fresh machine lacks, builds Sanam and starts the game. Extra arguments go to the game
# (for example: ./run.sh --scene library). The game starts its own game server on this machine when none is running,
# so Node.js 20 and the server's packages are installed too; where they cannot be, the game plays offline.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
offline=0
for arg in "$@"; do
  [ "$arg" = "--offline" ] && offline=1
done
if [ "$offline" = 0 ] && ! scripts/install-deps.sh server; then
  echo "the game server cannot run on this machine: the game plays offline (guest play only)" >&2
fi
dotnet build src/Sanam.App -c Release -v quiet -nologo
exec dotnet src/Sanam.App/bin/Release/net10.0/Sanam.App.dll "$@"
