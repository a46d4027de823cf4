# The graveyard arena's own cast and backdrop: the two walkers that come in from the left and
# from the right, the small grave rat, and the walled arena behind them.
# The walkers share the zombie's body and scale (5.6 pixels per unit at object scale 0.35);
# the rat is drawn at 3.2 pixels per unit for its object scale of 0.2, so one of its
# pixels is as big on screen as one of theirs.
from art import *
import zombie, backdrop
import math

# Each walker is the zombie's body in other clothes: a map from the zombie's colours to theirs.
# The wight comes from the left: grey-violet skin, a purple shroud, ice-blue eyes.
WIGHT = {'z': 't', 'Z': 'T', 'x': 'u', 'c': '6', 'C': '5', 'n': '4', 'N': '3', 'L': 'U', 'l': 'u', 'A': '9', 'e': 'V', 'E': 'W'}
# The digger comes from the right: skin caked in grave mud, grey rags, lantern eyes.
DIGGER = {'z': 'd', 'Z': 'D', 'x': 'o', 'c': 'O', 'C': 'T', 'n': 'L', 'N': 'D', 'L': 'l', 'l': 'y', 'e': 'y', 'E': 'E'}


def recolor(rows, table):
    return [''.join(table.get(ch, ch) for ch in r) for r in rows]


def walker(prefix, table):
    return [(name.replace('zombie', prefix), recolor(rows, table)) for name, rows in zombie.frames()]


# The grave rat: small and quick, 16 x 16, facing right.
RAT = [
    "......TTTT.TT...",
    "....TTTTTTTTuTT.",
    "..TTTTTTTTTTTeTa",
    ".uTTTTTTTTTTTTTA",
    ".uuTTTTTTTTTTT..",
    "..uuuuuuuuuu....",
]


def rat(step=0, rear=False, drop=0):
    c = Canvas(16, 16)
    top = 8 + drop
    body = [r for r in RAT]
    if rear:
        # up on its hind legs, teeth bared
        body = ["........TT.TT...", "......TTTTTuTT..", ".....TTTTTTTTeTa", "....uTTTTTTTTTaA", "...uuTTTTTTTT...", "....uuuuuuuu...."]
    c.blit(body, 0, top - 1)
    # the tail, a pink curve behind
    for i, (x, y) in enumerate(((0, top + 1), (0, top + 2), (1, top + 3), (2, top + 3))):
        c.put(x, y, 'i')
    # legs: two pairs
    sw = (0, 1, 0, -1)[step % 4]
    for hip, d in ((4, sw), (10, -sw)):
        c.put(hip + d, top + 5, 'u'); c.put(hip + d, top + 6, 'i')
        c.put(hip + 1 - d, top + 5, 'u'); c.put(hip + 1 - d, top + 6, 'i')
    c.outline('k')
    return c.rows()


def rat_dead(stage):
    c = Canvas(16, 16)
    if stage == 0:
        # rolled on its back, feet up
        c.blit(["..uuuuuuuuuu....", ".uTTTTTTTTTTTT..", "..TTTTTTTTTTTeTa", "....TTTTTTTTTT.."], 0, 11)
        for x in (4, 5, 10, 11): c.put(x, 10, 'i')
    elif stage == 1:
        c.blit([".TTTTTTTTTT.", "uuTTTTTTTTTa"], 2, 14)
        for (x, y) in ((3, 12), (8, 11), (12, 12)): c.put(x, y, '~')
    else:
        for (x, y) in ((2, 13), (5, 11), (8, 14), (11, 12), (13, 14)): c.put(x, y, '~')
        for (x, y) in ((4, 15), (9, 15), (6, 14)): c.put(x, y, 'A')
    c.outline('K' if stage == 2 else 'k')
    return c.rows()


def rat_frames():
    f = [(f'rat_walk_{i}', rat(i)) for i in range(4)]
    f += [('rat_attack_0', rat(1, rear=True)), ('rat_attack_1', rat(3))]
    f += [('rat_death_0', rat_dead(0)), ('rat_death_1', rat_dead(1)), ('rat_death_2', rat_dead(2))]
    return f


def gate(c, x0, ground, ch, bar):
    # a tall cemetery gate in the arena's wall: stone posts, iron bars, an arch
    for y in range(ground - 46, ground + 1):
        for x in list(range(x0, x0 + 5)) + list(range(x0 + 27, x0 + 32)): c.put(x, y, ch)
    for x in range(x0 + 5, x0 + 27, 3):
        for y in range(ground - 38, ground + 1): c.put(x, y, bar)
    for x in range(x0 + 5, x0 + 27):
        t = (x - x0 - 16) / 11
        c.put(x, int(ground - 38 - 6 * math.sqrt(max(0, 1 - t * t))), bar)
        c.put(x, ground - 20, bar)
    for x in range(x0 - 1, x0 + 6): c.put(x, ground - 47, ch)
    for x in range(x0 + 26, x0 + 33): c.put(x, ground - 47, ch)


