# The backdrop of the last levels, in the graveyard's manner (ordered dithering, no outlines,
# silhouettes in three depths): backdrop_storm, a thunderstorm over the hills, lightning over a
# village whose windows are still lit, and a gallows hill in front. The giant's level shows the
# village it is walking to.
from art import *
import backdrop as night
import backdrops
import math, random
W, H = night.W, night.H
BAYER = night.BAYER
# Its own colours, lent to the palette only while its sheet is written: the other sheets give
# these characters colours of their own.
STORM = {
    '*': '#0E1220', '+': '#161C30', '=': '#222A40', '^': '#323A50', '_': '#4A5262', "'": '#6C7478',
    'X': '#0A0C16', 'I': '#12141F', 'J': '#1C1E2C',
}


def clouds(c, rnd):
    # heavy, low clouds: dithered blobs a band darker than the sky behind them
    darker = {'=': '+', '^': '=', '_': '^', "'": '_', '+': '*'}
    for _ in range(14):
        cx, cy, rx, ry = rnd.randrange(W), rnd.randrange(10, 70), rnd.randrange(30, 70), rnd.randrange(6, 14)
        for y in range(cy - ry, cy + ry + 1):
            for x in range(cx - rx, cx + rx + 1):
                d = ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2
                xx = x % W
                if d < 1 and BAYER[y % 4][xx % 4] < (1 - d) * 22 and c.get(xx, y) in darker:
                    c.put(xx, y, darker[c.get(xx, y)])


@sky_body
def lightning(c, x, y0, y1, rnd):
    while y0 < y1:
        c.put(x, y0, 'W'); c.put(x + 1, y0, '7')
        y0 += 1
        if rnd.random() < 0.3: x += rnd.choice((-1, 1))
        if rnd.random() < 0.05:
            bx, by = x, y0
            for _ in range(rnd.randrange(6, 14)):
                bx += rnd.choice((-1, 1)); by += 1; c.put(bx, by, '7')


def house(c, x0, ground, w, h, ch, lit, rnd):
    roof = w // 2 + 1
    for x in range(x0, x0 + w):
        for y in range(ground - h, ground + 1):
            c.put(x, y, ch)
        peak = roof - abs(x - x0 - w // 2)
        for y in range(ground - h - peak, ground - h):
            c.put(x, y, ch)
    for wx in range(x0 + 2, x0 + w - 2, 4):
        if rnd.random() < lit:
            c.put(wx, ground - h + 3, 'y'); c.put(wx + 1, ground - h + 3, 'Y'); c.put(wx, ground - h + 4, 'Y')


def spire(c, x0, ground, h, ch):
    for y in range(ground - h, ground + 1):
        half = 0 if y < ground - h + 10 else 1 if y < ground - h + 14 else 3
        for x in range(x0 - half, x0 + half + 2):
            c.put(x, y, ch)
    c.put(x0, ground - h + 16, 'y')


def gallows(c, x0, ground, ch):
    for y in range(ground - 22, ground + 1): c.put(x0, y, ch); c.put(x0 + 1, y, ch)
    for x in range(x0, x0 + 12): c.put(x, ground - 22, ch)
    for k in range(5): c.put(x0 + 2 + k, ground - 17 - k, ch)
    for y in range(ground - 22, ground - 14): c.put(x0 + 10, y, ch)


def storm():
    c = Canvas(W, H)
    backdrops.gradient(c, ['*', '+', '=', '^', '_', "'"], 0, 150)
    rnd = random.Random(14)
    clouds(c, rnd)
    lightning(c, 232, 8, 104, rnd)
    far = night.hill(c, 124, [(4, 2, 0.6), (2, 5, 1.9)], 'J')
    # the village on the far hill, its windows still lit
    for i, (x, w, h) in enumerate([(30, 12, 8), (46, 10, 11), (60, 14, 7), (78, 9, 10), (92, 12, 8), (118, 10, 9)]):
        house(c, x, far[x] + 1, w, h, 'J', 0.7, rnd)
    spire(c, 108, far[108] + 1, 34, 'J')
    mid = night.hill(c, 146, [(5, 1, 1.1), (2, 4, 0.3)], 'I')
    for x in range(180, 320, 26):
        night.tree(c, x, mid[x] + 1, 16 + rnd.randrange(10), 'I', rnd.randrange(1, 3))
    front = night.hill(c, 166, [(3, 3, 1.6), (1.5, 7, 0.5)], 'X')
    gallows(c, 262, front[262] + 1, 'X')
    for (x, kind) in [(20, 'cross'), (150, 'round'), (200, 'tall')]:
        night.stone(c, x, front[x] + 2, kind, 'X')
    night.fence(c, 60, 130, front[90] + 2, 'X')
    return c.rows()


def main(out):
    import os
    kept = dict(PALETTE)
    PALETTE.update(STORM)
    try:
        emit(os.path.join(out, 'backdrop_late.txt'), 'backdrop_late', 2 * W, H, 12, (0.5, 0.5),
             [('backdrop_storm', wide_backdrop(storm))],
             comment='''The last levels' backdrop, made like the graveyard's: a thunderstorm over the hills, a
village whose windows are still lit on the far one. 640 x 180 pixels at 12 pixels per unit: each
half covers the 1280 x 720 screen, the lightning in the left half only; the land meets itself at
every half's edges.''')
    finally:
        PALETTE.clear()
        PALETTE.update(kept)


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
