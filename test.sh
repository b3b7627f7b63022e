#!/usr/bin/env bash
# Installs what the tests need (Thai font, Xvfb, xdotool, Node.js and the game server's packages), checks formatting,
# builds with warnings as errors and runs every test: the game's (the window tests draw into a virtual X display, the
# online tests start the real game server) and the game server's own.
set -euo pipefail
cd "$(dirname "$0")"
# The online tests start the real game server, so "test" also installs its packages when they do not match the lock file.
scripts/install-deps.sh test
dotnet format Sanam.slnx --verify-no-changes -v quiet
dotnet build Sanam.slnx -c Release -warnaserror -nologo -v quiet
# Each test project gets its own virtual display: window tests of different projects must not share a pointer. The
# displays never reset, so every window meets a server in the same state.
status=0
export SANAM_TEST_RETRY_LOG="${SANAM_TEST_RETRY_LOG:-$(mktemp)}"
for project in tests/*/*.csproj; do
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
    dotnet test "$project" -c Release --no-build -nologo -v quiet --blame-hang-timeout 10m --logger "console;verbosity=minimal" "$@" || status=1
done
(cd server && npm test) || status=1
if [ -s "$SANAM_TEST_RETRY_LOG" ]; then
  echo "window starts that failed once and were run again:"
  cat "$SANAM_TEST_RETRY_LOG"
fi
exit $status
