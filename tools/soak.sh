#!/usr/bin/env bash
# The soak: the game under a virtual display for MINUTES (30 unless given) playing its scripted round in the city
# (--soak: walk, a car, a block's drive, out, two shots, a star and its loss, again and again), uncapped, logging its
# figures each minute; then the minute table and the judgement against the soak's targets (tools/soak-report.py).
#
#   tools/soak.sh [MINUTES] [FOLDER]     FOLDER (default out/soak) gets overcity.log, minutes.md and last.png
#
# Exit code: 0 when every target holds, 1 when one does not, 2 when the game could not run.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
minutes="${1:-30}"
out="${2:-out/soak}"
# Up a downtown avenue, where traffic drives past and a car is soon in reach.
spawn="8,0.2,-60,0"

mkdir -p "$out"
rm -f "$out/overcity.log" "$out/minutes.md" "$out/last.png"
export MESA_SHADER_CACHE_DISABLE=true DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Overcity.Desktop -c Release -v quiet -nologo >/dev/null
started=$(date -u +%H:%M:%S)
echo "soak: $minutes minutes from $started UTC, load $(cut -d' ' -f1-3 /proc/loadavg); the log in $out/overcity.log"
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project src/Overcity.Desktop -c Release --no-build -- \
    --uncapped --soak "$minutes" --spawn "$spawn" --data-dir "$out" --screenshot "$out/last.png" </dev/null >"$out/console.txt" 2>&1 || status=$?
echo "soak: the game ended with $status at $(date -u +%H:%M:%S) UTC, load $(cut -d' ' -f1-3 /proc/loadavg)"
if [[ $status -ne 0 ]]; then
    tail -20 "$out/console.txt" >&2
    exit 2
fi
python3 tools/soak-report.py "$out/overcity.log" | tee "$out/minutes.md"
