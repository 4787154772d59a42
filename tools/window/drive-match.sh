#!/bin/bash
# Drives the offline match in the real window on a virtual display with xdotool: keys held to run, the mouse
# moved to turn, a click to fire; saves a screenshot before and after (the ammunition counter shows the shots).
#
#   tools/window/drive-match.sh [OUT_DIR] [extra game options; with --touch the on-screen panel is used]
OUT=${1:-/tmp/zarnok-drive}
shift || true
. "$(dirname "$0")/window.sh"
start_game --no-ads --scene TDM_Forest --dummies 4 "$@"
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
