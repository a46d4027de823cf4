# The pieces of a level that are not ground: the laser bolt and its emitter, spikes, the goal
# gate with its flag, the regeneration pickup. Scenery scale: 16 pixels = 1 world unit.
from art import *
import math


def laser_bolt(phase):
    # a hot white core in a red glow, its tail fading; 16 x 5 (1 x 0.3 units)
    c = Canvas(16, 5)
    for x in range(16):
        glow = 'e' if x > 2 else ('F' if x > 0 else None)
        c.put(x, 1, glow); c.put(x, 3, glow)
        c.put(x, 2, 'W' if x > 4 else ('E' if x > 1 else 'e'))
    for x in range(5, 15):
        if (x + phase) % 3 == 0: c.put(x, 0, 'f'); c.put(x, 4, 'f')
    c.put(15, 1, 'E'); c.put(15, 3, 'E'); c.put(15, 2, 'W')
    return c.rows()


def emitter(state):
    # a carved stone skull set in the wall, firing to the right: its eyes dark at rest
    # ('idle'), glowing red while it winds up to a bolt ('warn'), flaring as it fires ('fire')
    c = Canvas(16, 16)
    for y in range(1, 15):
        for x in range(1, 15):
            edge = x in (1, 14) or y in (1, 14)
            c.put(x, y, 'u' if edge else 'T')
    for x in range(2, 14): c.put(x, 2, 't')
    for y in range(2, 14): c.put(2, y, 't')
    for x in range(3, 14): c.put(x, 13, 'U')
    # the skull
    skull = [
        "..AAAAAA..",
        ".AaaaaaaA.",
        "AaaaaaaaaA",
        "Aa..aa..aA",
        "Aa..aa..aA",
        "AaaaAAaaaA",
        ".AaaaaaaA.",
        "..AkAkAk..",
    ]
    c.blit(skull, 3, 4)
    lit = state == 'fire'
    eye = {'idle': ('U', 'k'), 'warn': ('e', 'F'), 'fire': ('E', 'e')}[state]
    for (x, y) in ((5, 7), (6, 7), (5, 8), (6, 8)): c.put(x, y, eye[1])
    for (x, y) in ((9, 7), (10, 7), (9, 8), (10, 8)): c.put(x, y, eye[1])
    c.put(6, 7, eye[0]); c.put(10, 7, eye[0])
    # the muzzle on the right edge
    for y in range(6, 10): c.put(14, y, 'k'); c.put(15, y, 'G')
    c.put(15, 7, eye[0] if lit else 'G'); c.put(15, 8, eye[1] if lit else 'G')
    if state == 'warn':
        for y in range(6, 10): c.put(15, y, 'e' if y in (7, 8) else 'R')
    c.outline('k')
    return c.rows()


