#!/usr/bin/env python3
"""Draws mood variants of a face portrait by swapping its `brows`, `eyes`, `mouth` and `marks` groups.

    python3 tools/face_moods.py assets/sprites/common/hero_face.svg pleased angry shocked crying

writes assets/sprites/common/hero_face-pleased.svg and so on next to the face. The head, hair,
body and colours are copied untouched, so a swap reads as the same person changing mood. The new
features are placed from the face's own ones: the eyes' boxes give the eye centres and sizes, the
first coloured fill in the eyes gives the iris, the mouth's box gives the mouth. A character whose
eyes must stay (sunglasses, brows over the eyes) or who has no visible mouth (mask, scarf) is
listed in KEEP below.
"""
import math
import re
import sys
import xml.etree.ElementTree as ET

NS = "http://www.w3.org/2000/svg"
ET.register_namespace("", NS)
INK = "#3B2A26"
MOUTH_DARK = "#7A2230"
TONGUE = "#E86A70"
TEAR = "#A8DDF7"
TEAR_LINE = "#4A8FC4"
BLUSH = "#FF9FA8"
ANGER = "#D9534A"

# Eye centres and sizes, (cx, cy, width, height) left then right, where the eyes group does not tell.
EYES = {
    "tout_face": ((70, 86, 30, 20), (110, 86, 30, 20)),
    "fake-slime_face": ((62, 96, 18, 16), (100, 96, 18, 16)),
    "sage_face": ((61, 82, 22, 14), (109, 82, 22, 14)),
}
# The mouth (centre x, centre y, width) where the face shows none of its own.
MOUTH_AT = {
    "sage_face": (90, 110, 22),
    # wide-mouthed heads keep a wide mouth
    "fake-slime_face": (87, 119, 54),
    "golden-slime_face": (91, 113, 42),
    "golden-slime_face-puzzled": (93, 114, 40),
    "pot-man_face": (138, 117, 36),
    "dragon_face": (90, 121, 40),
    "queen_face-maou": (90, 113, 32),
}
# Children of the mouth group (by position) that are not the mouth: a moustache stays.
MOUTH_KEEP = {
    "checkpoint-keeper_face": [0, 1],
    "rich-man_face": [0],
}

# Moods in which a face's own drawn marks (its tears, its sweat drop) are left out; its blush stays.
DROP_MARKS = {
    "lake-goddess_face": {"pleased", "angry", "shocked"},
    "mother_face": {"angry", "shocked"},
    "daughter_face-panic": {"pleased"},
}

# Features a character keeps in every mood, by file stem.
KEEP = {
    "tout_face": {"eyes"},            # sunglasses
    "sage_face": {"eyes"},            # brows hide the eyes
    "assassin_face": {"mouth"},       # cloth mask
    "ice-general_face": {"mouth"},    # scarf over the mouth
    "guardian_face": set(),
    "queen_face-maou": {"eyes"},      # only the glowing eyes show in the hood
}


def q(tag):
    return "{%s}%s" % (NS, tag)


def f1(v):
    s = "%.1f" % v
    return s[:-2] if s.endswith(".0") else s


# ------------------------------------------------------------------ geometry

NUM = re.compile(r"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?")
TOK = re.compile(r"[MmLlHhVvCcSsQqTtAaZz]|[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?")


def path_points(d):
    pts = []
    toks = TOK.findall(d)
    i = 0
    cmd = None
    x = y = 0.0
    sx = sy = 0.0
    counts = {"M": 2, "L": 2, "T": 2, "H": 1, "V": 1, "C": 6, "S": 4, "Q": 4, "A": 7, "Z": 0}
    while i < len(toks):
        t = toks[i]
        if t.isalpha():
            cmd = t
            i += 1
            if cmd in "Zz":
                x, y = sx, sy
                continue
        n = counts[cmd.upper()]
        args = [float(v) for v in toks[i:i + n]]
        i += n
        rel = cmd.islower()
        C = cmd.upper()
        if C == "H":
            x = args[0] + (x if rel else 0)
        elif C == "V":
            y = args[0] + (y if rel else 0)
        elif C == "A":
            x, y = args[5] + (x if rel else 0), args[6] + (y if rel else 0)
        else:
            for k in range(0, n, 2):
                px, py = args[k] + (x if rel else 0), args[k + 1] + (y if rel else 0)
                pts.append((px, py))
            x, y = pts[-1]
        if C in "HVA":
            pts.append((x, y))
        if C == "M":
            sx, sy = x, y
            cmd = "l" if rel else "L"
    return pts


