#!/usr/bin/env bash
# Publishes the game for players: a self-contained ReadyToRun build for each system (no .NET install needed),
# with its resources, fonts, icons and the native Raylib library inside, as one archive each under
# artifacts/release/: qv-VERSION-linux-x64.tar.gz (with install.sh and the menu entry),
# qv-VERSION-win-x64.zip, qv-VERSION-osx-x64.tar.gz and qv-VERSION-osx-arm64.tar.gz. Each also holds the
# standalone local game server (Qv.Server), which the game itself runs in-process.
#   build/publish.sh                       all four
#   build/publish.sh linux-x64 win-x64     the systems given
# The version is Directory.Build.props's. Every archive is built on this machine (Linux) by cross-publishing.
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
if ((${#rids[@]} == 0)); then
    rids=("${all[@]}")
fi
for rid in "${rids[@]}"; do
    [[ " ${all[*]} " == *" $rid "* ]] || { echo "No build for '$rid'; there are: ${all[*]}" >&2; exit 2; }
done

if [[ " ${rids[*]} " == *" win-"* ]] && ! command -v zip >/dev/null; then
    echo "The Windows archive needs zip (Debian: apt-get install zip)." >&2
    exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version=$(dotnet msbuild src/Qv.Desktop/Qv.Desktop.csproj -getProperty:Version -p:Configuration=Release)
release=artifacts/release
staging=artifacts/publish
mkdir -p "$release" "$staging"

for rid in "${rids[@]}"; do
    name="qv-$version-$rid"
    folder="$staging/$name"
    rm -rf "$folder"
    echo "Publishing $name"
    # ContinuousIntegrationBuild maps the source paths to /_/ and DebugType=none leaves the symbol files (and
    # the path to them) out, so nothing in the archive names this machine's folders. The build has folders of
    # its own (--artifacts-path), so a developer's Release build, made with symbols, is never taken for it.
    dotnet publish src/Qv.Desktop/Qv.Desktop.csproj -c Release -r "$rid" --self-contained \
        --artifacts-path "$staging/build" \
        -p:ContinuousIntegrationBuild=true -p:DebugType=none -nologo -v quiet -o "$folder" >"$staging/$name.log" 2>&1 \
        || { tail -30 "$staging/$name.log" >&2; echo "Publishing $name failed (the whole log: $staging/$name.log)" >&2; exit 1; }
    case "$rid" in
        linux-*)
            cp build/linux/install.sh "$folder/"
            sed "s/@VERSION@/$version/" build/linux/qv.desktop >"$folder/qv.desktop"
            chmod +x "$folder/install.sh" "$folder/Qv.Desktop"
            ;;
    esac

    case "$rid" in
        win-*)
            archive="$release/$name.zip"
            rm -f "$archive"
            (cd "$staging" && zip -qr -9 -X "../release/$name.zip" "$name")
            ;;
        *)
            archive="$release/$name.tar.gz"
            tar --sort=name --owner=0 --group=0 --numeric-owner -C "$staging" -czf "$archive" "$name"
            ;;
    esac
    printf '  %-40s %5s MB packed, %5s MB unpacked\n' "$archive" \
        "$(du -m "$archive" | cut -f1)" "$(du -sm "$folder" | cut -f1)"
done
