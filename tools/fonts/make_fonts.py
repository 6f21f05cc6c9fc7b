#!/usr/bin/python3
"""Re-makes the shipped fonts under src/Tenvale/Resources/Fonts from Debian's font packages.

Needs: fonts-dejavu-core, fonts-droid-fallback, fonts-noto-core, fonts-noto-cjk, python3-fonttools
(run with /usr/bin/python3, where Debian's fontTools lives).

The CJK face is cut down to the characters the game can show: the common sets of simplified
and traditional Chinese and of Japanese, every CJK character found in the game's sources and
text assets (the language table among them), and tools/fonts/extra-chars.txt. Run it again
whenever the language table gains characters:  /usr/bin/python3 tools/fonts/make_fonts.py
"""
import os, re, shutil, sys
from fontTools.ttLib import TTFont, TTCollection, newTable
from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
OUT = os.path.join(ROOT, 'src', 'Tenvale', 'Resources', 'Fonts')
SYS = '/usr/share/fonts'

COPIED = {
    'NotoSans-Regular.ttf': 'truetype/noto/NotoSans-Regular.ttf',
    'NotoSans-Bold.ttf': 'truetype/noto/NotoSans-Bold.ttf',
    'DejaVuSans.ttf': 'truetype/dejavu/DejaVuSans.ttf',
    'DejaVuSans-Bold.ttf': 'truetype/dejavu/DejaVuSans-Bold.ttf',
    'NotoSansDevanagari-Regular.ttf': 'truetype/noto/NotoSansDevanagari-Regular.ttf',
    'NotoSansDevanagari-Bold.ttf': 'truetype/noto/NotoSansDevanagari-Bold.ttf',
}
LICENCES = {
    'LICENSE-DejaVu.txt': '/usr/share/doc/fonts-dejavu-core/copyright',
    'LICENSE-DroidSansFallback.txt': '/usr/share/doc/fonts-droid-fallback/copyright',
    'LICENSE-Noto.txt': '/usr/share/doc/fonts-noto-core/copyright',
    'LICENSE-NotoCJK.txt': '/usr/share/doc/fonts-noto-cjk/copyright',
}


def decode_range(codec, lead, trail):
    chars = set()
    for a in range(lead[0], lead[1] + 1):
        for b in range(trail[0], trail[1] + 1):
            try:
                chars.update(bytes([a, b]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def is_cjk(c):
    o = ord(c)
    return (0x2E80 <= o <= 0x9FFF or 0xF900 <= o <= 0xFAFF or 0xFE30 <= o <= 0xFE4F
            or 0xFF00 <= o <= 0xFFEF or 0x20000 <= o <= 0x2FA1F)


def game_chars():
    found = set()
    for base in (os.path.join(ROOT, 'src'), os.path.join(ROOT, 'tools', 'fonts')):
        for dirpath, _, files in os.walk(base):
            if os.sep + 'bin' in dirpath or os.sep + 'obj' in dirpath:
                continue
            for name in files:
                if name.endswith(('.cs', '.json', '.txt')):
                    with open(os.path.join(dirpath, name), encoding='utf-8', errors='ignore') as f:
                        found.update(f.read())
    return found


def cjk_chars():
    chars = set()
    chars |= decode_range('gb2312', (0xB0, 0xF7), (0xA1, 0xFE))   # all of GB 2312's hanzi
    chars |= decode_range('big5', (0xA4, 0xC6), (0x40, 0xFE))     # Big5's common hanzi
    chars |= decode_range('euc_jp', (0xB0, 0xF4), (0xA1, 0xFE))   # JIS X 0208's kanji
    chars |= {chr(c) for c in range(0x3000, 0x3100)}              # punctuation, kana
    chars |= {chr(c) for c in range(0x31F0, 0x3200)}
    chars |= {chr(c) for c in range(0xFF00, 0xFFF0)}              # full-width forms
    chars |= {c for c in game_chars() if is_cjk(c)}
    return chars


def hangul_chars():
    chars = {chr(c) for c in range(0xAC00, 0xD7A4)}               # every syllable
    chars |= {chr(c) for c in range(0x3130, 0x3190)}              # compatibility jamo
    return chars


def subset_font(font, chars):
    opts = subset.Options()
    opts.layout_features = ['*']
    opts.name_IDs = ['*']
    opts.name_languages = ['*']
    opts.notdef_outline = True
    opts.hinting = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=[ord(c) for c in chars])
    sub.subset(font)


def cff_to_glyf(font):
    """stb_truetype reads TrueType outlines best: turn the cubic CFF outlines into quadratic ones."""
    order = font.getGlyphOrder()
    gs = font.getGlyphSet()
    glyf = newTable('glyf')
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(gs)
        gs[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font['glyf'] = glyf
    font['loca'] = newTable('loca')
    del font['CFF ']
    if 'VORG' in font:
        del font['VORG']
    font['maxp'] = newTable('maxp')
    m = font['maxp']
    m.tableVersion = 0x00010000
    for k in ('maxZones', 'maxTwilightPoints', 'maxStorage', 'maxFunctionDefs', 'maxInstructionDefs',
              'maxStackElements', 'maxSizeOfInstructions', 'maxComponentElements'):
        setattr(m, k, 0)
    m.maxZones = 1
    m.numGlyphs = len(order)
    font['head'].glyphDataFormat = 0
    font['post'].formatType = 3.0
    font.sfntVersion = '\x00\x01\x00\x00'


def main():
    os.makedirs(OUT, exist_ok=True)
    for dst, src in COPIED.items():
        shutil.copyfile(os.path.join(SYS, src), os.path.join(OUT, dst))
    for dst, src in LICENCES.items():
        shutil.copyfile(src, os.path.join(OUT, dst))
    with open(os.path.join(OUT, 'LICENSE-DroidSansFallback.txt'), 'a', encoding='utf-8') as f:
        f.write('\n\n' + open('/usr/share/common-licenses/Apache-2.0', encoding='utf-8').read())

    cjk = TTFont(os.path.join(SYS, 'truetype/droid/DroidSansFallbackFull.ttf'))
    subset_font(cjk, cjk_chars())
    cjk.recalcTimestamp = False   # same input, same bytes: re-runs leave unchanged files alone
    cjk.save(os.path.join(OUT, 'DroidSansFallback-Subset.ttf'))

    for weight, index in (('Regular', 1), ('Bold', 1)):
        coll = TTCollection(os.path.join(SYS, f'opentype/noto/NotoSansCJK-{weight}.ttc'))
        kr = coll.fonts[index]   # the Korean face
        subset_font(kr, hangul_chars())
        cff_to_glyf(kr)
        kr.recalcTimestamp = False
        kr.save(os.path.join(OUT, f'NotoSansKR-Hangul-{weight}.ttf'))

    total = 0
    for name in sorted(os.listdir(OUT)):
        size = os.path.getsize(os.path.join(OUT, name))
        total += size
        print(f'{size:>10}  {name}')
    print(f'{total:>10}  total')


if __name__ == '__main__':
    sys.exit(main())
