from art import *
import math, random
W, H = 320, 180
PALETTE.update({'I': '#2E2A4E', 'J': '#221F3A', 'X': '#15132A', '+': '#5A4E7C', '=': '#3E3862', '*': '#E8E4C8', '^': '#7A6A9A'})

BAYER = [[0, 8, 2, 10], [12, 4, 14, 6], [3, 11, 1, 9], [15, 7, 13, 5]]

def sky(c):
    bands = ['1', '2', '3', '4', '5', '6', '^']
    top, bottom = 0, 130
    for y in range(H):
        t = min(max((y - top) / (bottom - top), 0), 0.999) * (len(bands) - 1)
        i = int(t); frac = t - i
        for x in range(W):
            c.put(x, y, bands[min(i + (1 if frac * 16 > BAYER[y % 4][x % 4] else 0), len(bands) - 1)])

@sky_body
def moon(c, mx, my, r):
    for y in range(my - r - 8, my + r + 9):
        for x in range(mx - r - 8, mx + r + 9):
            d = math.hypot(x - mx, y - my)
            if d <= r:
                lit = math.hypot(x - (mx - r * 0.35), y - (my - r * 0.35)) < r * 0.75
                c.put(x, y, '8' if lit else '7')
            elif d <= r + 1.2:
                c.put(x, y, '9')
            elif d <= r + 7 and BAYER[y % 4][x % 4] < (r + 7 - d) * 1.6:
                c.put(x, y, '+' if d < r + 4 else '=')
    for (cx, cy, cr) in [(mx + 3, my + 2, 3), (mx - 5, my + 5, 2), (mx + 6, my - 6, 1.5), (mx - 2, my - 3, 1)]:
        for y in range(int(cy - cr), int(cy + cr) + 1):
            for x in range(int(cx - cr), int(cx + cr) + 1):
                if math.hypot(x - cx, y - cy) <= cr: c.put(x, y, '9' if (x - cx + y - cy) > 0 else '7')

def stars(c):
    rnd = random.Random(11)
    for _ in range(70):
        x, y = rnd.randrange(W), rnd.randrange(0, 95)
        if c.get(x, y) in ('1', '2', '3'):
            c.put(x, y, '7' if rnd.random() < 0.7 else '8')
    for (x, y) in [(40, 20), (130, 14), (190, 30), (300, 60)]:
        c.put(x, y, '8'); c.put(x - 1, y, '9'); c.put(x + 1, y, '9'); c.put(x, y - 1, '9'); c.put(x, y + 1, '9')

def hill(c, base, amps, ch, top_ch=None):
    heights = []
    for x in range(W):
        h = base
        for (a, k, ph) in amps:
            h += a * math.sin(2 * math.pi * k * x / W + ph)
        heights.append(int(round(h)))
    for x in range(W):
        for y in range(heights[x], H):
            c.put(x, y, ch)
        if top_ch: c.put(x, heights[x], top_ch)
    return heights

