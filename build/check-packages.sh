#!/usr/bin/env bash
# Checks the packages build/release.sh made in DIST, as a player would meet them:
#   - the Linux and Windows packages are at most 80 MB, the macOS one holds SnugPack.app with its natives;
#   - the Linux desktop entry and AppStream metainfo validate, install.sh installs them under a scratch home (the
#     installed entry validates too) and uninstall.sh removes exactly what it put there;
#   - the Linux package starts with a clean environment and no dotnet on PATH to a non-blank menu screenshot;
#   - unless --no-wine, the Windows package starts under Wine (private prefix) to a non-blank menu screenshot, and
#     a quick click on Play reaches the game, and a second launch hands a deep link to it over the named pipe.
# Needs Xvfb, Mesa, python3, unzip, desktop-file-utils, appstream and (for Wine) wine64 and xdotool.
#
#   build/check-packages.sh DIST [--no-wine]
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
dist=${1:?usage: build/check-packages.sh DIST [--no-wine]}
wine=1
[[ ${2:-} == --no-wine ]] && wine=0
ID=games.snugpack.app
MB=$((1024 * 1024))
colours() { python3 "$ROOT/build/release/screenshot-colours.py" "$1"; }
fail() { echo "check-packages: $*" >&2; exit 1; }

t=$(mktemp -d)
xvfb_pid=""
cleanup() {
  local rc=$?
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
  [[ -d $t/wine ]] && WINEPREFIX=$t/wine wineserver -k 2>/dev/null || true
  rm -rf "$t"
  exit "$rc"
}
trap cleanup EXIT

lin=$(ls "$dist"/snugpack-*-linux-x64.tar.gz 2>/dev/null | head -n1 || true)
win=$(ls "$dist"/snugpack-*-win-x64.zip 2>/dev/null | head -n1 || true)
mac=$(ls "$dist"/snugpack-*-osx-arm64.zip 2>/dev/null | head -n1 || true)
[[ -n $lin && -n $win && -n $mac ]] || fail "missing packages in $dist: $(ls "$dist" | tr '\n' ' ')"
for f in "$lin" "$win" "$mac"; do
  s=$(stat -c %s "$f")
  ((s <= 80 * MB)) || fail "$(basename "$f") is $((s / MB)) MB (at most 80)"
  echo "package: $(basename "$f") $((s / MB)) MB"
done
unzip -Z1 "$mac" >"$t/mac.list"
for f in Info.plist Resources/SnugPack.icns MacOS/SnugPack MacOS/libSkiaSharp.dylib MacOS/libraylib.dylib; do
  grep -qx "SnugPack.app/Contents/$f" "$t/mac.list" || fail "$(basename "$mac") lacks SnugPack.app/Contents/$f"
done
unzip -Z1 "$win" >"$t/win.list"
for f in SnugPack.exe libSkiaSharp.dll raylib.dll; do grep -q "/$f\$" "$t/win.list" || fail "$(basename "$win") lacks $f"; done
grep -q 'libSkiaSharp\.pdb' "$t/win.list" && fail "$(basename "$win") carries libSkiaSharp.pdb"

# A private X server without access control, so a clean environment needs only DISPLAY.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$t/display" </dev/null >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [[ -s $t/display ]] && break; sleep 0.1; done
[[ -s $t/display ]] || fail "Xvfb did not start"
display=:$(head -n1 "$t/display")
consent() { mkdir -p "$1"; echo '{"ints": {"pocketplay_privacyaccepted": 1}, "strings": {}}' > "$1/store.json"; }

# ---- Linux ----
mkdir -p "$t/linux"
tar -xzf "$lin" -C "$t/linux"
pkg=$(ls -d "$t"/linux/snugpack-*)
[[ -x $pkg/snugpack && -x $pkg/install.sh && -x $pkg/uninstall.sh ]] || fail "the Linux package lacks its start script, install.sh or uninstall.sh"
validate_desktop() {
  desktop-file-validate "$1" >"$t/dfv.log" 2>&1 || true
  [[ ! -s $t/dfv.log ]] || fail "desktop-file-validate $(basename "$1"): $(cat "$t/dfv.log")"
}
validate_desktop "$pkg/share/applications/$ID.desktop"
appstreamcli validate --no-net "$pkg/share/metainfo/$ID.metainfo.xml" >"$t/asv.log" 2>&1 \
  || fail "appstreamcli validate: $(grep -E '^[EW]:' "$t/asv.log" | head -n3)"