def element_box(el):
    tag = el.tag.split("}")[1]
    if tag == "path":
        pts = path_points(el.get("d"))
    elif tag in ("ellipse", "circle"):
        cx, cy = float(el.get("cx", 0)), float(el.get("cy", 0))
        rx = float(el.get("rx", el.get("r", 0)))
        ry = float(el.get("ry", el.get("r", 0)))
        pts = [(cx - rx, cy - ry), (cx + rx, cy + ry)]
    elif tag == "rect":
        x, y = float(el.get("x", 0)), float(el.get("y", 0))
        pts = [(x, y), (x + float(el.get("width")), y + float(el.get("height")))]
    elif tag == "g":
        if el.get("transform"):
            return None
        boxes = [b for b in (element_box(c) for c in el) if b]
        return union(boxes)
    else:
        return None
    if not pts:
        return None
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    return (min(xs), min(ys), max(xs), max(ys))


def union(boxes):
    boxes = [b for b in boxes if b]
    if not boxes:
        return None
    return (min(b[0] for b in boxes), min(b[1] for b in boxes), max(b[2] for b in boxes), max(b[3] for b in boxes))


def fills(el):
    out = []
    for e in el.iter():
        f = e.get("fill")
        if f and f.startswith("#"):
            out.append(f.upper())
    return out


# ------------------------------------------------------------------ the face read

class Face:
    def __init__(self, path):
        self.path = path
        self.stem = path.rsplit("/", 1)[1][:-4]
        self.tree = ET.parse(path)
        self.root = self.tree.getroot()
        self.groups = {g.get("id"): g for g in self.root.iter(q("g")) if g.get("id")}
        face = self.groups.get("face")
        eyes = self.groups["eyes"]
        kids = [(element_box(c), c) for c in eyes]
        kids = [(b, c) for b, c in kids if b]
        self.eye_override = EYES.get(self.stem)
        if kids and not self.eye_override:
            allbox = union([b for b, _ in kids])
            span = allbox[2] - allbox[0]
            # A shape across both eyes (a glasses bridge) says nothing of either eye.
            pieces = [b for b, _ in kids if b[2] - b[0] < 0.6 * span] or [b for b, _ in kids]
            centres = sorted((b[0] + b[2]) / 2 for b in pieces)
            gaps = [(centres[k + 1] - centres[k], k) for k in range(len(centres) - 1)]
            mid = (centres[max(gaps)[1]] + centres[max(gaps)[1] + 1]) / 2 if gaps else (allbox[0] + allbox[2]) / 2
            left = union([b for b in pieces if (b[0] + b[2]) / 2 < mid])
            right = union([b for b in pieces if (b[0] + b[2]) / 2 >= mid])
            if left is None or right is None:
                left = (allbox[0], allbox[1], mid, allbox[3])
                right = (mid, allbox[1], allbox[2], allbox[3])
        self.eyes = []
        if self.eye_override:
            self.eyes = list(self.eye_override)
        else:
            for b in (left, right):
                w, h = b[2] - b[0], b[3] - b[1]
                self.eyes.append(((b[0] + b[2]) / 2, (b[1] + b[3]) / 2, w, h))
        # An eye drawn as a closed arc is flat: give it a youth's height.
        self.eyes = [(cx, cy, max(w, 8), max(h, w * 1.2)) if h < w * 0.6 else (cx, cy, w, h) for cx, cy, w, h in self.eyes]
        colours = [c for c in fills(eyes) if c not in ("#FFFFFF", INK, "NONE")]
        self.iris = colours[0] if colours else INK
        self.pupil = colours[1] if len(colours) > 1 and colours[1] != self.iris else darker(self.iris)
        if self.iris == INK:
            self.pupil = INK
        mouth = self.groups.get("mouth")
        spacing = self.eyes[1][0] - self.eyes[0][0]
        self.mouth_keep = []
        mb = None
        if mouth is not None and len(mouth):
            pieces = [(element_box(c), c) for c in mouth if not c.tag.endswith("clipPath")]
            keep_idx = MOUTH_KEEP.get(self.stem)
            drawn = [(b, c) for b, c in pieces if b and c.tag.endswith(("path", "ellipse", "circle", "rect"))]
            if keep_idx is not None:
                self.mouth_keep = [c for k, (b, c) in enumerate(pieces) if k in keep_idx]
                main = [b for b, c in pieces if c not in self.mouth_keep and b]
                mb = union(main)
            elif drawn:
                widest = max(drawn, key=lambda bc: bc[0][2] - bc[0][0])[0]
                # What sits above the mouth (a nose, a scar) or shades the chin stays.
                self.mouth_keep = [c for b, c in pieces if b is None or c.tag.endswith("}g") or (b[1] + b[3]) / 2 < widest[1] - 2]
                mb = union([b for b, c in pieces if c not in self.mouth_keep and b])
        if self.stem in MOUTH_AT:
            self.mouth = MOUTH_AT[self.stem]
        elif mb:
            self.mouth = ((mb[0] + mb[2]) / 2, (mb[1] + mb[3]) / 2, max(min(mb[2] - mb[0], spacing * 0.7), spacing * 0.4))
        else:
            ey = max(e[1] for e in self.eyes)
            self.mouth = ((self.eyes[0][0] + self.eyes[1][0]) / 2, ey + spacing * 0.7, spacing * 0.5)
        self.face = face
        self.stem = path.rsplit("/", 1)[1][:-4]


