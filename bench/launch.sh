#!/usr/bin/env bash
# The launch bench: the game's whole one-frame windowed process beside a bare raylib window of the
# same size (bench/Window.Bench), in turns (game, window, game, window, ...), seven of each after
# one warm-up each. The warm-up of the game fills the cache in its data folder, so the counted
# starts are the second start onwards. Prints every sample and
#   launch: game X s, bare window Y s, ratio R
# with the medians (R = X / Y). Needs a display (DISPLAY set, e.g. an Xvfb); builds both with
# -c Release first unless --no-build is given. --runs N changes the seven.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=7
build=1
while [ $# -gt 0 ]; do
    case "$1" in
        --no-build) build=0 ;;
        --runs) shift; runs="${1:?--runs needs a number}" ;;
        -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "launch.sh: unknown option '$1'" >&2; exit 2 ;;
    esac
    shift
done
case "$runs" in ''|*[!0-9]*|0) echo "launch.sh: --runs takes a whole number above 0" >&2; exit 2 ;; esac
[ -n "${DISPLAY:-}" ] || { echo "launch.sh: no DISPLAY: the launch is timed with a real window (start an Xvfb)" >&2; exit 2; }

if [ "$build" = 1 ]; then
    dotnet build src/Game.Desktop -c Release --nologo -v q >/dev/null
    dotnet build bench/Window.Bench -c Release --nologo -v q >/dev/null
fi
game=src/Game.Desktop/bin/Release/net10.0/TowerBreach
window=bench/Window.Bench/bin/Release/net10.0/Window.Bench
[ -x "$game" ] && [ -x "$window" ] || { echo "launch.sh: build both with -c Release first" >&2; exit 2; }

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

# One whole process's wall time in seconds, into $took; its output is dropped, a failure stops the bench.
took=
timed() {
    local start end
    start=$EPOCHREALTIME
    "$@" >/dev/null 2>&1 || { echo "launch.sh: '$*' failed" >&2; exit 1; }
    end=$EPOCHREALTIME
    took="$(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.4f", b - a }')"
}

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { printf "%.4f", NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

run_game() { timed "$game" --frames 1 --data-dir "$data/save"; }
run_window() { timed "$window"; }

# The warm-ups: the game's first start makes the cache the counted starts read.
run_game
run_window
games=() windows=()
for ((i = 0; i < runs; i++)); do
    run_game
    games+=("$took")
    run_window
    windows+=("$took")
done
g="$(median "${games[@]}")"
w="$(median "${windows[@]}")"
echo "game samples (s):        ${games[*]}"
echo "bare window samples (s): ${windows[*]}"
awk -v g="$g" -v w="$w" 'BEGIN { printf "launch: game %.3f s, bare window %.3f s, ratio %.2f\n", g, w, g / w }'
