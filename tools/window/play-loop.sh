#!/bin/bash
# Plays a player's first journey in the real window on a virtual display, driven by xdotool only (clicks and
# keys), and saves a screenshot at each step: splash, menu, buying an avatar, a weapon, a perk slot with a perk
# and a badge (each confirmation over its panel), the menu wearing them, Play, finding a match, the wait, the
# match (keys held to walk, the ranking key, Escape for the settings and back), game over, the ranking, and back
# in the menu with the match's coins and experience.
#
#   tools/window/play-loop.sh [OUT_DIR]        (needs Xvfb, xdotool, xwd and ImageMagick's convert)
#
# The game is started on a fresh data folder holding 1070 coins at level 7 (--coins, --grade: nothing can be
# bought at level 1 with no coins), with a 12 s wait and a 20 s match so the loop takes about a minute and a
# half; its output goes to OUT_DIR/game.log. Coordinates are those of the 1280x720 window the game opens by default.
OUT=${1:-/tmp/zarnok-loop}
. "$(dirname "$0")/window.sh"

# the menu: the tabs, the browser's ">" and Unlock, an unlock confirmation's Unlock, a message's OK
AVATARS="111 115"; WEAPONS="111 173"; PERKS="111 289"; PROFILES="111 347"
NEXT="883 649"; UNLOCK="640 678"; CONFIRM="554 470"; OK="640 428"
# in the perks: slot 2 (its price), the first perk's Select, Close; in the badges: the second badge, Close
SLOT2="640 185"; FIRST_PERK="947 293"; PERKS_CLOSE="640 643"; SECOND_BADGE="452 182"; BADGES_CLOSE="640 620"
PLAY="1139 664"

# a key held as briefly as a player's press (a frame must see it down)
press() { xdotool keydown "$1"; sleep 0.3; xdotool keyup "$1"; }
# shows the confirmation of the item asked for, confirms it, shows the result and closes the message
buy() { sleep 1; shot "$1-asked"; click $CONFIRM; sleep 1; shot "$1-bought"; click $OK; sleep 0.5; }

start_game --no-ads --wait 12 --match-time 20 --coins 1070 --grade 7
sleep 4; shot 01-splash
sleep 6; shot 02-menu
click $AVATARS; sleep 0.5; click $NEXT; sleep 1; shot 03-avatar-locked
click $UNLOCK; buy 04-avatar
click $WEAPONS; sleep 0.5; click $NEXT; sleep 0.5
click $UNLOCK; buy 05-weapon
click $PERKS; sleep 1; shot 06-perks
click $SLOT2; buy 07-perk-slot
click $FIRST_PERK; buy 08-perk
click $PERKS_CLOSE; sleep 0.5
click $PROFILES; sleep 1
click $SECOND_BADGE; buy 09-badge
click $BADGES_CLOSE; sleep 0.5
click $AVATARS; sleep 1; shot 10-menu-with-purchases
click $PLAY; sleep 2; shot 11-finding-match
sleep 9; shot 12-waiting-for-players
sleep 5; shot 13-match
hold w 1.5; xdotool mousemove_relative -- 200 0; sleep 0.5; shot 14-walked-and-turned
press Tab; sleep 0.5; shot 15-ranking-key
press Tab
press Escape; sleep 1; shot 16-escape-settings
press Escape; sleep 1; shot 17-escape-back
wait_for_log "SaveUserData rewardCoins" 60     # the match is over and its reward paid
sleep 1; shot 18-game-over
sleep 4; shot 19-ranking
click 1136 633; sleep 6; shot 20-back-in-menu      # Menu
grep -a "OnNetworkInstantiate name:Player" "$OUT/game.log" | head -1
grep -a "SaveUserData rewardCoins\|exp:" "$OUT/game.log"
