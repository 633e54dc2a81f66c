#!/usr/bin/env bash
# The engine tests' small media fixtures: a three-frame GIF with delays of 14, 6 and 0 centiseconds, a 20x10 PNG
# and half a second of MP3. ImageMagick, sox and lame. Run from the repository root.
set -euo pipefail
out=tests/Engine.Tests/Media/fixtures
mkdir -p "$out"
convert -size 8x6 -delay 14 xc:red -delay 6 xc:lime -delay 0 xc:blue -loop 0 "$out/timing.gif"
convert -size 20x10 xc:orange "$out/wide.png"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
sox -n -r 22050 -c 1 "$tmp/tone.wav" synth 0.5 sine 440 vol 0.5
lame --quiet -m m -b 32 "$tmp/tone.wav" "$out/tone.mp3"
