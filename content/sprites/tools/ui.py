from art import *
import math
from backdrop import BAYER

def round_plate(c, cx, cy, r, body='u', light='T', dark='U'):
    for y in range(c.h):
        for x in range(c.w):
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
            if d <= r:
                ch = body
                if d > r - 2:
                    ch = light if (x + 0.5 - cx) + (y + 0.5 - cy) < -r * 0.3 else dark if (x + 0.5 - cx) + (y + 0.5 - cy) > r * 0.3 else body
                c.put(x, y, ch)
    c.outline('k')

def icon(c, grid, x0, y0, outline='k'):
    c.blit(grid, x0, y0, outline=outline)

ARROW = [
 "....a....",
 "...aa....",
 "..aaa....",
 ".aaaaaaaa",
 "aaaaaaaaa",
 ".AAAAAAAA",
 "..AAA....",
 "...AA....",
 "....A....",
]
UP = [
 "....a....",
 "...aaa...",
 "..aaaaa..",
 ".aaaaaaa.",
 "aaaAaAaaa",
 "...aaa...",
 "...aaa...",
 "...AAA...",
 "...AAA...",
]
SWORD = [
 "...........gw",
 "..........gwg",
 ".........gwg.",
 "........gwg..",
 ".......gwg...",
 "......gwg....",
 ".y...gwg.....",
 "..y.gwg......",
 "...ywg.......",
 "...yy........",
 "..L..y.......",
 ".L....y......",
 "L............",
]
PAUSE = [
 "aaa..aaa",
 "aaa..aaa",
 "aaa..aaa",
 "aaa..aaa",
 "aaa..aaa",
 "aaa..aaa",
 "AAA..AAA",
 "AAA..AAA",
]

