#!/usr/bin/env bash
# Builds content/Sprites from the Fluent emoji SVGs (npm package fluentui-emoji, MIT) plus a few
# plain UI shapes drawn here. The package is installed into a temporary folder and thrown away;
# only the PNGs, the manifest and the licence are committed. Re-running gives the same files.
#
#   bash tools/art/install-tools.sh && bash tools/art/build-sprites.sh
set -euo pipefail
cd "$(dirname "$0")/../.."

EMOJI_PACKAGE=fluentui-emoji
EMOJI_VERSION=1.3.0
# The package ships three styles: flat, high-contrast and modern. "modern" is the full-colour one.
EMOJI_STYLE=modern

OUT=content/Sprites
MANIFEST=$OUT/manifest.tsv

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

(cd "$work" && npm init -y >/dev/null && \
    npm install --no-audit --no-fund --silent "$EMOJI_PACKAGE@$EMOJI_VERSION" >/dev/null)
pkg="$work/node_modules/$EMOJI_PACKAGE"
icons="$pkg/icons/$EMOJI_STYLE"
[ -d "$icons" ] || { echo "no $EMOJI_STYLE icons in $EMOJI_PACKAGE $EMOJI_VERSION" >&2; exit 1; }

# Our name, group, pixel size, emoji file (without .svg). Our names are what the game loads;
# change an emoji freely, never a name.
SPRITES=$(cat <<'TABLE'
hand            hand       256 raised-back-of-hand-default
hand_open       hand       256 hand-with-fingers-splayed-default
hand_grab       hand       256 raised-fist-default
hand_point      hand       256 backhand-index-pointing-up-default
hand_tap        hand       256 index-pointing-at-the-viewer-default
gem             target     128 gem-stone
key             target     128 key
old_key         target     128 old-key
apple           target     128 red-apple
green_apple     target     128 green-apple
banana          target     128 banana
cherries        target     128 cherries
strawberry      target     128 strawberry
watermelon      target     128 watermelon
coin            target     128 coin
money_bag       target     128 money-bag
banknote        target     128 dollar-banknote
ring            target     128 ring
crown           target     128 crown
cake            target     128 birthday-cake
cupcake         target     128 cupcake
cookie          target     128 cookie
doughnut        target     128 doughnut
ice_cream       target     128 ice-cream
lollipop        target     128 lollipop
pizza           target     128 pizza
burger          target     128 hamburger
gift            target     128 wrapped-gift
phone           target     128 mobile-phone
wallet          target     128 purse
handbag         target     128 handbag
teddy           target     128 teddy-bear
balloon         target     128 balloon
watch           target     128 watch
lipstick        target     128 lipstick
bone            target     128 bone
fish            target     128 tropical-fish
egg             target     128 egg
baby_bottle     target     128 baby-bottle
ball            target     128 soccer-ball
die             target     128 game-die
puzzle          target     128 puzzle-piece
hat             target     128 top-hat
umbrella        target     128 umbrella
carrot          target     128 carrot
cheese          target     128 cheese-wedge
coffee          target     128 hot-beverage
chick           target     128 hatching-chick
basket          target     128 basket
bomb            trap       128 bomb
fire            trap       128 fire
cactus          trap       128 cactus
knife           trap       128 kitchen-knife
saw             trap       128 carpentry-saw
skull           trap       128 skull
skull_crossbones trap      128 skull-and-crossbones
lightning       trap       128 high-voltage
storm_cloud     trap       128 cloud-with-lightning
spider          trap       128 spider
spider_web      trap       128 spider-web
bee             trap       128 honeybee
dog             trap       128 dog
snake           trap       128 snake
crab            trap       128 crab
mouse_trap      trap       128 mouse-trap
mouse           trap       128 mouse-face
rat             trap       128 rat
scorpion        trap       128 scorpion
shark           trap       128 shark
crocodile       trap       128 crocodile
octopus         trap       128 octopus
axe             trap       128 axe
dagger          trap       128 dagger
swords          trap       128 crossed-swords
hammer          trap       128 hammer
firecracker     trap       128 firecracker
volcano         trap       128 volcano
tornado         trap       128 tornado
explosion       trap       128 collision
syringe         trap       128 syringe
poison          trap       128 test-tube
wolf            trap       128 wolf
mosquito        trap       128 mosquito
cockroach       trap       128 cockroach
microbe         trap       128 microbe
t_rex           trap       128 t-rex
warning         trap       128 warning
no_entry        trap       128 no-entry
rock            prop       128 rock
brick           prop       128 brick
wood            prop       128 wood
box             prop       128 package
door            prop       128 door
window          prop       128 window
lamp            prop       128 police-car-light
candle          prop       128 candle
light_bulb      prop       128 light-bulb
cloud           prop       128 cloud
smoke           prop       128 dashing-away
tree            prop       128 deciduous-tree
pine            prop       128 evergreen-tree
palm            prop       128 palm-tree
mirror          prop       128 mirror
laser           prop       128 flashlight
chains          prop       128 chains
hook            prop       128 hook
magnet          prop       128 magnet
ladder          prop       128 ladder
bucket          prop       128 bucket
toolbox         prop       128 toolbox
plant           prop       128 potted-plant
mushroom        prop       128 mushroom
sun             prop       128 sun
moon            prop       128 crescent-moon
rainbow         prop       128 rainbow
snowflake       prop       128 snowflake
droplet         prop       128 droplet
battery         prop       128 battery
plug            prop       128 electric-plug
hole            prop       128 hole
car             prop       128 automobile
water           prop       128 water-wave
anchor          prop       128 anchor
bubbles         prop       128 bubbles
knot            prop       128 knot
face_happy      character  256 smiling-face-with-smiling-eyes
face_smile      character  256 slightly-smiling-face
face_grin       character  256 grinning-face
face_beaming    character  256 beaming-face-with-smiling-eyes
face_joy        character  256 face-with-tears-of-joy
face_love       character  256 smiling-face-with-heart-eyes
face_starstruck character  256 star-struck
face_wink       character  256 winking-face
face_cool       character  256 smiling-face-with-sunglasses
face_party      character  256 partying-face
face_thinking   character  256 thinking-face
face_sleeping   character  256 sleeping-face
face_surprised  character  256 astonished-face
face_worried    character  256 worried-face
face_sad        character  256 frowning-face
face_crying     character  256 crying-face
face_sobbing    character  256 loudly-crying-face
face_scared     character  256 fearful-face
face_screaming  character  256 face-screaming-in-fear
face_angry      character  256 angry-face
face_furious    character  256 pouting-face
face_steaming   character  256 face-with-steam-from-nose
face_hot        character  256 hot-face
face_cold       character  256 cold-face
face_sick       character  256 nauseated-face
face_dizzy      character  256 woozy-face
face_exploding  character  256 exploding-head
boy             character  256 boy-default
girl            character  256 girl-default
man             character  256 man-default
woman           character  256 woman-default
old_man         character  256 old-man-default
guard           character  256 police-officer-default
old_woman       character  256 old-woman-default
baby            character  256 baby-default
cat             character  256 cat-face
cat_crying      character  256 crying-cat
cat_grinning    character  256 grinning-cat-with-smiling-eyes
cat_weary       character  256 weary-cat
cat_pouting     character  256 pouting-cat
dog_face        character  256 dog-face
robot           character  256 robot
alien           character  256 alien
ghost           character  256 ghost
clown           character  256 clown-face
icon_play       ui         128 play-button
icon_pause      ui         128 pause-button
icon_list       ui         128 spiral-notepad
icon_gear       ui         128 gear
icon_music      ui         128 musical-note
icon_music_notes ui        128 musical-notes
icon_sound_on   ui         128 speaker-high-volume
icon_sound_off  ui         128 muted-speaker
icon_back       ui         128 left-arrow
icon_next       ui         128 right-arrow
icon_skip       ui         128 next-track-button
icon_hint       ui         128 light-bulb
icon_lock       ui         128 locked
icon_unlock     ui         128 unlocked
icon_check      ui         128 check-mark-button
icon_check_mark ui         128 check-mark
icon_star       ui         128 star
icon_star_glow  ui         128 glowing-star
icon_trophy     ui         128 trophy
icon_medal      ui         128 1st-place-medal
icon_house      ui         128 house
icon_replay     ui         128 counterclockwise-arrows-button
icon_video      ui         128 video-camera
icon_film       ui         128 film-frames
icon_clapper    ui         128 clapper-board
icon_close      ui         128 cross-mark
icon_close_button ui       128 cross-mark-button
icon_heart      ui         128 red-heart
icon_sparkles   ui         128 sparkles
icon_party      ui         128 party-popper
icon_confetti   ui         128 confetti-ball
icon_thumbs_up  ui         128 thumbs-up-default
icon_info       ui         128 information
icon_question   ui         128 red-question-mark
icon_hourglass  ui         128 hourglass-not-done
icon_flag       ui         128 chequered-flag
icon_bell       ui         128 bell
icon_gift       ui         128 wrapped-gift
icon_hundred    ui         128 hundred-points
fist            trap       128 left-facing-fist-default
bowl            prop       128 bowl-with-spoon
ice             prop       128 ice
snow_gun        trap       128 water-pistol
snow_cloud      prop       128 cloud-with-snow
bone_meat       target     128 meat-on-bone
zzz             prop       128 zzz
TABLE
)

