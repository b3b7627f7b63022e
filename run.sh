#!/usr/bin/env bash
# Installs what a fresh machine lacks, builds Sanam and starts the game. Extra arguments go to the game
# (for example: ./run.sh --scene library).
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build src/Sanam.App -c Release -v quiet -nologo
exec dotnet src/Sanam.App/bin/Release/net10.0/Sanam.App.dll "$@"
