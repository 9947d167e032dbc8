#!/bin/sh
# Builds a set of real recordings for `bench chart-maker --real DIR` from the freely licensed music
# that Debian's game-music packages install (the files are not kept in the repository: licences and
# size). Each piece is its first 90 s (or all of it when shorter), kept as OGG Vorbis, except one
# written as 24-bit WAV and one as MP3, so all three of the import's decoders are measured.
# Needs sox and lame, and the packages: wesnoth-1.16-music hyperrogue-music singularity-music
# planetblupi-music-ogg drascula-music supertux-data pushover-data.
set -eu
out=${1:?usage: real-music.sh DIR}
mkdir -p "$out"
W=/usr/share/games/wesnoth/1.16/data/core/music
one() { # name source format
    src=$2
    [ -f "$src" ] || { echo "missing $src (install its package)" >&2; return 1; }
    case $3 in
        ogg) sox "$src" -C 6 "$out/$1.ogg" trim 0 90 ;;
        wav) sox "$src" -b 24 "$out/$1.wav" trim 0 90 ;;
        mp3) sox "$src" -t wav - trim 0 90 | lame --quiet -b 192 - "$out/$1.mp3" ;;
    esac
}
one orchestral-battle        "$W/battle.ogg" ogg
one orchestral-symphony      "$W/the_dangerous_symphony.ogg" ogg
one orchestral-knolls        "$W/knolls.ogg" ogg
one orchestral-heroes-rite   "$W/heroes_rite.ogg" ogg
one orchestral-breaking      "$W/breaking_the_chains.ogg" wav
one soundtrack-hunting       /usr/share/hyperrogue/music/hr-domina-hunting.ogg ogg
one soundtrack-laboratory    /usr/share/hyperrogue/music/hr3-laboratory.ogg ogg
one electronic-through-space "/usr/share/games/singularity/music/Through Space.ogg" ogg
one electronic-electro       /usr/share/pushover/themes/electro.ogg mp3
one electronic-toxcity       /usr/share/pushover/themes/toxcity.ogg ogg
one chiptune-classic         /usr/share/games/supertux2/music/retro/classic.ogg ogg
one chiptune-ice             /usr/share/games/supertux2/music/retro/ice_music.ogg ogg
one rock-drascula-2          /usr/share/scummvm/drascula/en/track2.ogg ogg
one light-blupi-5            /usr/share/planetblupi/music/music005.ogg ogg
ls -l "$out"