def darker(hexc):
    r, g, b = int(hexc[1:3], 16), int(hexc[3:5], 16), int(hexc[5:7], 16)
    return "#%02X%02X%02X" % (int(r * 0.55), int(g * 0.5), int(b * 0.6))


def sub(parent, tag, **attrs):
    el = ET.SubElement(parent, q(tag))
    for k, v in attrs.items():
        el.set(k.replace("_", "-"), v if isinstance(v, str) else f1(v))
    return el


# ------------------------------------------------------------------ brows

def move_brows(face, mood):
    brows = face.groups.get("brows")
    if brows is None or not len(brows):
        return
    kids = list(brows)
    boxes = [element_box(c) for c in kids]
    mid = (face.eyes[0][0] + face.eyes[1][0]) / 2
    eh = (face.eyes[0][3] + face.eyes[1][3]) / 2
    # (rotation of the left brow in degrees, lift): the right brow mirrors the rotation.
    rot, lift = {
        "pleased": (-6, -0.18 * eh),
        "angry": (20, 0.12 * eh),
        "shocked": (-4, -0.42 * eh),
        "crying": (-18, -0.12 * eh),
    }[mood]
    for c in kids:
        brows.remove(c)
    sides = []
    for k, (c, b) in enumerate(zip(kids, boxes)):
        if b is None:  # a clip path goes with the shape after it
            nxt = next((bb for bb in boxes[k + 1:] if bb), None)
            b = nxt or (0, 0, 0, 0)
        sides.append(0 if (b[0] + b[2]) / 2 < mid else 1)
    if len(set(sides)) == 1:
        # One brow across both eyes (a monobrow) does not turn; it only rises or sinks.
        g = sub(brows, "g", transform="translate(0,%s)" % f1(lift * (1.6 if mood == "shocked" else 1)))
        for c in kids:
            g.append(c)
        return
    for side in (0, 1):
        members = [c for c, sd in zip(kids, sides) if sd == side]
        if not members:
            continue
        box = union([element_box(c) for c in members])
        if box is None:
            continue
        cx, cy = (box[0] + box[2]) / 2, (box[1] + box[3]) / 2
        r = rot if side == 0 else -rot
        g = sub(brows, "g", transform="translate(0,%s) rotate(%s,%s,%s)" % (f1(lift), f1(r), f1(cx), f1(cy)))
        for c in members:
            g.append(c)


