# Preview: renders a sheet to a PNG, frames side by side (python3 sheetview.py SHEET.txt OUT.png [SCALE] [COLUMNS]).
# renders a sprite-sheet text file to a PNG contact sheet, frames side by side, scaled
import sys, png
def parse(path):
    pal = {'.': (0,0,0,0)}; frames = []; size=None; cur=None; inpal=False
    for line in open(path):
        l = line.strip()
        if not l or l.startswith('#'): continue
        parts = l.split()
        if len(parts)==1 and l!='palette':
            cur[1].append(l); continue
        if l=='palette': inpal=True; continue
        if inpal and len(parts[0])==1:
            c=parts[1][1:]
            if len(c)==6: c='FF'+c
            v=int(c,16); pal[parts[0]]=((v>>16)&255,(v>>8)&255,v&255,(v>>24)&255); continue
        inpal=False
        if parts[0]=='size': size=(int(parts[1]),int(parts[2]))
        if parts[0]=='frame': cur=(parts[1],[]); frames.append(cur)
    return pal, size, frames
def render(path, out, scale=4, cols=None, bg=(60,60,80)):
    pal,(w,h),frames=parse(path)
    cols = cols or len(frames)
    rowsn=(len(frames)+cols-1)//cols
    W=(w+2)*cols*scale; H=(h+2)*rowsn*scale
    img=[[bg+(255,)]*W for _ in range(H)]
    for i,(name,rows) in enumerate(frames):
        ox=((i%cols)*(w+2)+1)*scale; oy=((i//cols)*(h+2)+1)*scale
        for y,r in enumerate(rows):
            for x,c in enumerate(r):
                p=pal[c]
                if p[3]==0: 
                    # checker
                    continue
                a=p[3]/255
                for yy in range(scale):
                    for xx in range(scale):
                        b=img[oy+y*scale+yy][ox+x*scale+xx]
                        img[oy+y*scale+yy][ox+x*scale+xx]=tuple(int(p[k]*a+b[k]*(1-a)) for k in range(3))+(255,)
    png.write_png(out, W, H, [[v for px in row for v in px] for row in img])
if __name__=='__main__':
    render(sys.argv[1], sys.argv[2], int(sys.argv[3]) if len(sys.argv)>3 else 4, int(sys.argv[4]) if len(sys.argv)>4 else None)
