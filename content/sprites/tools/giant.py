# The giant of the last level (EnemyGiantHP): a hulking grave-troll twice the swordsman's
# height, grey-green and scarred, an iron crown with horns on its small head, dragging a
# tombstone maul. Walk (a heavy plod), attack (the maul raised and brought down) and death
# (it sinks to its knees, falls, and crumbles to a heap of bones and a broken stone).
# It stands at object scale 0.8: 12.8 pixels a unit keeps 3 screen pixels a sprite pixel.
from art import *

W, H = 64, 64
GROUND = 63


def blob(cells, cx, cy, rx, ry, light, mid, dark):
    """A filled ellipse lit from the top left."""
    for y in range(int(cy - ry) - 1, int(cy + ry) + 2):
        for x in range(int(cx - rx) - 1, int(cx + rx) + 2):
            nx, ny = (x - cx) / rx, (y - cy) / ry
            if nx * nx + ny * ny > 1.0:
                continue
            s = nx + ny
            cells[(x, y)] = light if s < -0.9 else dark if s > 0.55 else mid


def limb(cells, a, b, width, light, mid, dark):
    """A thick limb from a to b, its far edge in shade."""
    for (x, y) in line(*a, *b):
        for dx in range(-(width // 2), width - width // 2):
            for dy in (0, 1):
                edge = dx - (-(width // 2))
                cells[(x + dx, y + dy)] = light if edge == 0 else dark if edge >= width - 1 else mid


def leg(c, hip, knee, foot, back=False):
    cells = {}
    mid, dark = ('x', 'K') if back else ('Z', 'x')
    limb(cells, hip, knee, 8, mid if back else 'z', mid, dark)
    limb(cells, knee, foot, 6, mid, mid, dark)
    fx, fy = foot
    # a wrapped, clawed foot
    for dx in range(-3, 5):
        cells[(fx + dx, fy)] = dark
        cells[(fx + dx, fy - 1)] = 'C' if dx < 3 else mid
    cells[(fx + 5, fy)] = 'A'
    c.layer(cells, 'k')


def arm(c, shoulder, elbow, hand, back=False):
    cells = {}
    light, mid, dark = ('x', 'x', 'K') if back else ('z', 'Z', 'x')
    limb(cells, shoulder, elbow, 6, light, mid, dark)
    limb(cells, elbow, hand, 5, light, mid, dark)
    # an iron cuff at the wrist
    ex, ey = elbow; hx, hy = hand
    cx, cy = (ex + 2 * hx) // 3, (ey + 2 * hy) // 3
    for dx in range(-2, 3):
        cells[(cx + dx, cy)] = 'G' if back else 'g'
    blob(cells, hx, hy + 1, 3, 3, light, mid, dark)
    c.layer(cells, 'k')


def maul(c, hand, head):
    """A stone slab on a haft, held at hand, its head centred at head."""
    cells = {}
    for (x, y) in line(*hand, *head):
        cells[(x, y)] = 'l'; cells[(x + 1, y)] = 'L'
    hx, hy = head
    for y in range(hy - 7, hy + 7):
        for x in range(hx - 5, hx + 5):
            edge = x == hx - 5 or y == hy - 7
            shade = x >= hx + 3 or y >= hy + 5
            cells[(x, y)] = 't' if edge else 'u' if shade else 'O'
    # a cross cut into the gravestone, and a bolt of iron through it
    for y in range(hy - 4, hy + 3): cells[(hx, y)] = 'U'
    for x in range(hx - 2, hx + 3): cells[(x, hy - 2)] = 'U'
    cells[(hx - 5, hy + 3)] = 'g'; cells[(hx + 4, hy + 3)] = 'G'
    c.layer(cells, 'k')


HEAD = [
 "..a...........a..",
 ".aA...........Aa.",
 ".aA..y.y.y.y..Aa.",
 "..AgGyGyGyGyGgA..",
 "...gwgggggggGG...",
 "...zzzzzzzzzzZ...",
 "..zzzzzzzzzzzZZ..",
 "..zzzzzzkeEkzZZ..",
 "..zzzzzzzzzzzZx..",
 "..xzzzzzzzzzZZx..",
 "...xzzzakakakZx..",
 "...xZzzkkkkkkx...",
 "....xZZZZZZZx....",
]
# The open jaw of the attack and of the death.
JAW = ["...xZzzakakakkx..", "...xZzkkkkkkakx..", "....xZkakakZZx..."]


def torso(c, top, lean=0):
    cells = {}
    # the great hunched back and chest
    blob(cells, 30 + lean, top + 13, 15, 13, 'z', 'Z', 'x')
    # the shoulders: a hump of muscle each side of the head
    blob(cells, 41 + lean, top + 5, 7, 5, 'z', 'Z', 'x')
    blob(cells, 22 + lean, top + 5, 7, 5, 'z', 'Z', 'x')
    # the belly, darker, and a belt of chain and rags
    blob(cells, 32 + lean, top + 22, 12, 7, 'Z', 'x', 'K')
    for x in range(19 + lean, 45 + lean):
        cells[(x, top + 27)] = 'L' if x % 3 else 'G'
        cells[(x, top + 28)] = 'l' if x % 4 else 'L'
    # rags hanging from the belt, ragged at the hem
    for x in range(20 + lean, 44 + lean):
        hem = top + 33 + (x * 7 % 5) // 2
        for y in range(top + 29, hem):
            cells[(x, y)] = 'C' if (x + y) % 5 == 0 or x > 39 + lean else 'c'
    # old scars across the chest
    for (x, y) in line(26 + lean, top + 8, 34 + lean, top + 14): cells[(x, y)] = 'x'
    for (x, y) in line(33 + lean, top + 6, 37 + lean, top + 10): cells[(x, y)] = 'x'
    c.layer(cells, 'k')


def head(c, x, y, jaw=False):
    rows = list(HEAD)
    if jaw:
        rows = rows[:10] + JAW
    c.blit(rows, x, y, outline='k')


WALK = [  # (back hip, knee, foot), (front hip, knee, foot), body bob
 (((26, 44), (22, 53), (20, GROUND)), ((36, 44), (40, 53), (42, GROUND)), 0),
 (((26, 45), (25, 54), (24, GROUND)), ((36, 45), (37, 54), (37, GROUND)), 1),
 (((26, 44), (30, 53), (33, GROUND)), ((36, 44), (33, 53), (28, GROUND)), 0),
 (((26, 45), (27, 54), (28, GROUND)), ((36, 45), (36, 54), (36, GROUND - 2)), 1),
]


def giant(legs, bob=0, front=None, back=None, lean=0, jaw=False, maul_head=None, drop=0):
    c = Canvas(W, H)
    top = 14 + bob + drop
    (bh, bk, bf), (fh, fk, ff), _ = legs
    shift = lambda p: (p[0], p[1] + drop) if p[1] + drop <= GROUND else (p[0], GROUND)
    back = back or ((20 + lean, top + 6), (14 + lean, top + 18), (13 + lean, top + 27))
    arm(c, *back, back=True)
    leg(c, shift(bh), shift(bk), shift(bf), back=True)
    leg(c, shift(fh), shift(fk), shift(ff))
    torso(c, top, lean)
    head(c, 33 + lean, top - 11, jaw)
    front = front or ((40 + lean, top + 6), (46 + lean, top + 16), (47 + lean, top + 25))
    hand = front[2]
    maul(c, (hand[0], hand[1] + 2), maul_head or (hand[0] + 7, min(GROUND - 6, hand[1] + 18)))
    arm(c, *front)
    return c.rows()


def frames():
    f = []
    for i, legs in enumerate(WALK):
        bob = legs[2]
        # the maul drags and swings a little with the plod
        sway = (0, 1, 0, -1)[i]
        f.append((f'giant_walk_{i}', giant(legs, bob, maul_head=(55 + sway, GROUND - 7))))
    # attack: the maul heaved over the head, then brought down before it
    f.append(('giant_attack_0', giant(WALK[0], 0, lean=-2, jaw=True,
                                     front=((38, 18), (42, 8), (44, 2)), maul_head=(34, 4))))
    f.append(('giant_attack_1', giant(WALK[0], 1, lean=2, jaw=True,
                                     front=((42, 21), (50, 28), (55, 36)), maul_head=(57, GROUND - 6))))
    # death: it staggers, sinks to its knees, falls forward, and crumbles
    kneel = (((26, 50), (22, 57), (16, GROUND)), ((36, 50), (42, 57), (40, GROUND)), 0)
    f.append(('giant_death_0', giant(WALK[1], 1, lean=-3, jaw=True,
                                    front=((37, 21), (44, 26), (50, 24)), maul_head=(56, GROUND - 6))))
    f.append(('giant_death_1', giant(kneel, 0, jaw=True, drop=6,
                                    front=((41, 26), (47, 34), (49, 42)), maul_head=(56, GROUND - 6))))
    f.append(('giant_death_2', giant(kneel, 0, lean=4, jaw=True, drop=12,
                                    front=((45, 32), (52, 40), (56, 48)), maul_head=(58, GROUND - 6))))
    f.append(('giant_death_3', fallen(0)))
    f.append(('giant_death_4', fallen(1)))
    f.append(('giant_death_5', fallen(2)))
    return f


def fallen(step):
    """Face down on the ground, then sinking to dust and bones beside the broken stone."""
    c = Canvas(W, H)
    cells = {}
    if step < 2:
        height = 9 - step * 4
        blob(cells, 30, GROUND - height // 2, 22 - step * 3, max(2, height // 2 + 1), 'j', 'z', 'Z')
        for x in range(12, 48 - step * 6, 3):
            cells[(x, GROUND - height - (x % 2))] = 'c'
        c.layer(cells, 'k')
        c.blit(HEAD[:9], 44 - step * 3, GROUND - 10 + step * 3, outline='k')
    bones = [
     "...~....~.....~.....~....",
     ".aA..~.aaA..~..aA..~.Aa..",
     "aAaAa.AaAAa.aAaAaA.aAaAa.",
     "AAaAAaAAaAAaAAAaAAaAAAaAA",
    ]
    if step == 2:
        c.blit(bones, 14, GROUND - 3)
        c.blit(["a...........a", "aA.........Aa", ".AgGyGyGyGgA."], 20, GROUND - 6, outline='K')
    stone = [
     ".tOOOOu..",
     "tOOUOOOu.",
     "tOUUUOOu.",
     "tOOUOOuu.",
     "uuuuuuuu.",
    ]
    c.blit(stone, 52, GROUND - 4, outline='k')
    return c.rows()


BAR_W, BAR_H = 100, 8


def bar_frame():
    """The giant's bar: a long iron track with a horned skull at its left end."""
    rows = []
    for y in range(BAR_H + 4):
        r = []
        for x in range(BAR_W + 4):
            edge = y in (0, BAR_H + 3) or x in (0, BAR_W + 3)
            rim = y in (1, BAR_H + 2) or x in (1, BAR_W + 2)
            r.append('k' if edge else ('t' if y == 1 else 'T') if rim else 'U')
        rows.append(''.join(r))
    return rows


def bar_fill():
    """The fill: a sickly green, lit along its top, notched every tenth."""
    rows = []
    for y in range(BAR_H):
        r = []
        for x in range(BAR_W):
            if y == 0:
                r.append('j')
            elif y == BAR_H - 1:
                r.append('x')
            elif x % 10 == 9 and y > 1:
                r.append('Q')
            else:
                r.append('q' if y < BAR_H - 3 else 'Q')
        rows.append(''.join(r))
    return rows


def skull():
    rows = [
     "a..........a",
     "aA........Aa",
     ".AA.yyyy.AA.",
     "..AgGyyGgA..",
     "..zzzzzzzZ..",
     ".zzkeEzkeEZ.",
     ".zzzzzzzzZZ.",
     ".xzakakakZx.",
     "..xkkkkkkx..",
     "...xZZZZx...",
    ]
    c = Canvas(14, 12)
    c.blit(rows, 1, 1)
    c.outline('k')
    return c.rows()


def main(out):
    import os
    emit(os.path.join(out, 'giant.txt'), 'giant', W, H, 12.8, (0.5, 0), frames(),
         comment='''The giant of the last level: eighty hits, never thrown back. Faces right; the scene flips it.
12.8 pixels per unit for an object scale of 0.8, so a sprite pixel is 3 screen pixels as everywhere:
64 pixels stand 5 world units tall, the giant itself about 4.''')
    emit(os.path.join(out, 'ui_giantbar_frame.txt'), 'ui_giantbar_frame', BAR_W + 4, BAR_H + 4, 16, (0.5, 0.5),
         [('ui_giantbar_frame', bar_frame())],
         comment='''The giant's bar: its dark track is 100 x 8, 2 pixels in from each edge. Shown at 4x (416 x 48).''')
    emit(os.path.join(out, 'ui_giantbar_fill.txt'), 'ui_giantbar_fill', BAR_W, BAR_H, 16, (0.5, 0.5),
         [('ui_giantbar_fill', bar_fill())],
         comment='''The giant's bar fill: covers the frame's track exactly (8 screen pixels in at 4x).''')
    emit(os.path.join(out, 'ui_giantbar_skull.txt'), 'ui_giantbar_skull', 14, 12, 16, (0.5, 0.5),
         [('ui_giantbar_skull', skull())],
         comment='''The giant's crowned head beside its bar. Shown at 4x (56 x 48).''')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
