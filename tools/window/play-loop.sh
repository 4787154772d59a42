#!/bin/bash
# Plays the game's whole loop in the real window on a virtual display, driven by xdotool only (clicks and keys),
# and saves a screenshot at each step: splash, menu, Play, finding a match, the wait, the match (keys held to
# walk, the ranking key), game over with the ranking, and back in the menu with the match's coins.
#
#   tools/window/play-loop.sh [OUT_DIR]        (needs Xvfb, xdotool, xwd and ImageMagick's convert)
#
# The game is started on a fresh data folder with a 12 s wait and a 20 s match so the loop takes about a minute;
# its output goes to OUT_DIR/game.log. Coordinates are those of the 1280x720 window the game opens by default.
set -euo pipefail
OUT=${1:-/tmp/zarnok-loop}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
for tool in Xvfb xdotool xwd convert; do
    command -v "$tool" >/dev/null || { echo "error: $tool is not installed" >&2; exit 2; }
done
mkdir -p "$OUT"
DATA=$(mktemp -d)
DISPLAY_NO=${ZARNOK_LOOP_DISPLAY:-:93}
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
click() { xdotool mousemove "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; }
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }

dotnet build "$ROOT/src/Zarnok.Desktop" -c Release -v q -nologo >/dev/null
ZARNOK_DATA_DIR=$DATA "$ROOT/src/Zarnok.Desktop/bin/Release/net10.0/Zarnok.Desktop" --no-ads --wait 12 --match-time 20 >"$OUT/game.log" 2>&1 &
GAME=$!
sleep 4; shot 01-splash
sleep 6; shot 02-menu
click 110 172; sleep 1; shot 03-weapons-tab        # Weapons
click 110 114; sleep 1                              # Avatars
click 1139 664; sleep 2; shot 04-finding-match      # Play
sleep 9; shot 05-waiting-for-players
sleep 5; shot 06-match
hold w 1.5; xdotool mousemove_relative -- 200 0; sleep 0.5; shot 07-walked-and-turned
xdotool keydown Tab; sleep 0.3; xdotool keyup Tab; sleep 0.5; shot 08-ranking-key
xdotool keydown Tab; sleep 0.3; xdotool keyup Tab
sleep 16; shot 09-game-over
click 1136 633; sleep 6; shot 10-back-in-menu      # Menu
grep -a "SaveUserData rewardCoins" "$OUT/game.log" || true