for s in 16 32 48 64 128 256 512; do
  [[ -s $pkg/share/icons/hicolor/${s}x${s}/apps/$ID.png ]] || fail "no ${s}x${s} icon"
done
echo "linux: the desktop entry, the metainfo and the icons are valid"

# A PATH without dotnet (on merged-/usr systems /bin is /usr/bin, which holds it).
mkdir -p "$t/bin"
for f in /usr/bin/*; do [[ $(basename "$f") == dotnet ]] || ln -s "$f" "$t/bin/"; done
clean() { env -i HOME="$t/home" PATH="$t/bin" DISPLAY="$display" "$@"; }

home=$t/home
mkdir -p "$home"
clean sh "$pkg/install.sh" >"$t/install.log" || fail "install.sh: $(cat "$t/install.log")"
installed=$home/.local/share/applications/$ID.desktop
[[ -f $installed && -x $home/.local/bin/snugpack && -f $home/.local/share/icons/hicolor/256x256/apps/$ID.png \
   && -f $home/.local/share/metainfo/$ID.metainfo.xml ]] || fail "install.sh left out files: $(find "$home" -type f | head)"
validate_desktop "$installed"
grep -qx "Exec=\"$home/.local/lib/snugpack/snugpack\"" "$installed" || fail "the installed entry starts $(grep '^Exec=' "$installed")"
v=$(clean "$home/.local/bin/snugpack" --version) || fail "the installed game does not answer --version"
[[ $v =~ ^SnugPack\ [0-9]+\.[0-9]+\.[0-9]+ ]] || fail "--version printed \"$v\""
[[ $(basename "$lin") == "snugpack-${v#SnugPack }-linux-x64.tar.gz" ]] || fail "$v does not match $(basename "$lin")"
clean sh "$home/.local/lib/snugpack/uninstall.sh" >/dev/null || fail "uninstall.sh failed"
left=$(find "$home/.local" -type f 2>/dev/null | grep -v '/share/icons/hicolor/icon-theme.cache$\|/share/applications/mimeinfo.cache$' || true)
[[ -z $left ]] || fail "uninstall.sh left: $left"
echo "linux: install.sh and uninstall.sh under a scratch home ($v)"

consent "$t/ldata"
clean timeout 120 "$pkg/snugpack" --data-dir "$t/ldata" --skip-logo --screenshot "$t/linux.png" --frames 150 >"$t/linux.log" 2>&1 \
  || fail "the Linux package did not run with a clean environment: $(tail -n3 "$t/linux.log")"
read -r w h n < <(colours "$t/linux.png")
((w == 540 && h == 960 && n > 500)) || fail "the Linux package's screenshot is ${w}x${h} with $n colours"
grep -F "Startup: first interactive menu frame" "$t/ldata/log.txt"
echo "linux: the package runs without the SDK to the menu (${w}x${h}, $n sampled colours)"

# ---- Windows under Wine ----
((wine)) || { echo "windows: not started (--no-wine)"; exit 0; }
command -v wine >/dev/null || fail "wine is not installed (apt-get install wine wine64)"
mkdir -p "$t/windows"
(cd "$t/windows" && unzip -q "$win")
exe=$(ls "$t"/windows/snugpack-*/SnugPack.exe)
export WINEPREFIX=$t/wine WINEDEBUG=-all DISPLAY=$display
# Wine 8 cannot map the runtime's code pages both writable and executable in the way .NET's W^X scheme asks;
# the runtime then dies with "Internal CLR error (0x80131506)". Windows itself needs no such setting.
export DOTNET_EnableWriteXorExecute=0
# The prefix is made without Wine's own .NET Framework and browser (their installers would ask); the game's runtime
# comes with it, but needs Wine's loader for its ReadyToRun images, so the game runs without that override.
WINEDLLOVERRIDES="mscoree,mshtml=" timeout 300 wineboot -i >/dev/null 2>&1 || fail "wineboot did not finish"
wpath() { echo "Z:${1//\//\\}"; }
consent "$t/wdata"
timeout 120 wine "$exe" --data-dir "$(wpath "$t/wdata")" --skip-logo --screenshot "$(wpath "$t/windows.png")" --frames 150 \
  >"$t/wine.log" 2>&1 </dev/null || fail "the Windows package did not run under Wine: $(tail -n3 "$t/wine.log")"
