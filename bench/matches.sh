#!/usr/bin/env bash
# Plays N seeded AI-against-AI headless matches and prints what they add up to: points per team (mean and range),
# field goals made/attempted by distance, rebounds, blocks, steals, shot-clock violations, wall time per match.
#   bench/matches.sh [N=20] [FIRST_SEED=1] [PARALLEL=4]
# Match i (0-based) is seed FIRST_SEED+i between teams 1+(i mod 8) and 1+((i+1+i/8) mod 8) (never a team against
# itself). Build first: dotnet build src/Kelvo.Desktop -c Release. KELVO_DLL=out/Kelvo.Desktop.dll plays a published
# build instead (compiled ahead of time, it plays a match about a tenth faster and starts about 0.3 s sooner), and
# KELVO_DLL=out-native/Kelvo.Desktop the native executable of a -p:Native=true publish (see README).
# Each match gets a fresh data folder of its own, thrown away after: it plays the league its seed generates whatever
# the player's folder holds, and matches in parallel never share files (the player's own folder is never touched).
set -euo pipefail
n=${1:-20}; first=${2:-1}; par=${3:-4}
here=$(cd "$(dirname "$0")/.." && pwd)
dll=${KELVO_DLL:-"$here/src/Kelvo.Desktop/bin/Release/net10.0/Kelvo.Desktop.dll"}
[ -f "$dll" ] || { echo "build src/Kelvo.Desktop in Release first (or point KELVO_DLL at a published Kelvo.Desktop.dll or native executable)" >&2; exit 2; }
# A .dll runs on the dotnet host; anything else is a native executable that runs by itself.
case "$dll" in *.dll) run=dotnet ;; *) run=env ;; esac
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for ((i = 0; i < n; i++)); do
  h=$((1 + i % 8)); a=$((1 + (i + 1 + i / 8) % 8)); [ "$a" -eq "$h" ] && a=$((1 + (h % 8)))
  echo "$i $h $a $((first + i))"
done | xargs -P "$par" -L 1 bash -c 'KELVO_DATA_DIR=$(mktemp -d "'"$out"'/data.XXXXXX") '"$run"' "$0" --headless --match "$2,$3" --seed "$4" > "'"$out"'/$1.txt" 2>/dev/null || echo "match $1 failed" >&2' "$dll"
cat "$out"/*.txt | awk '
  /^final / { m++; for (k = 2; k <= 3; k++) { p = $k; tot += p; if (min == "" || p < min) min = p; if (p > max) max = p } }
  /^shots / { for (k = 3; k <= 7; k += 2) { split($(k + 1), f, "/"); made[$k] += f[1]; att[$k] += f[2] } }
  /^shotclock violations/ { scv += $3 }
  /^(HOME|AWAY)_/ { reb += $5; blk += $6; stl += $7 }
  /wall time/ { sub(/.*wall time /, ""); sub(/ s.*/, ""); wall += $0; if ($0 + 0 > wmax) wmax = $0 + 0 }
  END {
    if (m == 0) { print "no match finished"; exit 1 }
    printf "matches %d\n", m
    printf "points per team: mean %.1f, range %d-%d\n", tot / (2 * m), min, max
    printf "field goals per team and match (made/attempted): inside %.1f/%.1f, mid-range %.1f/%.1f, three %.1f/%.1f\n", \
      made["inside"] / (2 * m), att["inside"] / (2 * m), made["mid"] / (2 * m), att["mid"] / (2 * m), made["three"] / (2 * m), att["three"] / (2 * m)
    printf "per team and match: rebounds %.1f, blocks %.1f, steals %.1f; shot-clock violations per match %.1f\n", reb / (2 * m), blk / (2 * m), stl / (2 * m), scv / m
    printf "wall time per match: mean %.2f s, max %.2f s\n", wall / m, wmax
  }'
