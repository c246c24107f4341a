#!/usr/bin/env bash
# Synthesises the sample story's sound effects with sox and encodes them as OGG.
#   bash tools/audio/make_sounds.sh
# Needs Debian's sox and vorbis-tools. Every effect is a short one-shot, mono.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/sounds
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
# -R: repeatable noise, so a run gives the same files every time
S="sox -R -q -n -r 44100 -c 1"

encode() { # name wav
  # effects sit about 4 dB under the music's loudness (RMS -19.5 dB as encoded), their peaks under -3 dB
  local levels gain
  levels=$(sox "$2" -n stats 2>&1 | awk '/^RMS lev dB/ {r = $4} /^Pk lev dB/ {p = $4} END {print r, p}')
  gain=$(echo "$levels" | awk '{g = -23.5 - $1; if ($2 + g > -3) g = -3 - $2; printf "%.2f", g}')
  sox -R -q "$2" -b 16 "$tmp/$1_n.wav" gain "$gain"
  # a fixed stream serial (from the name) keeps the file the same from run to run
  oggenc -Q -q 2 -s "$(printf '%s' "$1" | cksum | cut -d' ' -f1)" -o "$out/$1.ogg" "$tmp/$1_n.wav"
}

# Temple bell: inharmonic partials, each with its own long decay, in a stone hall.
i=0
for p in "110 1.0 6" "220 0.7 5" "331 0.5 4" "523 0.35 3" "752 0.25 2.2" "1020 0.18 1.5"; do
  set -- $p
  $S "$tmp/bell$i.wav" synth 6 sine "$1" vol "$2" fade q 0.004 6 "$3"
  i=$((i + 1))
done
sox -R -q -m "$tmp"/bell[0-5].wav "$tmp/bell_mix.wav"
sox -R -q "$tmp/bell_mix.wav" "$tmp/bell.wav" tremolo 1.5 20 reverb 60 50 80 pad 0 0.5 fade 0 6.5 2
encode bell "$tmp/bell.wav"

# River water: low rumbling noise with a slow swell and a little bubbling on top.
$S "$tmp/water_a.wav" synth 5 brownnoise lowpass 500 tremolo 0.4 50
$S "$tmp/water_b.wav" synth 5 pinknoise bandpass 1200 800 tremolo 6 70 vol 0.25
sox -R -q -m "$tmp/water_a.wav" "$tmp/water_b.wav" "$tmp/water.wav" reverb 40 fade q 0.8 5 1.5
encode water "$tmp/water.wav"

# Wooden door: a creak (bending buzz through a resonant band) and a soft knock as it settles.
$S "$tmp/creak.wav" synth 1.4 sawtooth 70:120 bandpass 900 300 tremolo 22 80 fade q 0.1 1.4 0.3
$S "$tmp/thud.wav" synth 0.35 brownnoise lowpass 220 fade q 0.002 0.35 0.3
sox -R -q "$tmp/creak.wav" "$tmp/thud.wav" "$tmp/door_dry.wav"
sox -R -q "$tmp/door_dry.wav" "$tmp/door.wav" reverb 25 gain -2
encode door "$tmp/door.wav"

# Footsteps on wooden boards: five muffled steps.
for k in 1 2 3 4 5; do
  $S "$tmp/step$k.wav" synth 0.09 brownnoise lowpass $((320 + k * 25)) fade q 0.003 0.09 0.07 pad 0 0.36
done
sox -R -q "$tmp"/step[1-5].wav "$tmp/steps.wav" reverb 20
encode footsteps "$tmp/steps.wav"

# Wind gust: filtered noise swelling up and dying down.
$S "$tmp/wind_a.wav" synth 5 pinknoise bandpass 450 350 tremolo 0.25 60
$S "$tmp/wind_b.wav" synth 5 whitenoise bandpass 1800 600 vol 0.15 tremolo 0.4 80
sox -R -q -m "$tmp/wind_a.wav" "$tmp/wind_b.wav" "$tmp/wind.wav" fade t 1.8 5 2.2 reverb 30
encode wind "$tmp/wind.wav"

# Distant fireworks: a rising whistle, a muffled bang and a trail of crackles.
$S "$tmp/whistle.wav" synth 0.9 sine 900:1700 vol 0.25 fade q 0.2 0.9 0.2
$S "$tmp/bang.wav" synth 0.7 brownnoise lowpass 260 fade q 0.002 0.7 0.6
parts=("$tmp/whistle.wav" "$tmp/bang.wav")
for k in $(seq 1 14); do
  gap=$(awk -v k="$k" 'BEGIN { srand(k * 7); printf "%.3f", 0.02 + rand() * 0.09 }')
  $S "$tmp/crack$k.wav" synth 0.015 whitenoise vol 0.4 highpass 1500 fade q 0.001 0.015 0.012 pad 0 "$gap"
  parts+=("$tmp/crack$k.wav")
done
sox -R -q "${parts[@]}" "$tmp/fire_dry.wav"
sox -R -q "$tmp/fire_dry.wav" "$tmp/firework.wav" reverb 70 60 90 pad 0 0.8
encode firework "$tmp/firework.wav"

ls -l "$out"
