# shared palette and drawing helpers for the Graveblade sprite sheets
PALETTE = {
 'k': '#1A1420',  # outline
 'K': '#3A2E44',  # soft outline / deep shadow
 's': '#F0C29A', 'S': '#C58A6A',             # skin
 'h': '#5A3424', 'H': '#84502E',             # hair
 'b': '#4A78C0', 'B': '#2E4C86', 'v': '#7EA6E0', # tunic
 'r': '#C83C3C', 'R': '#842838',             # scarf
 'l': '#9A6A3C', 'L': '#624028',             # leather
 'p': '#4A4560', 'P': '#302C42',             # trousers
 'w': '#F4F8FC', 'g': '#AEBBC8', 'G': '#6E7A8C', # steel
 'y': '#E8B848', 'Y': '#A87A28',             # gold
 'z': '#9CC070', 'Z': '#6A8A4C', 'x': '#44603A', # zombie skin
 'c': '#8C7A62', 'C': '#5E5040',             # zombie shirt
 'n': '#5A5A7E', 'N': '#3C3C58',             # zombie trousers
 'e': '#FF5A3C', 'E': '#FFD27A',             # glowing eyes
 'q': '#6AA444', 'Q': '#467A30', 'j': '#9ACC5C', # grass
 'd': '#7A5438', 'D': '#563824', 'o': '#38241A', # earth
 't': '#9A98AC', 'T': '#6C6A80', 'u': '#46445A', 'U': '#2C2A3C', # stone
 'a': '#F4F0E0', 'A': '#C8C2AA',             # bone / pale
 'f': '#E84848', 'F': '#A02830', 'i': '#FF9A8A', # health fill
 'm': '#20203A', 'M': '#2C2C4A',             # night sky deep
 '1': '#141426', '2': '#1C1C34', '3': '#26264A', '4': '#34305C', '5': '#463C6A', '6': '#5C4A74', # sky bands
 '7': '#C8C8E0', '8': '#FFFFF0', '9': '#8888B0', # moon/stars
 'O': '#7E7C94',  # stone mid
 'V': '#B8E0FF',  # swoosh
 'W': '#FFFFFF',
 '&': '#D01C1A2C', # menu panel field, see-through
 '~': '#80F4F8FC', # half-transparent swoosh
 '-': '#60000000', # shadow
}

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[None]*w for _ in range(h)]
    def get(self, x, y):
        return self.px[y][x] if 0 <= x < self.w and 0 <= y < self.h else None
    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h and c is not None:
            self.px[y][x] = c
    def blit(self, grid, x0, y0, flip=False, outline=None):
        cells = {}
        for y, row in enumerate(grid):
            for x, c in enumerate(row):
                if c != '.' and c != ' ':
                    xx = (len(row) - 1 - x) if flip else x
                    cells[(x0 + xx, y0 + y)] = c
        self.layer(cells, outline)
    def layer(self, cells, outline=None):
        if outline:
            for (x, y) in cells:
                for dx, dy in ((1,0),(-1,0),(0,1),(0,-1)):
                    if (x+dx, y+dy) not in cells:
                        self.put(x+dx, y+dy, outline)
        for (x, y), c in cells.items():
            self.put(x, y, c)
    def outline(self, c='k', diagonal=False):
        todo = []
        ds = ((1,0),(-1,0),(0,1),(0,-1)) + (((1,1),(1,-1),(-1,1),(-1,-1)) if diagonal else ())
        for y in range(self.h):
            for x in range(self.w):
                if self.px[y][x] is None:
                    for dx, dy in ds:
                        n = self.get(x+dx, y+dy)
                        if n is not None and n not in ('k', '~', '-', 'V'):
                            todo.append((x, y)); break
        for x, y in todo: self.px[y][x] = c
    def rows(self):
        return [''.join(c or '.' for c in r) for r in self.px]

def line(x0, y0, x1, y1):
    pts = []; dx = abs(x1-x0); dy = -abs(y1-y0); sx = 1 if x0 < x1 else -1; sy = 1 if y0 < y1 else -1; err = dx+dy
    while True:
        pts.append((x0, y0))
        if x0 == x1 and y0 == y1: break
        e2 = 2*err
        if e2 >= dy: err += dy; x0 += sx
        if e2 <= dx: err += dx; y0 += sy
    return pts

# While false, whatever is drawn through a sky_body function goes to a scratch canvas instead.
SKY_BODIES = [True]


def sky_body(fn):
    """Marks a drawing of a body in the sky (moon, sun, lightning): wide_backdrop draws its
    backdrop once with the bodies and once without."""
    def drawn(c, *args, **kwargs):
        return fn(c if SKY_BODIES[0] else Canvas(c.w, c.h), *args, **kwargs)
    return drawn


def wide_backdrop(draw):
    """A backdrop two screens wide: the scene with its sky bodies, then the same scene without
    them. It repeats every two screens, so no body in its sky is ever seen twice or split at
    the seam of two copies, while the land still meets itself at every screen's edge."""
    full = draw()
    SKY_BODIES[0] = False
    try:
        bare = draw()
    finally:
        SKY_BODIES[0] = True
    return [f + b for f, b in zip(full, bare)]


def emit(path, name, w, h, ppu, pivot, frames, comment=''):
    used = set()
    for _, rows in frames:
        for r in rows:
            assert len(r) == w, (name, _, len(r))
            used.update(r)
        assert len(rows) == h, (name, _, len(rows))
    used.discard('.')
    out = []
    if comment:
        out += ['# ' + l for l in comment.strip().split('\n')]
    out += [f'sheet {name}', f'size {w} {h}', f'pixelsPerUnit {ppu}', f'pivot {pivot[0]} {pivot[1]}', '', 'palette']
    order = list(PALETTE)
    for c in sorted(used, key=order.index):
        out.append(f'{c} {PALETTE[c]}')
    for fname, rows in frames:
        out += ['', f'frame {fname}'] + rows
    open(path, 'w').write('\n'.join(out) + '\n')