rm -f "$OUT"/*.png
mkdir -p "$OUT"
{
    printf 'name\tgroup\twidth\theight\tsource\n'
} >"$MANIFEST"

count=0
seen=" "
while read -r name group size emoji; do
    [ -n "$name" ] || continue
    case "$seen" in *" $name "*) echo "duplicate sprite name $name" >&2; exit 1 ;; esac
    seen="$seen$name "
    svg="$icons/$emoji.svg"
    [ -f "$svg" ] || { echo "missing emoji $emoji for $name" >&2; exit 1; }
    # Both sides given: the SVG's own preserveAspectRatio (meet) centres the few non-square ones.
    rsvg-convert -w "$size" -h "$size" "$svg" -o "$OUT/$name.png"
    printf '%s\t%s\t%s\t%s\t%s\n' "$name" "$group" "$size" "$size" \
        "$EMOJI_PACKAGE $EMOJI_VERSION icons/$EMOJI_STYLE/$emoji.svg" >>"$MANIFEST"
    count=$((count + 1))
done <<<"$SPRITES"

# Plain white shapes for the UI; the game tints them. Name, width, height, description, SVG body.
shape() {
    local name=$1 w=$2 h=$3 what=$4 body=$5
    printf '<svg xmlns="http://www.w3.org/2000/svg" width="%s" height="%s" viewBox="0 0 %s %s">%s</svg>\n' \
        "$w" "$h" "$w" "$h" "$body" >"$work/$name.svg"
    rsvg-convert -w "$w" -h "$h" "$work/$name.svg" -o "$OUT/$name.png"
    printf '%s\tshape\t%s\t%s\tdrawn: %s\n' "$name" "$w" "$h" "$what" >>"$MANIFEST"
    count=$((count + 1))
}
# Nine-slice panels: 64x64 with 20 px corners, so the borders to keep are 20 px on every side.
shape panel 64 64 "rounded rectangle, 20 px corners, nine-slice border 20" \
    '<rect x="0" y="0" width="64" height="64" rx="20" ry="20" fill="#ffffff"/>'
shape panel_outline 64 64 "rounded rectangle outline 4 px, 20 px corners, nine-slice border 20" \
    '<rect x="2" y="2" width="60" height="60" rx="18" ry="18" fill="none" stroke="#ffffff" stroke-width="4"/>'
shape circle 128 128 "filled circle" \
    '<circle cx="64" cy="64" r="63" fill="#ffffff"/>'
shape circle_outline 128 128 "circle outline 8 px" \
    '<circle cx="64" cy="64" r="59" fill="none" stroke="#ffffff" stroke-width="8"/>'
shape glow 128 128 "soft radial glow, opaque centre fading to clear" \
    '<defs><radialGradient id="g"><stop offset="0" stop-color="#fff" stop-opacity="1"/><stop offset="0.35" stop-color="#fff" stop-opacity="0.6"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient></defs><circle cx="64" cy="64" r="64" fill="url(#g)"/>'
shape pixel 1 1 "one white pixel" \
    '<rect x="0" y="0" width="1" height="1" fill="#ffffff"/>'
# Pictures no emoji has: a clam open (with no pearl of its own) and shut tight, and a loose pearl.
shape clam_shut 128 128 "shut clam: a ridged shell fanning out from its hinge, in the oyster emoji's colours" \
    '<path d="M64 112 L10 58 Q14 22 64 16 Q114 22 118 58 Z" fill="#a88c79" stroke="#6e5547" stroke-width="5" stroke-linejoin="round"/><path d="M64 112 L30 30 M64 112 L47 20 M64 112 L64 17 M64 112 L81 20 M64 112 L98 30" stroke="#6e5547" stroke-width="4" stroke-linecap="round" fill="none"/><rect x="50" y="104" width="28" height="12" rx="5" fill="#6e5547"/>'
shape clam_open 128 128 "open clam: the upper shell raised behind, a pink inside and the lower shell in front, no pearl (a level puts its own)" \
    '<path d="M64 92 L14 50 Q18 12 64 6 Q110 12 114 50 Z" fill="#a88c79" stroke="#6e5547" stroke-width="5" stroke-linejoin="round"/><path d="M64 92 L32 26 M64 92 L48 15 M64 92 L64 8 M64 92 L80 15 M64 92 L96 26" stroke="#6e5547" stroke-width="4" stroke-linecap="round" fill="none"/><ellipse cx="64" cy="92" rx="50" ry="15" fill="#f6c7cf"/><path d="M12 90 Q64 132 116 90 Q64 108 12 90 Z" fill="#8d7262" stroke="#6e5547" stroke-width="5" stroke-linejoin="round"/>'
shape pearl 128 128 "pearl: a pale sphere with a soft highlight" \
    '<defs><radialGradient id="p" cx="0.38" cy="0.34" r="0.7"><stop offset="0" stop-color="#ffffff"/><stop offset="0.55" stop-color="#f1e9f4"/><stop offset="1" stop-color="#c9bcd6"/></radialGradient></defs><circle cx="64" cy="64" r="56" fill="url(#p)"/><ellipse cx="46" cy="42" rx="14" ry="9" fill="#ffffff" opacity="0.9"/>'
shape cracks 128 128 "cracks in a pane, white lines from a point of impact" \
    '<g fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" stroke-linejoin="round"><path d="M60 58 L20 10 M60 58 L118 22 M60 58 L124 92 M60 58 L70 124 M60 58 L6 96 M60 58 L4 44"/><path d="M38 31 L52 24 L82 38 L96 64 L84 92 L62 96 L36 84 L30 66 Z" stroke-width="3"/></g>'

# Licence of the emoji, copied from the installed package.
mkdir -p content
{
    echo "Sprites in content/Sprites (except the shapes marked \"drawn\" in its manifest) are rasterized"
    echo "from the npm package $EMOJI_PACKAGE $EMOJI_VERSION (icons/$EMOJI_STYLE), which packages"
    echo "Microsoft's Fluent Emoji (also MIT-licensed, Copyright (c) Microsoft Corporation)."
    echo
    cat "$pkg/LICENSE"
} >"$work/emoji-license.txt"
python3 tools/art/licenses.py content/LICENSES emoji "$work/emoji-license.txt"

echo "$count sprites in $OUT"
