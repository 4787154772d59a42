#!/usr/bin/env bash
# Checks the archives tools/release.sh made, as a player and a host would use them:
#   every archive holds its program, its native libraries, its content and a README (listings beside them);
#   the linux-x64 game, unpacked into an empty folder outside the checkout, draws its first menu frame under Xvfb;
#   the room service and the account service (both kinds) answer on a loopback port, and are stopped after.
# Usage: tools/release/check.sh OUT_DIR VERSION. Prints a line per check; exits with the number that failed.
set -uo pipefail
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
out=$(cd "$1" && pwd)
version=$2
check_py="$ROOT/tools/release/check.py"
scratch=$(mktemp -d /tmp/zarnok-release-check.XXXXXX)
passed=0
failed=0
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  rm -rf "$scratch"
}
trap cleanup EXIT

result() {  # result STATUS WHAT
  if [ "$1" -eq 0 ]; then
    passed=$((passed + 1)); echo "release: ok - $2"
  else
    failed=$((failed + 1)); echo "release: FAILED - $2" >&2
  fi
}

# unpack ARCHIVE: into an empty folder of its own; prints the unpacked top folder
unpack() {
  local into
  into=$(mktemp -d "$scratch/unpacked.XXXXXX")
  tar -xzf "$1" -C "$into" || return 1
  echo "$into/$(basename "$1" .tar.gz)"
}

# wait_line FILE PATTERN SECONDS PID: until FILE has a line matching PATTERN; fails if PID ends first
wait_line() {
  for _ in $(seq 1 $(($3 * 10))); do
    grep -q -E "$2" "$1" 2>/dev/null && return 0
    kill -0 "$4" 2>/dev/null || { grep -q -E "$2" "$1" 2>/dev/null; return; }
    sleep 0.1
  done
  return 1
}

# stop PID: asks it to stop (SIGTERM), kills it after 10 s
stop() {
  kill "$1" 2>/dev/null
  for _ in $(seq 1 100); do kill -0 "$1" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$1" 2>/dev/null
  wait "$1" 2>/dev/null
}

python3 "$check_py" contents "$out" "$version" "$ROOT/content"
result $? "every archive holds its program, native libraries, content and README (listings: $out/*.contents.txt)"

# The game, as a player starts it: a home and data folder of its own, started from outside the checkout.
game_ok=1
if dir=$(unpack "$out/zarnok-$version-linux-x64.tar.gz"); then
  home="$scratch/home"
  mkdir -p "$home"
  shot="$scratch/first-menu-frame.png"
  started=$(date +%s%N)
  # -noreset: see tests/Zarnok.Desktop.Tests/WindowRun.cs (a reset's signal can fail xvfb-run's clean-up with code 5).
  (cd "$scratch" && HOME="$home" XDG_DATA_HOME="$home/.local/share" ZARNOK_DATA_DIR= ZARNOK_CONTENT_DIR= \
    timeout 120 xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$dir/Zarnok.Desktop" --screenshot "$shot" --frames 1) \
    >"$scratch/game.log" 2>&1
  code=$?
  elapsed=$(( ($(date +%s%N) - started) / 1000000 ))
  if [ "$code" -eq 0 ] && python3 "$check_py" png "$shot"; then
    cp "$shot" "$out/first-menu-frame.png"
    if [ -d "$home/.local/share/zarnok" ]; then
      game_ok=0
      echo "the published game drew its first menu frame in $elapsed ms (with starting Xvfb and stopping); its data went to \$XDG_DATA_HOME/zarnok"
    else
      echo "error: the game kept no data in \$XDG_DATA_HOME/zarnok" >&2
    fi
  else
    echo "error: the published game exited $code:" >&2
    tail -n 30 "$scratch/game.log" >&2
  fi
fi
result $game_ok "the linux-x64 game, unpacked outside the checkout, draws its first menu frame ($out/first-menu-frame.png)"

for suffix in "" "-framework-dependent"; do
  kind=${suffix:+ (framework-dependent)}
  room_ok=1
  if dir=$(unpack "$out/zarnok-room-server-$version-linux-x64$suffix.tar.gz"); then
    log="$scratch/room$suffix.log"
    mkfifo "$scratch/room-in$suffix"
    (cd "$scratch" && exec "$dir/Zarnok.RoomServer" --port 0 --region eu) <"$scratch/room-in$suffix" >"$log" 2>&1 &
    pid=$!
    pids+=("$pid")
    exec 3>"$scratch/room-in$suffix"  # its input stays open until the check is done
    if wait_line "$log" '^port [0-9]+$' 60 "$pid"; then
      port=$(sed -n 's/^port \([0-9]*\)$/\1/p' "$log" | head -n 1)
      python3 "$check_py" room-probe "$port" eu && room_ok=0
    else
      echo "error: the room service did not start:" >&2
      tail -n 20 "$log" >&2
    fi
    exec 3>&-
    stop "$pid"
  fi
  result $room_ok "the room service$kind answers a region probe on a loopback port"

  account_ok=1
  if dir=$(unpack "$out/zarnok-account-service-$version-linux-x64$suffix.tar.gz"); then
    log="$scratch/account$suffix.log"
    (cd "$scratch" && exec "$dir/Zarnok.AccountServer" --urls http://127.0.0.1:0 --db "$scratch/accounts$suffix.db") </dev/null >"$log" 2>&1 &
    pid=$!
    pids+=("$pid")
    if wait_line "$log" '^Account page: http' 60 "$pid"; then
      page=$(sed -n 's/^Account page: \(http[^ ]*\)$/\1/p' "$log" | head -n 1)
      python3 "$check_py" http "$page" "<form" && account_ok=0
    else
      echo "error: the account service did not start:" >&2
      tail -n 20 "$log" >&2
    fi
    stop "$pid"
  fi
  result $account_ok "the account service$kind answers its account page on a loopback port"
done

if [ "$failed" -eq 0 ]; then
  echo "release: all $passed checks good"
else
  echo "release: $failed of $((passed + failed)) checks failed" >&2
fi
exit "$failed"
