#!/bin/bash
# Drives the offline match in the real window on a virtual display with xdotool: keys held to run, the mouse
# moved to turn, a click to fire; saves a screenshot before and after (the ammunition counter shows the shots).
#
#   tools/window/drive-match.sh [OUT_DIR] [extra game options; with --touch the on-screen panel is used]
set -euo pipefail
OUT=${1:-/tmp/zarnok-drive}
shift || true
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
for tool in Xvfb xdotool xwd convert; do
    command -v "$tool" >/dev/null || { echo "error: $tool is not installed" >&2; exit 2; }
done
mkdir -p "$OUT"
DATA=$(mktemp -d)
DISPLAY_NO=${ZARNOK_LOOP_DISPLAY:-:94}
Xvfb "$DISPLAY_NO" -screen 0 1280x720x24 >"$OUT/xvfb.log" 2>&1 &
XVFB=$!
export DISPLAY=$DISPLAY_NO
GAME=
cleanup() {
    [ -n "$GAME" ] && kill "$GAME" 2>/dev/null && wait "$GAME" 2>/dev/null
    kill "$XVFB" 2>/dev/null || true
    rm -rf "$DATA"
}
trap cleanup EXIT
sleep 1
shot() { xwd -root -silent | convert xwd:- "$OUT/$1.png"; echo "$(date +%T) $1.png"; }

dotnet build "$ROOT/src/Zarnok.Desktop" -c Release -v q -nologo >/dev/null
ZARNOK_DATA_DIR=$DATA "$ROOT/src/Zarnok.Desktop/bin/Release/net10.0/Zarnok.Desktop" --no-ads --scene TDM_Forest --dummies 4 "$@" >"$OUT/game.log" 2>&1 &
GAME=$!
sleep 10; shot before
if [[ " $* " == *" --touch "* ]]; then
    # the on-screen panel, the mouse as one finger: the movement stick pushed up, then a press on "Fire"
    xdotool mousemove 150 505; sleep 0.2; xdotool mousedown 1; sleep 0.2
    xdotool mousemove 150 430; sleep 1.5; xdotool mouseup 1; sleep 0.2
    xdotool mousemove 1170 530; sleep 0.2; xdotool mousedown 1; sleep 1; xdotool mouseup 1; sleep 0.3
else
    xdotool mousemove 640 360
    xdotool keydown w keydown shift; sleep 2; xdotool keyup shift keyup w      # run forward
    xdotool mousemove_relative -- 240 0; sleep 0.5                             # turn right
    xdotool keydown space; sleep 0.2; xdotool keyup space; sleep 0.2          # jump
    xdotool mousedown 1; sleep 1.2; xdotool mouseup 1; sleep 0.1               # fire
fi
shot after
