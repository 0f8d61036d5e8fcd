#!/bin/sh
# Builds the game's bundled font: Noto Sans CJK SC (OFL) cut down to Latin, general punctuation and the
# 6,763 common Chinese characters of GB2312 (plus GB2312's own symbol rows), so that players can type names
# and chat in either script while the file stays small.
# Needs Debian's fonts-noto-cjk and fonttools:  apt-get install -y fonts-noto-cjk fonttools
set -eu
HERE=$(cd "$(dirname "$0")" && pwd)
SOURCE=${SOURCE:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}
OUT="$HERE/HexlordsSans-SC.otf"
CHARS=$(mktemp)
trap 'rm -f "$CHARS"' EXIT

python3 - "$CHARS" <<'PY'
import sys
chars = set()
# Basic Latin, Latin-1 supplement, Latin extended-A, general punctuation, currency, arrows.
for lo, hi in [(0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x2000, 0x206F), (0x20A0, 0x20BF),
               (0x2190, 0x21FF), (0x3000, 0x303F), (0xFF00, 0xFFEF)]:
    chars.update(chr(c) for c in range(lo, hi + 1))
# Every character GB2312 encodes: symbol rows 0xA1-0xA9 and the Hanzi rows 0xB0-0xF7.
for row in list(range(0xA1, 0xAA)) + list(range(0xB0, 0xF8)):
    for cell in range(0xA1, 0xFF):
        try:
            chars.add(bytes([row, cell]).decode("gb2312"))
        except UnicodeDecodeError:
            pass
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write("".join(sorted(chars)))
PY

pyftsubset "$SOURCE" --font-number=2 --text-file="$CHARS" \
    --no-hinting --output-file="$OUT"
echo "wrote $OUT ($(wc -c < "$OUT") bytes)"
