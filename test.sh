#!/usr/bin/env bash
# Runs the whole test suite. The window tests start their own Xvfb when there is no display.
set -euo pipefail
cd "$(dirname "$0")"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
dotnet build Kestrova.sln -c Release --nologo -v quiet
dotnet run --project src/Kestrova.Desktop -c Release --no-build -- --check-content 2>/dev/null || true
dotnet test Kestrova.sln -c Release --no-build --nologo -v quiet
