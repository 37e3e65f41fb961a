#!/usr/bin/env python3
"""Takes the lines a transcript gained for what is on screen back out, so a re-approved transcript
can be compared with one written before them: the "scene" and "picture" lines go, a "say" line
loses the face's side, a gallery "row" line loses the ending's number.

    tools/strip_scene_lines.py NEW.transcript            prints the stripped transcript
    tools/strip_scene_lines.py --check REF [FILES...]    compares each stripped file with the one
                                                         committed at REF (exit 1 on any difference)
"""
import re
import subprocess
import sys

STAMP = r"(?P<stamp>\d+\.\d{3} )?"
SCENE = re.compile("^" + STAMP + r"(scene|picture)( |$)")
SAY = re.compile("^" + STAMP + r"say (?P<face>\S+) (left|right|none) (?P<text>.*)$")
ROW = re.compile("^" + STAMP + r"row (?P<n>\d+) (No\.\d+|-) (?P<rest>.*)$")


def strip(text):
    out = []
    for line in text.split("\n"):
        if SCENE.match(line):
            continue
        m = SAY.match(line)
        if m:
            line = f"{m.group('stamp') or ''}say {m.group('face')} {m.group('text')}"
        m = ROW.match(line)
        if m:
            line = f"{m.group('stamp') or ''}row {m.group('n')} {m.group('rest')}"
        out.append(line)
    return "\n".join(out)


def main(args):
    if args and args[0] == "--check":
        ref, files = args[1], args[2:]
        bad = 0
        for f in files:
            old = subprocess.run(["git", "show", f"{ref}:{f}"], capture_output=True, text=True)
            if old.returncode != 0:
                print(f"{f}: not at {ref}")
                bad += 1
                continue
            new = strip(open(f, encoding="utf-8").read())
            if new != old.stdout:
                a, b = old.stdout.split("\n"), new.split("\n")
                i = next((i for i in range(max(len(a), len(b))) if (a[i] if i < len(a) else None) != (b[i] if i < len(b) else None)), 0)
                print(f"{f}: differs at line {i + 1}:\n  before: {a[i] if i < len(a) else '(end)'}\n  now:    {b[i] if i < len(b) else '(end)'}")
                bad += 1
        print(f"{len(files) - bad} of {len(files)} transcripts are the same as at {ref} once stripped")
        return 1 if bad else 0
    for f in args:
        sys.stdout.write(strip(open(f, encoding="utf-8").read()))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
