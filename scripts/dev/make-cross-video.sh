#!/usr/bin/env bash
# Draws the full-screen cross-promotion creatives (content/crossad/media/*_video.gif) with ImageMagick: the
# promoted game's name, its vehicle driving in along a road, and an end card on the last frame, which the
# player holds for the rest of the count-down. 14 frames at 7 a second. Our own drawing and the shipped OFL
# font, so the licence is ours. Run from the repository root after make-cross-media.py (which draws the rest).
set -euo pipefail
out=content/crossad/media
font=content/fonts/Lato-Bold.ttf
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
W=270 H=480 N=14
draw() { # name title sky body trim
  local name=$1 title=$2 sky=$3 body=$4 trim=$5
  for ((k = 0; k < N; k++)); do
    local last=$((k == N - 1))
    local x=$(( -150 + (k * (W / 2 + 75)) / (N - 2) ))
    ((x > W / 2 - 75)) && x=$((W / 2 - 75))
    local y=300 stripe=$(( (k * 13) % 40 ))
    args=(-size ${W}x${H} "xc:$sky"
      -fill '#FFE08A' -draw "circle 225,70 225,100"
      -fill 'rgba(255,255,255,0.35)' -draw "ellipse 70,330 120,60 180,360"
      -fill '#2B3A67' -draw "rectangle 0,350 $W,430"
      -fill '#FFC83D')
    for ((s = -40 + stripe; s < W; s += 40)); do args+=(-draw "rectangle $s,386 $((s + 22)),394"); done
    args+=(-fill "$body" -draw "roundrectangle $x,$((y - 20)) $((x + 150)),$((y + 52)) 16,16"
      -fill "$trim")
    for ((w = 0; w < 4; w++)); do
      args+=(-draw "roundrectangle $((x + 12 + w * 34)),$((y - 10)) $((x + 38 + w * 34)),$((y + 16)) 5,5")
    done
    args+=(-fill '#1B2140' -draw "circle $((x + 32)),$((y + 54)) $((x + 32)),$((y + 70))"
      -draw "circle $((x + 118)),$((y + 54)) $((x + 118)),$((y + 70))"
      -font "$font" -fill white -stroke '#2B3A67' -strokewidth 2 -pointsize 38 -gravity north -annotate +0+130 "$title"
      -stroke none -pointsize 20 -fill '#2B3A67' -annotate +0+182 "A new puzzle from our studio")
    if ((last)); then
      args+=(-fill '#3FBF5A' -draw "roundrectangle 45,440 225,474 17,17" -fill white -pointsize 22 -gravity north -annotate +0+443 "PLAY FREE")
    else
      args+=(-fill 'rgba(255,255,255,0.8)' -pointsize 18 -gravity north -annotate +0+448 "Tap to play")
    fi
    convert "${args[@]}" "$tmp/$name-$(printf %02d "$k").png"
  done
  # Each frame keeps only what changes (cut down, the rest transparent); the game composes them whole.
  convert -delay 14 -loop 0 "$tmp/$name-"*.png -layers Optimize "$out/${name}_video.gif"
}
draw towtangle "Tow Tangle" '#FFB38A' '#E85D3A' '#FFD666'
draw ferryqueue "Ferry Queue" '#8FD3FF' '#2684C4' '#F0F8FF'
draw taxirank "Taxi Rank" '#FFE9A8' '#FAC41E' '#282828'
draw trainsort "Train Sort" '#B8E6A8' '#56AA5A' '#FAF0DC'
