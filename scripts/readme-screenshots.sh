#!/usr/bin/env bash
# Takes the README's game screenshots again from the real executable under a virtual screen, into OUT (default
# /tmp/readme-shots), and puts each beside the one in docs/screenshots in OUT/side-by-side.png.
# Usage: scripts/readme-screenshots.sh [OUT]   (ONLY="game-menu game-arena" takes just those)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/readme-shots}
mkdir -p "$out"
dotnet build -c Release src/Fennrack.Desktop -v q >/dev/null
game() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Fennrack.Desktop -- "$@" >/dev/null; }
# shot NAME AT [options...]: one frame at AT seconds from a fresh per-user folder
shot() {
    local name=$1 at=$2; shift 2
    [ -n "${ONLY:-}" ] && [[ " $ONLY " != *" $name "* ]] && return 0
    local prefs; prefs=$(mktemp -d)
    game --prefs-dir "$prefs" --seed 7 --seconds "$(echo "$at + 0.5" | bc)" --screenshot "$out/$name.png" --screenshot-at "$at" "$@"
    rm -rf "$prefs"
}
script() { local f; f=$(mktemp); printf '%s\n' "$@" > "$f"; echo "$f"; }

shot menu-daily 3
shot game-menu 4 --input "$(script '1.5 click Claim Button' '2.5 click Daily Bonus Close')"
shot game-showroom 7.5 --input "$(script '1.5 click Claim Button' '2.5 click Daily Bonus Close' '3.5 click Play Button' '4.3 click Highway Mode' '5 click Highway Day' '5.8 click Next Car Button')"
shot game-highway-day 10 --scene Town_Highway --mode highway --car 0 --autopilot
shot game-highway-night 10 --scene Town_Highway_Night --mode highway --car 0 --autopilot
shot game-highway-day-small 10 --scene Town_Highway --mode highway --car 0 --autopilot --window 640x360
shot game-highway-night-small 10 --scene Town_Highway_Night --mode highway --car 0 --autopilot --window 640x360
shot game-freeride 6 --scene Town_FreeRide --mode freeride --car 0 --input "$(script '1 Vertical=1' '4 Horizontal=0.5')"
shot game-arena 9 --scene Arena --mode arena --car 0
shot demo-day 2 --scene Demo
shot demo-night 2 --scene DemoNight
shot demo-ui 2 --scene DemoUI

args=()
for f in "$out"/*.png; do
    n=$(basename "$f")
    [ "$n" = side-by-side.png ] && continue
    [ -f "docs/screenshots/$n" ] && args+=("docs/screenshots/$n")
    args+=("$f")
done
montage "${args[@]}" -tile 2x -geometry 640x360+2+2 "$out/side-by-side.png"
echo "$out/side-by-side.png (left: docs/screenshots, right: now)"
