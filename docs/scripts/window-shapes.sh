#!/usr/bin/env bash
# The camera and edit scenes in windows of three shapes (tall, landscape, the reference 9:16),
# each from a fresh data folder, written to docs/screenshots/shape-WxH-{camera,edit}.png.
#   bash docs/scripts/window-shapes.sh        (needs a display at least 1280 × 1300)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build app -c Release -v q -nologo >/dev/null
for size in 560x1300 1280x720 640x1136; do
    dir="$(mktemp -d)"
    cat >"$dir/script.txt" <<SCRIPT
wait 2
click buttonStart
expect-scene CameraMode
wait 1.5
screenshot docs/screenshots/shape-$size-camera.png
wait 0.5
click OnButtonToEdit
expect-scene EditMode
wait 1.5
click CharaIcon
wait 2
screenshot docs/screenshots/shape-$size-edit.png
wait 0.5
quit
SCRIPT
    dotnet app/bin/Release/net10.0/Pictavo.dll --size "$size" --camera synthetic --data-dir "$dir/data" --cache-dir "$dir/cache" --script "$dir/script.txt"
    rm -rf "$dir"
done
