#!/usr/bin/env bash
# Regenerates the stand-in ad media from ffmpeg's built-in sources, so no outside file is needed:
#   media/gloopa-ad.mp4      640x360, 5 s, 30 fps, H.264 + AAC, index at the front (streams without Range)
#   media/gloopa-jingle.mp3  3 s jingle for the audio ad
# Usage: ./make-media.sh [output folder]   (default: the media folder beside this script)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/media}"
mkdir -p "$out"

font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

# The picture: a slowly turning gradient, two walls, and a blob hopping between them like the game's player.
video="gradients=s=640x360:r=30:d=5:c0=0x3a1c71:c1=0xd76d77:c2=0xffaf7b:n=3:speed=0.015,format=yuv420p"
video="$video,drawbox=x=40:y=0:w=24:h=360:color=0x1b1b3a@0.85:t=fill"
video="$video,drawbox=x=576:y=0:w=24:h=360:color=0x1b1b3a@0.85:t=fill"
if [[ -f "$font" ]]; then
    # Hop across every half second; the blob rises while it hops.
    hop="if(lt(mod(t\,1)\,0.5)\,64+mod(t\,0.5)*2*(512-text_w)\,576-text_w-mod(t\,0.5)*2*(512-text_w))"
    video="$video,drawtext=fontfile=$font:text='●':fontsize=64:fontcolor=0x7fffd4:x='$hop':y='300-t*16-text_h'"
    video="$video,drawtext=fontfile=$font:text='GLOOPA':fontsize=72:fontcolor=white:borderw=4:bordercolor=0x1b1b3a"
    video="$video:x=(w-text_w)/2:y=40:alpha='min(1\,t/0.8)'"
    video="$video,drawtext=fontfile=$font:text='Tap to climb higher!':fontsize=30:fontcolor=0xffffe0"
    video="$video:x=(w-text_w)/2:y=125:enable='gte(t\,1.5)'"
    video="$video,drawtext=fontfile=$font:text='Play free now':fontsize=26:fontcolor=white:box=1:boxcolor=0x1b1b3a@0.8"
    video="$video:boxborderw=10:x=(w-text_w)/2:y=312:enable='gte(t\,3)'"
else
    echo "make-media: $font not found, the ad is made without text" >&2
fi

# The sound: a bouncy four-note arpeggio that climbs every bar.
note="440*pow(2\,(floor(mod(t*4\,4))*4+floor(t)*2)/12)"
ad_sound="aevalsrc='0.25*sin(2*PI*t*$note)*exp(-6*mod(t\,0.25))|0.25*sin(2*PI*t*$note)*exp(-6*mod(t\,0.25))':s=44100:d=5"

ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "$video" -f lavfi -i "$ad_sound" \
    -map 0:v -map 1:a -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv420p -r 30 -g 30 \
    -c:a aac -b:a 64k -ac 2 -shortest -movflags +faststart -map_metadata -1 -fflags +bitexact \
    "$out/gloopa-ad.mp4"

jingle="660*pow(2\,floor(mod(t*6\,6))*2/12)"
ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "aevalsrc='0.3*sin(2*PI*t*$jingle)*exp(-5*mod(t\,1/6))':s=44100:d=3" \
    -c:a libmp3lame -b:a 64k -ac 1 -map_metadata -1 -write_xing 1 \
    "$out/gloopa-jingle.mp3"

echo "make-media: wrote $out/gloopa-ad.mp4 and $out/gloopa-jingle.mp3"
