#!/usr/bin/env bash
# Runs every test: installs what is missing, gives the window tests a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
scripts/with-display.sh dotnet test CityWalk.slnx -c Release "$@"
