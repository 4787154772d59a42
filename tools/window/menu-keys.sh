#!/bin/bash
# Drives the menu in the real window on a virtual display by the keyboard alone (xdotool key presses: the
# arrows, Enter, Escape; the mouse is never moved) and saves a screenshot at each step, each showing the frame
# round the widget the next press acts on: Play at the start, the weapons tab, its category list, the weapon's
# unlock confirmation, the perks with a slot and a perk bought and the list scrolled along, the settings with the
# volume turned down, and Play again, through the waiting room's advert (its close button) into the match.
#
#   tools/window/menu-keys.sh [OUT_DIR]        (needs Xvfb, xdotool, xwd and ImageMagick's convert)
#
# The game starts on a fresh data folder with 1070 coins at level 7, a 12 s wait and a 20 s match.
OUT=${1:-/tmp/zarnok-keys}
. "$(dirname "$0")/window.sh"

# a key held as briefly as a player's press (a frame must see it down; shorter than the repeat delay)
press() { for _ in $(seq 1 "${2:-1}"); do xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.35; done; }

start_game --coins 1070 --grade 7 --wait 12 --match-time 20
sleep 11; shot 01-menu-play-framed
press Left; press Left 3; press Up 3; sleep 0.5; shot 02-weapons-tab
press Return; press Right; press Up; press Return; sleep 1; shot 03-weapon-categories
press Down 2; sleep 0.5; shot 04-smgs-framed
press Return; press Down; sleep 0.5; shot 05-unlock-framed
press Return; sleep 1; shot 06-unlock-confirmation
press Return; sleep 1; shot 07-item-updated
press Return; sleep 0.5; shot 08-select-framed
press Left 2; press Up; press Return; sleep 1; shot 09-perks-slot0
press Right; press Return; sleep 1; press Return; sleep 1; press Return; sleep 0.5; shot 10-perk-slot-bought
press Down; sleep 0.5; shot 11-first-perk-framed
press Return; sleep 1; press Return; sleep 1; press Return; sleep 0.5; shot 12-perk-bought
press Down 5; sleep 0.5; shot 13-perk-list-scrolled
press Escape; sleep 0.5; press Escape; sleep 1; press Down; press Left 2; sleep 0.5; shot 14-settings-volume
press Escape; sleep 0.5; press Right 4; sleep 0.5; shot 15-play-framed-again
press Return; sleep 2; shot 16-finding-match
sleep 9; shot 17-waiting-room-advert
press Return; sleep 6; shot 18-match
