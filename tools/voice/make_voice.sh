#!/bin/sh
# Makes the game's spoken lines with espeak-ng and sox: 22050 Hz, mono, 16-bit WAV, silence trimmed at both
# ends, normalised to -1 dBFS. Run from anywhere; writes assets/audio/voice/*.wav in the repository.
# Needs: apt-get install espeak-ng sox
set -eu

for tool in espeak-ng sox soxi; do
    command -v "$tool" >/dev/null 2>&1 || { echo "make_voice: $tool is not installed (apt-get install espeak-ng sox)" >&2; exit 1; }
done

root=$(cd "$(dirname "$0")/../.." && pwd)
out="$root/assets/audio/voice"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

# file name | words | espeak speed (words a minute)
lines='three|three|150
two|two|150
one|one|150
go|go!|150
mission_accomplished|mission accomplished|145
mission_failed|mission failed|145
try_again|try again|150
try_some_other_time|try some other time|150
you_are_not_good|you are not good enough|150
well_done|well done|150
level_complete|level complete|145
objective_complete|objective complete|145
not_for_the_job|you are not made for this job|150
you_lose|you lose|140'

echo "$lines" | while IFS='|' read -r name words speed; do
    espeak-ng -v en-us -s "$speed" -w "$tmp/raw.wav" "$words"
    sox "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$out/$name.wav" \
        silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse norm -1
    printf '%-24s %6ss\n' "$name.wav" "$(soxi -D "$out/$name.wav")"
done
