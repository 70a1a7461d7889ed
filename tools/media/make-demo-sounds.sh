#!/usr/bin/env bash
# Synthesises the demo game's sounds with ffmpeg's expression source: a button click, a short
# notice, a drag tick, a closing sound, the battle's match chime, the two pieces of the main theme
# (an intro and the loop that follows it) and the town's loop.
# Our own work, under the licence of the repository. Usage: tools/media/make-demo-sounds.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Sounds
mkdir -p "$out/ui" "$out/battle" "$out/bgm/formal"
# commas inside an expression are escaped for the filter graph
gen() { ffmpeg -v error -y -f lavfi -i "aevalsrc=${1//,/\\,}:s=22050:d=$2" -ac 1 "${@:3}"; }
ogg=(-c:a libvorbis -q:a 2)

# 60 ms of a falling 1.2 kHz tone
gen "sin(2*PI*1200*t)*exp(-t*60)*0.8" 0.06 "$out/ui/click.wav"
# two short tones, the second a fifth higher
gen "sin(2*PI*(660+330*gte(t,0.12))*t)*exp(-mod(t,0.12)*25)*0.6" 0.24 -c:a libmp3lame -b:a 48k "$out/ui/notice.mp3"
# a 30 ms tick for a list or slider step
gen "sin(2*PI*2000*t)*exp(-t*150)*0.6" 0.03 "${ogg[@]}" "$out/ui/drag.ogg"
# closing: a tone gliding down an octave
gen "sin(2*PI*(880-1800*t)*t)*exp(-t*18)*0.6" 0.15 "${ogg[@]}" "$out/ui/close.ogg"
# the match chime: two bright notes a fourth apart
gen "(sin(2*PI*1320*t)*lt(t,0.07)+sin(2*PI*1760*t)*gte(t,0.07))*exp(-mod(t,0.07)*30)*0.6" 0.16 "${ogg[@]}" "$out/battle/match.ogg"
# intro: a rising arpeggio, C E G C, one note every quarter second
note='261.63*pow(2,(4*eq(mod(floor(t*4),4),1)+7*eq(mod(floor(t*4),4),2)+12*eq(mod(floor(t*4),4),3))/12)'
gen "sin(2*PI*$note*t)*exp(-mod(t,0.25)*6)*0.5" 2 "${ogg[@]}" "$out/bgm/formal/bgmMainTheme_Intro.ogg"
# loop: a soft C major chord with a slow swell, four seconds so it repeats without a seam
gen "(sin(2*PI*130.81*t)+sin(2*PI*164.81*t)+sin(2*PI*196*t))*(0.6+0.4*sin(PI*t/2)^2)*0.15" 4 "${ogg[@]}" "$out/bgm/formal/bgmMainTheme_Loop.ogg"
# town: A minor, F, C, G, two seconds each, every chord swelling from silence so the loop has no seam
chord() { echo "eq(mod(floor(t/2),4),$1)*(sin(2*PI*$2*t)+sin(2*PI*$3*t)+sin(2*PI*$4*t))"; }
pad="($(chord 0 220 261.63 329.63)+$(chord 1 174.61 220 261.63)+$(chord 2 261.63 329.63 392)+$(chord 3 196 246.94 293.66))"
gen "$pad*(1-exp(-mod(t,2)*6))*exp(-mod(t,2)*0.8)*0.2" 8 "${ogg[@]}" "$out/bgm/formal/bgmTown_Loop.ogg"
