#!/usr/bin/env bash
# Regenerates the boot screens' pictures in game/art/boot (needs ImageMagick and the WenQuanYi font).
set -euo pipefail
cd "$(dirname "$0")/../game/art/boot"
F=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
convert -size 1472x828 gradient:'#0b1e3f'-'#3a78c2' \
  \( -size 1472x828 xc:none -fill 'rgba(255,255,255,0.10)' -draw "circle 1200,180 1200,420" -draw "circle 260,700 260,980" \) -composite \
  -font $F -fill white -pointsize 150 -gravity center -annotate +0-60 'NIMBUS' \
  -fill '#cfe3ff' -pointsize 40 -annotate +0+70 'A strategy game on the clouds' \
  -fill 'rgba(255,255,255,0.6)' -pointsize 24 -gravity south -annotate +0+40 'Nimbus Studio' -quality 90 splash_1.jpg
convert -size 1472x828 gradient:'#7ec8f4'-'#f6e7c8' \
  \( -size 1472x828 xc:none -fill white -draw "ellipse 300,180 140,40 0,360" -draw "ellipse 380,160 90,45 0,360" \
     -draw "ellipse 240,170 70,32 0,360" -draw "ellipse 1080,240 170,45 0,360" -draw "ellipse 1150,215 95,50 0,360" \
     -draw "ellipse 1010,225 70,34 0,360" -channel A -evaluate multiply 0.85 +channel \) -composite \
  -fill '#5c7f58' -draw "polygon 0,828 0,600 220,470 430,590 640,430 900,610 1120,480 1472,640 1472,828" \
  -fill '#46663f' -draw "polygon 0,828 0,700 300,620 560,720 820,640 1100,740 1472,690 1472,828" -quality 90 loading.jpg
for pair in "logo.png:NIMBUS:#10284f" "logo_cn.png:云霄:#7a1010"; do
  IFS=: read -r file word colour <<<"$pair"
  convert -size 360x140 xc:none -font $F -pointsize 84 -fill "$colour" -stroke white -strokewidth 5 -gravity center \
    -annotate +0+0 "$word" -stroke none -annotate +0+0 "$word" "$file"
done
convert -size 900x28 xc:none -fill 'rgba(10,25,50,0.75)' -stroke 'rgba(255,255,255,0.8)' -strokewidth 2 \
  -draw "roundrectangle 1,1 898,26 13,13" bar_bg.png
rounded() { # size, gradient, radius, file
  convert -size "$1" "gradient:$2" -alpha set \( -size "$1" xc:none -fill white \
    -draw "roundrectangle 0,0 $(( ${1%x*} - 1 )),$(( ${1#*x} - 1 )) $3,$3" \) -compose DstIn -composite "PNG32:$4"
}
rounded 900x20 '#ffe27a-#ff9f1c' 10 bar_fill.png
rounded 220x64 '#5aa9ff-#2f6fd6' 18 button.png
rounded 220x64 '#9aa5b5-#5d6878' 18 button_gray.png
convert -size 64x64 xc:none -fill '#2a4d80' -draw "circle 32,30 32,9" -draw "circle 15,38 15,24" -draw "circle 49,38 49,24" \
  -draw "roundrectangle 12,30 52,53 8,8" -fill white -draw "circle 32,30 32,12" -draw "circle 15,38 15,27" \
  -draw "circle 49,38 49,27" -draw "roundrectangle 15,30 49,50 6,6" -fill '#2a4d80' -draw "circle 25,32 25,29" \
  -draw "circle 39,32 39,29" -stroke '#2a4d80' -strokewidth 3 -draw "line 24,53 20,62" -draw "line 40,53 44,62" robot.png
convert -size 640x360 xc:none -fill 'rgba(18,32,58,0.96)' -stroke '#8fb8ff' -strokewidth 3 -draw "roundrectangle 2,2 637,357 24,24" \
  -fill 'rgba(143,184,255,0.18)' -stroke none -draw "roundrectangle 4,4 635,70 22,22" panel.png
