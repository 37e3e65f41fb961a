#!/usr/bin/env python3
import os
# The English title wordmark, in the lettering style of the end-view logos: stroked skeletons in
# ink, an extruded darker gold under the gold face.
H=68
letters=[
 ('V',52,"M0 0L26 68L52 0"),
 ('A',54,"M0 68L19.4 0H34.6L54 68M11.9 44.9H42.1"),
 ('L',36,"M0 0V68H36"),
 ('N',46,"M0 68V0L46 68V0"),
 ('E',36,"M36 0H0V68H36M0 34H29.5"),
 ('S',42,"M40 9C35 3 28 0 21 0C9 0 2 7 2 17C2 37 42 30 42 51C42 62 33 68 21 68C12 68 5 65 0 59"),
 ('I',0,"M0 0V68"),
 ('A',54,"M0 68L19.4 0H34.6L54 68M11.9 44.9H42.1"),
]
rot=[-3.5,2.2,-1.6,3.0,-2.4,2.8,-2.0,3.2]
gap=31; stroke=27
gaps=[20,38,26,46,32,42,26]  # between letters, by eye: diagonals closer, two stems further apart
total=sum(w for _,w,_ in letters)+sum(gaps)
scale=1.2
W,HH=700,140
x0=(W/scale-total)/2
y0=(HH/scale-H)/2+2
parts=[]
x=x0
for (c,w,d),r in zip(letters,rot):
    parts.append((d,x,y0,r,w))
    x+=w+(gaps[len(parts)-1] if len(parts)-1 < len(gaps) else 0)
def layer(id_,colour,width,dy):
    out=[f'<g id="{id_}" stroke="{colour}" stroke-width="{width}" stroke-linejoin="round" stroke-linecap="round" fill="none">']
    for d,x,y,r,w in parts:
        out.append(f'<path d="{d}" transform="translate(0 {dy}) translate({x:.1f} {y:.1f}) rotate({r} {w/2:g} 34)"/>')
    out.append('</g>')
    return out
svg=[f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} {HH}">',f'<g id="letters" transform="scale({scale})">']
svg+=layer('outline','#3B2A26',stroke,0)+layer('outline-top','#3B2A26',stroke,-4)+layer('shade','#E0A244',19,0)+layer('fill','#FFD54A',19,-4)
svg+=['</g>','</svg>']
open(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'assets', 'sprites', 'title', 'logo_en.svg'), 'w').write('\n'.join(svg)+'\n')
