#!/usr/bin/env python3
"""The soak's minute table and its judgement, from the game's log (overcity.log of a --soak run).

Reads the "stats" and "pools" lines the game writes each minute and its errors, prints a Markdown table of the
minutes, then each target: no error in the log; the resident memory and every pool's copies grown under 5 % from
the fifth minute to the last; the frame rate after the fifth minute within 10 % of the first five minutes'.
Exit code 0 when every target holds, 1 when one does not or the log has too few minutes to tell.
"""
import re
import sys

SETTLE = 5          # minutes the game may grow in: its pools fill, its caches warm
MEMORY_GROWTH = 0.05
FPS_DRIFT = 0.10

LINE = re.compile(r"^\S+ (\w+)\s+(.*)$")


def fields(text):
    """name=value pairs of a stats line; numbers lose their units."""
    out = {}
    for part in text.split():
        if "=" not in part:
            continue
        name, value = part.split("=", 1)
        number = re.match(r"^-?[0-9.]+", value)
        out[name] = float(number.group(0)) if number else value
    return out


def pools(text):
    """name -> (vacant, lent) of a pools line."""
    body = text.split(" ", 2)[2] if text.count(" ") >= 2 else ""
    out = {}
    for entry in body.split(" | "):
        if "=" not in entry:
            continue
        name, counts = entry.rsplit("=", 1)
        vacant, lent = counts.split("+")
        out[name] = (int(vacant), int(lent))
    return out


def main(path):
    minutes, pool_minutes, errors, summary = [], [], [], None
    with open(path, encoding="utf-8", errors="replace") as log:
        for raw in log:
            m = LINE.match(raw.rstrip("\n"))
            if not m:
                continue
            level, text = m.groups()
            if level == "ERROR":
                errors.append(text)
            elif text.startswith("stats t="):
                minutes.append(fields(text))
            elif text.startswith("pools t="):
                pool_minutes.append(pools(text))
            elif text.startswith("soak: "):
                summary = text

    print("| minute | fps | frame ms (worst) | logic | world | figures | cars | UI | present | calls | resident MB | heap MB | gen-2 | NPCs (smart) | pedestrians | cars moving / parked / smart | pooled (lent) |")
    print("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|")
    for i, s in enumerate(minutes, 1):
        print(f"| {i} | {s['fps']:.1f} | {s['frame']:.1f} ({s['worst']:.0f}) | {s['logic']:.1f} | {s['world']:.1f} | {s['figures']:.1f} | {s['cars']:.1f} | "
              f"{s['ui']:.1f} | {s['present']:.1f} | {s['calls']:.0f} | {s['resident']:.0f} | {s['heap']:.0f} | {s['gen2']:.0f} | "
              f"{s['npcs']:.0f} ({s['smart-npcs']:.0f}) | {s['pedestrians']:.0f} | {s['moving-cars']:.0f} / {s['parked-cars']:.0f} / {s['smart-cars']:.0f} | "
              f"{s['pooled']:.0f} ({s['lent']:.0f}) |")
    print()
    if summary:
        print(f"- {summary}")

    ok = True

    def verdict(met, text):
        nonlocal ok
        ok &= met
        print(f"- {'met' if met else 'NOT MET'}: {text}")

    verdict(not errors, f"{len(errors)} errors in the log" + (f"; the first: {errors[0]}" if errors else ""))
    if len(minutes) <= SETTLE:
        verdict(False, f"only {len(minutes)} minutes logged: the growth after minute {SETTLE} cannot be told")
        return 0 if ok else 1

    base, last = minutes[SETTLE - 1], minutes[-1]
    grown = last["resident"] / base["resident"] - 1
    peak = max(s["resident"] for s in minutes[SETTLE - 1:])
    verdict(grown < MEMORY_GROWTH, f"resident memory {base['resident']:.0f} MB at minute {SETTLE}, {last['resident']:.0f} MB at minute {len(minutes)} ({grown:+.1%}; peak {peak:.0f} MB)")
    heap_grown = last["heap"] / base["heap"] - 1
    print(f"- managed heap {base['heap']:.0f} MB at minute {SETTLE}, {last['heap']:.0f} MB at the end ({heap_grown:+.1%}); gen-2 collections {base['gen2']:.0f} then {last['gen2']:.0f}")

    if len(pool_minutes) >= len(minutes):
        first, final = pool_minutes[SETTLE - 1], pool_minutes[-1]
        grew = []
        for name, (vacant, lent) in final.items():
            before = sum(first.get(name, (0, 0)))
            after = vacant + lent
            if before == 0 or after > before * (1 + MEMORY_GROWTH):
                grew.append(f"{name} {before} -> {after}")
        total_before = sum(map(sum, first.values()))
        total_after = sum(map(sum, final.values()))
        verdict(not grew, f"{len(final)} pools holding {total_before} copies at minute {SETTLE}, {total_after} at the end"
                + (f"; grown by 5 % or more (or new): {', '.join(grew)}" if grew else ", none grown by 5 %"))
    else:
        verdict(False, "the pools lines are missing")

    early = sum(s["fps"] for s in minutes[:SETTLE]) / SETTLE
    later = minutes[SETTLE:]
    late = sum(s["fps"] for s in later) / len(later)
    outside = sum(1 for s in later if abs(s["fps"] / early - 1) > FPS_DRIFT)
    verdict(abs(late / early - 1) <= FPS_DRIFT,
            f"{early:.1f} frames a second over the first {SETTLE} minutes, {late:.1f} over the rest ({late / early - 1:+.1%}); {outside} of {len(later)} later minutes outside 10 %")
    return 0 if ok else 1


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit("usage: soak-report.py overcity.log")
    sys.exit(main(sys.argv[1]))
