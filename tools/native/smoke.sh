#!/usr/bin/env bash
# The published build is compiled ahead to a native executable, which the tests (run under the JIT) never start.
# This publishes it and plays it: a headless race twice (same seed, same result), its replay re-simulated to a
# match, the menu to a level by script, and, with a display, a windowed race with a screenshot.
#   bash tools/native/smoke.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
pub="$out/pub"
echo "native smoke: publishing to $pub"
dotnet publish src/Velmora.Desktop -c Release -o "$pub" -v q -nologo -p:UseSharedCompilation=false >"$out/publish.log" 2>&1 \
  || { cat "$out/publish.log"; echo "native smoke: publish failed"; exit 1; }
exe="$pub/velmora"
fail() { echo "native smoke: $*"; exit 1; }
# The report's top-level frame count and race time, and the level section's end and place (whitespace dropped).
outcome() { tr -d ' \n' <"$1" | grep -oE '^\{"scene":"[^"]*","frames":[0-9]+,"time":[0-9.]+|"level":\{[^}]*\}' | tr '\n' ' '; }

# A race to its end, twice: the same seed gives the same race.
for i in 1 2; do
  "$exe" --headless --data-dir "$out/race$i" --scene 1 --level 15 --autopilot --fixed-dt 0.0166667 --seed 1 \
    --report "$out/race$i.json" >/dev/null 2>"$out/race$i.err" || fail "race $i exited with $?"
done
a="$(outcome "$out/race1.json")"
b="$(outcome "$out/race2.json")"
echo "$a" | grep -q '"ended":true' || fail "the race did not end: $a"
[ "$a" = "$b" ] || fail "two races with seed 1 differ: $a / $b"
echo "native smoke: the same race twice: $a"

# Its replay, re-simulated.
replay="$(ls "$out/race1/replays/"*.vrpl | head -1)"
"$exe" --replay "$replay" --headless --report "$out/replay.json" >/dev/null || fail "replay exited with $?"
tr -d ' \n' <"$out/replay.json" | grep -q '"matched":true' || fail "the replay did not match"
echo "native smoke: replay matched"

# Boot to the menu, then a level, by script.
cat >"$out/menu.txt" <<'SCRIPT'
scene main_menu +20 press "Play"
scene main_menu +60 press "Continue"
scene main_menu +110 press "1"
scene 1 +30 quit
frame 3000 quit
SCRIPT
"$exe" --headless --data-dir "$out/menu" --input-script "$out/menu.txt" --fixed-dt 0.0166667 >/dev/null || fail "menu run exited with $?"
grep -q "Scene '1' loaded" "$out/menu/velmora.log" || fail "the menu did not reach level 1"
echo "native smoke: menu reached level 1"

# Every log: nothing the JIT build does not log (errors, exceptions).
if grep -h "\[error\]" "$out"/race1/velmora.log "$out"/menu/velmora.log; then fail "errors in the logs above"; fi

if [ -n "${DISPLAY:-}" ]; then
  "$exe" --data-dir "$out/window" --scene 1 --level 15 --autopilot --frames 120 --width 1280 --height 720 --seed 1 \
    --screenshot "$out/window.png" >/dev/null 2>"$out/window.err" || fail "windowed race exited with $?"
  [ -s "$out/window.png" ] || fail "no screenshot"
  grep -q "First frame of scene '1' on screen" "$out/window/velmora.log" || fail "no first frame on screen"
  echo "native smoke: windowed race drew ($out/window.png)"
fi
echo "native smoke: passed"
