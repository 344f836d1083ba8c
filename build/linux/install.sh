#!/bin/sh
# Puts the game into the desktop's menu for this user, from the folder this script lies in:
#   ./install.sh               copies the game to ~/.local/lib/qv, links ~/.local/bin/qv to it, and adds the
#                              menu entry (~/.local/share/applications/qv.desktop) and its icon in every size
#                              (~/.local/share/icons/hicolor/NxN/apps/qv.png)
#   ./install.sh --uninstall   takes all of that out again
# Neither touches the player's data (the login, the local server's database, the log) in ~/.local/share/Qv.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
program=$HOME/.local/lib/qv
bin=$HOME/.local/bin
entry=$data_home/applications/qv.desktop
icons=$data_home/icons/hicolor
sizes="16 24 32 48 64 128 256 512"
marker=.installed-by-qv

refresh() {
    # The menu and the icon theme pick the change up on their own on most desktops; these make it immediate.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

uninstall() {
    rm -f "$entry"
    for size in $sizes; do
        rm -f "$icons/${size}x${size}/apps/qv.png"
    done
    if [ -L "$bin/qv" ]; then
        rm -f "$bin/qv"
    fi
    # Only a folder this script made is removed.
    if [ -f "$program/$marker" ]; then
        rm -rf "$program"
    fi
    refresh
    echo "QV Diamond Mining is uninstalled. Your data stays in $data_home/Qv; remove that folder to forget it too."
}

case "${1:-}" in
    --uninstall) uninstall; exit 0 ;;
    "") ;;
    *) echo "Usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

if [ ! -x "$here/Qv.Desktop" ]; then
    echo "$here holds no Qv.Desktop: run install.sh from the unpacked archive." >&2
    exit 1
fi

if [ "$here" != "$program" ]; then
    if [ -e "$program" ] && [ ! -f "$program/$marker" ]; then
        echo "$program exists and was not made by this script; it is left alone." >&2
        exit 1
    fi
    rm -rf "$program"
    mkdir -p "$program"
    cp -R "$here/." "$program/"
    : > "$program/$marker"
fi

mkdir -p "$bin" "$(dirname "$entry")"
ln -sfn "$program/Qv.Desktop" "$bin/qv"
for size in $sizes; do
    mkdir -p "$icons/${size}x${size}/apps"
    cp "$program/icons/qv-$size.png" "$icons/${size}x${size}/apps/qv.png"
done

# The entry starts the program by its full path, quoted as desktop entries quote: inside the double quotes a
# backslash, a double quote, a backquote and a dollar sign are escaped, and the entry's own string rules double
# every backslash again.
quoted=$(printf '%s' "$program/Qv.Desktop" | sed 's/[\\"`$]/\\\\&/g')
QV_EXEC="\"$quoted\"" awk '{ at = index($0, "@EXEC@"); if (at) $0 = substr($0, 1, at - 1) ENVIRON["QV_EXEC"] substr($0, at + 6); print }' \
    "$program/qv.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "QV Diamond Mining is in the menu (Games), and 'qv' starts it from a terminal when ~/.local/bin is on PATH."
echo "Your data and the log (logs/qv.log) live in $data_home/Qv. Uninstall with: $program/install.sh --uninstall"
