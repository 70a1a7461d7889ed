#!/usr/bin/env bash
# Renders the demo game's short video with ffmpeg's expression filter: two seconds of colour
# waves drifting across a 160x90 picture at 25 frames a second, H.264 in MP4.
# Our own work, under the licence of the repository. Usage: tools/media/make-demo-video.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Videos
mkdir -p "$out"
wave='geq=r=128+127*sin(X/12+T*6):g=128+127*sin(Y/9-T*4):b=128+127*sin((X+Y)/15+T*3)'
ffmpeg -v error -y -f lavfi -i "nullsrc=s=160x90:r=25:d=2,${wave//,/\\,},format=yuv420p" \
  -c:v libx264 -preset veryslow -crf 30 -movflags +faststart -map_metadata -1 -fflags +bitexact "$out/PlotCarPath.mp4"
