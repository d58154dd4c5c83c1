#!/usr/bin/env python3
"""Screenshots of the game's screens from the real window: each shot starts the built SnugPack.Desktop under a
private Xvfb with a prepared store, drives its mouse with xdotool, and lets the game save the frame given by
--frames through --screenshot. Usage: take.py OUT_DIR [SHOT ...]; shots: menu themes page settings hint trash win (and credits).
Build first: dotnet build src/SnugPack.Desktop -c Release"""
import json, os, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DLL = os.path.join(ROOT, "src/SnugPack.Desktop/bin/Release/net10.0/linux-x64/SnugPack.Desktop.dll")
LEVELS = os.path.join(ROOT, "src/SnugPack.Game/content/levels")
W, H = 540, 960
ASPECT = W / H
A = (ASPECT * -0.2 + 0.90000004) * 1.33   # the layout factor
READY = 3.0                               # seconds from the window to a settled first screen


def screen(x, y):
    """World units to window pixels: 10 units of height, origin at the centre."""
    return round(W / 2 + x * H / 10), round(H / 2 - y * H / 10)


def canvas(x, y):
    """Canvas units (1080 x 1920, from the top left) to window pixels."""
    return round(x * W / 1080), round(y * H / 1920)


def level(n):
    with open(os.path.join(LEVELS, f"{n:03d}.json")) as f:
        return json.load(f)


def place(item, key):
    x, y = item[key]
    return (x, y) if item.get("prePacked") else (x * A, y * A)


def drag(frm, to, hold=False, steps=6):
    s = f"mousemove --window %1 {frm[0]} {frm[1]} sleep 0.2 mousedown 1 sleep 0.1 "
    for i in range(1, steps + 1):
        x = frm[0] + (to[0] - frm[0]) * i / steps
        y = frm[1] + (to[1] - frm[1]) * i / steps
        s += f"mousemove --window %1 {round(x)} {round(y)} sleep 0.05 "
    return s + ("" if hold else "sleep 0.15 mouseup 1 sleep 0.3 ")


def click(p, after=0.4):
    return f"mousemove --window %1 {p[0]} {p[1]} sleep 0.15 click 1 sleep {after} "


LEVELS_BUTTON = canvas(540, 960 + 680)
MENU_SETTINGS = canvas(1080 - 40 - 75, 40 + 80)
THEME_1 = canvas(540 - 240, 960 - 470)
TILE_1 = canvas(540 - 380, 960 - 167.5)
TILE_4 = canvas(540 + 190, 960 - 167.5)
GAME_SETTINGS = canvas(1080 - 214 - 75, 35 + 80)
HINT = canvas(1080 - 40 - 75, 1920 - 40 - 80)
TRASH = canvas(40 + 75, 1920 - 40 - 80)


def shot_plan(name):
    """(store ints, xdotool script after the scene is ready, frames)."""
    resume = lambda n: {"midlevel": 1, "currentLevel": n, "highest_unlocked": n}
    if name == "menu":
        return {"highest_unlocked": 5}, "", 260
    if name == "themes":
        return {"highest_unlocked": 5}, click(LEVELS_BUTTON), 330
    if name == "page":
        return {"highest_unlocked": 5}, click(LEVELS_BUTTON, 0.7) + click(THEME_1), 400
    if name == "credits":
        return {"highest_unlocked": 5}, click(MENU_SETTINGS, 0.6) + click(canvas(540, 1091)), 330
    if name == "settings":
        # Music switched off: its button greys and shows its cross.
        return resume(2), "sleep 0.6 " + click(GAME_SETTINGS, 0.6) + click(canvas(540 + 150, 600)), 360
    if name == "hint":
        return resume(3), "sleep 0.8 " + click(HINT, 0), 150
    if name == "trash":
        # Level 4 from its tile: the trash is offered at once (resumed by Play it would wait for its cooldown).
        item = level(4)["items"][0]
        menu = click(LEVELS_BUTTON, 0.7) + click(THEME_1, 0.7) + click(TILE_4, 1.5)
        return {"highest_unlocked": 4}, menu + drag(screen(*place(item, "start")), TRASH, hold=True, steps=10), 420
    if name == "win":
        # The pointer enters the window first, so the first press lands where it moved.
        script = "mousemove --window %1 270 700 sleep 1.5 "
        # Twice over: a drag that came before the level was ready is made again; a placed item is no longer there.
        for item in level(1)["items"] * 2:
            script += drag(screen(*place(item, "start")), screen(*place(item, "hint")))
        return resume(1), script, 520
    raise SystemExit(f"unknown shot {name}")


def take(display, out_dir, name):
    store, script, frames = shot_plan(name)
    data = tempfile.mkdtemp(prefix=f"snugpack-shot-{name}-")
    with open(os.path.join(data, "store.json"), "w") as f:
        json.dump({"ints": store, "strings": {}}, f)
    alsa = os.path.join(data, "alsa.conf")
    with open(alsa, "w") as f:
        f.write("pcm.!default { type null }\nctl.!default { type hw card 0 }\n")
    env = dict(os.environ, DISPLAY=display, XDG_DATA_HOME=os.path.join(data, "xdg"),
               ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:" + alsa)
    out = os.path.join(out_dir, name + ".png")
    game = subprocess.Popen(["dotnet", DLL, "--data-dir", data, "--ads", "off", "--screenshot", out, "--frames", str(frames)],
                            env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    xdo = f"search --sync --name ^SnugPack$ sleep {READY} " + script
    subprocess.run(["xdotool"] + xdo.split(), env=env, check=True, timeout=120)
    log, _ = game.communicate(timeout=120)
    if game.returncode != 0 or not os.path.exists(out):
        raise SystemExit(f"{name}: the game exited {game.returncode}\n{log}")
    print(f"{name}: {out}")


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    out_dir = os.path.abspath(sys.argv[1])
    os.makedirs(out_dir, exist_ok=True)
    shots = sys.argv[2:] or ["menu", "themes", "page", "settings", "hint", "trash", "win"]
    number = 160
    while os.path.exists(f"/tmp/.X11-unix/X{number}") or os.path.exists(f"/tmp/.X{number}-lock"):
        number += 1
    display = f":{number}"
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        for _ in range(200):
            if os.path.exists(f"/tmp/.X11-unix/X{number}"):
                break
            time.sleep(0.05)
        for name in shots:
            take(display, out_dir, name)
    finally:
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
