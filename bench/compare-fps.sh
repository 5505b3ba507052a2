#!/usr/bin/env bash
# Frame rate of the game against the plain Raylib-cs program (bench/Haulwell.PlainDraw) drawing the same meshes
# with one lit, fogged shader, run alternately under a private Xvfb, level by level. Run by hand, not by CI:
#   bash bench/compare-fps.sh [-r ROUNDS] [-s SECONDS] [-w WxH] [LEVEL ...]      (default: levels 1 to 19)
# The game's figure is its last 5-second frame-rate report (the briefing closed); the plain program's likewise.
# Prints per level the medians over the rounds: fps of each, the game's frame time over the plain one's, the
# vertices and triangles drawn per frame, the game's main-thread time in its 3D pass and its UI per frame, wall and
# CPU (CPU time is what a busy machine moves least), and the peak resident memory of each process.
#   bash bench/compare-fps.sh -g [-r PAIRS] [-s SECONDS] [-w WxH] [LEVEL ...]    (default: level 1)
# -g instead runs the game alone, driving (W held from the briefing's OK), with the route line and the minimap on
# and then off, pair after pair in that order, and prints every run (fps, 3D and UI milliseconds per frame from
# the same 5-second report, the load average, and the main thread's CPU time in each pass, which a busy machine
# moves least) and per level the medians and the change from on to off.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
rounds=3; secs=10; size=1280x720; guidance=0
while getopts "gr:s:w:" o; do case $o in g) guidance=1;; r) rounds=$OPTARG;; s) secs=$OPTARG;; w) size=$OPTARG;; *) exit 2;; esac; done
shift $((OPTIND - 1))
levels=("$@"); [ ${#levels[@]} -gt 0 ] || { if [ $guidance = 1 ]; then levels=(1); else levels=($(seq 1 19)); fi; }

dotnet build -c Release -m:4 src/Haulwell.Desktop >/dev/null
dotnet build -c Release -m:4 bench/Haulwell.PlainDraw >/dev/null
game=src/Haulwell.Desktop/bin/Release/net10.0/haulwell.dll
plain=bench/Haulwell.PlainDraw/bin/Release/net10.0/Haulwell.PlainDraw.dll

display=:$((90 + RANDOM % 9))
Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$tmp"' EXIT
tmp=$(mktemp -d)
sleep 1
export DISPLAY=$display HAULWELL_FPS_CAP=0

median() { sort -g | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

gl=unknown
if command -v glxinfo >/dev/null; then gl=$(glxinfo -B 2>/dev/null | grep -m1 'OpenGL renderer' | cut -d: -f2 | xargs); fi
echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(free -g | awk '/Mem:/ {print $2}') GB; GL: $gl"
echo "load at start: $(cut -d' ' -f1-3 /proc/loadavg); window $size; $rounds rounds of $secs s each, alternately"

# One driving run with the route line and the minimap on (1) or off (0): "fps 3D_ms UI_ms load".
guided_run() {
    local level=$1 on=$2 off=$((1 - $2))
    rm -rf "$tmp/profile"; mkdir -p "$tmp/profile"
    printf '{ "version": 1, "entries": { "MinimapOff": { "type": "int", "value": %d }, "RouteLineOff": { "type": "int", "value": %d } } }\n' \
        "$off" "$off" >"$tmp/profile/prefs.json"
    dotnet "$game" --level "$level" --exit-after "$secs" --window "$size" --profile "$tmp/profile" --verbose >/dev/null 2>&1 &
    local pid=$!
    sleep 3.5; xdotool key Return 2>/dev/null || true; sleep 0.3; xdotool key e 2>/dev/null || true
    xdotool keydown w 2>/dev/null || true
    wait $pid || true
    xdotool keyup w 2>/dev/null || true
    local line
    line=$(grep -E ' fps; ' "$tmp/profile/haulwell.log" | tail -1 || true)
    echo "$(echo "$line" | sed -E 's/^[0-9:.]+ ([0-9.]+) fps.*/\1/') $(echo "$line" | sed -E 's/.* 3D ([0-9.]+) ms, UI.*/\1/') $(echo "$line" | sed -E 's/.*, UI ([0-9.]+) ms, present.*/\1/') $(cut -d' ' -f1 /proc/loadavg) $(echo "$line" | sed -E 's/.*3D pass ([0-9.]+) ms.*/\1/') $(echo "$line" | sed -E 's/.*UI pass ([0-9.]+) ms.*/\1/')"
}

if [ $guidance = 1 ]; then
    printf '%-5s %-5s %4s %8s %8s %8s %6s %8s %8s\n' level pair map fps 3D_ms UI_ms load 3D_cpu UI_cpu
    for level in "${levels[@]}"; do
        : >"$tmp/on"; : >"$tmp/off"
        for r in $(seq "$rounds"); do
            for on in 1 0; do
                res=$(guided_run "$level" "$on")
                printf '%-5s %-5s %4s %8s %8s %8s %6s %8s %8s\n' "$level" "$r" "$([ $on = 1 ] && echo on || echo off)" $res
                echo "$res" >>"$tmp/$([ $on = 1 ] && echo on || echo off)"
            done
        done
        for k in on off; do
            f=$(cut -d' ' -f1 <"$tmp/$k" | median); d=$(cut -d' ' -f2 <"$tmp/$k" | median); u=$(cut -d' ' -f3 <"$tmp/$k" | median)
            dc=$(cut -d' ' -f5 <"$tmp/$k" | median); uc=$(cut -d' ' -f6 <"$tmp/$k" | median)
            printf 'level %s, %-3s: median %s fps, 3D %s ms, UI %s ms; main thread CPU 3D %s ms, UI %s ms\n' "$level" "$k" "$f" "$d" "$u" "$dc" "$uc"
            eval "m_$k=$f"
        done
        awk -v a="$m_on" -v b="$m_off" 'BEGIN { if (b > 0) printf "level %s: on is %+.1f %% against off\n", "'"$level"'", (a - b) / b * 100 }'
    done
    echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
    exit 0
fi
printf '%-5s %9s %9s %7s %9s %9s %6s %6s %7s %7s %9s %9s\n' level game_fps plain_fps ratio vertices triangles 3d_ms ui_ms 3d_cpu ui_cpu game_MB plain_MB
for level in "${levels[@]}"; do
    : >"$tmp/g" ; : >"$tmp/p"; : >"$tmp/gm"; : >"$tmp/pm"; : >"$tmp/v"; : >"$tmp/t"; : >"$tmp/d"; : >"$tmp/u"; : >"$tmp/dc"; : >"$tmp/uc"
    for r in $(seq "$rounds"); do
        rm -rf "$tmp/profile"
        /usr/bin/time -o "$tmp/time" -f %M dotnet "$game" --level "$level" --exit-after "$secs" --window "$size" \
            --profile "$tmp/profile" --verbose >/dev/null 2>&1 &
        # Close the briefing, as a player would: the frame rate that counts is the one driving.
        sleep 3.5; xdotool key Return 2>/dev/null || true
        wait $! || true
        line=$(grep -E ' fps; ' "$tmp/profile/haulwell.log" | tail -1 || true)
        echo "$line" | sed -E 's/^[0-9:.]+ ([0-9.]+) fps.*/\1/' >>"$tmp/g"
        echo "$line" | grep -oE '[0-9]+ vertices' | cut -d' ' -f1 >>"$tmp/v" || true
        echo "$line" | grep -oE '[0-9]+ triangles' | cut -d' ' -f1 >>"$tmp/t" || true
        echo "$line" | grep -oE '3D [0-9.]+ ms' | cut -d' ' -f2 >>"$tmp/d" || true
        echo "$line" | grep -oE ' UI [0-9.]+ ms' | cut -d' ' -f3 >>"$tmp/u" || true
        echo "$line" | grep -oE '3D pass [0-9.]+ ms' | cut -d' ' -f3 >>"$tmp/dc" || true
        echo "$line" | grep -oE 'UI pass [0-9.]+ ms' | cut -d' ' -f3 >>"$tmp/uc" || true
        echo $(( $(cat "$tmp/time") / 1024 )) >>"$tmp/gm"
        /usr/bin/time -o "$tmp/time" -f %M dotnet "$plain" --level "$level" --seconds "$secs" --window "$size" >"$tmp/out" 2>&1 || true
        grep -E '^plain: [0-9.]+ fps' "$tmp/out" | tail -1 | sed -E 's/^plain: ([0-9.]+) fps.*/\1/' >>"$tmp/p"
        echo $(( $(cat "$tmp/time") / 1024 )) >>"$tmp/pm"
    done
    g=$(median <"$tmp/g"); p=$(median <"$tmp/p")
    ratio=$(awk -v g="$g" -v p="$p" 'BEGIN { if (g > 0) printf "%.2f", p / g; else print "-" }')
    printf '%-5s %9s %9s %7s %9s %9s %6s %6s %7s %7s %9s %9s\n' "$level" "$g" "$p" "$ratio" "$(median <"$tmp/v")" "$(median <"$tmp/t")" \
        "$(median <"$tmp/d")" "$(median <"$tmp/u")" "$(median <"$tmp/dc")" "$(median <"$tmp/uc")" \
        "$(median <"$tmp/gm")" "$(median <"$tmp/pm")"
done
echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
