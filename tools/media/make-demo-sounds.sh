#!/usr/bin/env bash
# Synthesises the demo game's sounds with ffmpeg's expression source: a button click, a short
# notice, and the two pieces of the main theme (an intro and the loop that follows it).
# Our own work, under the licence of the repository. Usage: tools/media/make-demo-sounds.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Sounds
mkdir -p "$out/ui" "$out/bgm/formal"
# commas inside an expression are escaped for the filter graph
gen() { ffmpeg -v error -y -f lavfi -i "aevalsrc=${1//,/\\,}:s=22050:d=$2" -ac 1 "${@:3}"; }

# 60 ms of a falling 1.2 kHz tone
gen "sin(2*PI*1200*t)*exp(-t*60)*0.8" 0.06 "$out/ui/click.wav"
# two short tones, the second a fifth higher
gen "sin(2*PI*(660+330*gte(t,0.12))*t)*exp(-mod(t,0.12)*25)*0.6" 0.24 -c:a libmp3lame -b:a 48k "$out/ui/notice.mp3"
# intro: a rising arpeggio, C E G C, one note every quarter second
note='261.63*pow(2,(4*eq(mod(floor(t*4),4),1)+7*eq(mod(floor(t*4),4),2)+12*eq(mod(floor(t*4),4),3))/12)'
gen "sin(2*PI*$note*t)*exp(-mod(t,0.25)*6)*0.5" 2 -c:a libvorbis -q:a 2 "$out/bgm/formal/bgmMainTheme_Intro.ogg"
# loop: a soft C major chord with a slow swell, four seconds so it repeats without a seam
gen "(sin(2*PI*130.81*t)+sin(2*PI*164.81*t)+sin(2*PI*196*t))*(0.6+0.4*sin(PI*t/2)^2)*0.15" 4 -c:a libvorbis -q:a 2 "$out/bgm/formal/bgmMainTheme_Loop.ogg"
