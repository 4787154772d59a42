#!/usr/bin/env bash
# Builds what a player or a host downloads, one archive each, named with the version:
#   the game, self-contained, for linux-x64, win-x64, osx-x64 and osx-arm64 (.tar.gz, Windows .zip);
#   the room service and the account service for linux-x64, self-contained and framework-dependent.
# Usage: tools/release.sh VERSION [OUT_DIR]      (OUT_DIR defaults to artifacts/release/VERSION)
# ZARNOK_RELEASE_PLATFORMS="linux-x64 win-x64" publishes the game for those platforms only.
# Everything builds under OUT_DIR/build, so the checkout's own bin/ and obj/ are left as they are.
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

version=${1:-}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "usage: tools/release.sh VERSION [OUT_DIR]   (VERSION like 1.2.0 or 1.2.0-beta.1; got \"$version\")" >&2
  exit 2
fi
out=${2:-$ROOT/artifacts/release/$version}
platforms=${ZARNOK_RELEASE_PLATFORMS:-linux-x64 win-x64 osx-x64 osx-arm64}
for rid in $platforms; do
  case $rid in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "error: no game build for platform \"$rid\"" >&2; exit 2 ;; esac
done
command -v python3 >/dev/null || { echo "error: python3 is needed to write the archives" >&2; exit 1; }

mkdir -p "$out"
out=$(cd "$out" && pwd)
stage="$out/stage"
build="$out/build"
logs="$out/logs"
rm -rf "$stage"
mkdir -p "$stage" "$logs"

# publish NAME PROJECT RID SELF_CONTAINED: into $stage/NAME; the log is kept, and shown when it fails
publish() {
  local name=$1 project=$2 rid=$3 self=$4 started
  started=$(date +%s)
  if ! dotnet publish "$ROOT/src/$project" -c Release -r "$rid" --self-contained "$self" -p:Version="$version" \
      --artifacts-path "$build" -o "$stage/$name" -nologo >"$logs/$name.log" 2>&1; then
    tail -n 30 "$logs/$name.log" >&2
    echo "error: publishing $name failed (log: $logs/$name.log)" >&2
    exit 1
  fi
  echo "published $name in $(( $(date +%s) - started )) s"
}

# readme TEMPLATE NAME KEY=VALUE...: the archive's README.txt from tools/release/TEMPLATE.txt
readme() {
  local template=$1 name=$2
  shift 2
  python3 - "$ROOT/tools/release/$template.txt" "$stage/$name/README.txt" "VERSION=$version" "$@" <<'PY'
import sys
text = open(sys.argv[1], encoding="utf-8").read()
for pair in sys.argv[3:]:
    key, _, value = pair.partition("=")
    text = text.replace("@" + key + "@", value)
newline = "\r\n" if "PLATFORM=Windows" in sys.argv[3:] else "\n"
open(sys.argv[2], "w", encoding="utf-8", newline=newline).write(text)
PY
}

# pack NAME FORMAT: $stage/NAME as $out/NAME.tar.gz or .zip, the folder NAME at its top
pack() {
  local name=$1 format=$2
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  python3 - "$stage" "$name" "$out/$name.$format" <<'PY'
import os, sys, tarfile, zipfile
stage, name, target = sys.argv[1:4]
paths = []
for folder, dirs, files in os.walk(os.path.join(stage, name)):
    dirs.sort()
    paths.extend(os.path.join(folder, f) for f in sorted(files))
if target.endswith(".zip"):
    with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=6) as z:
        for path in paths:
            z.write(path, os.path.relpath(path, stage))
else:
    def owned_by_nobody(info):
        info.uid = info.gid = 0
        info.uname = info.gname = ""
        return info
    with tarfile.open(target, "w:gz", compresslevel=6) as t:
        t.add(os.path.join(stage, name), name, filter=owned_by_nobody)
PY
}

for rid in $platforms; do
  name="zarnok-$version-$rid"
  publish "$name" Zarnok.Desktop "$rid" true
  case $rid in
    linux-x64)
      readme game "$name" "PLATFORM=Linux (x64)" "PROGRAM=./Zarnok.Desktop" \
        "START=In the unpacked folder: ./Zarnok.Desktop (or double-click Zarnok.Desktop in a file manager)." \
        "DATA=\$XDG_DATA_HOME/zarnok, which is ~/.local/share/zarnok when XDG_DATA_HOME is not set." \
        "ROOMSERVER=./Zarnok.RoomServer" "ACCOUNTSERVER=./Zarnok.AccountServer"
      pack "$name" tar.gz ;;
    win-x64)
      readme game "$name" "PLATFORM=Windows" "PROGRAM=Zarnok.Desktop.exe" \
        "START=Double-click Zarnok.Desktop.exe in the unpacked folder (a console window beside the game shows its log).
Windows may warn that the program is from an unknown publisher: More info, then Run anyway." \
        "DATA=%APPDATA%\\zarnok, which is C:\\Users\\YOU\\AppData\\Roaming\\zarnok." \
        "ROOMSERVER=Zarnok.RoomServer.exe" "ACCOUNTSERVER=Zarnok.AccountServer.exe"
      pack "$name" zip ;;
    osx-*)
      if [ "$rid" = osx-arm64 ]; then chip="Apple silicon"; else chip="Intel"; fi
      readme game "$name" "PLATFORM=macOS ($chip)" "PROGRAM=./Zarnok.Desktop" \
        "START=In Terminal, in the unpacked folder: ./Zarnok.Desktop
The program is not notarised: if macOS refuses to open it, run once
  xattr -dr com.apple.quarantine $name
on the folder, then start it again." \
        "DATA=~/Library/Application Support/Zarnok. Earlier builds kept it in ~/.config/zarnok; while that folder
exists and the new one does not, the game goes on using it, so nothing is lost on upgrade." \
        "ROOMSERVER=./Zarnok.RoomServer" "ACCOUNTSERVER=./Zarnok.AccountServer"
      pack "$name" tar.gz ;;
  esac
done

fdd_runtime="It needs the .NET 10 runtime installed (dotnet --list-runtimes names Microsoft.NETCore.App 10.x)."
for kind in self-contained framework-dependent; do
  if [ "$kind" = self-contained ]; then self=true suffix="" note="" runtime="
Everything it needs is in this folder, the .NET runtime included.
"; else self=false suffix="-framework-dependent" note=", framework-dependent" runtime="
$fdd_runtime
"; fi
  name="zarnok-room-server-$version-linux-x64$suffix"
  publish "$name" Zarnok.RoomServer linux-x64 "$self"
  readme room-server "$name" "PLATFORM=Linux (x64)" "KIND=$note" "RUNTIME=$runtime" "START=./Zarnok.RoomServer"
  pack "$name" tar.gz
  name="zarnok-account-service-$version-linux-x64$suffix"
  publish "$name" Zarnok.AccountServer linux-x64 "$self"
  readme account-service "$name" "PLATFORM=Linux (x64)" "KIND=$note" \
    "RUNTIME=${runtime/Microsoft.NETCore.App 10.x/Microsoft.AspNetCore.App 10.x}" "START=./Zarnok.AccountServer"
  pack "$name" tar.gz
done

echo "archives in $out:"
for f in "$out"/*.tar.gz "$out"/*.zip; do
  [ -f "$f" ] && printf '  %-62s %6.1f MB\n' "$(basename "$f")" "$(stat -c %s "$f" | awk '{print $1 / 1048576}')"
done
