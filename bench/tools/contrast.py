#!/usr/bin/env python3
# Luminance contrast of the zombies against the ground under them and against the soldiers, read from the
# stage screenshots in docs/stages (stage-N.png, stage-N-safe.png, named sN.png or stage-N*.png).
# Per stage, contrast-boxes.json gives pixel boxes [x, y, w, h] of a patch of the ground the zombies walk on,
# of the zombie crowd, of a soldier row and optionally of another floor colour to leave out. A box's colours
# are clustered; the floor's clusters (and those covering a fifth of the box's rim) are left out, and the
# largest remaining cluster is the crowd's main colour. The soldiers' figure is the worse of their two
# largest clusters. Needs ImageMagick's convert.
# Usage: bench/tools/contrast.py docs/stages/stage-?.png docs/stages/stage-?-safe.png
import sys
def lin(c):
    c/=255
    return c/12.92 if c<=0.04045 else ((c+0.055)/1.055)**2.4
def L(h):
    h=h.lstrip('#'); r,g,b=[int(h[i:i+2],16) for i in (0,2,4)]
    return 0.2126*lin(r)+0.7152*lin(g)+0.0722*lin(b)
def C(a,b):
    x,y=sorted([L(a),L(b)]); return (y+0.05)/(x+0.05)
import os,sys,subprocess,collections
def pixels(img,box):
    x,y,w,h=box
    out=subprocess.run(['convert',img,'-crop',f'{w}x{h}+{x}+{y}','+repage','-depth','8','txt:-'],capture_output=True,text=True).stdout
    px=[]
    for line in out.splitlines()[1:]:
        hexpart=line.split('#')[1][:6]
        px.append(tuple(int(hexpart[i:i+2],16) for i in (0,2,4)))
    return px
def L(c): return 0.2126*lin(c[0])+0.7152*lin(c[1])+0.0722*lin(c[2])
def clusters(px,q=24):
    cnt=collections.Counter((r//q,g//q,b//q) for r,g,b in px)
    res=[]
    for k,n in cnt.most_common(12):
        mem=[p for p in px if (p[0]//q,p[1]//q,p[2]//q)==k]
        avg=tuple(sum(m[i] for m in mem)//len(mem) for i in range(3))
        res.append((n,avg))
    return res
def contrast(a,b):
    x,y=sorted([L(a),L(b)]); return (y+0.05)/(x+0.05)
def far(a,b): return sum((a[i]-b[i])**2 for i in range(3))**0.5>60
def ring(img,box,t=3):
    x,y,w,h=box
    return pixels(img,(x,y,w,t))+pixels(img,(x,y+h-t,w,t))+pixels(img,(x,y,t,h))+pixels(img,(x+w-t,y,t,h))
def main(img,ground_box,zbox,sbox,extra=None):
    g=clusters(pixels(img,ground_box))[0][1]
    more=[clusters(pixels(img,extra))[0][1]] if extra else []
    def body(box):
        rp=ring(img,box)
        floor=[g]+more+[c for n,c in clusters(rp) if n>=0.2*len(rp)]
        return [c for n,c in clusters(pixels(img,box)) if all(far(c,f) for f in floor)]
    zc=body(zbox); sc=body(sbox)
    # the zombie's main colours: its two largest clusters that are not the ground
    z=zc[:2]; s=sc[:2]
    zg=min(contrast(c,g) for c in z[:1])
    zs=min(contrast(a,b) for a in z[:1] for b in s[:2])
    return g,z,s,zg,zs
if __name__=='__main__':
    import json
    boxes=json.load(open(os.path.join(os.path.dirname(os.path.abspath(__file__)),'contrast-boxes.json')))
    for img in sys.argv[1:]:
        name=img.split('/')[-1]
        st=name[6] if name.startswith('stage-') else name[1]
        b=boxes[st]
        g,z,s,zg,zs=main(img,*b)
        hx=lambda c:'#%02X%02X%02X'%c
        print(f"{img}: ground {hx(g)} L={L(g):.3f} zombie {[hx(c) for c in z]} L={L(z[0]):.3f} soldier {[hx(c) for c in s]} L={L(s[0]):.3f}  zombie/ground {zg:.1f}:1 zombie/soldier {zs:.1f}:1")
