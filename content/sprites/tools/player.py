from art import *
W, H = 40, 32
CX = 20  # pivot column: the body is centred on it

HEAD = [
 "...hhhhh..",
 "..hHHhhhh.",
 ".hHhhhhhhh",
 ".hhhhhssss",
 ".hhhhsskss",
 ".hhhsssssS",
 "..hhSsssS.",
 "...hSSSS..",
]
TORSO = [
 "..rrrrrrr..",
 ".rrrrrrrrR.",
 "RrbbbbbbbB.",
 "RbvbbbbbbBB",
 ".bvbbbbbbBB",
 ".bbbbbbbbBB",
 ".LlllyllLLL",
 ".bbbbbbbBBB",
 ".bbbbbbBBB.",
]
LEGS = {
 'stand': [
  "..ppp.ppP..",
  "..ppP.ppP..",
  "..ppP.ppP..",
  "..ppP.ppP..",
  "..LlL.LlL..",
  ".LlLL.LlLL.",
  ".LLLL.LLLLL",
 ],
 'run0': [   # stride: front leg forward, back leg back
  ".ppP..pppP.",
  "ppP....ppP.",
  "pP......pP.",
  "LlL.....LlL",
  "LL......LlLL",
  "........LLLL",
  "...........",
 ],
 'run1': [   # passing, legs together, body up
  "..ppP.pP...",
  "..pP..ppP..",
  "..LlL.ppP..",
  ".LLLL.LlL..",
  "......LlLL.",
  "......LLLL.",
  "...........",
 ],
 'run2': [
  "..pppP.pP..",
  "..ppP..ppP.",
  ".ppP....pP.",
  ".LlL....LlL",
  "LLL.....LlLL",
  "LL.......LLL",
  "...........",
 ],
 'run3': [
  "...pP.ppP..",
  "..ppP..pP..",
  "..ppP.LlL..",
  "..LlL.LLLL.",
  ".LlLL......",
  ".LLLL......",
  "...........",
 ],
 'jump': [
  "..pppppP...",
  "..pP.ppPP..",
  ".LlL..ppP..",
  ".LLL..LlL..",
  "......LLLL.",
  "...........",
  "...........",
 ],
 'fall': [
  "..ppP.ppP..",
  ".ppP...ppP.",
  ".pP.....pP.",
  "LlL.....LlL",
  "LLL.....LLLL",
  "...........",
  "...........",
 ],
}
for k, v in LEGS.items():
    LEGS[k] = [r.ljust(12, '.')[:12] for r in v]

def sword(c, hx, hy, d, n):
    dx, dy = d
    cells = {}
    # grip behind the fist, guard across the blade, blade with a lit edge (light from top-left)
    cells[(hx - dx, hy - dy)] = 'L'
    gx, gy = hx + dx, hy + dy
    px, py = -dy, dx
    cells[(gx + px, gy + py)] = 'Y'; cells[(gx - px, gy - py)] = 'y'; cells[(gx, gy)] = 'y'
    if dx != 0 and dy != 0: cells[(gx - dx, gy)] = 'y'; cells[(gx, gy - dy)] = 'Y'
    for i in range(2, n + 2):
        x, y = hx + dx * i, hy + dy * i
        cells[(x, y)] = 'g'
        if i < n + 1:
            if dy == 0: cells[(x, y - 1)] = 'w'
            elif dx == 0: cells[(x - 1, y)] = 'w'
            else: cells[(x - 1 if dy < 0 else x, y if dy < 0 else y - 1)] = 'w'; cells[(x + (0 if dy < 0 else 0), y)] = 'g'
    tip = (hx + dx * (n + 2), hy + dy * (n + 2))
    cells[tip] = 'G'
    c.layer(cells, 'k')

def arm(c, sx, sy, hx, hy, sleeve='b', shade='B'):
    cells = {}
    for (x, y) in line(sx, sy, hx, hy):
        cells[(x, y)] = sleeve; cells[(x, y + 1)] = shade
    cells[(hx, hy)] = 's'; cells[(hx + 1, hy)] = 's'; cells[(hx, hy + 1)] = 'S'; cells[(hx + 1, hy + 1)] = 'S'
    c.layer(cells, 'k')

# jointed legs: (hip, knee, foot) for the back leg, then the front leg
POSES = {
 'stand': (((18, 23), (18, 27), (17, 30)), ((21, 23), (21, 27), (21, 30))),
 'run0':  (((18, 23), (16, 26), (13, 29)), ((21, 23), (23, 26), (24, 30))),
 'run1':  (((18, 23), (17, 26), (15, 28)), ((21, 23), (21, 27), (20, 30))),
 'run2':  (((18, 23), (20, 26), (22, 30)), ((21, 23), (19, 26), (15, 29))),
 'run3':  (((18, 23), (18, 27), (18, 30)), ((21, 23), (23, 26), (22, 28))),
 'jump':  (((18, 23), (16, 25), (16, 28)), ((21, 23), (23, 25), (22, 28))),
 'fall':  (((18, 23), (17, 27), (16, 30)), ((21, 23), (23, 26), (24, 29))),
 'lunge': (((18, 23), (15, 27), (13, 30)), ((21, 23), (24, 26), (25, 30))),
}