read -r w h n < <(colours "$t/windows.png")
((w == 540 && h == 960 && n > 500)) || fail "the Windows package's screenshot is ${w}x${h} with $n colours"
grep -F "Startup: first interactive menu frame" "$t/wdata/log.txt"
grep -qF "(win-x64)" "$t/wdata/log.txt" || fail "the log's first line does not name win-x64: $(head -n1 "$t/wdata/log.txt")"
grep -E '\[(warning|error)\]' "$t/wdata/log.txt" | grep -v 'Audio: no sound device' && fail "the Windows package warned under Wine"
echo "windows: the package runs under Wine to the menu (${w}x${h}, $n sampled colours)"

# A quick click (press and release within one frame) on Play reaches the game: Windows' raylib alone loses it.
consent "$t/wclick"
timeout 180 wine "$exe" --data-dir "$(wpath "$t/wclick")" --skip-logo --ads off --frames 3600 >"$t/wine-click.log" 2>&1 </dev/null &
clicker=$!
for _ in $(seq 900); do grep -qF "Startup: first interactive menu frame" "$t/wclick/log.txt" 2>/dev/null && break; sleep 0.1; done
win_id=$(timeout 60 xdotool search --sync --name '^SnugPack([[:space:]]|$)' | head -n1)
[[ -n $win_id ]] || fail "no SnugPack window under Wine"
xdotool windowfocus --sync "$win_id"
sleep 1
xdotool mousemove --window "$win_id" 270 645 sleep 0.5 click 1
for _ in $(seq 100); do grep -qF "Firebase: Log event play_button_pressed" "$t/wclick/log.txt" && break; sleep 0.1; done
grep -qF "Firebase: Log event play_button_pressed" "$t/wclick/log.txt" || fail "a quick click on Play did not reach the game under Wine"
kill "$clicker" 2>/dev/null || true
wineserver -k 2>/dev/null || true
echo "windows: a quick click on Play reached the game under Wine"

# A second launch hands its link to the running game over the named pipe, then exits.
consent "$t/wlink"
timeout 180 wine "$exe" --data-dir "$(wpath "$t/wlink")" --skip-logo --frames 3600 >"$t/wine-first.log" 2>&1 </dev/null &
first=$!
for _ in $(seq 900); do grep -qF "Firebase: Dynamic link receiver set!" "$t/wlink/log.txt" 2>/dev/null && break; sleep 0.1; done
grep -qF "Firebase: Dynamic link receiver set!" "$t/wlink/log.txt" || fail "the first game did not start: $(tail -n3 "$t/wine-first.log")"
timeout 60 wine "$exe" --data-dir "$(wpath "$t/wlink")" --link "snugpack://level/3?from=wine" >"$t/wine-second.log" 2>&1 </dev/null \
  || fail "the second launch failed: $(tail -n3 "$t/wine-second.log")"
grep -qF "the link went to the game running" "$t/wine-second.log" || fail "the second launch did not hand its link over: $(tail -n3 "$t/wine-second.log")"
for _ in $(seq 200); do grep -qF "Firebase: Received dynamic link [snugpack://level/3?from=wine]" "$t/wlink/log.txt" && break; sleep 0.1; done
grep -qF "Firebase: Received dynamic link [snugpack://level/3?from=wine]" "$t/wlink/log.txt" || fail "the running game did not receive the link"
kill "$first" 2>/dev/null || true
wineserver -k 2>/dev/null || true
echo "windows: a second launch's deep link reached the running game over the named pipe"
