#!/usr/bin/env python3
"""Screenshots of the game driven by keys alone: each shot starts the built SnugPack.Desktop under a private Xvfb
(optionally with the openbox window manager), waits for a log line, sends xdotool key presses (never the pointer)
and presses F9, on which the game saves that frame (--screenshot). Usage: keys.py OUT_DIR [SHOT ...]; shots are
listed in SHOTS. Build first: dotnet build src/SnugPack.Desktop -c Release"""
import json, os, shutil, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DLL = os.path.join(ROOT, "src/SnugPack.Desktop/bin/Release/net10.0/linux-x64/SnugPack.Desktop.dll")
CONSENT = {"pocketplay_privacyaccepted": 1}
MENU = "Startup: first interactive menu frame"
LEVEL = "level_started"

# name: (screen, window manager, store ints, store strings, extra arguments, wait-for log line, key script)
# A key script is a list of xdotool key names; "wait:TEXT" waits for TEXT in the log, "sleep:S" sleeps.
SHOTS = {
    "consent": ("1280x1024", False, {}, {}, ["--skip-logo"], "privacy_shown", ["sleep:1", "Tab", "sleep:0.5"]),
    "menu": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU, ["Tab", "sleep:0.5"]),
    "settings": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU,
                 ["Tab", "shift+Tab", "Return", "sleep:0.8", "Tab", "Tab", "sleep:0.3"]),
    "privacy": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU,
                ["Tab", "shift+Tab", "Return", "sleep:0.8", "Tab", "Tab", "Tab", "Return", "sleep:0.8", "Tab", "sleep:0.3"]),
    "themes": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU, ["Tab", "Down", "Return", "sleep:1.2", "Tab", "Tab", "sleep:0.3"]),
    "page": ("1280x1024", False, {**CONSENT, "highest_unlocked": 6, "currentLevel": 6}, {}, ["--skip-logo"], MENU,
             ["Tab", "Down", "Return", "sleep:1.2", "Tab", "Tab", "Return", "sleep:1.2", "Tab", "Tab", "sleep:0.3"]),
    "level-item": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU, ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "sleep:0.3"]),
    "level-held": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU,
                   ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "Return"] + ["Right"] * 6 + ["Down"] * 4 + ["sleep:0.3"]),
    "popup": ("1280x1024", False, {**CONSENT, "currentLevel": 5, "highest_unlocked": 5}, {}, ["--skip-logo"], MENU,
              ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "sleep:0.3"]),
    "level-green": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU,
                    ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "Return"] + ["Down"] * 26 + ["sleep:0.3"]),
    "level-red": ("1280x1024", False, CONSENT, {}, ["--skip-logo"], MENU,
                  ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "Return"] + ["Down"] * 26 + ["Return", "sleep:0.5", "Tab", "Return"]
                  + ["Down"] * 26 + ["Left"] * 10 + ["sleep:0.3"]),
    "wm-1366x768": ("1366x768", True, CONSENT, {}, ["--skip-logo"], MENU, ["Tab", "sleep:0.5"]),
    "wm-1366x768-level": ("1366x768", True, CONSENT, {}, ["--skip-logo"], MENU, ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "sleep:0.3"]),
    "360x640": ("1280x1024", False, CONSENT, {}, ["--skip-logo", "--size", "360x640"], MENU, ["Tab", "sleep:0.5"]),
    "360x640-level": ("1280x1024", False, CONSENT, {}, ["--skip-logo", "--size", "360x640"], MENU,
                      ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "sleep:0.3"]),
    "landscape-1280x720": ("1920x1080", False, CONSENT, {}, ["--skip-logo", "--size", "1280x720"], MENU, ["Tab", "sleep:0.5"]),
    "text150-menu": ("1280x1024", False, {**CONSENT, "access_text_size": 150}, {}, ["--skip-logo"], MENU, ["Tab", "sleep:0.5"]),
    "text150-settings": ("1280x1024", False, {**CONSENT, "access_text_size": 150}, {}, ["--skip-logo"], MENU,
                         ["Tab", "shift+Tab", "Return", "sleep:0.8", "Tab", "Tab", "sleep:0.3"]),
    "text150-privacy": ("1280x1024", False, {**CONSENT, "access_text_size": 150}, {}, ["--skip-logo"], MENU,
                        ["Tab", "shift+Tab", "Return", "sleep:0.8", "Tab", "Tab", "Tab", "Return", "sleep:0.8", "Tab", "sleep:0.3"]),
    "text150-360x640-popup": ("1280x1024", False, {**CONSENT, "access_text_size": 150, "currentLevel": 5, "highest_unlocked": 5}, {},
                              ["--skip-logo", "--size", "360x640"], MENU, ["Tab", "Return", "wait:" + LEVEL, "sleep:2.5", "Tab", "sleep:0.3"]),
    "fullscreen-3840x2160": ("3840x2160", False, CONSENT, {}, ["--skip-logo"], MENU, ["F11", "sleep:1.5", "Tab", "sleep:0.5"]),
}