# ------------------------------------------------------------------ eyes

# Women's and girls' eyes keep a small outer flick on the upper lid, whatever the mood.
FLICK = {
    "queen_face", "queen_face-smirk", "mother_face", "hero_face-girl", "red-girl_face", "slime-girl_face",
    "warrior_face", "witch_face", "mistress_face", "woman_face", "bamboo-keeper_face", "fox-lady_face",
    "daughter_face", "daughter_face-panic", "wife_face", "lake-goddess_face", "black-knight_face",
    "shield-keeper_face", "ex-girlfriend_face", "man-girl_face", "ice-general_face", "ice-general_face-melted",
    "guardian_face",
}


def flick(eyes, cx, cy, rx, ry, outer, mood):
    if mood == "angry":
        x0, y0 = cx + outer * rx, cy - ry * 0.55
    elif mood == "shocked":
        x0, y0 = cx + outer * rx * 0.85, cy - ry * 0.7
    elif mood == "pleased":
        x0, y0 = cx + outer * rx * 0.95, cy + ry * 0.1
    else:
        x0, y0 = cx + outer * rx * 0.95, cy - ry * 0.45
    sub(eyes, "path", d="M%s,%sL%s,%s" % (f1(x0), f1(y0), f1(x0 + outer * rx * 0.45), f1(y0 - ry * 0.35)),
        fill="none", stroke=INK, stroke_width="3")


def set_eyes(face, mood):
    eyes = face.groups["eyes"]
    for c in list(eyes):
        eyes.remove(c)
    for side, (cx, cy, w, h) in enumerate(face.eyes):
        inner = 1 if side == 0 else -1   # direction toward the nose
        rx, ry = w * 0.42, h * 0.42
        if mood == "pleased":
            sub(eyes, "path", d="M%s,%sQ%s,%s %s,%s" % (f1(cx - rx), f1(cy + ry * 0.25), f1(cx), f1(cy - ry * 0.9), f1(cx + rx), f1(cy + ry * 0.25)),
                fill="none", stroke=INK, stroke_width="5")
        elif mood == "angry":
            # The upper lid slants down toward the nose; the eye below it keeps the iris colour.
            ox, ix = cx - inner * rx, cx + inner * rx
            top_o, top_i = cy - ry * 0.55, cy - ry * 0.05
            d = "M%s,%sL%s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (
                f1(ox), f1(top_o), f1(ix), f1(top_i),
                f1(ix), f1(cy + ry * 0.95), f1(cx), f1(cy + ry * 0.95),
                f1(ox), f1(cy + ry * 0.95), f1(ox), f1(top_o))
            sub(eyes, "path", d=d, fill=face.iris if face.iris != INK else INK, stroke=INK, stroke_width="2.5")
            pr = min(rx, ry) * 0.42
            if face.iris != INK:
                sub(eyes, "circle", cx=cx + inner * rx * 0.1, cy=cy + ry * 0.35, r=pr, fill=face.pupil)
            sub(eyes, "circle", cx=cx - inner * rx * 0.25, cy=cy + ry * 0.15, r=max(pr * 0.5, 1.5), fill="#FFFFFF")
            sub(eyes, "path", d="M%s,%sL%s,%s" % (f1(ox - inner * 2), f1(top_o - 1.5), f1(ix + inner * 2), f1(top_i + 1)),
                fill="none", stroke=INK, stroke_width="5")
        elif mood == "shocked":
            sub(eyes, "ellipse", cx=cx, cy=cy, rx=rx * 1.05, ry=ry * 1.05, fill="#FFFFFF", stroke=INK, stroke_width="3")
            sub(eyes, "circle", cx=cx, cy=cy + ry * 0.05, r=max(min(rx, ry) * 0.28, 2.2), fill=INK)
        elif mood == "crying":
            # Squeezed shut: chevrons pointing to the nose.
            ox, ix = cx - inner * rx, cx + inner * rx * 0.8
            sub(eyes, "path", d="M%s,%sL%s,%sL%s,%s" % (f1(ox), f1(cy - ry * 0.55), f1(ix), f1(cy), f1(ox), f1(cy + ry * 0.45)),
                fill="none", stroke=INK, stroke_width="4.5")
        if face.stem in FLICK:
            flick(eyes, cx, cy, rx, ry, -inner, mood)


