#!/usr/bin/env bash
# Plays what ships: publishes the four archives (build/publish.sh), checks what each holds, then unpacks the
# Linux one into an empty folder and runs the published program there as a player would, with no SDK on the
# path and nothing of this shell's environment but DISPLAY, HOME and PATH: under a virtual display of its own it
# answers --version, plays the welcome display into a screenshot, and quits on SIGTERM with exit 0.
# Also checks that a Debug restore needs neither runtime packs nor the ReadyToRun compiler.
# Ends with "smoke: N passed, N failed" and exits non-zero when anything failed.
#   build/smoke-test.sh            (needs Xvfb; the Windows archive needs zip)
set -uo pipefail
cd "$(dirname "$0")/.."
repository=$(pwd)

passed=0
failed=0
pass() { echo "  ok    $1"; passed=$((passed + 1)); }
fail() { echo "  FAIL  $1"; failed=$((failed + 1)); }
check() { local label=$1; shift; if "$@"; then pass "$label"; else fail "$label"; fi; }
finish() { echo "smoke: ${passed} passed, ${failed} failed"; ((failed == 0)); exit $?; }

work=$(mktemp -d)
xvfb_pid=
game_pid=
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT

echo "Smoke test of the published builds"

# A developer's Debug build (dotnet run) restores no runtime pack and no ReadyToRun compiler: only publishing
# and Release builds need them.
debug_restore() {
    dotnet restore src/Qv.Desktop/Qv.Desktop.csproj -nologo -v quiet >/dev/null 2>&1 || return 1
    python3 - src/Qv.Desktop/obj/project.assets.json <<'PY'
import json, sys
project = json.load(open(sys.argv[1]))["project"]
downloads = [d["name"] for f in project["frameworks"].values() for d in f.get("downloadDependencies", [])]
sys.exit(1 if project.get("runtimes") or any(".Runtime." in d or "Crossgen2" in d for d in downloads) else 0)
PY
}
check "a Debug restore of the game downloads no runtime pack or ReadyToRun compiler" debug_restore
if ! build/publish.sh; then
    fail "build/publish.sh makes all four archives"
    finish
fi
pass "build/publish.sh makes all four archives"
version=$(dotnet msbuild src/Qv.Desktop/Qv.Desktop.csproj -getProperty:Version -p:Configuration=Release)
release=artifacts/release

# What each archive holds: the program, its resources and native window library; no test, benchmark or tool,
# no symbol file, and no file that names this machine's folders.
listing() {
    case "$1" in
        *.zip) python3 -c 'import sys, zipfile; print("\n".join(zipfile.ZipFile(sys.argv[1]).namelist()))' "$1" ;;
        *) tar -tzf "$1" ;;
    esac
}
unpack() {
    mkdir -p "$2"
    case "$1" in
        *.zip) python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$1" "$2" ;;
        *) tar -xzf "$1" -C "$2" ;;
    esac
}
for archive in "$release/qv-$version-linux-x64.tar.gz" "$release/qv-$version-win-x64.zip" \
    "$release/qv-$version-osx-x64.tar.gz" "$release/qv-$version-osx-arm64.tar.gz"; do
    name=$(basename "$archive")
    if [ ! -s "$archive" ]; then
        fail "$name is there"
        continue
    fi
    files=$(listing "$archive")
    case "$name" in
        *win-x64*) program=Qv.Desktop.exe raylib=raylib.dll ;;
        *osx*) program=Qv.Desktop raylib=libraylib.dylib ;;
        *) program=Qv.Desktop raylib=libraylib.so ;;
    esac
    top="qv-$version-${name#qv-"$version"-}"
    top=${top%.zip}
    top=${top%.tar.gz}
    holds() { grep -qx "$top/$1" <<<"$files"; }
    check "$name holds $program, Qv.Desktop.dll, $raylib, the scene and the icon" \
        eval 'holds "$program" && holds Qv.Desktop.dll && holds "$raylib" && holds resources/scene/Main.xml && holds icons/qv-256.png'
    check "$name holds no test, benchmark, tool or symbol file" \
        eval '! grep -Eiq "(Tests|Benchmark|BenchmarkDotNet|SpriteGen|BareWindow|ServerLoad|xunit|SkiaSharp)[^/]*\.dll$|\.pdb$" <<<"$files"'
    unpack "$archive" "$work/contents/$name"
    check "$name names none of this machine's folders" eval '! grep -rlqF "$repository" "$work/contents/$name"'
done
rm -rf "$work/contents"

