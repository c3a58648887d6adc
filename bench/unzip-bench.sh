#!/usr/bin/env bash
# Times the launcher's unpack (DecompressInCo without a progress callback, into an empty folder) against
# Info-ZIP's `unzip -o -q` on the same ~200 MB archive of mixed files, then exports one 1 GiB entry and
# prints the peak memory it took. Not part of the test run.
# Usage: bench/unzip-bench.sh [WORKDIR]   (the archives stay in WORKDIR for the next run; ~1 GB of disk)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="${1:-${TMPDIR:-/tmp}/unzip-bench}"
for tool in zip unzip; do
    command -v "$tool" >/dev/null || { echo "needs Info-ZIP's $tool (Debian: apt-get install zip unzip)" >&2; exit 2; }
done
dotnet build -c Release "$here/Unzip" -nologo -v quiet
bench=(dotnet "$here/Unzip/bin/Release/net10.0/UnzipBench.dll")
"${bench[@]}" prepare "$work"
"${bench[@]}" unpack "$work"
# A process of its own, so that the peak figure is not raised by making the archives.
"${bench[@]}" export "$work"
