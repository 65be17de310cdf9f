#!/usr/bin/env bash
# The performance figures of the program as a whole, each as a scripted run (the functions have their
# BenchmarkDotNet benchmarks and checks under bench/). Run from the repository root after a Release build,
# under a display (xvfb-run -a -s "-screen 0 1920x2048x24" bench/Window/figures.sh [FIGURE...]).
#
#   showroom   showroom against the naive drawing (one draw per renderer and pass, nothing culled or merged,
#              straight into the window), and against the direct path without anti-aliasing; uncapped, 540 × 960
#              and 1080 × 1920
#   game       --autoplay at 1080 × 1920 with the frame-rate cap: median, 99th percentile, longest frame
#   floor      --autoplay at 1080 × 1920 uncapped against the floor probe (RUNNINGSUM_DRAW=floor: a clear, one lit
#              full-screen shade, the same anti-aliasing and present) and against the naive drawing
#   start      time from process start to the first presented frame, with the driver's shader cache and without
#   headless   --headless --autoplay --levels 20: simulated seconds per wall-clock second
#   exit       closing with an audio device (PulseAudio null sink; takes /work/audio.lock when it exists)
#   panel      the frame of a goal panel's break: time and allocations
#
# The machine may be shared: the window figures alternate their configurations (bench/Window/frame-times.sh)
# and give medians over the rounds. ROUNDS (default 3) sets the rounds.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dll="$root/src/RunningSum/bin/Release/net10.0/RunningSum.dll"
rounds=${ROUNDS:-3}
[ -f "$dll" ] || { echo "build first: dotnet build -c Release src/RunningSum" >&2; exit 2; }
figures=("$@")
[ ${#figures[@]} -gt 0 ] || figures=(showroom game floor start headless exit panel)

for figure in "${figures[@]}"; do
  echo "== $figure"
  case "$figure" in
    showroom)
      for size in 540x960 1080x1920; do
        "$here/frame-times.sh" -n "$rounds" -w "$size" -f 600 -- \
          "naive|RUNNINGSUM_DRAW=naive RUNNINGSUM_RESOLVE=direct dotnet $dll --scene showroom" \
          "ours|dotnet $dll --scene showroom" \
          "ours, no anti-aliasing|RUNNINGSUM_RESOLVE=direct dotnet $dll --scene showroom"
      done ;;
    game)
      "$here/frame-times.sh" -c -n "$rounds" -w 1080x1920 -f 1800 -- "autoplay, capped|dotnet $dll --autoplay" ;;
    floor)
      "$here/frame-times.sh" -n "$rounds" -w 1080x1920 -f 900 -- \
        "floor probe|RUNNINGSUM_DRAW=floor dotnet $dll --autoplay" \
        "autoplay|dotnet $dll --autoplay" \
        "naive|RUNNINGSUM_DRAW=naive dotnet $dll --autoplay" ;;
    start)
      "$here/frame-times.sh" -n "$rounds" -w 1080x1920 -f 30 -- \
        "game|dotnet $dll --autoplay" "game, no shader cache|MESA_SHADER_CACHE_DISABLE=true dotnet $dll --autoplay" ;;
    headless)
      for ((r = 0; r < rounds; r++)); do
        work=$(mktemp -d)
        start=$(date +%s.%N)
        dotnet "$dll" --headless --autoplay --levels 20 --report "$work/report.json" --data-dir "$work/data" >/dev/null 2>&1
        end=$(date +%s.%N)
        python3 -c "import json,sys; s=json.load(open(sys.argv[1]))['simulatedSeconds']; w=float(sys.argv[3])-float(sys.argv[2]); print(f'{s:.0f} simulated s in {w:.1f} s: {s/w:.0f}x (process start included)')" \
          "$work/report.json" "$start" "$end"
        rm -rf "$work"
      done ;;
    exit)
      lock=()
      [ -e /work/audio.lock ] && lock=(flock /work/audio.lock)
      "${lock[@]}" bash -c '
        started=0
        if ! pactl info >/dev/null 2>&1; then pulseaudio -D --exit-idle-time=-1 --system=false 2>/dev/null; started=1; sleep 1; fi
        module=$(pactl load-module module-null-sink sink_name=runningsum_figures)
        for ((r = 0; r < '"$rounds"'; r++)); do
          work=$(mktemp -d)
          PULSE_SINK=runningsum_figures dotnet "'"$dll"'" --autoplay --window 540x960 --frames 240 --data-dir "$work" >/dev/null 2>&1
          grep -o "Audio released in .*" "$work/log.txt" || echo "no audio device was opened"
          rm -rf "$work"
        done
        pactl unload-module "$module"
        [ "$started" = 0 ] || pulseaudio --kill' ;;
    panel)
      dotnet run -c Release --project "$root/bench/Game.Bench" -- --panel-alloc ;;
    *) echo "unknown figure $figure" >&2; exit 2 ;;
  esac
done
