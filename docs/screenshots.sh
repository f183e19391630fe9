#!/usr/bin/env bash
# Makes the README's screenshots with the game itself (--screenshot), at the default 540 x 960:
# the main menu, the level map, the car shop and the leaderboard (each opened with --screen on a
# data folder a --driver start signed in first), and a run. Compressed with pngquant / optipng
# when they are installed. Runs under xvfb-run when there is no display.
#
#   docs/screenshots.sh [OUT_DIR]      (default: docs/)
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out=$(cd "${1:-$root/docs}" && pwd)

if [[ -z "${DISPLAY:-}" && -z "${NITROLANES_SHOTS_INNER:-}" ]]; then
    dotnet build -c Release "$root/src/NitroLanes.Desktop" -v q -nologo >/dev/null
    export NITROLANES_SHOTS_INNER=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$out"
fi
[[ -n "${NITROLANES_SHOTS_INNER:-}" ]] || dotnet build -c Release "$root/src/NitroLanes.Desktop" -v q -nologo >/dev/null

work=$(mktemp -d /tmp/nitrolanes-shots-XXXXXX)
trap 'rm -rf "$work"' EXIT
export NITROLANES_CACHE="$work/cache"
game=(dotnet "$root/src/NitroLanes.Desktop/bin/Release/net10.0/NitroLanes.Desktop.dll")

# A signed-in player: the first start's questions answered by a driver.
"${game[@]}" --data-dir "$work/data" --fps 0 --frames 300 --driver "Ace Driver" >/dev/null 2>&1

# At 60 frames a second, so the screens' fades and slides have settled after two seconds.
shot() {
    local name=$1 frames=$2; shift 2
    "${game[@]}" --data-dir "$work/data" --fps 60 --frames "$frames" --screenshot "$out/$name.png" "$@" 2>"$work/err" >/dev/null ||
        { cat "$work/err" >&2; return 1; }
    grep -h '^NitroLanes:' "$work/err" >&2 || true
    # A screen this build's menu has no button for is left out rather than shown as the menu.
    if grep -q 'has no' "$work/err"; then rm -f "$out/$name.png"; fi
}
shot menu 150 --screen mainmenu
shot levels 150 --screen levels
shot shop 150 --screen shop
shot leaderboard 150 --screen leaderboard
# A run as the autopilot plays it: from the menu through PLAY and the level map; by frame 1200 it has won level 1 and drives level 2.
shot run 1200 --autoplay

for f in menu levels shop leaderboard run; do
    [[ -f "$out/$f.png" ]] || continue
    if command -v pngquant >/dev/null; then pngquant --force --skip-if-larger --quality 70-95 --output "$out/$f.png" "$out/$f.png" || true; fi
    if command -v optipng >/dev/null; then optipng -quiet -o2 "$out/$f.png"; fi
    echo "$out/$f.png $(($(stat -c %s "$out/$f.png") / 1024)) KB"
done
