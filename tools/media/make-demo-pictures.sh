#!/usr/bin/env bash
# Draws the demo game's effect pictures with ffmpeg's expression filter: a soft round spark whose
# alpha falls off from the centre. Our own work, under the licence of the repository.
# Usage: tools/media/make-demo-pictures.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Effects
mkdir -p "$out"
alpha='a=255*pow(max(0\,1-hypot(X-15.5\,Y-15.5)/16)\,1.5)'
ffmpeg -v error -y -f lavfi -i "color=white:s=32x32,format=rgba,geq=r=255:g=255:b=255:$alpha" -frames:v 1 -update 1 "$out/Spark.png"

# the television's two channels (colour bars, a blue and white grid) and the flipbook sign's six
# frames (a band of lights running along a dark panel), for the props of the demo world
world=content/Effects/World
mkdir -p "$world"
ffmpeg -v error -y -f lavfi -i "color=black:s=64x36,format=rgba,geq=r='255*lt(mod(floor(X/9)\,7)\,4)':g='255*lt(mod(floor(X/9)+2\,7)\,4)':b='255*lt(mod(floor(X/9)+4\,7)\,4)':a=255" -frames:v 1 -update 1 "$world/Channel_A.png"
ffmpeg -v error -y -f lavfi -i "color=black:s=64x36,format=rgba,geq=r='40+200*gt(mod(X\,8)*mod(Y\,8)\,0)*lt(hypot(X-32\,Y-18)\,14)':g='60+180*gt(mod(X\,8)*mod(Y\,8)\,0)*lt(hypot(X-32\,Y-18)\,14)':b=220:a=255" -frames:v 1 -update 1 "$world/Channel_B.png"
for k in 0 1 2 3 4 5; do
  lit="lt(mod(floor(X/8)+6-$k\,6)\,2)*lt(hypot(mod(X\,8)-3.5\,mod(Y\,8)-3.5)\,3)"
  ffmpeg -v error -y -f lavfi -i "color=black:s=64x32,format=rgba,geq=r='30+225*$lit':g='20+190*$lit':b='50+40*$lit':a=255" -frames:v 1 -update 1 "$world/Sign_$k.png"
done
