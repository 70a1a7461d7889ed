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
