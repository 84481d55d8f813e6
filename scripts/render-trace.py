#!/usr/bin/env python3
"""Draws a stretch of a `corvane run --profile` trace as a picture: one row per track, spans as
boxes, moments as marks. Usage: render-trace.py TRACE.json OUT.png [FIRST_FRAME [FRAMES]]
Without FIRST_FRAME it shows the frame of the longest call into Lua.
Needs ImageMagick's convert (scripts/install-deps.sh installs it)."""
import json, subprocess, sys, tempfile

def quote(text): return "'" + text.replace("\\", "\\\\").replace("'", "\\'") + "'"

trace, out = sys.argv[1], sys.argv[2]
count = int(sys.argv[4]) if len(sys.argv) > 4 else 1
events = json.load(open(trace))["traceEvents"]
names = {e["tid"]: e["args"]["name"] for e in events if e["ph"] == "M"}
frames = [e for e in events if e["ph"] == "X" and e["name"].startswith("frame ")]
def longest_lua_frame():
    calls = [e for e in events if e["ph"] == "X" and e.get("tid") == 2]
    if not calls: return 0
    c = max(calls, key=lambda e: e["dur"])
    return next((i for i, f in enumerate(frames) if f["ts"] <= c["ts"] <= f["ts"] + f["dur"]), 0)
first = int(sys.argv[3]) if len(sys.argv) > 3 else longest_lua_frame()
shown = frames[first:first + count] or frames[-count:]
start = shown[0]["ts"]
end = shown[-1]["ts"] + shown[-1]["dur"]
width, label, row = 1200, 210, 34
scale = (width - label - 10) / max(end - start, 1)
tracks = sorted(names)
colours = ["#4e79a7", "#f28e2b", "#59a14f", "#e15759", "#76b7b2", "#edc948", "#b07aa1", "#ff9da7", "#9c755f"]
height = 40 + row * (len(tracks) + 1) + 30
font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
draw = [f'font "{font}"', "font-size 11", "fill #1b1d22", f"rectangle 0,0 {width},{height}",
        "fill #dddddd", "font-size 14",
        f"text 10,22 {quote(trace.split('/')[-1] + (f': frame {first + 1}' if len(shown) == 1 else f': frames {first + 1}-{first + len(shown)}') + f', {(end - start) / 1000:.2f} ms')}",
        "font-size 11"]
def x(ts): return label + (ts - start) * scale
for i, tid in enumerate(tracks):
    y = 40 + row * i
    draw += ["fill #bbbbbb", f"text 10,{y + 21} {quote(names[tid])}", "stroke #333333",
             f"line {label},{y + row - 2} {width - 10},{y + row - 2}", "stroke none"]
    spans = [e for e in events if e.get("tid") == tid and e["ph"] in "Xi" and e["ts"] < end and e["ts"] + e.get("dur", 0) > start]
    for e in spans:
        if e["ph"] == "i":
            draw += ["fill #ffff55", f"rectangle {x(e['ts']):.1f},{y + 4} {x(e['ts']) + 2:.1f},{y + row - 6}"]
            continue
        frame = e["name"].startswith("frame ")
        top, h = (y + 2, 6) if frame else (y + 10, row - 14)
        w = max(e["dur"] * scale, 1)
        draw += ["fill " + ("#666666" if frame else colours[sum(map(ord, e["name"])) % len(colours)]),
                 f"rectangle {x(e['ts']):.1f},{top} {x(e['ts']) + w:.1f},{top + h}"]
        if w > 7 * len(e["name"]) and not frame:
            draw += ["fill #ffffff", f"text {x(e['ts']) + 3:.1f},{top + h - 5} {quote(e['name'])}"]
with tempfile.NamedTemporaryFile("w", suffix=".mvg", delete=False) as f:
    f.write(f"viewbox 0 0 {width} {height}\n" + "\n".join(draw) + "\n")
subprocess.run(["convert", "-size", f"{width}x{height}", "mvg:" + f.name, out], check=True)
