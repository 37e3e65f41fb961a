#!/usr/bin/env python3
"""Writes docs/faces.md: every mood face the approved play-script transcripts show, how many
different lines are said with it, and one of them, so an artist drawing or changing a mood sees
what it has to carry. Run it after approving transcripts:

    python3 tools/face_lines.py
"""
import collections, pathlib, re

ROOT = pathlib.Path(__file__).resolve().parent.parent
MOOD = re.compile(r"^(?P<who>.+)_face(?P<variant>-[a-z0-9-]+?)?-(?P<mood>angry|pleased|shocked|crying|dark|darkshocked)$")
SAY = re.compile(r"^(?:[0-9.]+ )?say (\S+) (\S+) (.*)$")

lines = collections.defaultdict(set)
for transcript in sorted((ROOT / "tests" / "playscripts").rglob("*.transcript")):
    for line in transcript.read_text(encoding="utf-8").splitlines():
        said = SAY.match(line)
        if said and MOOD.match(said.group(1)):
            lines[said.group(1)].add(said.group(3))

out = ["# Mood faces and the lines said with them", "",
       "Written by `tools/face_lines.py` from the approved transcripts: each mood face a play shows,",
       "how many different lines are said with it, and one of them. A mood drawn but shown by no kept",
       "play is not listed. The moods are made from each face by `tools/face_moods.py`.", "",
       f"{len(lines)} faces, {sum(len(v) for v in lines.values())} lines.", "",
       "| face | lines | one of them |", "|---|---:|---|"]
for face in sorted(lines):
    said = sorted(lines[face], key=lambda t: (len(t), t))
    example = said[len(said) // 2]
    out.append(f"| `{face}` | {len(said)} | {example} |")
(ROOT / "docs" / "faces.md").write_text("\n".join(out) + "\n", encoding="utf-8")
print(f"wrote docs/faces.md ({len(lines)} faces)")