def leg(c, hip, knee, foot, back=False):
    a, b = ('P', 'P') if back else ('p', 'P')
    cells = {}
    for (x, y) in line(*hip, *knee) + line(*knee, *foot):
        cells[(x, y)] = a; cells[(x + 1, y)] = b
    fx, fy = foot
    boot, lit = ('L', 'L') if back else ('L', 'l')
    for dx in range(3): cells[(fx + dx, fy)] = boot
    cells[(fx, fy - 1)] = lit; cells[(fx + 1, fy - 1)] = boot
    c.layer(cells, 'k')

LIFT = -2   # the arm and sword positions below were laid out for a figure two pixels lower

def figure(legs='stand', bob=0, lean=0, sword_at=None, front=None, back=None, swoosh=None, raised=False):
    c = Canvas(W, H)
    top = 6 + bob
    ox = CX - 5 + lean
    L = LIFT + bob * 0
    if sword_at: sword_at = (sword_at[0], sword_at[1] + L) + tuple(sword_at[2:])
    if front: front = (front[0], front[1] + L, front[2], front[3] + L)
    if back: back = (back[0], back[1] + L, back[2], back[3] + L)
    if swoosh: swoosh = {(x, y + L): ch for (x, y), ch in swoosh.items()}
    if back: arm(c, *back, sleeve='B', shade='P')
    (bh, bk, bf), (fh, fk, ff) = POSES[legs]
    leg(c, bh, bk, bf, back=True)
    leg(c, fh, fk, ff)
    if raised:
        # the sword cocked back over the shoulder: blade and arm go behind the head
        if sword_at: sword(c, *sword_at)
        if front: arm(c, *front)
    c.blit(TORSO, ox, top + 8)
    c.blit(HEAD, ox + 1 + lean, top)
    if swoosh:
        for (x, y), ch in swoosh.items():
            if c.get(x, y) is None: c.put(x, y, ch)
    if not raised:
        if sword_at: sword(c, *sword_at)
        if front: arm(c, *front)
    c.outline('k')
    return c.rows()

def crescent(cx, cy, r, a0, a1):
    """The blade's trail: a thin arc of light between two angles (degrees, 0 = forward, -90 = up),
    brightest at its outer edge and thinning towards where the swing began."""
    import math
    cells = {}
    for y in range(H):
        for x in range(W):
            d = math.hypot(x - cx, y - cy)
            a = math.degrees(math.atan2(y - cy, x - cx))
            if not (a0 <= a <= a1): continue
            u = (a - a0) / (a1 - a0)          # 0 where the swing began, 1 at the blade
            width = 1 + 3 * u
            if r - width <= d <= r + 0.5:
                cells[(x, y)] = 'V' if d > r - 1 and u > 0.35 else '~'
    return cells

def frames():
    f = []
    # idle: sword held low and forward, breathing by one pixel
    for i, b in enumerate((0, 1)):
        f.append((f'player_idle_{i}', figure('stand', bob=b, sword_at=(25, 21 + b, (1, -1), 8), front=(22, 17 + b, 25, 20 + b))))
    runs = ['run0', 'run1', 'run2', 'run3']
    bobs = [1, 0, 1, 0]
    for i in range(4):
        b = bobs[i]
        f.append((f'player_run_{i}', figure(runs[i], bob=b, lean=1, sword_at=(26, 20 + b, (1, -1), 8), front=(23, 17 + b, 26, 19 + b), back=(17, 17 + b, 15 + (i % 2) * 2, 21 + b))))
    # attack: wind-up over the head, the swing, the full reach, the follow-through
    f.append(('player_attack_0', figure('stand', bob=0, lean=-1, sword_at=(14, 13, (-1, -1), 7), front=(19, 17, 15, 13), raised=True)))
    f.append(('player_attack_1', figure('lunge', bob=0, lean=1, sword_at=(27, 12, (1, -1), 7), front=(23, 16, 26, 13), swoosh=crescent(22, 19, 15, -150, -55))))
    f.append(('player_attack_2', figure('lunge', bob=1, lean=2, sword_at=(28, 18, (1, 0), 8), front=(23, 17, 27, 18), swoosh=crescent(22, 19, 16, -95, 5))))
    f.append(('player_attack_3', figure('stand', bob=1, lean=1, sword_at=(27, 21, (1, 1), 6), front=(23, 17, 26, 20))))
    f.append(('player_jump_0', figure('jump', bob=-1, sword_at=(26, 14, (1, -1), 8), front=(23, 15, 25, 14), back=(17, 16, 15, 13))))
    f.append(('player_fall_0', figure('fall', bob=-1, sword_at=(26, 17, (1, -1), 8), front=(23, 15, 26, 17), back=(17, 15, 14, 12))))
    return f

if __name__ == '__main__':
    import sys
    emit(sys.argv[1], 'player', W, H, 5.6, (0.5, 0), frames(), comment='''The swordsman. Faces right; the scene flips him with a negative horizontal scale.
Drawn at 5.6 pixels per unit for an object scale of 0.35: 32 pixels stand 2 world units tall.''')
