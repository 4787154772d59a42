# Shared by the window-driving scripts (sourced, not run): a virtual 1280x720 display, a fresh data folder,
# the built game started on them, and the helpers to capture and to press.
#   OUT     the folder for the screenshots and the game's output (set by the caller)
#   start_game ARGS...   builds and starts the game on the display; it is stopped when the script ends
set -euo pipefail
ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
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
    if [ -n "$GAME" ]; then kill "$GAME" 2>/dev/null && wait "$GAME" 2>/dev/null || true; fi
    kill "$XVFB" 2>/dev/null || true
    rm -rf "$DATA"
}
trap cleanup EXIT
sleep 1

shot() { xwd -root -silent | convert xwd:- "$OUT/$1.png"; echo "$(date +%T) $1.png"; }
click() { xdotool mousemove "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; }
# waits until the game's output has a line matching PATTERN, for at most SECONDS
wait_for_log() {
    for _ in $(seq 1 $(( $2 * 2 ))); do
        grep -a -q "$1" "$OUT/game.log" && return 0
        sleep 0.5
    done
    echo "error: no \"$1\" in the game's output after $2 s" >&2
    return 1
}
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }

start_game() {
    dotnet build "$ROOT/src/Zarnok.Desktop" -c Release -v q -nologo >/dev/null
    ZARNOK_DATA_DIR=$DATA "$ROOT/src/Zarnok.Desktop/bin/Release/net10.0/Zarnok.Desktop" "$@" >"$OUT/game.log" 2>&1 &
    GAME=$!
}
