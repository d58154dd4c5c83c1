#!/usr/bin/env python3
"""Screenshots of the game's screens from the real window: each shot starts the built SnugPack.Desktop under a
private Xvfb with a prepared store, drives its mouse with xdotool, and lets the game save the frame in which the
script presses F9 (--screenshot). Usage: take.py OUT_DIR [SHOT ...]; shots: menu themes
page settings hint trash win credits pickup gooddrop wrongdrop themefinal hintbadge privacy, and of the start:
logo consent loading toast (all by default; the start's shots begin without stored consent or skip nothing); and
level-N (level N as it starts), solved-N (level N with every item at its hint place, the last one still held
there), final-N (a theme's last level N as its box turns into the next theme's), themes-H
(the theme selection with levels up to H unlocked), page-T-H (theme T's level page with levels up to H unlocked).
Build first: dotnet build src/SnugPack.Desktop -c Release"""
import json, math, os, shutil, subprocess, sys, tempfile, time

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
    gx, gy = grab(item)
    return (x + gx, y + gy) if item.get("prePacked") else ((x + gx) * A, (y + gy) * A)


_ITEMS = None


def grab(item):
    """Where a press picks the item up, from its place (authored units): its outline's centre, or, for an outline
    whose centre lies in a notch, the inside point nearest to it."""
    global _ITEMS
    if _ITEMS is None:
        with open(os.path.join(os.path.dirname(LEVELS), "items.json")) as f:
            _ITEMS = {i["id"]: i for i in json.load(f)["items"]}
    d = _ITEMS[item["item"]]
    k = d["size"] * item.get("scale", 1)
    r = math.radians(item.get("rotation", 0))
    poly = [((x * math.cos(r) - y * math.sin(r)) * k, (x * math.sin(r) + y * math.cos(r)) * k) for x, y in d["polygon"]]

    def inside(px, py):
        c = False
        for (ax, ay), (bx, by) in zip(poly, poly[1:] + poly[:1]):
            if (ay > py) != (by > py) and px < (bx - ax) * (py - ay) / (by - ay) + ax:
                c = not c
        return c

    def depth(px, py):
        best = 1e9
        for (ax, ay), (bx, by) in zip(poly, poly[1:] + poly[:1]):
            dx, dy = bx - ax, by - ay
            t = max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / max(dx * dx + dy * dy, 1e-12)))
            best = min(best, math.hypot(px - ax - t * dx, py - ay - t * dy))
        return best

    cands = [(i * k / 20, j * k / 20) for i in range(-10, 11) for j in range(-10, 11)]
    cands = [c for c in cands if inside(*c) and depth(*c) > 0.06 * k]
    return min(cands, key=lambda c: math.hypot(*c)) if cands else (0.0, 0.0)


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


SHOTS = ["menu", "themes", "page", "settings", "hint", "trash", "win", "credits",
         "pickup", "gooddrop", "wrongdrop", "themefinal", "hintbadge", "privacy", "logo", "consent", "loading", "toast"]


def rim_right(n):
    """The right rim of a level's first container, in world units, at its middle height."""
    box = level(n)["containers"][0]
    x, y = box["position"]
    return x + max(p[0] for p in box["inner"]) * A, y


# The pointer enters the window first, so the first press lands where it moved; then the level's box comes in.
# A first click on empty ground below the box wakes the window's input: the first press after start-up is sometimes lost.
SETTLE = "mousemove --window %1 270 700 sleep 2.0 mousemove --window %1 270 930 sleep 0.1 click 1 sleep 0.5 "


def win_script(n):
    script = SETTLE
    for item in [i for i in level(n)["items"] if not i.get("prePacked")]:
        script += drag(screen(*place(item, "start")), screen(*place(item, "hint")))
    return script


SHOT = "key F9 "   # the game saves the frame of the key press and exits


