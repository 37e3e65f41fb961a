#!/usr/bin/env python3
# Writes tests/playscripts/whole_game.play: the whole game on one data folder from a first launch,
# made from the stages' own route scripts. Run it again when a route script changes, then approve
# the transcript (see the README's developer section).
import os, re
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
D = os.path.join(ROOT, 'tests', 'playscripts')
plan = [
 (1, ['stage1_limited_life']),
 (2, ['stage2_robber','stage2_dark_king','stage2_clear']),
 (3, ['stage3_wealthy_merchant','stage3_three_warrior','stage3_legendary_witch','stage3_kill_each_other','stage3_clear']),
 (4, ['stage4_mushroom','stage4_bambooshoot','stage4_change','stage4_clear']),
 (5, ['stage5_heir','stage5_affair','stage5_rip_off','stage5_clear']),
 (6, ['stage6_pot_swindle','stage6_pot_life','stage6_clear_review']),
 (7, ['stage7_harem','stage7_hesitate','stage7_all_heared','stage7_clear']),
 (8, ['stage8_knight_report','stage8_legend_blacksmith','stage8_black_knight','stage8_regular_customer','stage8_ruthless_hero','stage8_clear']),
 (9, ['stage9_sage_death','stage9_serves_him_right','stage9_clear']),
 (10, ['stage10_dark_flame','stage10_hero_girl','stage10_curiosity','stage10_clear']),
 (11, ['stage11_burn','stage11_ice','stage11_friend','stage11_clear']),
 (12, ['stage12_collector','stage12_responsibility','stage12_guard','stage12_want_lover','stage12_clear']),
 (13, ['stage13_redo','stage13_half_world','stage13_silver','stage13_normal_end_opens_last']),
 (14, ['stage14_human']),
]
out=['# The whole game on one data folder from a first launch: every stage entered from the title,',
     '# every ending collected and every clearable stage cleared, by the stages\' own routes.',
     '# Stage 14 stays locked until the last other ending; the all-endings notice comes once;',
     '# the gallery shows all forty at the end. Made from the route scripts (their given lines left out).',
     'expect locked 2','expect locked 14']
custom = {
 # The tavern clock, once started, also counts later entrances: after four visits the mistress
 # lets the hero go at the first word past 30 s.
 'stage3_clear': ['stage 3', 'wait 31', 'tap OnClickWomanShopKeeper', 'expect say あら？二人とも、気にいらなかったかしら？', 'expect clear', 'expect saved ClearedStageNumber 3'],
}
for n, names in plan:
    for name in names:
        out.append(f'# ---- {name}')
        if name == 'stage2_clear':
            body=[l for l in open(os.path.join(D,name+'.play')).read().splitlines() if l.strip() and not l.strip().startswith('#')]
            i=body.index('next')
            body=['stage 2']+body[i+1:]
            if 'next' in body: body=body[:body.index('next')]
            out.extend(body); out.append('title'); continue
        if name in custom:
            out.extend(custom[name]); out.append('title'); continue
        for line in open(os.path.join(D,name+'.play')).read().splitlines():
            s=line.strip()
            if not s or s.startswith('#') or s.startswith('given'): continue
            # The whole game enters every stage from the title; what a route does after going on is the next stage's.
            if s == 'next': break
            out.append(line)
        # What a route checks after its last ending or clear (a retry, the next visit) is left out:
        # the whole game goes back to the title from the end view.
        last = max(i for i, l in enumerate(out) if l.strip().startswith(('expect end', 'expect clear', 'notice')))
        while last + 1 < len(out) and out[last + 1].strip().startswith(('expect', 'notice')): last += 1
        mark = max(i for i, l in enumerate(out) if l.startswith('# ---- '))
        if last > mark: del out[last + 1:]
        out.append('title')
        if name == 'stage13_silver':
            out.append('# Every ending but the normal and the true one: the last stage is still locked.')
            out.append('expect locked 14')
out.append('expect saved AllEnd 1')
out.append('gallery')
titles = re.findall(r'\[EndType\.\w+\] = "([^"]+)"', open(os.path.join(ROOT, 'src', 'Valnesia', 'App', 'Ends.cs')).read())
assert len(titles) == 40
for i, t in enumerate(titles, 1): out.append(f'expect row {i} {t}')
open(os.path.join(D, 'whole_game.play'), 'w').write('\n'.join(out)+'\n')