# ------------------------------------------------------------------ mouth

def set_mouth(face, mood):
    mouth = face.groups.get("mouth")
    if mouth is None:
        return
    for c in list(mouth):
        if c not in face.mouth_keep and not (c.tag.endswith("clipPath") and any(
                k.get("clip-path") == "url(#%s)" % c.get("id") for k in face.mouth_keep)):
            mouth.remove(c)
    mx, my, mw = face.mouth
    hw = mw / 2
    if mood == "pleased":
        d = "M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (f1(mx - hw), f1(my - 2), f1(mx), f1(my + 1), f1(mx + hw), f1(my - 2),
                                              f1(mx + hw * 0.8), f1(my + hw * 1.3), f1(mx), f1(my + hw * 1.1))
        d = "M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (f1(mx - hw), f1(my - 2), f1(mx), f1(my + 0.5), f1(mx + hw), f1(my - 2),
                                              f1(mx), f1(my + hw * 1.6), f1(mx - hw), f1(my - 2))
        sub(mouth, "path", d=d, fill=MOUTH_DARK, stroke=INK, stroke_width="2.5")
        sub(mouth, "path", d="M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (f1(mx - hw * 0.45), f1(my + hw * 0.55), f1(mx), f1(my + hw * 0.25),
                                                               f1(mx + hw * 0.45), f1(my + hw * 0.55), f1(mx), f1(my + hw * 0.78),
                                                               f1(mx - hw * 0.45), f1(my + hw * 0.55)), fill=TONGUE)
    elif mood == "angry":
        top, bot = my - hw * 0.25, my + hw * 0.75
        d = "M%s,%sQ%s,%s %s,%sL%s,%sQ%s,%s %s,%sZ" % (f1(mx - hw), f1(top), f1(mx), f1(top - hw * 0.2), f1(mx + hw), f1(top),
                                                     f1(mx + hw * 0.7), f1(bot), f1(mx), f1(bot + hw * 0.2), f1(mx - hw * 0.7), f1(bot))
        sub(mouth, "path", d=d, fill=MOUTH_DARK, stroke=INK, stroke_width="2.5")
        sub(mouth, "path", d="M%s,%sQ%s,%s %s,%sL%s,%sQ%s,%s %s,%sZ" % (
            f1(mx - hw * 0.85), f1(top + 1.2), f1(mx), f1(top - hw * 0.2 + 1.2), f1(mx + hw * 0.85), f1(top + 1.2),
            f1(mx + hw * 0.8), f1(top + hw * 0.28), f1(mx), f1(top + hw * 0.12), f1(mx - hw * 0.8), f1(top + hw * 0.28)),
            fill="#FFFFFF", stroke=INK, stroke_width="1.5")
    elif mood == "shocked":
        sub(mouth, "ellipse", cx=mx, cy=my + hw * 0.2, rx=hw * 0.42, ry=hw * 0.6, fill=MOUTH_DARK, stroke=INK, stroke_width="2.5")
    elif mood == "crying":
        d = "M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (
            f1(mx - hw * 0.8), f1(my + hw * 0.6), f1(mx - hw * 0.5), f1(my - hw * 0.2), f1(mx), f1(my - hw * 0.2),
            f1(mx + hw * 0.5), f1(my - hw * 0.2), f1(mx + hw * 0.8), f1(my + hw * 0.6),
            f1(mx), f1(my + hw * 0.85), f1(mx - hw * 0.8), f1(my + hw * 0.6))
        sub(mouth, "path", d=d, fill=MOUTH_DARK, stroke=INK, stroke_width="2.5")
        sub(mouth, "path", d="M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (f1(mx - hw * 0.4), f1(my + hw * 0.62), f1(mx), f1(my + hw * 0.35),
                                                               f1(mx + hw * 0.4), f1(my + hw * 0.62), f1(mx), f1(my + hw * 0.75),
                                                               f1(mx - hw * 0.4), f1(my + hw * 0.62)), fill=TONGUE)


