#!/bin/bash
# Plays the game's whole loop in the real window on a virtual display, driven by xdotool only (clicks and keys),
# and saves a screenshot at each step: splash, menu, Play, finding a match, the wait, the match (keys held to
# walk, the ranking key), game over, the ranking, and back in the menu with the match's coins.
#
#   tools/window/play-loop.sh [OUT_DIR]        (needs Xvfb, xdotool, xwd and ImageMagick's convert)
#
# The game is started on a fresh data folder with a 12 s wait and a 20 s match so the loop takes about a minute;
# its output goes to OUT_DIR/game.log. Coordinates are those of the 1280x720 window the game opens by default.
OUT=${1:-/tmp/zarnok-loop}
. "$(dirname "$0")/window.sh"
start_game --no-ads --wait 12 --match-time 20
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
wait_for_log "SaveUserData rewardCoins" 60     # the match is over and its reward paid
sleep 1; shot 09-game-over
sleep 4; shot 10-ranking
click 1136 633; sleep 6; shot 11-back-in-menu      # Menu
grep -a "SaveUserData rewardCoins" "$OUT/game.log"
