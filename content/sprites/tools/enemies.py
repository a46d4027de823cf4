# The three level enemies besides the graveyard zombie, told apart at a glance:
# - the brute (ZomieLvL2HP, ten hits): a zombie in an iron helmet and breastplate, grey-skinned;
# - the ghoul (ZombieLVL8HP, fast, one hit): bone-pale, in red rags, hunched forward;
# - the crawler (EnemyliteHP, light, one hit): a small skull on spider legs.
# Pixel scale as everywhere: 3 screen pixels a sprite pixel. The brute and the ghoul stand at
# object scale 0.4 (6.4 pixels a unit), the crawler at 0.2 (3.2 pixels a unit).
from art import *
import zombie

BRUTE_HEAD = [
 "..gwwwgG..",
 ".gwggggGG.",
 "GgggggggGG",
 "xzzzzzeEzZ",
 "xzzzzzzzzZ",
 "xZzzzzkkZ.",
 ".xZzZzkZZ.",
 "..xZZZZx..",
]
BRUTE_TORSO = [
 ".gggggggG.",
 "gwgggggGGG",
 "gwggggGGGG",
 ".gggggGGG.",
 ".ccCcccCCC",
 ".czccCcCC.",
 ".LLyLLLLL.",
 ".nnnnnNNN.",
]
BRUTE_SKIN = {'z': 't', 'Z': 'O', 'x': 'T', 'c': 'u', 'C': 'U', 'n': 'P', 'N': 'K'}
GHOUL_SKIN = {'z': 'a', 'Z': 'A', 'x': 'T', 'c': 'r', 'C': 'R', 'n': 'p', 'N': 'P'}


def recolour(frames, prefix, mapping):
    out = []
    for name, rows in frames:
        rows = [''.join(mapping.get(ch, ch) for ch in r) for r in rows]
        out.append((name.replace('zombie_', prefix + '_'), rows))
    return out


def brute_frames():
    head, torso = zombie.HEAD, zombie.TORSO
    zombie.HEAD, zombie.TORSO = BRUTE_HEAD, BRUTE_TORSO
    try:
        frames = zombie.frames()
    finally:
        zombie.HEAD, zombie.TORSO = head, torso
    return recolour(frames, 'brute', BRUTE_SKIN)


def ghoul_frames():
    # the same body, drawn leaning into its run: the head forward of the chest
    figure = zombie.figure
    zombie.figure = lambda legs='w0', bob=0, front=None, back=None, hunch=2, mouth=False, drop=0, outline=True: \
        figure(legs, bob, front, back, hunch + 2 if hunch >= 0 else hunch, True, drop, outline)
    try:
        frames = zombie.frames()
    finally:
        zombie.figure = figure
    return recolour(frames, 'ghoul', GHOUL_SKIN)


CW, CH = 20, 16

def crawler(legs, jaw=False, drop=0):
    c = Canvas(CW, CH)
    skull = [
     "..AaaaaA..",
     ".Aaaaaaaa.",
     "Aaaaaaaaaa",
     "Aa..aa..aa",
     "Aa..aa..aA",
     "AaaaAAaaaA",
     ".AaAaAaA..",
    ]
    top = 3 + drop
    # legs: two a side, bony, splayed out from under the skull and stepping by the walk phase
    for i, (kx, fx) in enumerate(legs):
        side = -1 if i < 2 else 1
        hip = (8 + i * 1 + (i // 2) * 2, top + 5)
        knee = (hip[0] + side * (3 + i % 2 * 2) + kx, top + 1 + (i % 2))
        foot = (hip[0] + side * (5 + i % 2 * 3) + fx, 15)
        for (x, y) in line(*hip, *knee) + line(*knee, *foot):
            c.put(x, y, 'T')
    c.blit(skull, 5, top)
    if jaw:
        for x in range(7, 13): c.put(x, top + 7, 'A')
        c.put(8, top + 8, 'A'); c.put(11, top + 8, 'A')
    for (x, y) in ((7, top + 3), (8, top + 3), (11, top + 3), (12, top + 3)):
        c.put(x, y, 'e')
    c.put(8, top + 4, 'E'); c.put(12, top + 4, 'E')
    c.outline('k')
    return c.rows()


def crawler_death(step):
    c = Canvas(CW, CH)
    if step < 2:
        rows = crawler([(0, 2), (0, 2), (0, -2), (0, -2)], jaw=True, drop=2 + step * 2)
        return rows
    puff = [
     "..~..~...~..",
     ".aA..Aa.~...",
     "AaAaAAaAaA..",
    ]
    c.blit(puff, 4, 13)
    c.outline('K')
    return c.rows()


def crawler_frames():
    walk = [
        [(0, 1), (0, -1), (0, 1), (0, -1)],
        [(0, 0), (0, 0), (0, 0), (0, 0)],
        [(0, -1), (0, 1), (0, -1), (0, 1)],
        [(0, 0), (0, 0), (0, 0), (0, 0)],
    ]
    f = [(f'crawler_walk_{i}', crawler(walk[i], drop=i % 2)) for i in range(4)]
    f.append(('crawler_attack_0', crawler(walk[0], jaw=True, drop=-1)))
    f.append(('crawler_attack_1', crawler(walk[2], jaw=False, drop=1)))
    f += [(f'crawler_death_{i}', crawler_death(i)) for i in range(3)]
    return f


def main(out):
    import os
    emit(os.path.join(out, 'brute.txt'), 'brute', zombie.W, zombie.H, 6.4, (0.5, 0), brute_frames(),
         comment='''The armoured brute that takes ten hits. Faces right; the scene flips it.
6.4 pixels per unit for an object scale of 0.4, so a sprite pixel is 3 screen pixels as everywhere.''')
    emit(os.path.join(out, 'ghoul.txt'), 'ghoul', zombie.W, zombie.H, 6.4, (0.5, 0), ghoul_frames(),
         comment='''The fast ghoul that falls at one hit. Faces right; the scene flips it.
6.4 pixels per unit for an object scale of 0.4.''')
    emit(os.path.join(out, 'crawler.txt'), 'crawler', CW, CH, 3.2, (0.5, 0), crawler_frames(),
         comment='''The light crawler, a skull on spider legs; they come in swarms. Faces right.
3.2 pixels per unit for an object scale of 0.2: 16 pixels stand 1 world unit tall.''')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
