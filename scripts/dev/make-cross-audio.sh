#!/usr/bin/env bash
# Makes the cross-promotion sound tracks (short MP3 jingles) in content/crossad/media with sox and lame.
# Our own tones, so the licence is ours. Run from the repository root.
set -euo pipefail
out=content/crossad/media
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
# name: four notes of a bright little tune
declare -A tunes=(
  [towtangle]="C5 E5 G5 C6"
  [ferryqueue]="G4 B4 D5 G5"
  [taxirank]="E5 G5 A5 E6"
  [trainsort]="D5 F5 A5 D6"
)
for name in "${!tunes[@]}"; do
  parts=()
  i=0
  for note in ${tunes[$name]}; do
    sox -n -r 22050 -c 1 "$tmp/$name-$i.wav" synth 0.3 triangle "$note" fade q 0.01 0.3 0.12 vol 0.5
    parts+=("$tmp/$name-$i.wav")
    i=$((i + 1))
  done
  sox "${parts[@]}" "$tmp/$name.wav" pad 0 0.4 repeat 1
  lame --quiet -m m -b 48 "$tmp/$name.wav" "$out/${name}_theme.mp3"
done
