#!/usr/bin/env bash
# The game's cost against the course's length: a committed level laid end to end COPIES times (each copy where
# the last one's goal stood, a stretch of road across each seam, the goal after the last), played once by the
# bot in a headless run. Prints per course how the run ended, its frames, the median and 99th-percentile game
# CPU per frame (the report's, in steps of 0.01 ms, and the play frames' median and mean from the frame-times
# log, to the microsecond) and the bytes allocated per frame. Run from the repository root after a Release build:
#
#   bench/Headless/long-course.sh [-l Levels/Tamble/Level030] [-n ROUNDS] [COPIES...]   (default 1 16)
#
# Configurations alternate round by round (the machine may be shared); figures are medians over the rounds.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dll="$root/src/RunningSum/bin/Release/net10.0/RunningSum.dll"
level=Levels/Tamble/Level030 rounds=3
while [ $# -gt 0 ]; do
  case "$1" in
    -l) level=$2; shift 2 ;;
    -n) rounds=$2; shift 2 ;;
    *) break ;;
  esac
done
copies=("$@")
[ ${#copies[@]} -gt 0 ] || copies=(1 16)
[ -f "$dll" ] || { echo "build first: dotnet build -c Release src/RunningSum" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for k in "${copies[@]}"; do
  python3 "$here/repeat_level.py" "$root/content" "$level" "$k" "$work/content-$k"
done
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
for ((r = 0; r < rounds; r++)); do
  for k in "${copies[@]}"; do
    RUNNINGSUM_FRAME_TIMES="$work/$k-$r.times" dotnet "$dll" --headless --autoplay --levels 1 --content "$work/content-$k" --data-dir "$work/data-$k-$r" \
      --report "$work/$k-$r.json" >/dev/null 2>&1 || echo "x$k round $r failed" >&2
  done
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)" >&2
python3 - "$work" "$rounds" "${copies[@]}" <<'PY'
import json, os, statistics, sys
work, rounds, copies = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
def play_times(path):
    # Columns: frame ms levelEnds playing gcs gen2; play frames only.
    if not os.path.exists(path):
        return []
    with open(path) as f:
        next(f, None)
        return [float(c[1]) for c in (line.split() for line in f) if len(c) >= 4 and c[3] == "1"]
print(f"{'copies':>6} {'outcome':<10} {'frames':>7} {'median ms':>10} {'p99 ms':>8} {'bytes/frame':>12} {'play median':>12} {'play mean':>10}")
for k in copies:
    rows = [json.load(open(p)) for p in (os.path.join(work, f"{k}-{r}.json") for r in range(rounds)) if os.path.exists(p)]
    if not rows:
        print(f"{k:>6} no reports"); continue
    level = rows[0]["levels"][0] if rows[0]["levels"] else {}
    med = lambda f: statistics.median(f(r) for r in rows)
    print(f"{k:>6} {level.get('outcome', '?'):<10} {level.get('frames', 0):>7} {med(lambda r: r['frameTimeMs']['median']):>10.4f} "
          f"{med(lambda r: r['frameTimeMs']['p99']):>8.4f} {med(lambda r: r['bytesAllocatedPerFrame']):>12.1f}", end="")
    plays = [t for t in (play_times(os.path.join(work, f"{k}-{r}.times")) for r in range(rounds)) if t]
    if plays:
        print(f" {statistics.median(statistics.median(t) for t in plays):>12.4f} {statistics.median(statistics.fmean(t) for t in plays):>10.4f}")
    else:
        print()
PY