def church(c, x0, ground, ch):
    # a ruined chapel with a steeple on the far hill
    for y in range(ground - 22, ground + 1):
        for x in range(x0, x0 + 26): c.put(x, y, ch)
    for i in range(8):   # gable roof
        for x in range(x0 - 1 + i, x0 + 27 - i): c.put(x, ground - 23 - i, ch)
    for y in range(ground - 50, ground - 22):
        for x in range(x0 + 18, x0 + 26): c.put(x, y, ch)
    for i in range(10):
        for x in range(x0 + 18 + i // 2, x0 + 26 - i // 2): c.put(x, ground - 51 - i, ch)
    for y in range(ground - 67, ground - 60): c.put(x0 + 22, y, ch)
    for x in range(x0 + 20, x0 + 25): c.put(x, ground - 65, ch)
    for (wx, wy) in [(x0 + 5, ground - 16), (x0 + 11, ground - 16), (x0 + 21, ground - 44)]:   # lit windows
        for y in range(wy, wy + 5):
            for x in range(wx, wx + 2): c.put(x, y, 'y' if y > wy else 'Y')

def tree(c, x0, ground, hgt, ch, seed):
    rnd = random.Random(seed)
    def branch(x, y, ang, length, w):
        for i in range(int(length)):
            px = x + math.cos(ang) * i; py = y - math.sin(ang) * i
            for dx in range(w): c.put(int(px) + dx, int(py), ch)
        ex = x + math.cos(ang) * length; ey = y - math.sin(ang) * length
        if length > 4:
            branch(ex, ey, ang + rnd.uniform(0.3, 0.7), length * 0.65, max(1, w - 1))
            branch(ex, ey, ang - rnd.uniform(0.3, 0.7), length * 0.6, max(1, w - 1))
    branch(x0, ground, math.pi / 2 + rnd.uniform(-0.15, 0.15), hgt, 3)

def stone(c, x, ground, kind, ch):
    if kind == 'cross':
        for y in range(ground - 12, ground + 1): c.put(x, y, ch); c.put(x + 1, y, ch)
        for dx in range(-3, 5): c.put(x + dx, ground - 9, ch); c.put(x + dx, ground - 8, ch)
    else:
        w, h = (7, 9) if kind == 'round' else (5, 11)
        for y in range(ground - h, ground + 1):
            for dx in range(w):
                if kind == 'round' and y < ground - h + 2 and dx in (0, w - 1): continue
                c.put(x + dx, y, ch)

def fence(c, x0, x1, ground, ch):
    for x in range(x0, x1):
        if x % 5 == 0:
            for y in range(ground - 9, ground + 1): c.put(x, y, ch)
            c.put(x, ground - 10, ch)
    for x in range(x0, x1):
        c.put(x, ground - 7, ch); c.put(x, ground - 3, ch)

def fog(c, y0, y1):
    for y in range(y0, y1):
        for x in range(W):
            t = 1 - abs((y - (y0 + y1) / 2) / ((y1 - y0) / 2))
            wave = 0.5 + 0.5 * math.sin(2 * math.pi * 3 * x / W + y * 0.3)
            if BAYER[y % 4][x % 4] < t * wave * 9:
                if c.get(x, y) in ('J', 'I', 'X', '=', '^', '6'):
                    c.put(x, y, '=' if c.get(x, y) in ('J', 'X') else '+')

def backdrop():
    c = Canvas(W, H)
    sky(c); stars(c); moon(c, 246, 40, 15)
    far = hill(c, 118, [(7, 1, 0.5), (4, 3, 1.0), (2, 7, 0.2)], 'I')
    church(c, 60, far[73] + 2, 'I')
    tree(c, 170, far[170] + 1, 18, 'I', 5)
    near = hill(c, 140, [(6, 2, 2.0), (3, 5, 0.7), (1.5, 11, 1.3)], 'J')
    fog(c, 126, 146)
    for (x, kind) in [(20, 'round'), (34, 'cross'), (48, 'tall'), (112, 'round'), (126, 'cross'), (205, 'tall'), (218, 'round'), (232, 'cross'), (286, 'round'), (300, 'tall')]:
        stone(c, x, near[x] + 2, kind, 'J')
    tree(c, 260, near[260] + 2, 26, 'J', 9)
    tree(c, 150, near[150] + 2, 22, 'J', 3)
    front = hill(c, 163, [(4, 2, 4.0), (2, 4, 0.3), (1, 13, 2.2)], 'X')
    fence(c, 0, 90, front[45] + 2, 'X')
    fence(c, 180, 240, front[210] + 2, 'X')
    for (x, kind) in [(100, 'cross'), (160, 'round'), (270, 'tall')]:
        stone(c, x, front[x] + 3, kind, 'X')
    return c.rows()

def main(path):
    emit(path, 'backdrop', 2 * W, H, 12, (0.5, 0.5), [('backdrop_graveyard', wide_backdrop(backdrop))],
         comment='''The night graveyard behind every level. 640 x 180 pixels at 12 pixels per unit: at the
camera's 48 screen pixels per unit each half covers the whole 1280 x 720 screen. The moon is in
the left half only, so it never shows twice; the land meets itself at every half's edges, so
the backdrop repeats sideways.''')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
