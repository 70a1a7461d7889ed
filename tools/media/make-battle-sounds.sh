#!/usr/bin/env bash
# Synthesises the cube battle's music and sounds with ffmpeg's expression source: a battle loop,
# start, clear and fail jingles with short "vocal" chirps, and the erase, hit, combo, skill and
# recovery sounds. Our own work, under the licence of the repository.
# Usage: tools/media/make-battle-sounds.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Sounds/battle
mkdir -p "$out"
# commas inside an expression are escaped for the filter graph
gen() { ffmpeg -v error -y -f lavfi -i "aevalsrc=${1//,/\\,}:s=22050:d=$2" -ac 1 -c:a libvorbis -q:a 2 "$out/$3.ogg"; }

# battle loop: a minor bass line on eighth notes under a pulsing fifth, eight seconds to repeat without a seam
bass='110*pow(2,(3*eq(mod(floor(t*2),4),1)+5*eq(mod(floor(t*2),4),2)+7*eq(mod(floor(t*2),4),3))/12)'
gen "(0.5*sin(2*PI*$bass*t)*exp(-mod(t,0.25)*8)+0.15*(sin(2*PI*220*t)+sin(2*PI*329.63*t))*(0.5+0.5*sin(2*PI*2*t)))*0.5" 8 battle_bgm
# start: three rising notes; its vocal a short formant chirp
gen "sin(2*PI*(392+196*floor(t*6))*t)*exp(-mod(t,0.1667)*10)*0.6" 0.5 battle_start
gen "sin(2*PI*(300+900*t)*t)*sin(2*PI*5*t)^2*0.5" 0.4 battle_start_vocal
# clear: a bright major arpeggio; fail: a falling minor line
gen "sin(2*PI*523.25*pow(2,(4*gte(t,0.15)+3*gte(t,0.3)+5*gte(t,0.45))/12)*t)*exp(-mod(t,0.15)*6)*0.6" 1.2 stage_clear
gen "sin(2*PI*(500+400*sin(PI*t*2))*t)*exp(-t*3)*0.5" 0.6 stage_clear_vocal
gen "sin(2*PI*440*pow(2,-(2*gte(t,0.25)+3*gte(t,0.5)+2*gte(t,0.75))/12)*t)*exp(-mod(t,0.25)*4)*0.6" 1.2 stage_fail
gen "sin(2*PI*(420-260*t)*t)*exp(-t*2)*0.5" 0.6 stage_fail_vocal
# erase: a quick noisy pop; hit: a low thump
gen "(random(0)*2-1)*exp(-t*40)*0.5+sin(2*PI*880*t)*exp(-t*30)*0.4" 0.15 erase
gen "sin(2*PI*(140-80*t)*t)*exp(-t*18)*0.9" 0.25 hit
# combo vocals: one chirp a step higher for each
gen "sin(2*PI*(600+600*t)*t)*exp(-t*8)*0.5" 0.25 combo_1
gen "sin(2*PI*(750+750*t)*t)*exp(-t*8)*0.5" 0.25 combo_2
gen "sin(2*PI*(900+900*t)*t)*exp(-t*8)*0.5" 0.25 combo_3
# skill cast: a rising sweep; recovery: a soft shimmer
gen "sin(2*PI*(200+1200*t*t)*t)*exp(-t*2)*0.5" 0.8 skill_cast
gen "(sin(2*PI*1046.5*t)+sin(2*PI*1318.5*t))*sin(PI*t/0.6)*0.25" 0.6 recover
