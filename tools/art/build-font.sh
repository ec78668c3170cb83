#!/usr/bin/env bash
# Builds content/Fonts from the Fredoka web fonts (npm package @fontsource/fredoka, SIL OFL 1.1).
# The latin subset covers ASCII and Latin-1; the woff2 files are unpacked to TrueType unchanged.
#
#   bash tools/art/install-tools.sh && bash tools/art/build-font.sh
set -euo pipefail
cd "$(dirname "$0")/../.."

FONT_PACKAGE=@fontsource/fredoka
FONT_VERSION=5.3.0
OUT=content/Fonts

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

(cd "$work" && npm init -y >/dev/null && \
    npm install --no-audit --no-fund --silent "$FONT_PACKAGE@$FONT_VERSION" >/dev/null)
pkg="$work/node_modules/$FONT_PACKAGE"

mkdir -p "$OUT"
rm -f "$OUT"/*.ttf
for pair in 400:Regular 600:SemiBold; do
    weight=${pair%%:*} style=${pair#*:}
    cp "$pkg/files/fredoka-latin-$weight-normal.woff2" "$work/"
    woff2_decompress "$work/fredoka-latin-$weight-normal.woff2" >/dev/null
    cp "$work/fredoka-latin-$weight-normal.ttf" "$OUT/Fredoka-$style.ttf"
done

# Every printable Latin-1 character must have a glyph (the soft hyphen U+00AD is invisible and
# not in the font; a renderer draws nothing for it).
/usr/bin/python3 - "$OUT"/*.ttf <<'PY'
import sys
from fontTools.ttLib import TTFont
for path in sys.argv[1:]:
    cmap = TTFont(path).getBestCmap()
    wanted = [c for c in list(range(0x20, 0x7F)) + list(range(0xA0, 0x100)) if c != 0xAD]
    missing = [f"U+{c:04X}" for c in wanted if c not in cmap]
    if missing:
        sys.exit(f"{path} lacks {' '.join(missing)}")
    print(f"{path}: {len(cmap)} characters, Latin-1 complete")
PY

{
    echo "content/Fonts/Fredoka-Regular.ttf and Fredoka-SemiBold.ttf: the font Fredoka, taken"
    echo "unchanged (latin subset, woff2 unpacked to TrueType) from the npm package"
    echo "$FONT_PACKAGE $FONT_VERSION."
    echo
    cat "$pkg/LICENSE"
} >"$work/font-license.txt"
python3 tools/art/licenses.py content/LICENSES font "$work/font-license.txt"
