# Two more backdrops in the graveyard's manner (ordered dithering, no outlines, silhouettes
# in three depths), so the levels do not all look alike:
# - backdrop_ruins: a red moon over the broken arches of an abbey, at dusk;
# - backdrop_woods: a dead forest in green fog under a pale sky before dawn.
from art import *
import backdrop as night
import math, random
W, H = night.W, night.H
BAYER = night.BAYER
PALETTE.update({
    # dusk over the ruins
    '0': '#2A1830', '!': '#3E1E38', '$': '#5A2638', '%': '#7A3038', '(': '#A04438', ')': '#C8704A',
    '<': '#1E1424', '>': '#150E1A', '?': '#0C0810',
    # the woods before dawn
    '[': '#1A2630', ']': '#243640', '{': '#32484E', '}': '#4A6460', '|': '#6E8A78', ':': '#9AB494',
    ';': '#16201E', '/': '#0E1614', ',': '#080E0C', '@': '#5A7A6A',
})


def gradient(c, bands, top, bottom):
    for y in range(H):
        t = min(max((y - top) / (bottom - top), 0), 0.999) * (len(bands) - 1)
        i = int(t); frac = t - i
        for x in range(W):
            c.put(x, y, bands[min(i + (1 if frac * 16 > BAYER[y % 4][x % 4] else 0), len(bands) - 1)])


@sky_body
def disc(c, mx, my, r, core, rim, glow, glow_r=8):
    for y in range(my - r - glow_r, my + r + glow_r + 1):
        for x in range(mx - r - glow_r, mx + r + glow_r + 1):
            d = math.hypot(x - mx, y - my)
            if d <= r: c.put(x, y, core if math.hypot(x - (mx - r * 0.3), y - (my - r * 0.3)) < r * 0.8 else rim)
            elif d <= r + glow_r and BAYER[y % 4][x % 4] < (r + glow_r - d) * 1.4: c.put(x, y, glow)


def arch_ruin(c, x0, ground, w, h, ch, broken=0):
    # a wall pierced by a row of round-topped arches; `broken` slopes its top down to the right
    bay = 14
    def opening(x, y):
        k = (x - x0 - 3) % bay
        if x - x0 < 3 or x > x0 + w - 6 or k >= 8: return False
        spring = ground - h + 16
        return y >= spring or math.hypot(k - 3.5, (y - spring) * 1.2) < 4.2
    for x in range(x0, x0 + w):
        top = ground - h + (broken * (x - x0) // w if broken else 0)
        for y in range(top, ground + 1):
            if y < ground - 3 and opening(x, y): continue
            c.put(x, y, ch)


def ruins():
    c = Canvas(W, H)
    gradient(c, ['0', '!', '$', '%', '(', ')'], 0, 140)
    disc(c, 86, 58, 18, 'i', 'f', '(', 9)
    rnd = random.Random(4)
    for _ in range(25):
        x, y = rnd.randrange(W), rnd.randrange(0, 50)
        if c.get(x, y) in ('0', '!'): c.put(x, y, 'A')
    far = night.hill(c, 128, [(5, 1, 0.3), (3, 4, 1.1)], '<')
    arch_ruin(c, 150, far[160] + 1, 90, 46, '<', broken=20)
    night.tree(c, 40, far[40] + 1, 20, '<', 2)
    near = night.hill(c, 148, [(5, 2, 1.0), (2, 6, 0.4)], '>')
    arch_ruin(c, 10, near[30] + 1, 48, 30, '>', broken=-12)
    for (x, kind) in [(80, 'cross'), (96, 'round'), (250, 'tall'), (270, 'cross'), (300, 'round')]:
        night.stone(c, x, near[x] + 2, kind, '>')
    front = night.hill(c, 166, [(3, 3, 2.0), (1.5, 7, 0.5)], '?')
    night.fence(c, 120, 200, front[160] + 2, '?')
    return c.rows()


def pine(c, x0, ground, h, ch, seed):
    rnd = random.Random(seed)
    for y in range(ground - h, ground + 1):
        c.put(x0, y, ch); c.put(x0 + 1, y, ch)
    # bare, drooping branches
    for i in range(3, h - 2, 3):
        y = ground - h + i
        length = int(2 + i * 0.35 + rnd.randrange(3))
        for s in (-1, 1):
            for k in range(length):
                c.put(x0 + (1 if s > 0 else 0) + s * k, y + k // 3, ch)


def woods():
    c = Canvas(W, H)
    gradient(c, ['[', ']', '{', '}', '|', ':'], 0, 150)
    disc(c, 250, 36, 10, 'a', 'A', '|', 6)
    rnd = random.Random(8)
    far = night.hill(c, 130, [(4, 2, 0.2), (2, 5, 1.7)], '{')
    for i in range(26):
        x = (i * 13 + rnd.randrange(6)) % W
        pine(c, x, far[x] + 1, 26 + rnd.randrange(18), '{', i)
    night.fog(c, 112, 140)
    mid = night.hill(c, 146, [(5, 1, 1.3), (2, 4, 0.2)], ';')
    for i in range(14):
        x = (i * 23 + 7 + rnd.randrange(8)) % W
        pine(c, x, mid[x] + 1, 40 + rnd.randrange(30), ';', 50 + i)
    for y in range(136, 160):   # low fog between the trunks
        for x in range(W):
            t = 1 - abs((y - 148) / 12)
            if c.get(x, y) == ';' and BAYER[y % 4][x % 4] < t * 5 * (0.5 + 0.5 * math.sin(x * 0.05 + y * 0.2)):
                c.put(x, y, '@')
    front = night.hill(c, 168, [(3, 2, 0.7), (1, 9, 1.0)], '/')
    for (x, kind) in [(30, 'round'), (140, 'cross'), (230, 'tall')]:
        night.stone(c, x, front[x] + 2, kind, '/')
    return c.rows()


def main(out):
    import os
    emit(os.path.join(out, 'backdrop_more.txt'), 'backdrop_more', 2 * W, H, 12, (0.5, 0.5),
         [('backdrop_ruins', wide_backdrop(ruins)), ('backdrop_woods', wide_backdrop(woods))],
         comment='''Two more backdrops, made like the graveyard's: the abbey ruins under a red moon at dusk,
and a dead forest in green fog before dawn. 640 x 180 pixels at 12 pixels per unit: each half
covers the 1280 x 720 screen, the moon or sun in the left half only; the land meets itself at
every half's edges.''')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