# The Linux archive in an empty folder, run with nothing but DISPLAY, HOME and PATH.
empty="$work/unpacked"
home="$work/home"
mkdir -p "$empty" "$home"
tar -xzf "$release/qv-$version-linux-x64.tar.gz" -C "$empty"
game="$empty/qv-$version-linux-x64/Qv.Desktop"
server="$empty/qv-$version-linux-x64/Qv.Server"

# The system's PATH without the .NET SDK: every command of /usr/bin and /bin but dotnet.
path="$work/bin"
mkdir -p "$path"
for command in /usr/local/bin/* /usr/bin/* /bin/*; do
    name=$(basename "$command")
    [ "$name" = dotnet ] || [ -e "$path/$name" ] || ln -s "$command" "$path/$name"
done
check "no dotnet on the player's path" eval '! PATH="$path" command -v dotnet >/dev/null'

# A virtual display of its own, without an authority file: a player's display needs no XAUTHORITY from here.
Xvfb -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp 9>"$work/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do
    [ -s "$work/display" ] && break
    sleep 0.1
done
display=":$(head -1 "$work/display" 2>/dev/null)"
player() { env -i DISPLAY="$display" HOME="$home" PATH="$path" "$@"; }

check "Qv.Desktop --version says $version" eval '[ "$(player "$game" --version)" = "Qv.Desktop $version" ]'
check "Qv.Server --version says $version" eval '[ "$(player "$server" --version)" = "Qv.Server $version" ]'

cat >"$work/welcome.txt" <<SCRIPT
wait 1.5
expect-visible Canvas/WelcomeDisplay
screenshot $work/welcome.png
SCRIPT
player "$game" --script "$work/welcome.txt" >"$work/script.log" 2>&1
status=$?
check "the welcome display plays into a screenshot (exit $status)" eval '((status == 0)) && [ "$(stat -c %s "$work/welcome.png" 2>/dev/null || echo 0)" -gt 20000 ]'
((status == 0)) || tail -20 "$work/script.log"
mkdir -p artifacts/smoke
cp "$work/welcome.png" artifacts/smoke/welcome.png 2>/dev/null

# Played, then stopped by the system.
# env replaces itself with the game, so the signal goes to the game itself.
env -i DISPLAY="$display" HOME="$home" PATH="$path" "$game" >"$work/play.log" 2>&1 &
game_pid=$!
for _ in $(seq 600); do
    grep -q "Playing on the local game server" "$work/play.log" && break
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.1
done
sleep 1.5
if kill -0 "$game_pid" 2>/dev/null; then
    kill -TERM "$game_pid"
    wait "$game_pid"
    status=$?
else
    wait "$game_pid"
    status="ended early with $?"
fi
game_pid=
check "SIGTERM quits the published game with exit 0 (exit $status)" [ "$status" = 0 ]
[ "$status" = 0 ] || tail -20 "$work/play.log"
check "the game's data and log are in the player's data folder" test -s "$home/.local/share/Qv/logs/qv.log"

# The menu entry: install.sh puts the game, its entry and its icons into ~/.local, --uninstall takes them out
# and leaves the player's data.
entry="$home/.local/share/applications/qv.desktop"
player sh "$empty/qv-$version-linux-x64/install.sh" >"$work/install.log" 2>&1
check "install.sh puts the menu entry in ~/.local/share/applications" test -s "$entry"
check "the entry starts the installed program, which answers --version" \
    eval 'exec_line=$(sed -n "s/^Exec=\"\(.*\)\"$/\1/p" "$entry"); [ -x "$exec_line" ] && [ "$(player "$exec_line" --version)" = "Qv.Desktop $version" ]'
icons_installed() {
    local size
    for size in 16 24 32 48 64 128 256 512; do
        test -s "$home/.local/share/icons/hicolor/${size}x${size}/apps/qv.png" || return 1
    done
}
check "the icon is in the icon theme in every size" icons_installed
check "~/.local/bin/qv starts the game" eval '[ "$(player "$home/.local/bin/qv" --version)" = "Qv.Desktop $version" ]'
if command -v desktop-file-validate >/dev/null; then
    check "the entry is a valid desktop entry" desktop-file-validate "$entry"
fi
player sh "$home/.local/lib/qv/install.sh" --uninstall >>"$work/install.log" 2>&1
check "install.sh --uninstall takes the game, its entry and its icons out and keeps the data" \
    eval '[ ! -e "$entry" ] && [ ! -e "$home/.local/lib/qv" ] && [ ! -e "$home/.local/bin/qv" ] && [ ! -e "$home/.local/share/icons/hicolor/48x48/apps/qv.png" ] && [ -s "$home/.local/share/Qv/logs/qv.log" ]'

finish
