#!/usr/bin/env bash
# Cuts the Noto fonts down to the characters the game's tables use and writes them to assets/fonts/.
# Rerun after any change to assets/tables/*.tsv; exits 1 when some text has a character no font covers.
#
#   tools/fonts/build_fonts.sh [--check]    --check: only verify the committed fonts, write nothing
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
# Debian's interpreter carries fontTools; the python3 on PATH may not.
py="${PYTHON:-/usr/bin/python3}"

if ! "$py" -c 'import fontTools.subset' 2>/dev/null; then
    echo "error: fontTools is missing for $py (apt-get install python3-fonttools)" >&2
    exit 2
fi

exec "$py" "$here/build_fonts.py" --root "$root" "$@"
