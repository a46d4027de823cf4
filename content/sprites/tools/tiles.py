from art import *
import random
W = H = 16

def ground_fill(c, y0=0, seed=3):
    for y in range(y0, 16):
        for x in range(16):
            c.put(x, y, 'd')
    # soft clumps of darker soil and a few dull pebbles, spread unevenly so the repeat
    # does not show as a grid
    for (x, y) in [(2, 3), (3, 3), (3, 4), (9, 1), (10, 1), (12, 6), (13, 6), (5, 9), (6, 9), (6, 10),
                   (14, 12), (1, 13), (2, 13), (9, 14), (10, 11), (11, 11), (7, 5), (15, 3), (0, 8)]:
        if y >= y0: c.put(x, y, 'D')
    for (x, y) in [(4, 6), (13, 9), (8, 13)]:
        if y >= y0: c.put(x, y, 'o')
    for (x, y) in [(11, 3), (2, 11)]:
        if y - 1 < y0: continue
        c.put(x, y, 'T'); c.put(x + 1, y, 'u'); c.put(x, y + 1, 'u'); c.put(x + 1, y + 1, 'U')

def tile_ground_top():
    c = Canvas(W, H)
    ground_fill(c, 0)
    grass = "jqqjqqqjqqjqqqjq"
    for x in range(16):
        c.put(x, 0, grass[x] if x % 5 else 'j')
        c.put(x, 1, 'q'); c.put(x, 2, 'q' if x % 3 else 'Q'); c.put(x, 3, 'Q')
    # uneven grass edge hanging into the soil
    hang = [4, 5, 4, 4, 6, 5, 4, 5, 4, 4, 5, 6, 4, 5, 4, 4]
    for x in range(16):
        for y in range(4, hang[x]): c.put(x, y, 'Q')
        c.put(x, hang[x], 'D')
    return c.rows()

def tile_ground_fill():
    c = Canvas(W, H); ground_fill(c, 0); return c.rows()

def bricks(c, y0):
    for y in range(y0, 16):
        for x in range(16):
            row = (y - y0) // 6 if y0 else y // 8
            h = 6 if y0 else 8
            yy = (y - y0) % h if y0 else y % 8
            off = 0 if row % 2 == 0 else 8
            xx = (x + off) % 16
            if yy == h - 1 or xx == 15: ch = 'u'          # mortar
            elif yy == 0 or xx == 0: ch = 't'              # lit top-left edge
            elif yy == h - 2 or xx == 14: ch = 'T'         # shaded bottom-right
            else: ch = 'T' if (xx + yy * 3) % 11 == 0 else 't' if (xx * 7 + yy) % 13 == 0 else 'T' if False else 'T' if (xx + yy) % 9 == 0 else 'O'
            c.put(x, y, ch)

def tile_platform_fill():
    c = Canvas(W, H); bricks(c, 0)
    return c.rows()

def tile_platform_top():
    c = Canvas(W, H); bricks(c, 4)
    moss = "qjqqQqjqqqQqjqqQ"
    for x in range(16):
        c.put(x, 0, 't'); c.put(x, 1, 'O'); c.put(x, 2, 'T'); c.put(x, 3, 'u')
        if x % 4 != 3: c.put(x, 0, moss[x])
        if x % 6 in (1, 2): c.put(x, 1, 'Q')
    return c.rows()

def main(path):
    emit(path, 'tile', W, H, 16, (0.5, 0.5), [
        ('tile_ground_top', tile_ground_top()), ('tile_ground_fill', tile_ground_fill()),
        ('tile_platform_top', tile_platform_top()), ('tile_platform_fill', tile_platform_fill())],
        comment='Ground and platform tiles, 16 pixels = 1 world unit. Each repeats seamlessly in both directions.')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
