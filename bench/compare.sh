#!/usr/bin/env bash
# The desktop game's frame and start-up against a bare Raylib-cs program drawing the same
# content, both run in turn under one Xvfb display, for each of the screens asked for: the run,
# and the menu screens the game opens itself with --screen (on a data folder signed in first by
# a --driver start). Each round runs both at two frame counts: the difference of the wall times
# over the difference of the counts is the frame cost with the start-up cancelled out; the
# start-up is the time from process start to the first drawn frame each program reports. Prints
# the medians over the rounds, the two ratios and the peak memory per screen, then a summary.
#
#   bench/compare.sh [ROUNDS] [SHORT_FRAMES] [LONG_FRAMES] [SCREEN...]   (defaults 6 200 1200 run mainmenu levels shop)
#
# SCREEN is "run" or a --screen name (mainmenu, levels, shop, upgrades, settings, leaderboard).
# The game's atlas cache is warmed first (a warm start is what a player sees after the first).
set -euo pipefail

rounds=${1:-6}; short=${2:-200}; long=${3:-1200}
screens=("${@:4}")
[[ ${#screens[@]} -gt 0 ]] || screens=(run mainmenu levels shop)
root=$(cd "$(dirname "$0")/.." && pwd)

if [[ -z "${NITROLANES_COMPARE_INNER:-}" ]]; then
    dotnet build -c Release "$root/src/NitroLanes.Desktop" -v q -nologo >/dev/null
    dotnet build -c Release "$root/bench/NitroLanes.BareRaylib" -v q -nologo >/dev/null
    export NITROLANES_COMPARE_INNER=1
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$rounds" "$short" "$long" "${screens[@]}"
fi

work=$(mktemp -d /tmp/nitrolanes-compare-XXXXXX)
trap 'rm -rf "$work"' EXIT
export NITROLANES_CACHE="$work/cache"
dll="$root/src/NitroLanes.Desktop/bin/Release/net10.0/NitroLanes.Desktop.dll"
bare_base=(dotnet "$root/bench/NitroLanes.BareRaylib/bin/Release/net10.0/NitroLanes.BareRaylib.dll")

field() { sed -n "s/.*[ ]$1=\([0-9.]*\).*/\1/p" <<<"$2"; }

# Runs a program for N frames: prints "wall_seconds startup_seconds peak_rss_kib frame_ms" (no GNU time: rss 0),
# frame_ms being the program's own mean frame after its first (start-up and quitting left out).
timed() {
    local n=$1; shift
    local t0 t1 out rss=0
    local wrap=()
    [[ -x /usr/bin/time ]] && wrap=(/usr/bin/time -f %M -o "$work/rss")
    t0=$(date +%s.%N)
    out=$("${wrap[@]}" "$@" --frames "$n" 2>/dev/null | grep '^measure')
    t1=$(date +%s.%N)
    [[ -x /usr/bin/time ]] && rss=$(tail -1 "$work/rss")
    echo "$(awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.4f", b - a }') $(field startup_s "$out") $rss $(field frame_ms "$out")"
}

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.4f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
least() { sort -g | head -1; }
median2() { median | awk '{ printf "%.2f", $1 }'; } # ratios: two places, even over an even count of rounds
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# The menu screens need a signed-in player: one start with a driver at the first-start
# questions makes the profile; later starts on this folder sign in by themselves.
dotnet "$dll" --data-dir "$work/menus" --fps 0 --frames 300 --driver "Bench Driver" >/dev/null 2>&1
: >"$work/summary"

compare() {
    local screen=$1 game bare
    if [[ $screen == run ]]; then game=(dotnet "$dll" --data-dir "$work/data" --scene GameScene --fps 0 --measure)
    else game=(dotnet "$dll" --data-dir "$work/menus" --screen "$screen" --fps 0 --measure); fi
    bare=("${bare_base[@]}")

    # Count what one frame of the screen draws (over a few seconds of it); the bare program draws as much.
    "${game[@]}" --frames 10 >/dev/null 2>&1
    local counts
    counts=$("${game[@]}" --frames "$long" 2>/dev/null | grep '^measure')
    echo "== $screen: one frame: $counts"
    bare+=(--sprites "$(printf '%.0f' "$(field sprites "$counts")")" --widgets "$(printf '%.0f' "$(field widgets "$counts")")"
        --labels "$(printf '%.0f' "$(field labels "$counts")")" --sprite-pixels "$(field sprite_pixels "$counts")"
        --widget-pixels "$(field widget_pixels "$counts")" --label-draws "$(field label_draws "$counts")"
        --glyphs "$(field glyphs "$counts")" --label-pixels "$(field label_pixels "$counts")"
        --texture-switches "$(field texture_switches "$counts")")

    local f
    for f in game_frame bare_frame game_start bare_start game_rss bare_rss frame_ratio start_ratio game_own bare_own own_ratio; do : >"$work/$f"; done
    local r who cmd ws ss wl sl rl fl
    for ((r = 1; r <= rounds; r++)); do
        for who in game bare; do
            if [[ $who == game ]]; then cmd=("${game[@]}"); else cmd=("${bare[@]}"); fi
            read -r ws ss _ < <(timed "$short" "${cmd[@]}")
            read -r wl sl rl fl < <(timed "$long" "${cmd[@]}")
            echo "$rl" >>"$work/${who}_rss"
            echo "$fl" >>"$work/${who}_own"
            awk -v a="$ws" -v b="$wl" -v n="$((long - short))" 'BEGIN { printf "%.4f\n", (b - a) / n * 1000 }' >>"$work/${who}_frame"
            printf '%s\n%s\n' "$ss" "$sl" >>"$work/${who}_start"
        done
        ratio "$(tail -1 "$work/game_frame")" "$(tail -1 "$work/bare_frame")" >>"$work/frame_ratio"; echo >>"$work/frame_ratio"
        ratio "$(tail -2 "$work/game_start" | head -1)" "$(tail -2 "$work/bare_start" | head -1)" >>"$work/start_ratio"; echo >>"$work/start_ratio"
        ratio "$(tail -1 "$work/game_own")" "$(tail -1 "$work/bare_own")" >>"$work/own_ratio"; echo >>"$work/own_ratio"
        echo "round $r: game $(tail -1 "$work/game_frame") ms, bare $(tail -1 "$work/bare_frame") ms a frame (own means $(tail -1 "$work/game_own") / $(tail -1 "$work/bare_own") ms)"
    done

    # Medians, and the best of the rounds: on a busy machine the least time is the one other
    # processes disturbed least, so its ratio is the steadier figure.
    local gf bf gs bs gf1 bf1 gs1 bs1 gm bm
    gf=$(median <"$work/game_frame"); bf=$(median <"$work/bare_frame")
    gs=$(median <"$work/game_start"); bs=$(median <"$work/bare_start")
    gf1=$(least <"$work/game_frame"); bf1=$(least <"$work/bare_frame")
    gs1=$(least <"$work/game_start"); bs1=$(least <"$work/bare_start")
    gm=$(median <"$work/game_rss" | cut -d. -f1); bm=$(median <"$work/bare_rss" | cut -d. -f1)
    echo "frame:    median game $gf ms, bare $bf ms -> $(ratio "$gf" "$bf") x; best $gf1 / $bf1 ms -> $(ratio "$gf1" "$bf1") x  ($rounds rounds, $short and $long frames)"
    echo "start-up: median game $gs s, bare $bs s -> $(ratio "$gs" "$bs") x; best $gs1 / $bs1 s -> $(ratio "$gs1" "$bs1") x  (process start to first drawn frame, warm cache)"
    echo "paired:   median of the rounds' own ratios: frame $(median2 <"$work/frame_ratio") x, start-up $(median2 <"$work/start_ratio") x"
    echo "own mean: median game $(median <"$work/game_own") ms, bare $(median <"$work/bare_own") ms -> $(ratio "$(median <"$work/game_own")" "$(median <"$work/bare_own")") x; paired $(median2 <"$work/own_ratio") x  (each program's own mean frame over $long frames)"
    echo "memory:   game $((gm / 1024)) MiB, bare $((bm / 1024)) MiB peak -> $(((gm - bm) / 1024)) MiB more"
    printf '%-10s %8s %8s %6s %6s %6s %7s %7s %6s %6s %5s\n' "$screen" "$gf" "$bf" "$(ratio "$gf" "$bf")" "$(median2 <"$work/frame_ratio")" \
        "$(median2 <"$work/own_ratio")" "$gs" "$bs" "$(ratio "$gs" "$bs")" "$(median2 <"$work/start_ratio")" "$(((gm - bm) / 1024))" >>"$work/summary"
}

for screen in "${screens[@]}"; do compare "$screen"; done

echo
echo "summary (medians of $rounds rounds; frame in ms by the wall-time difference, start-up in s; paired = median of the rounds' own"
echo "ratios; own = paired ratio of the programs' own mean frames; MiB = peak memory above the bare program)"
printf '%-10s %8s %8s %6s %6s %6s %7s %7s %6s %6s %5s\n' screen game bare frame paired own start bare start paired MiB
cat "$work/summary"
echo "machine:  $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ //'), load $(cut -d' ' -f1-3 /proc/loadavg)"
