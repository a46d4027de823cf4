# Preview: several sheets stacked in one PNG (python3 montage.py OUT.png SHEET.txt ...).
# stacks several PNG previews vertically by re-rendering the sheets
import sys, sheetview, png
sheets = sys.argv[2:]; out = sys.argv[1]
imgs = []
for s in sheets:
    pal,(w,h),frames = sheetview.parse(s)
    imgs.append((pal,w,h,frames))
S=4
W=max((w+2)*len(fr)*S for _,w,h,fr in imgs); H=sum((h+2)*S for _,w,h,fr in imgs)
img=[[(90,110,90,255)]*W for _ in range(H)]
oy=0
for pal,w,h,frames in imgs:
    for i,(n,rows) in enumerate(frames):
        ox=(i*(w+2)+1)*S
        for y,r in enumerate(rows):
            for x,c in enumerate(r):
                p=pal[c]
                if p[3]==0: continue
                a=p[3]/255
                for yy in range(S):
                    for xx in range(S):
                        b=img[oy+S+y*S+yy][ox+x*S+xx]
                        img[oy+S+y*S+yy][ox+x*S+xx]=tuple(int(p[k]*a+b[k]*(1-a)) for k in range(3))+(255,)
    oy+=(h+2)*S
png.write_png(out,W,H,[[v for px in row for v in px] for row in img])