def shot_plan(name):
    """(store ints, xdotool script after the scene is ready, ads mode). Each script ends by pressing F9."""
    resume = lambda n: {"midlevel": 1, "currentLevel": n, "highest_unlocked": n}
    first = level(1)["items"][0]
    if name == "menu":
        return {"highest_unlocked": 5}, "mousemove --window %1 270 700 sleep 1.2 ", "off"
    if name == "themes":
        return {"highest_unlocked": 5}, click(LEVELS_BUTTON, 1.0), "off"
    if name == "page":
        return {"highest_unlocked": 5}, click(LEVELS_BUTTON, 0.7) + click(THEME_1, 1.0), "off"
    if name == "credits":
        # Scrolled by the wheel, part way down the notices.
        return ({"highest_unlocked": 5}, click(MENU_SETTINGS, 0.6) + click(canvas(540, 996), 0.6)
                + "mousemove --window %1 270 480 sleep 0.1 click --repeat 6 --delay 60 5 sleep 0.5 ", "off")
    if name == "privacy":
        return {"highest_unlocked": 5}, click(MENU_SETTINGS, 0.6) + click(canvas(540 - 180, 816), 0.8), "off"
    if name == "settings":
        # Music switched off: its button greys and shows its cross.
        return resume(2), "sleep 0.6 " + click(GAME_SETTINGS, 0.6) + click(canvas(540 + 150, 510), 0.6), "off"
    if name == "hint":
        # Caught while the hinted item flies to its place, over the buttons.
        return resume(3), "sleep 0.8 " + click(HINT, 0.12), "off"
    if name == "hintbadge":
        # Level 5 with ads on: the hint costs a video, and its button says so.
        return resume(5), "sleep 1.5 " + click(canvas(540, 1230), 2.0), "on"   # past the locked item's popup
    if name == "trash":
        # Level 4 from its tile: the trash is offered at once (resumed by Play it would wait for its cooldown).
        item = level(4)["items"][0]
        menu = click(LEVELS_BUTTON, 0.7) + click(THEME_1, 0.7) + click(TILE_4, 1.5)
        return {"highest_unlocked": 4}, menu + drag(screen(*place(item, "start")), TRASH, hold=True, steps=10) + "sleep 0.4 ", "off"
    if name == "pickup":
        # Held over the basket: lifted, with its shadow, over everything.
        return resume(1), (SETTLE
                           + drag(screen(*place(first, "start")), screen(*place(first, "hint")), hold=True) + "sleep 0.3 "), "off"
    if name == "gooddrop":
        return resume(1), (SETTLE
                           + drag(screen(*place(first, "start")), screen(*place(first, "hint")), hold=True)
                           + "sleep 0.2 mouseup 1 sleep 0.03 "), "off"
    if name == "wrongdrop":
        return resume(1), (SETTLE
                           + drag(screen(*place(first, "start")), screen(*rim_right(1)), hold=True)
                           + "sleep 0.2 mouseup 1 sleep 0.06 "), "off"
    if name == "win":
        # The panel, which comes a second after the win, with its bar filled and its Next button in.
        return resume(1), win_script(1) + "sleep 1.5 ", "off"
    if name == "themefinal":
        # The theme's last level: the bigger moment, once its Next button is in.
        return resume(10), win_script(10) + "sleep 2.6 ", "off"
    kind, _, arg = name.partition("-")
    if kind == "level" and arg.isdigit():
        # A level as it starts: its items above the box.
        return resume(int(arg)), SETTLE + "sleep 0.5 ", "off"
    if kind == "solved" and arg.isdigit():
        # Every item at its hint place, the last one still held there (dropped, it would win the level).
        items = [i for i in level(int(arg))["items"] if not i.get("prePacked")]
        script = SETTLE + "".join(drag(screen(*place(i, "start")), screen(*place(i, "hint"))) for i in items[:-1])
        return resume(int(arg)), script + drag(screen(*place(items[-1], "start")), screen(*place(items[-1], "hint")), hold=True) + "sleep 0.3 ", "off"
    if kind == "final" and arg.isdigit():
        # A theme's last level after Next: the box turning into the next theme's box and lid. Next pops in a
        # second after the panel, which comes a second after the win.
        return resume(int(arg)), win_script(int(arg)) + "sleep 2.4 " + click(canvas(540, 230 + 760 + 80 - 85 - 90), 0.5), "off"
    if kind == "themes" and arg.isdigit():
        # The theme selection with every theme up to the highest unlocked level open.
        return {"highest_unlocked": int(arg)}, click(LEVELS_BUTTON, 1.0), "off"
    if kind == "page" and arg.count("-") == 1:
        # A theme's level page: theme T with the highest unlocked level H (done, current and locked tiles).
        t, h = (int(v) for v in arg.split("-"))
        cx, cy = [(-240, 470), (240, 470), (-240, -30), (240, -30), (-240, -530), (240, -530)][t - 1]
        return {"highest_unlocked": h, "currentLevel": h}, click(LEVELS_BUTTON, 0.7) + click(canvas(540 + cx, 960 - cy), 1.0), "off"
    raise SystemExit(f"unknown shot {name}")


