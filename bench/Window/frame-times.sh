#!/usr/bin/env bash
# Whole-frame times of the windowed program, uncapped, for configurations run in alternating pairs
# (the machine is shared and its load drifts; alternating keeps the drift out of the comparison).
#
#   bench/Window/frame-times.sh [-n ROUNDS] [-w WxH] [-f FRAMES] [-c] -- 'LABEL|ENV=... DLL ARGS' 'LABEL|...' ...
#
# -c keeps the program's frame-rate cap (the default measures uncapped).
#
# Each configuration is a label, '|', optional environment assignments, the program's dll and its arguments
# (--report, --window, --frames and --data-dir are added). The runs stay off the sound server, as the tests do. Prints, per configuration, the median over the rounds
# of the run's median, 99th percentile and longest frame, and the time to the first presented frame.
set -euo pipefail
rounds=3 window=540x960 frames=600 uncapped=1
while [ $# -gt 0 ]; do
  case "$1" in
    -n) rounds=$2; shift 2 ;;
    -w) window=$2; shift 2 ;;
    -f) frames=$2; shift 2 ;;
    -c) uncapped=0; shift ;;
    --) shift; break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[ $# -gt 0 ] || { echo "no configuration given" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg), window $window, $frames frames, $rounds rounds" >&2
for ((r = 0; r < rounds; r++)); do
  i=0
  for config in "$@"; do
    label=${config%%|*}
    command=${config#*|}
    report="$work/$i-$r.json"
    # shellcheck disable=SC2086  # the command is meant to split into assignments and words
    env RUNNINGSUM_UNCAPPED_FPS=$uncapped PULSE_SERVER=unix:/nonexistent/runningsum-bench $command --report "$report" --window "$window" --frames "$frames" --data-dir "$work/data-$i" \
      >"$work/$i-$r.log" 2>&1 || { echo "$label failed:" >&2; tail -5 "$work/$i-$r.log" >&2; }
    echo "$label" >"$work/$i.label"
    i=$((i + 1))
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
python3 - "$work" "$#" <<'PY'
import json, os, statistics, sys
work, n = sys.argv[1], int(sys.argv[2])
print(f"{'configuration':<28} {'median ms':>10} {'p99 ms':>8} {'longest ms':>11} {'first frame ms':>15} {'runs':>5}")
for i in range(n):
    label = open(os.path.join(work, f"{i}.label")).read().strip()
    rows = []
    for f in sorted(os.listdir(work)):
        if f.startswith(f"{i}-") and f.endswith(".json"):
            rows.append(json.load(open(os.path.join(work, f))))
    if not rows:
        print(f"{label:<28} no reports"); continue
    med = lambda key, sub=None: statistics.median((r[key][sub] if sub else r.get(key, 0)) or 0 for r in rows)
    print(f"{label:<28} {med('frameTimeMs','median'):>10.2f} {med('frameTimeMs','p99'):>8.2f} "
          f"{med('frameTimeMs','longest') if 'longest' in rows[0]['frameTimeMs'] else float('nan'):>11.2f} "
          f"{med('firstFrameMs') if 'firstFrameMs' in rows[0] else float('nan'):>15.1f} {len(rows):>5}")
PY