# ------------------------------------------------------------------ marks

HEARTS = {"sage_face"}
# Faces with no cheeks to show (a hood's darkness).
NO_BLUSH = {"queen_face-maou"}
# Heads that steam when they rage.
STEAM = {"dragon_face"}


def puff(parent, x, y, r):
    """A small cloud of steam: three bumps on a flat base."""
    d = "M%s,%sA%s,%s 0 0 1 %s,%sA%s,%s 0 0 1 %s,%sA%s,%s 0 0 1 %s,%sZ" % (
        f1(x - r * 1.6), f1(y + r * 0.5), f1(r * 0.8), f1(r * 0.8), f1(x - r * 0.5), f1(y - r * 0.4),
        f1(r), f1(r), f1(x + r * 0.8), f1(y - r * 0.2), f1(r * 0.75), f1(r * 0.75), f1(x + r * 1.6), f1(y + r * 0.5))
    sub(parent, "path", d=d, fill="#F2ECF5", stroke="#8C7F96", stroke_width="2")


def heart(parent, cx, cy, size):
    s = size / 2
    d = "M%s,%sC%s,%s %s,%s %s,%sC%s,%s %s,%s %s,%sZ" % (
        f1(cx), f1(cy + s), f1(cx - s * 2.2), f1(cy - s * 0.4), f1(cx - s * 0.9), f1(cy - s * 1.9), f1(cx), f1(cy - s * 0.7),
        f1(cx + s * 0.9), f1(cy - s * 1.9), f1(cx + s * 2.2), f1(cy - s * 0.4), f1(cx), f1(cy + s))
    sub(parent, "path", d=d, fill="#F07AA8", stroke=INK, stroke_width="2.5")


def set_marks(face, mood):
    marks = face.groups.get("marks")
    if marks is None:
        marks = sub(face.face, "g", id="marks")
        # marks come after the mouth in paint order
    if mood in DROP_MARKS.get(face.stem, ()):
        for c in list(marks):
            if c.tag.endswith("path"):
                marks.remove(c)
    (lx, ly, lw, lh), (rx, ry, rw, rh) = face.eyes
    spacing = rx - lx
    if mood == "pleased":
        if face.stem not in NO_BLUSH and not any(e.get("fill", "").upper() == BLUSH for e in marks.iter()):
            for cx, cy, w, h in face.eyes:
                sub(marks, "ellipse", cx=cx, cy=cy + h * 0.75, rx=w * 0.45, ry=h * 0.18, fill=BLUSH, opacity="0.6")
        if face.stem in HEARTS:
            # Eyes that cannot be seen say it with hearts over them.
            for cx, cy, w, h in face.eyes:
                heart(marks, cx, cy - h * 0.2, w * 0.55)
    elif mood == "angry":
        ax = min(rx + spacing * 0.55, 160)
        ay = max(ry - rh * 1.15, 22)
        s = spacing * 0.16
        for dx, dy in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            px, py = ax + dx * s * 0.35, ay + dy * s * 0.35
            sub(marks, "path", d="M%s,%sQ%s,%s %s,%s" % (f1(px + dx * s * 0.9), f1(py), f1(px), f1(py), f1(px), f1(py + dy * s * 0.9)),
                fill="none", stroke=ANGER, stroke_width="3.5")
        if face.stem in STEAM:
            puff(marks, 28, 46, 13)
            puff(marks, 154, 104, 11)
    elif mood == "shocked":
        sx, sy = min(rx + spacing * 0.6, 164), ry - rh * 0.4
        s = spacing * 0.13
        sub(marks, "path", d="M%s,%sQ%s,%s %s,%sA%s,%s 0 1 1 %s,%sQ%s,%s %s,%sZ" % (
            f1(sx), f1(sy - s * 1.6), f1(sx + s * 0.4), f1(sy - s * 0.6), f1(sx + s * 0.8), f1(sy),
            f1(s * 0.85), f1(s * 0.85), f1(sx - s * 0.8), f1(sy), f1(sx - s * 0.4), f1(sy - s * 0.6), f1(sx), f1(sy - s * 1.6)),
            fill=TEAR, stroke=TEAR_LINE, stroke_width="2")
        for k in (-1, 0, 1):
            x = (lx + rx) / 2 + k * spacing * 0.18
            y0 = min(ly, ry) - lh * 1.05
            sub(marks, "path", d="M%s,%sL%s,%s" % (f1(x), f1(y0), f1(x), f1(y0 + lh * 0.35)), fill="none", stroke="#7C8FC8", stroke_width="2")
    elif mood == "crying":
        for side, (cx, cy, w, h) in enumerate(face.eyes):
            outer = -1 if side == 0 else 1
            x0 = cx + outer * w * 0.15
            y0 = cy + h * 0.3
            y1 = min(cy + h * 1.55, 168)
            tw = max(w * 0.16, 3)
            d = "M%s,%sQ%s,%s %s,%sQ%s,%s %s,%sQ%s,%s %s,%sZ" % (
                f1(x0 - tw), f1(y0), f1(x0 - tw * 1.6), f1((y0 + y1) / 2), f1(x0 - tw * 0.8), f1(y1),
                f1(x0), f1(y1 + tw), f1(x0 + tw * 0.8), f1(y1),
                f1(x0 + tw * 1.6), f1((y0 + y1) / 2), f1(x0 + tw), f1(y0))
            sub(marks, "path", d=d, fill=TEAR, stroke=TEAR_LINE, stroke_width="2")