def control(grid, flip=False, dx=0, dy=0):
    c = Canvas(32, 32)
    round_plate(c, 16, 16, 14.5)
    g = [r[::-1] for r in grid] if flip else grid
    icon(c, g, 16 - len(g[0]) // 2 + dx - (len(g[0]) % 2 == 0 and 0 or 0), 16 - len(g) // 2 + dy)
    return c.rows()

NOTE = [
 "....aaaa",
 "...aaaaA",
 "...aAA.A",
 "...a...A",
 "...a...A",
 "...a...A",
 ".aaa.aaA",
 "aaaaaaAA",
 "aaAA.AA.",
 ".AA.....",
]
LOCK = [
 "...kkkkk...",
 "..kTTTTTk..",
 ".kTkkkkkUk.",
 ".kTk...kUk.",
 ".kTk...kUk.",
 "kkkkkkkkkkk",
 "kyyyyyyyyYk",
 "kyYYYYYYYYk",
 "kyYYkkYYYYk",
 "kyYYkkYYYYk",
 "kyYYYkYYYYk",
 "kyYYYYYYYYk",
 "kYYYYYYYYYk",
 "kkkkkkkkkkk",
]

def square_plate(c, x0, y0, w, h, body, light, dark, rim='k', radius=2):
    for y in range(y0, y0 + h):
        for x in range(x0, x0 + w):
            lx, ly = x - x0, y - y0
            # rounded corners
            cx = min(lx, w - 1 - lx); cy = min(ly, h - 1 - ly)
            if cx + cy < radius - 1: continue
            if cx + cy < radius or cx == 0 or cy == 0: ch = rim
            elif lx == 1 or ly == 1 or (cx + cy == radius and lx < w / 2 and ly < h / 2): ch = light
            elif lx == w - 2 or ly == h - 2 or (cx + cy == radius): ch = dark
            else: ch = body
            c.put(x, y, ch)

def music(on):
    c = Canvas(16, 16)
    square_plate(c, 0, 0, 16, 16, 'u', 'T', 'U')
    icon(c, NOTE, 4, 3, outline='k')
    if not on:
        for i in range(11):
            c.put(2 + i + 1, 2 + i, 'f'); c.put(2 + i, 2 + i, 'f'); c.put(2 + i + 2, 2 + i, 'F')
    return c.rows()

def lock():
    c = Canvas(16, 16)
    c.blit(LOCK, 2, 1)
    return c.rows()

def plate(state):
    c = Canvas(64, 20)
    if state == 'normal': square_plate(c, 0, 0, 64, 20, 'T', 't', 'u', radius=3)
    if state == 'hover': square_plate(c, 0, 0, 64, 20, 'O', 'a', 'T', rim='k', radius=3)
    if state == 'pressed': square_plate(c, 0, 1, 64, 19, 'u', 'U', 'T', radius=3)
    if state == 'disabled': square_plate(c, 0, 0, 64, 20, 'U', 'u', 'U', rim='K', radius=3)
    if state == 'hover':
        for x in range(3, 61): c.put(x, 1, 'y')
    return c.rows()

def small_plate(state):
    c = Canvas(20, 20)
    if state == 'normal': square_plate(c, 0, 0, 20, 20, 'T', 't', 'u', radius=3)
    if state == 'hover':
        square_plate(c, 0, 0, 20, 20, 'O', 'a', 'T', radius=3)
        for x in range(3, 17): c.put(x, 1, 'y')
    if state == 'pressed': square_plate(c, 0, 1, 20, 19, 'u', 'U', 'T', radius=3)
    if state == 'disabled': square_plate(c, 0, 0, 20, 20, 'U', 'u', 'U', rim='K', radius=3)
    return c.rows()

def panel():
    # the backing of the pause, win and lose menus: a stone frame around a dark, see-through field
    c = Canvas(64, 48)
    square_plate(c, 0, 0, 64, 48, 'T', 't', 'u', radius=4)
    for y in range(4, 44):
        for x in range(4, 60):
            edge = x == 4 or y == 4
            c.put(x, y, 'U' if edge else '&')
    for (x, y) in ((2, 2), (61, 2), (2, 45), (61, 45)):
        c.put(x, y, 'y')
    return c.rows()

def bar_frame():
    c = Canvas(64, 10)
    square_plate(c, 0, 0, 64, 10, 'T', 't', 'u', radius=2)
    for y in range(2, 8):
        for x in range(2, 62): c.put(x, y, 'U' if y > 2 else 'k')
    return [r.replace('U', '.').replace('k', 'k') if False else r for r in c.rows()]

def bar_fill():
    c = Canvas(60, 6)
    for x in range(60):
        for y, ch in enumerate('iffffF'): c.put(x, y, ch)
        if x % 6 == 5: c.put(x, 4, 'F')
    return c.rows()

FONT = {
 'G': [".###.", "#...#", "#....", "#..##", "#...#", "#...#", ".####"],
 'R': ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
 'A': [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
 'V': ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
 'E': ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
 'B': ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
 'L': ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
 'D': ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
}

def logo():
    """GRAVEBLADE in chunky bone-white capitals (each font pixel 3 x 3), lit from the top,
    with a blood-red drop shadow and a sword laid under the name."""
    text = "GRAVEBLADE"
    W, H = 204, 36
    c = Canvas(W, H)
    cells = {}
    x = 3
    for ch in text:
        for gy, row in enumerate(FONT[ch]):
            for gx, v in enumerate(row):
                if v != '#': continue
                for sy in range(3):
                    for sx in range(3):
                        px, py = x + gx * 3 + sx, 2 + gy * 3 + sy
                        cells[(px, py)] = 'a' if py < 9 else 'A' if py < 17 else 'T'
        x += 20
    for (px, py) in cells:
        for d in (1,):
            if (px + d, py + d) not in cells: c.put(px + d, py + d, 'R')
    c.layer(cells)
    for (px, py) in cells:
        if (px, py - 1) not in cells: c.put(px, py, 'W')
        elif (px, py + 1) not in cells: c.put(px, py, 'u')
    y = 30
    for xx in range(24, 194):
        c.put(xx, y, 'g'); c.put(xx, y - 1, 'w'); c.put(xx, y + 1, 'G')
    for xx, yy in ((194, 29), (194, 30), (195, 30), (194, 31)): c.put(xx, yy, "g" if yy == 30 else "G")
    c.put(196, 30, "G")
    for yy in range(25, 36): c.put(21, yy, 'y' if yy < 30 else 'Y'); c.put(22, yy, 'Y')
    for xx in range(12, 21): c.put(xx, y, 'L'); c.put(xx, y - 1, 'l')
    for xx, yy in ((10, 29), (11, 29), (10, 30), (11, 30), (10, 31), (11, 31)): c.put(xx, yy, 'y' if yy < 31 else 'Y')
    c.outline('k')
    return W, H, c.rows()

def main(path):
    out = path
    emit(out + '/ui_controls.txt', 'ui_controls', 32, 32, 16, (0.5, 0.5), [
        ('ui_button_left', control(ARROW, dx=0)), ('ui_button_right', control(ARROW, flip=True)),
        ('ui_button_jump', control(UP)), ('ui_button_attack', control(SWORD, dx=0, dy=0)), ('ui_button_pause', control(PAUSE, dx=0))],
        comment='On-screen control buttons. Drawn at a third of their size on screen (96 x 96 pixels).')
    emit(out + '/ui_icons.txt', 'ui_icons', 16, 16, 16, (0.5, 0.5), [
        ('ui_icon_music_on', music(True)), ('ui_icon_music_off', music(False)), ('ui_icon_lock', lock())],
        comment='Small icons, drawn at a quarter (64 x 64) or a third (48 x 48) of their size on screen.')
    emit(out + '/ui_plate.txt', 'ui_plate', 64, 20, 16, (0.5, 0.5), [
        ('ui_plate_normal', plate('normal')), ('ui_plate_hover', plate('hover')), ('ui_plate_pressed', plate('pressed')), ('ui_plate_disabled', plate('disabled'))],
        comment='The menu button plate in its four looks. Drawn at a quarter of its size on screen (256 x 80).')
    emit(out + '/ui_healthbar_frame.txt', 'ui_healthbar_frame', 64, 10, 16, (0.5, 0.5), [('ui_healthbar_frame', bar_frame())],
         comment='The health bar frame, drawn at a quarter of its size (256 x 40). Its dark track is 60 x 6 pixels, 2 pixels in from each edge.')
    emit(out + '/ui_healthbar_fill.txt', 'ui_healthbar_fill', 60, 6, 16, (0.5, 0.5), [('ui_healthbar_fill', bar_fill())],
         comment='The health bar fill: covers the frame\'s track exactly (place it 2 frame pixels in from the frame\'s left and top).')
    emit(out + '/ui_plate_small.txt', 'ui_plate_small', 20, 20, 16, (0.5, 0.5), [
        ('ui_plate_small_normal', small_plate('normal')), ('ui_plate_small_hover', small_plate('hover')),
        ('ui_plate_small_pressed', small_plate('pressed')), ('ui_plate_small_disabled', small_plate('disabled'))],
        comment='A square button plate (the level numbers), drawn at a quarter of its size on screen (80 x 80).')
    emit(out + '/ui_panel.txt', 'ui_panel', 64, 48, 16, (0.5, 0.5), [('ui_panel', panel())],
         comment='The backing of the pause, win and lose menus, drawn at six times its size (384 x 288).')
    w, h, rows = logo()
    emit(out + '/ui_logo.txt', 'ui_logo', w, h, 16, (0.5, 0.5), [('ui_logo', rows)],
         comment='The title, drawn at three times its size on screen (612 x 108).')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
