from art import *
W, H = 32, 32
CX = 16

HEAD = [
 "..xZZZZx..",
 ".xzzzzzZx.",
 "xzzzzzzzZx",
 "xzzzzzeEzZ",
 "xzzzzzzzzZ",
 "xZzzzzkkZ.",
 ".xZzZzkZZ.",
 "..xZZZZx..",
]
MOUTH = [".xZzzzkkk.", ".xZzZkkkZ."]
TORSO = [
 "..cccccc..",
 ".ccccccCC.",
 ".cAccccCCC",
 ".ccccccCCC",
 ".ccCcccCCC",
 ".czccCcCC.",
 ".LLlLLLLL.",
 ".nnnnnNNN.",
]

def thick(cells, pts, a, b):
    for (x, y) in pts:
        cells[(x, y)] = a; cells[(x + 1, y)] = b

def leg(c, hip, knee, foot, back=False):
    a, b = ('N', 'N') if back else ('n', 'N')
    cells = {}
    thick(cells, line(*hip, *knee), a, b)
    thick(cells, line(*knee, *foot), a, b)
    fx, fy = foot
    # bare, grey-green feet pointing forward
    for dx in range(0, 3): cells[(fx + dx, fy)] = 'x' if back else 'Z'
    cells[(fx, fy - 1)] = 'x' if back else 'z'; cells[(fx + 1, fy - 1)] = 'x' if back else 'z'
    c.layer(cells, 'k')

def zarm(c, shoulder, hand, back=False):
    cells = {}
    sx, sy = shoulder; hx, hy = hand
    pts = line(sx, sy, hx, hy)
    for i, (x, y) in enumerate(pts):
        sleeve = i < len(pts) * 0.55
        cells[(x, y)] = ('C' if back else 'c') if sleeve else ('x' if back else 'z')
        cells[(x, y + 1)] = 'C' if sleeve else ('x' if back else 'Z')
    # clawed fingers
    cells[(hx + 1, hy)] = 'x' if back else 'z'; cells[(hx + 1, hy + 1)] = 'x'; cells[(hx + 2, hy + 1)] = 'x' if back else 'Z'
    c.layer(cells, 'k')

LEGS = {  # (back hip, knee, foot), (front hip, knee, foot)
 'w0': (((14, 22), (12, 26), (10, 30)), ((16, 22), (18, 26), (18, 30))),
 'w1': (((14, 22), (13, 26), (12, 29)), ((16, 22), (16, 26), (15, 30))),
 'w2': (((14, 22), (16, 26), (17, 30)), ((16, 22), (14, 26), (11, 30))),
 'w3': (((14, 22), (14, 26), (14, 30)), ((16, 22), (17, 26), (17, 28))),
 'kneel': (((14, 24), (11, 28), (9, 30)), ((16, 24), (19, 28), (17, 30))),
}

def figure(legs='w0', bob=0, front=None, back=None, hunch=2, mouth=False, drop=0, outline=True):
    c = Canvas(W, H)
    top = 6 + bob + drop
    (bh, bk, bf), (fh, fk, ff) = LEGS[legs]
    if back: zarm(c, *back, back=True)
    leg(c, bh, bk, bf, back=True)
    leg(c, fh, fk, ff)
    c.blit(TORSO, CX - 5, top + 8)
    head = list(HEAD)
    if mouth: head[5:7] = MOUTH
    c.blit(head, CX - 5 + hunch, top)
    if front: zarm(c, *front)
    if not outline: return c
    c.outline('k')
    return c.rows()

def turned(angle, pivot, shift=(0, 0)):
    """The dying zombie tipped backwards by an angle (degrees) about a point near its heels,
    sampled pixel by pixel, then outlined again."""
    import math
    body = figure('w2', back=((17, 15), (21, 9)), front=((15, 16), (20, 10)), hunch=-1, mouth=True, outline=False)
    out = Canvas(W, H)
    a = math.radians(angle)
    px, py = pivot
    for y in range(H):
        for x in range(W):
            # where this pixel comes from in the upright figure
            dx, dy = x - shift[0] - px, y - shift[1] - py
            sx = px + dx * math.cos(a) - dy * math.sin(a)
            sy = py + dx * math.sin(a) + dy * math.cos(a)
            ch = body.get(int(round(sx)), int(round(sy)))
            if ch is not None and ch != 'k': out.put(x, y, ch)
    out.outline('k')
    return out.rows()

def frames():
    f = []
    legs = ['w0', 'w1', 'w2', 'w3']
    for i in range(4):
        b = i % 2
        sway = (0, 1, 0, -1)[i]
        f.append((f'zombie_walk_{i}', figure(legs[i], bob=b, back=((17, 15 + b), (25, 15 + b + sway)), front=((15, 16 + b), (24, 17 + b - sway)))))
    f.append(('zombie_attack_0', figure('w1', back=((17, 15), (23, 9)), front=((15, 16), (22, 10)), hunch=1, mouth=True)))
    f.append(('zombie_attack_1', figure('w0', bob=1, back=((17, 16), (27, 17)), front=((15, 17), (28, 19)), hunch=3, mouth=True)))
    # death: thrown back, knees buckle, then the old falling frames
    f.append(('zombie_death_0', figure('w2', back=((17, 15), (21, 9)), front=((15, 16), (20, 10)), hunch=-1, mouth=True)))
    f.append(('zombie_death_1', figure('kneel', drop=2, back=((17, 17), (22, 13)), front=((15, 18), (21, 14)), hunch=-1, mouth=True)))
    f += [('zombie_death_2', turned(40, (14, 30), (7, 0))), ('zombie_death_3', turned(90, (14, 30), (14, -3))), ('zombie_death_4', turned(90, (14, 30), (14, 3))), ('zombie_death_5', dust())]
    return f

def dust():
    c = Canvas(W, H)
    puff = [
     "......~..~.....~......",
     "...~..AA...~.aA...~...",
     ".~..aAAa.aA..AAa..~...",
     "..aA..aAAaAAaAaA..aA..",
     ".AAa.aA.xZx..CaAaAA...",
    ]
    c.blit(puff, 5, 27)
    c.outline('K')
    return c.rows()

if __name__ == '__main__':
    import sys
    emit(sys.argv[1], 'zombie', W, H, 5.6, (0.5, 0), frames(), comment='''The graveyard zombie. Faces right; the scene flips it with a negative horizontal scale.
Same scale as the player: 5.6 pixels per unit at an object scale of 0.35.''')
