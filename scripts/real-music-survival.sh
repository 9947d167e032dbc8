#!/bin/bash
# The person models on the made charts of real recordings, at every level: each file of DIR is
# imported headless once (all four levels are charted and cached), then played at each level (the
# level picked for the song, as the ready screen's level button stores it) by `--bot human` at three
# skills (quick 80 ms / 5 px, middle 120 ms / 10 px, slow 180 ms / 20 px), SEEDS seeds each, from a
# copy of the built game. Prints "file level skill survived notes first-death" lines and a table of
# survival per level and skill. Needs the built game and python3.
set -eu
dir=${1:?usage: real-music-survival.sh DIR [SEEDS] [JOBS]}
seeds=${2:-5}
jobs=${3:-4}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r "$root/src/Game/bin/Release/net10.0" "$work/game"
game=$work/game/PulseRoad.dll
for f in "$dir"/*; do
    b=$(basename "$f")
    base=$work/base-$b
    dotnet "$game" --headless --data-dir "$base" --import "$f" --list-songs >/dev/null 2>&1 || true
    entry=$(ls -d "$base"/MyMusicCache/*/ 2>/dev/null | head -1)
    [ -n "$entry" ] && [ -f "$entry/chart.tsv" ] || { echo "$b: no chart (refused)" >&2; continue; }
    for level in 0 1 2 3; do
        [ -f "$entry/chart-$level.tsv" ] || continue
        for skill in "quick 80 5" "middle 120 10" "slow 180 20"; do
            set -- $skill
            for seed in $(seq 1 "$seeds"); do
                echo "$f|$b|$level|$1|$2|$3|$seed|$base"
            done
        done
    done
done > "$work/runs"
run_one() {
    IFS='|' read -r f b level skill lag noise seed base <<EOT
$1
EOT
    d=$work/run-$b-$level-$skill-$seed
    cp -r "$base" "$d"
    entry=$(ls -d "$d"/MyMusicCache/*/ | head -1)
    printf '%s' "$level" > "${entry%/}.level"
    timeout 600 dotnet "$game" --headless --data-dir "$d" --import "$f" --bot human --bot-lag "$lag" --bot-noise "$noise" --bot-seed "$seed" --report "$d/report.json" >/dev/null 2>&1 || true
    python3 - "$d/report.json" "$b" "$level" "$skill" > "$work/res/$b-$level-$skill-$seed" <<'PY'
import json, sys
try: r = json.load(open(sys.argv[1]))
except Exception: r = {}
ok = 1 if r.get("finished") and r.get("deaths", 1) == 0 else 0
print(sys.argv[2], sys.argv[3], sys.argv[4], ok, r.get("notes", 0), r.get("first_death_s"))
PY
    rm -rf "$d"
}
mkdir -p "$work/res"
export work game
export -f run_one
while IFS= read -r line; do
    echo "$line"
done < "$work/runs" | xargs -P "$jobs" -I{} bash -c 'run_one "$@"' _ {}
cat "$work"/res/* > "$work/results"
sort "$work/results"
python3 - "$work/results" <<'PY'
import sys, collections
runs = collections.defaultdict(lambda: [0, 0])
for line in open(sys.argv[1]):
    parts = line.split()
    if len(parts) < 4 or parts[3] not in ("0", "1"): continue
    b, level, skill, ok = parts[:4]
    for key in [(b, level, skill), ("all", level, skill)]:
        runs[key][0] += int(ok); runs[key][1] += 1
names = ["Easy", "Normal", "Hard", "Expert"]
print()
print("| file | level | quick | middle | slow |")
print("| --- | --- | ---: | ---: | ---: |")
for b in sorted({k[0] for k in runs if k[0] != "all"}):
    for l in range(4):
        cells = [runs.get((b, str(l), s), [0, 0]) for s in ("quick", "middle", "slow")]
        if all(c[1] == 0 for c in cells): continue
        print("| %s | %s | %s |" % (b, ["Easy", "Normal", "Hard", "Expert"][l], " | ".join("%d/%d" % (a, n) for a, n in cells)))
print()
print("| level | quick survival | middle survival | slow survival |")
print("| --- | ---: | ---: | ---: |")
for l in range(4):
    cells = [runs[("all", str(l), s)] for s in ("quick", "middle", "slow")]
    print("| %s | %s |" % (names[l], " | ".join("%.0f %%" % (100 * a / b) if b else "-" for a, b in cells)))
PY