# A fallen form: the same head recoloured (hair to ink, red eyes without highlights), by file stem.
DARK = {
    "lake-goddess_face": {
        "#5CC8D0": "#2A1E3A", "#3FA3B0": "#1A1226", "#1C7C8A": "#8A1420", "#2FB0C0": "#E03A4A",
        "#E8FAFF": "#4A3A5E", "#BFE3EC": "#352A46", "#8FE3F0": "#6E5F86", "#BFE8F0": "#5A4A6E",
        "#FFE7D6": "#E6D2D8", "#F4C3AE": "#CBB0BC",
    },
}


def darken(face):
    colours = DARK[face.stem]
    for e in face.root.iter():
        for attr in ("fill", "stroke"):
            v = e.get(attr)
            if v and v.upper() in colours:
                e.set(attr, colours[v.upper()])
    eyes = face.groups["eyes"]
    for c in list(eyes):
        if c.get("fill", "").upper() == "#FFFFFF" and c.tag.endswith("circle"):
            eyes.remove(c)
        elif c.get("fill", "").upper() == "#FFFFFF":
            c.set("fill", "#F4E6EA")
    marks = face.groups.get("marks")
    if marks is not None:
        for c in list(marks):
            if c.get("fill", "").upper() == BLUSH:
                marks.remove(c)


def make(path, mood):
    if mood.startswith("dark"):
        # dark = the fallen form hissing (its angry face); dark-<mood> = the fallen form with that mood
        base = mood.split("-", 1)[1] if "-" in mood else "angry"
        face = Face(path)
        apply(face, base)
        darken(face)
        return write(face, path[:-4] + "-" + mood + ".svg")
    face = Face(path)
    apply(face, mood)
    return write(face, path[:-4] + "-" + mood + ".svg")


def apply(face, mood):
    keep = KEEP.get(face.stem, set())
    move_brows(face, mood)
    if "eyes" not in keep:
        set_eyes(face, mood)
    if "mouth" not in keep:
        set_mouth(face, mood)
    set_marks(face, mood)


def write(face, out):
    text = ET.tostring(face.root, encoding="unicode", short_empty_elements=True)
    text = text.replace(' xmlns:ns0="%s"' % NS, "")
    text = re.sub(r" />", "/>", text)
    with open(out, "w") as f:
        f.write(text)
    return out


if __name__ == "__main__":
    src = sys.argv[1]
    for m in sys.argv[2:]:
        print(make(src, m))