def spikes():
    # a row of iron spikes on a stone base; repeats sideways, 16 x 16 with its base at the bottom
    c = Canvas(16, 16)
    for x in range(16):
        for y in range(12, 16): c.put(x, y, 'T' if y > 12 else 't')
        c.put(x, 15, 'u')
    for sx in (0, 8):
        for i in range(8):
            y = 11 - i
            half = max(0, (8 - i) // 2 - 1)
            for dx in range(-half, half + 1):
                x = sx + 4 + dx
                c.put(x, y, 'g' if dx < 0 else ('G' if dx > 0 else 'w'))
        c.put(sx + 4, 3, 'w')
        c.put(sx + 4, 4, 'i'); c.put(sx + 4, 5, 'F')   # an old stain on the tip
    return c.rows()


def pit():
    # the dark inside of a pit, fading to black; repeats sideways and downwards
    c = Canvas(16, 16)
    bands = ['o', 'K', 'U', 'k']
    for y in range(16):
        for x in range(16):
            c.put(x, y, 'K' if (x * 7 + y * 3) % 11 == 0 else 'k')
    return c.rows()


def gate(flag_phase):
    # the way out: a stone arch with a gold-trimmed banner; 32 x 48 (2 x 3 units), feet at the bottom
    c = Canvas(32, 48)
    # pillars
    for y in range(14, 48):
        for x in list(range(2, 8)) + list(range(24, 30)):
            c.put(x, y, 't' if x in (2, 24) else ('T' if x in (7, 29) else 'O'))
        if y % 6 == 0:
            for x in list(range(2, 8)) + list(range(24, 30)): c.put(x, y, 'u')
    # arch
    for y in range(6, 16):
        for x in range(2, 30):
            r = math.hypot(x - 15.5, (y - 16) * 1.4)
            if 8 <= r <= 14: c.put(x, y, 't' if r > 12.5 else 'O')
    # the inside glows: the dawn behind the gate
    for y in range(8, 48):
        for x in range(8, 24):
            r = math.hypot(x - 15.5, (y - 16) * 1.4)
            if y >= 16 or r < 8:
                c.put(x, y, 'E' if y > 40 else ('y' if (x + y) % 4 else 'E'))
    # a banner hanging from the keystone
    for y in range(1, 8): c.put(15, y, 'L')
    wave = [0, 1, 1, 0, -1, -1][flag_phase % 6]
    for y in range(1, 7):
        for x in range(16, 24):
            yy = y + (wave if x > 19 else 0)
            c.put(x, yy, 'r' if (x + y) % 5 else 'R')
        c.put(16, y, 'y')
    for x in range(16, 24): c.put(x, 1 + (wave if x > 19 else 0), 'y')
    c.outline('k')
    return c.rows()


def heart(phase):
    # the regeneration pickup: a glowing heart over a small stone plinth; 16 x 16, bobbing
    c = Canvas(16, 16)
    shape = [
        ".ff..ff.",
        "fiifffff",
        "fifffffF",
        "ffffffFF",
        ".ffffFF.",
        "..fFFF..",
        "...FF...",
    ]
    dy = (0, -1, -1, 0)[phase % 4]
    c.blit([r.replace('.', ' ') for r in shape], 4, 3 + dy, outline='k')
    if phase % 2:
        for (x, y) in ((2, 2 + dy), (13, 4 + dy), (3, 9 + dy)): c.put(x, y, 'E')
    for x in range(4, 12): c.put(x, 14, 't'); c.put(x, 15, 'T')
    c.put(4, 15, 'u'); c.put(11, 15, 'u')
    return c.rows()


def main(out):
    import os
    emit(os.path.join(out, 'laser.txt'), 'laser', 16, 5, 16, (0.5, 0.5),
         [(f'laser_bolt_{i}', laser_bolt(i)) for i in range(3)],
         comment='The laser bolt, flying right (the emitter mirrors it to fly left). 16 pixels = 1 world unit.')
    emit(os.path.join(out, 'emitter.txt'), 'emitter', 16, 16, 16, (0.5, 0.5),
         [(f'emitter_{s}', emitter(s)) for s in ('idle', 'warn', 'fire')],
         comment='The laser emitter: a skull carved in stone, firing from its right edge; its eyes are dark at rest, glow red as it winds up to a bolt and flare as the bolt leaves. 16 pixels = 1 world unit.')
    emit(os.path.join(out, 'hazard.txt'), 'hazard', 16, 16, 16, (0.5, 0.5),
         [('hazard_spikes', spikes()), ('hazard_pit', pit())],
         comment='Spikes (repeat sideways, base at the bottom) and the darkness inside a pit (repeats both ways). 16 pixels = 1 world unit.')
    emit(os.path.join(out, 'gate.txt'), 'gate', 32, 48, 16, (0.5, 0),
         [(f'gate_{i}', gate(i)) for i in range(6)],
         comment='The goal of a level: a lit stone gate with a banner that waves. 2 x 3 world units, feet at the bottom.')
    emit(os.path.join(out, 'pickup.txt'), 'pickup', 16, 16, 16, (0.5, 0),
         [(f'pickup_heart_{i}', heart(i)) for i in range(4)],
         comment='The regeneration pickup: a glowing heart above a stone. 1 world unit, feet at the bottom.')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
