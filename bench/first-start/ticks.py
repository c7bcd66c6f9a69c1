"""Ticks longer than 33 ms after the first frame in a frame trace (OLVEX_FRAME_TRACE), with what each did."""
import sys

for path in sys.argv[1:]:
    ends, notes, current = [], [], {}
    for line in open(path):
        p = line.split()
        if len(p) < 5 or p[0] == '#':
            continue
        tick = int(p[0])
        what = ' '.join(p[4:])
        current.setdefault(tick, []).append(what)
        if p[4] == 'end':
            ends.append((tick, float(p[2])))
        if 'warm-up' in line:
            notes.append(what)
    over = [(t, ms) for t, ms in ends if t > 1 and ms > 33]
    worst = max((ms for t, ms in ends if t > 1), default=0)
    detail = '; '.join(f"#{t} {ms:.0f} ms ({', '.join(w for w in current[t] if not w.startswith(('upload', 'tick', 'end')))[:160]})" for t, ms in over)
    print(f"{path}: first frame {ends[0][1]:.0f} ms, {len(ends)} ticks, {len(over)} over 33 ms after the first (longest {worst:.1f} ms){': ' + detail if over else ''}")
    for n in notes:
        print(f"    {n}")
