#!/usr/bin/env bash
# Runs the whole test suite. Without a display, the suite runs under xvfb-run so the window tests can open a window.
set -euo pipefail
cd "$(dirname "$0")"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
dotnet build Kestrova.sln -c Release --nologo -v quiet
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Kestrova.sln -c Release --no-build --nologo -v quiet
fi
exec dotnet test Kestrova.sln -c Release --no-build --nologo -v quiet
