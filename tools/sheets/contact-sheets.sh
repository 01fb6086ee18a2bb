#!/usr/bin/env bash
# Contact sheets of the game at window sizes of one's choice: for each size and language, the start view,
# the settings view and the first puzzle of every lesson in menu order, photographed by the developer
# host's shot tour in a real window and laid out by ImageMagick's montage.
#
#   tools/sheets/contact-sheets.sh OUTDIR 800x1280 1080x1920 ...
#
# Needs an X display (DISPLAY, e.g. under xvfb-run -s "-screen 0 1920x1920x24") and ImageMagick.
# Writes OUTDIR/tall-WxH-LANG.png, 240 pixels a tile across, in 256 colours to stay small.
set -euo pipefail
out=$1
shift
here=$(cd "$(dirname "$0")/../.." && pwd)
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
dotnet build "$here/tools/DevHost" -c Release -v quiet -nologo >/dev/null
mkdir -p "$out"
for size in "$@"; do
  dotnet "$here/tools/DevHost/bin/Release/net10.0/DevHost.dll" --shots "$shots/$size" --window "$size" >/dev/null
  w=${size%x*} h=${size#*x}
  for lang in $(ls "$shots/$size" | sed -n 's/-start\.png$//p'); do
    files=("$shots/$size/$lang-start.png" "$shots/$size/$lang-settings.png")
    for puzzle in $(ls "$shots/$size" | grep "^$lang-menu" | sort -t u -k2 -n); do files+=("$shots/$size/$puzzle"); done
    montage "${files[@]}" -tile 6x -geometry "240x$((240 * h / w))+4+4" -background '#E8EEF5' -depth 8 "$shots/sheet.png"
    convert "$shots/sheet.png" -colors 256 "PNG8:$out/tall-$size-$lang.png"
    echo "$out/tall-$size-$lang.png"
  done
done