CONSENT = {"pocketplay_privacyaccepted": 1}


def start_plan(name):
    """The start's shots: (store ints, seconds from the window to the script, script, extra game options, record changes)."""
    if name == "logo":
        return {}, 0.0, "sleep 0.8 ", [], None          # the flaps closing as the title comes in
    if name == "consent":
        return {}, 2.2, click(canvas(540, 1084), 0.5), [], None   # the toggle ticked: Play shows
    if name == "loading":
        return CONSENT, 1.95, "", [], None               # the bar part way, over the logo
    if name == "toast":
        # A one-minute reminder, moved at the menu, comes due while the menu shows; no session bus: the toast.
        return CONSENT, 2.0, "sleep 60.6 ", ["--skip-logo"], {"notificationTimeMinutes": 1}
    return None


def game_content(data, changes):
    """A copy of the built content folder whose configuration record carries the changes."""
    src = os.path.join(os.path.dirname(DLL), "content")
    dst = os.path.join(data, "content")
    shutil.copytree(src, dst)
    path = os.path.join(dst, "resources", "PocketplayConfig.json")
    with open(path) as f:
        record = json.load(f)
    record.update(changes)
    with open(path, "w") as f:
        json.dump(record, f)
    return dst


def take(display, out_dir, name):
    start = start_plan(name)
    if start:
        store, ready, script, extra, changes = start
        ads = "off"
    else:
        store, script, ads = shot_plan(name)
        # Past the consent popup and the logo, as after a first start.
        store, ready, extra, changes = {**CONSENT, **store}, READY, ["--skip-logo"], None
    data = tempfile.mkdtemp(prefix=f"snugpack-shot-{name}-")
    with open(os.path.join(data, "store.json"), "w") as f:
        json.dump({"ints": store, "strings": {}}, f)
    if changes:
        extra = extra + ["--content-dir", game_content(data, changes)]
    alsa = os.path.join(data, "alsa.conf")
    with open(alsa, "w") as f:
        f.write("pcm.!default { type null }\nctl.!default { type hw card 0 }\n")
    env = dict(os.environ, DISPLAY=display, XDG_DATA_HOME=os.path.join(data, "xdg"),
               ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:" + alsa, DBUS_SESSION_BUS_ADDRESS="")
    out = os.path.join(out_dir, name + ".png")
    # The frame budget only ends a run whose script failed; the shot itself is the frame of the F9 press.
    # Run in the shot's own folder: raylib saves screenshotNNN.png into the working directory on F12.
    game = subprocess.Popen(["dotnet", DLL, "--data-dir", data, "--ads", ads, "--screenshot", out, "--frames", "20000"] + extra,
                            env=env, cwd=data, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    xdo = f"search --sync --name ^SnugPack([[:space:]]|$) sleep {ready} " + script + SHOT
    subprocess.run(["xdotool"] + xdo.split(), env=env, check=True, timeout=120)
    try:
        log, _ = game.communicate(timeout=30)
    except subprocess.TimeoutExpired:
        game.kill()
        log, _ = game.communicate()
        raise SystemExit(f"{name}: the game did not take the shot on F9 (no key focus?)\n{log[-2000:]}")
    if game.returncode != 0 or not os.path.exists(out):
        raise SystemExit(f"{name}: the game exited {game.returncode}\n{log}")
    print(f"{name}: {out}")


def start_xvfb(first):
    """Starts Xvfb on the first free display number from `first` and waits (up to 10 s) for its socket;
    returns the display name and the server's process, which the caller terminates."""
    number = first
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
    except BaseException:
        xvfb.terminate()
        xvfb.wait()
        raise
    return display, xvfb


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    out_dir = os.path.abspath(sys.argv[1])
    os.makedirs(out_dir, exist_ok=True)
    shots = sys.argv[2:] or SHOTS
    display, xvfb = start_xvfb(160)
    try:
        for name in shots:
            take(display, out_dir, name)
    finally:
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