def start_xvfb(size):
    r, w = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", size + "x24", "-nolisten", "tcp", "-noreset"],
                            pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    with os.fdopen(r) as f:
        number = f.readline().strip()
    if not number:
        xvfb.terminate()
        raise SystemExit("Xvfb did not start")
    return ":" + number, xvfb


def wait_log(log, text, timeout=60):
    end = time.time() + timeout
    while time.time() < end:
        try:
            with open(log, encoding="utf-8", errors="replace") as f:
                if text in f.read():
                    return
        except FileNotFoundError:
            pass
        time.sleep(0.1)
    raise SystemExit(f"timed out waiting for '{text}' in {log}")


def take(out_dir, name):
    size, wm, ints, strings, extra, ready, script = SHOTS[name]
    display, xvfb = start_xvfb(size)
    procs = [xvfb]
    data = tempfile.mkdtemp(prefix=f"snugpack-keys-{name}-")
    try:
        env = dict(os.environ, DISPLAY=display, DBUS_SESSION_BUS_ADDRESS="")
        if wm:
            procs.append(subprocess.Popen(["openbox"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
            time.sleep(1)
        with open(os.path.join(data, "store.json"), "w") as f:
            json.dump({"ints": ints, "strings": strings}, f)
        out = os.path.join(out_dir, name + ".png")
        log = os.path.join(data, "log.txt")
        game = subprocess.Popen(["dotnet", DLL, "--data-dir", data, "--ads", "off", "--screenshot", out, "--frames", "100000"] + extra,
                                env=env, cwd=data, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        procs.append(game)
        wait_log(log, ready)
        win = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(game.pid)], env=env,
                             capture_output=True, text=True, timeout=30).stdout.split()
        if win:
            subprocess.run(["xdotool", "windowfocus", "--sync", win[0]], env=env, timeout=10)
        time.sleep(0.5)
        for step in script:
            if step.startswith("wait:"):
                wait_log(log, step[5:])
            elif step.startswith("sleep:"):
                time.sleep(float(step[6:]))
            else:
                subprocess.run(["xdotool", "key", "--delay", "80", step], env=env, check=True, timeout=10)
                time.sleep(0.15)
        subprocess.run(["xdotool", "key", "F9"], env=env, check=True, timeout=10)
        game.wait(timeout=30)
        if not os.path.exists(out):
            raise SystemExit(f"{name}: no screenshot")
        print(f"{name}: {out}")
    finally:
        for p in reversed(procs):
            if p.poll() is None:
                p.terminate()
                try:
                    p.wait(timeout=10)
                except subprocess.TimeoutExpired:
                    p.kill()
        shutil.rmtree(data, ignore_errors=True)


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    out_dir = os.path.abspath(sys.argv[1])
    os.makedirs(out_dir, exist_ok=True)
    for name in sys.argv[2:] or list(SHOTS):
        take(out_dir, name)


if __name__ == "__main__":
    main()
