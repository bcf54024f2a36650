#!/usr/bin/env bash
# The camera and edit scenes in the wide layout (1600 × 1000) and the phone layout (640 × 1136),
# in English and Japanese, each from a fresh data folder, written to
# docs/screenshots/layout-{wide,phone}-{camera,camera-teams,edit}-{en,ja}.png.
#   bash docs/scripts/layouts.sh        (needs a display at least 1600 × 1136)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build app -c Release -v q -nologo >/dev/null
for lang in en ja; do
    choose=""
    [ "$lang" = ja ] && choose="click buttonLanguage1"
    for layout in wide:1600x1000 phone:640x1136; do
        name="${layout%%:*}" size="${layout#*:}"
        dir="$(mktemp -d)"
        cat >"$dir/script.txt" <<SCRIPT
wait 2
$choose
click buttonStart
expect-scene CameraMode
wait 1.5
screenshot docs/screenshots/layout-$name-camera-$lang.png
click OnOpenTeamAtCamaraMode
wait 1
screenshot docs/screenshots/layout-$name-camera-teams-$lang.png
click OnCloseTeamAtCamaraMode
wait 0.5
click OnButtonToEdit
expect-scene EditMode
wait 1.5
click CharaIcon
wait 2
click Button2
wait 0.5
click CharaIcon
wait 1
screenshot docs/screenshots/layout-$name-edit-$lang.png
wait 0.5
quit
SCRIPT
        LANG=en_US.UTF-8 dotnet app/bin/Release/net10.0/Pictavo.dll --size "$size" --camera synthetic --camera-permission granted \
            --data-dir "$dir/data" --cache-dir "$dir/cache" --script "$dir/script.txt"
        rm -rf "$dir"
    done
done
