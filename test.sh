#!/usr/bin/env bash
# Installs what the tests need (Thai font, Xvfb, xdotool), checks formatting, builds with warnings as errors and runs
# every test; the window tests draw into a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh test
dotnet format Sanam.slnx --verify-no-changes -v quiet
dotnet build Sanam.slnx -c Release -warnaserror -nologo -v quiet
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Sanam.slnx -c Release --no-build -nologo -v quiet "$@"
