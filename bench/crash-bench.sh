#!/usr/bin/env bash
# Kills the player with SIGKILL at N random moments of a three-archive update (a random log line, block of
# the large entry, entry, download offset, size query or record write), starts it again on the same
# folders, and prints how many ended with the persistent data folder of an uninterrupted update, byte for
# byte. Not part of the test run.
# Usage: bench/crash-bench.sh [N] [SEED]   (N defaults to 50; the seed is printed, to repeat a run)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dotnet build -c Release "$here/Crash" -nologo -v quiet
dotnet "$here/Crash/bin/Release/net10.0/CrashBench.dll" "${1:-50}" ${2:+"$2"}
