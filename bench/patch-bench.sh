#!/usr/bin/env bash
# Times the launcher's whole patch phase (the headless player's DoUpdatePatch, from its first log line to
# the end of the frame of its last, which records the version) against `curl -s -o` + `md5sum` +
# `unzip -o -q` of the same chain of three ~100 MB archives from the same loopback server, back to back,
# and prints the ratio, the player's peak memory and its frame times during the downloads. Not part of
# the test run.
# Usage: bench/patch-bench.sh [WORKDIR]   (the archives stay in WORKDIR for the next run; ~2 GB of disk)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="${1:-${TMPDIR:-/tmp}/patch-bench}"
for tool in zip unzip curl md5sum; do
    command -v "$tool" >/dev/null || { echo "needs $tool (Debian: apt-get install zip unzip curl coreutils)" >&2; exit 2; }
done
dotnet build -c Release "$here/Patch" -nologo -v quiet
bench=(dotnet "$here/Patch/bin/Release/net10.0/PatchBench.dll")
"${bench[@]}" prepare "$work"
"${bench[@]}" run "$work"