def wall(c, ground, ch, top_ch):
    # the arena's stone wall, its coping and the gaps of the two gates
    for x in range(W):
        if 20 <= x < 52 or 268 <= x < 300: continue
        for y in range(ground - 24, ground + 1): c.put(x, y, ch)
        c.put(x, ground - 25, top_ch)
        if x % 16 == 0:
            for y in range(ground - 24, ground + 1): c.put(x, y, top_ch)
    for y in range(ground - 24, ground + 1, 6):
        for x in range(W):
            if c.get(x, y) == ch and (x // 8 + y // 6) % 2: c.put(x, y, top_ch)


def crypt(c, x0, ground, ch, door):
    for y in range(ground - 30, ground + 1):
        for x in range(x0, x0 + 40): c.put(x, y, ch)
    for i in range(12):
        for x in range(x0 - 2 + i * 2, x0 + 42 - i * 2): c.put(x, ground - 31 - i, ch)
    for y in range(ground - 20, ground + 1):
        for x in range(x0 + 15, x0 + 25): c.put(x, y, door)
    for x in range(x0 + 17, x0 + 23): c.put(x, ground - 21, door)
    for (x, y) in ((x0 + 19, ground - 38), (x0 + 20, ground - 38), (x0 + 19, ground - 37), (x0 + 20, ground - 37)):
        c.put(x, y, 'e')


W, H = backdrop.W, backdrop.H


# The arena's ground line: with the camera 4.5 units above the ground, world y 0 falls on
# pixel row 90 + 4.5 * 12 = 144 of the backdrop, so its wall stands on the real ground.
GROUND = 144


def arena():
    c = Canvas(W, H)
    backdrop.sky(c); backdrop.stars(c); backdrop.moon(c, 238, 34, 16)
    far = backdrop.hill(c, 92, [(5, 1, 1.5), (3, 4, 0.4)], 'I')
    for (x, h, seed) in ((40, 16, 2), (110, 20, 4), (220, 18, 6), (290, 14, 8)):
        backdrop.tree(c, x, far[x] + 1, h, 'I', seed)
    near = backdrop.hill(c, 116, [(2, 2, 0.3), (1, 5, 1.1)], 'J')
    crypt(c, 140, near[160] + 1, 'J', 'X')
    backdrop.fog(c, 100, 128)
    for (x, kind) in ((70, 'cross'), (96, 'round'), (120, 'tall'), (196, 'round'), (222, 'cross'), (246, 'tall')):
        backdrop.stone(c, x, near[x] + 3, kind, 'J')
    wall(c, GROUND, 'X', 'J')
    gate(c, 20, GROUND, 'J', 'X')
    gate(c, 268, GROUND, 'J', 'X')
    for y in range(GROUND + 1, H):
        for x in range(W): c.put(x, y, 'X')
    return c.rows()


def main(out):
    import os
    emit(os.path.join(out, 'wight.txt'), 'wight', zombie.W, zombie.H, 5.6, (0.5, 0), walker('wight', WIGHT), comment='''The wight, the walker that comes into the arena from the left: the zombie's body in a
purple shroud. Faces right. 5.6 pixels per unit at an object scale of 0.35, as the zombie.''')
    emit(os.path.join(out, 'digger.txt'), 'digger', zombie.W, zombie.H, 5.6, (0.5, 0), walker('digger', DIGGER), comment='''The grave digger, the walker that comes into the arena from the right: caked in grave mud,
with lantern eyes. Faces right; the template turns him with a negative scale.''')
    emit(os.path.join(out, 'rat.txt'), 'rat', 16, 16, 3.2, (0.5, 0), rat_frames(), comment='''The grave rat, the arena's small fast enemy. Faces right. 3.2 pixels per unit at its
object scale of 0.2: on screen its pixels are the size of everyone else's.''')
    emit(os.path.join(out, 'arena.txt'), 'arena', W, H, 12, (0.5, 0.5), [('arena_graveyard', arena())], comment='''The walled graveyard of the endless mode: two gates the enemies come through, a crypt
under a full moon. 320 x 180 pixels at 12 pixels per unit, as the levels' backdrop.''')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
