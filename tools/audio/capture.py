#!/usr/bin/env python3
"""Records what the game really plays and measures it: starts a private PulseAudio server whose default output is a
null sink (it runs in real time, as a sound card does), records that sink's monitor with parec while the built
SnugPack.Desktop plays a scripted session in a private Xvfb — start, Play on the menu, two drops of level 1, the settings opened
and closed, the third drop, the win, Next, level 2 played and won, Next, and one hint press on level 3 — then quits
it as a logout does (SIGTERM). The recording goes to `tools audio capture-report`, which finds the drop-outs
(silences of 3 ms or more after the music starts, and gaps in the music under the effects), the copies of the hint
sound that one press gave and the loudness of the mix; the game's log gives its longest frame after the first
interactive menu frame. Prints, last:
    capture: drop-outs=N longest-frame-ms=M hint-copies=K mix-lufs=L
Usage: capture.py OUT_DIR [--dll PATH] [--content-dir DIR] [--stall MS]
(--stall: the game holds its main thread MS ms once a second, on purpose; the music must play on.)
Without --dll it plays the published, precompiled (ReadyToRun) build that the release packages carry, publishing it
first; a Release build compiles each method on its first call, which puts tens of milliseconds of compiling into the
menu's first frames that no installed game spends.
Needs Xvfb, xdotool, pulseaudio and pulseaudio-utils (the tools are built here)."""
import array, os, re, shutil, signal, subprocess, sys, tempfile, time, wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(os.path.dirname(HERE), "screenshots"))
import take  # the window's geometry, the level files and the private X server

RATE = 44100
TOOLS = os.path.join(take.ROOT, "tools/SnugPack.Tools")
TOOLS_DLL = os.path.join(TOOLS, "bin/Release/net10.0/linux-x64/SnugPack.Tools.dll")
DESKTOP = os.path.join(take.ROOT, "src/SnugPack.Desktop")
PUBLISHED_DLL = os.path.join(DESKTOP, "bin/Release/net10.0/linux-x64/publish/SnugPack.Desktop.dll")
# The game's line for its longest frame after the first interactive menu frame; the last one counts.
LONGEST = re.compile(r"Frames: longest frame after the first interactive menu frame ([0-9.]+) ms \(frame ([0-9]+): (.*)\)$")
# The menu's Play button. The session starts from the menu with no level left unfinished, so the level begins at a
# press on Play, as a player's does, not at the moment the menu first shows (where a stored unfinished level resumes).
PLAY = take.click(take.canvas(540, 960 + 330), 2.5)
# The settings panel's Close button, where both the shorter panel and the one with the motion and text rows have it.
SETTINGS_CLOSE = take.click(take.canvas(540, 1472), 0.8)


def realtime(pidfile):
    """All the sound server's threads real-time, as a desktop's sound server runs (where the system allows it)."""
    try:
        with open(pidfile) as f:
            pid = f.read().strip()
    except OSError:
        return
    if pid.isdigit() and shutil.which("chrt"):
        subprocess.run(["chrt", "-a", "-r", "-p", "5", pid], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def pulse(runtime):
    env = dict(os.environ, XDG_RUNTIME_DIR=runtime, PULSE_RUNTIME_PATH=os.path.join(runtime, "pulse"),
               HOME=runtime)
    # As a desktop's sound server runs: with real-time scheduling where it may have it. No rewinds: what the monitor
    # records is then what the sink played, never data it drew again afterwards.
    subprocess.run(["pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n", "--high-priority=yes", "--realtime=yes",
                    f"--load=module-null-sink sink_name=capture rate={RATE} channels=2 norewinds=1",
                    "--load=module-native-protocol-unix"], env=env, check=True,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(50):
        if subprocess.run(["pactl", "set-default-sink", "capture"], env=env,
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0:
            realtime(os.path.join(runtime, "pulse", "pid"))
            return env
        time.sleep(0.1)
    raise SystemExit("pulseaudio did not start")


def drops(n, which=None):
    items = [i for i in take.level(n)["items"] if not i.get("prePacked")]
    return "".join(take.drag(take.screen(*take.place(i, "start")), take.screen(*take.place(i, "hint")))
                   for i in (items if which is None else items[which]))


# Next on the win screen: where a 640-unit panel has it, then where the 760-unit one does, so builds before and after
# the taller panel both go on; then the box leaves and the next level comes in.
NEXT = (take.click(take.canvas(540, 230 + 640 + 2 * 40 - (40 + 45 + 90)), 0.3)
        + take.click(take.canvas(540, 230 + 760 + 2 * 40 - (40 + 45 + 90)), 3.0))


def script():
    s = "mousemove --window %1 270 700 sleep 2.0 " + PLAY + drops(1, slice(0, 2))
    s += take.click(take.GAME_SETTINGS, 0.8) + SETTINGS_CLOSE
    # The win shows the packed box for a second before its panel; on a busy machine the panel can come later still.
    s += drops(1, slice(2, None)) + "sleep 3.4 " + NEXT
    s += drops(2) + "sleep 3.4 " + NEXT
    # Level 3 teaches the hint: its popup's Got it, one press, and the hinted items fly in and land.
    return s + "sleep 0.8 " + take.click(take.canvas(540, 1096), 0.8) + take.click(take.HINT, 4.0)


def longest_frame(log):
    found = [m.group(1) for m in map(LONGEST.search, log.splitlines()) if m]
    return found[-1] if found else None


def report(wav):
    subprocess.run(["dotnet", "build", TOOLS, "-c", "Release", "-v", "q", "-nologo"], check=True,
                   stdout=subprocess.DEVNULL)
    r = subprocess.run(["dotnet", TOOLS_DLL, "audio", "capture-report", wav], capture_output=True, text=True)
    if r.returncode != 0:
        raise SystemExit(f"capture-report failed: {r.stderr.strip()}")
    return r.stdout


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    out = os.path.abspath(sys.argv[1])
    os.makedirs(out, exist_ok=True)
    dll = None
    extra = []
    args = sys.argv[2:]
    while args:
        if args[0] == "--dll":
            dll = os.path.abspath(args[1])
        elif args[0] == "--content-dir":
            extra += ["--content-dir", os.path.abspath(args[1])]
        elif args[0] == "--stall":
            extra += ["--stall", args[1]]
        else:
            raise SystemExit(f"unknown option {args[0]}\n{__doc__}")
        args = args[2:]
    if dll is None:
        subprocess.run(["dotnet", "publish", DESKTOP, "-c", "Release", "-v", "q", "-nologo"], check=True,
                       stdout=subprocess.DEVNULL)
        dll = PUBLISHED_DLL
    work = tempfile.mkdtemp(prefix="snugpack-capture-")
    runtime = os.path.join(work, "run")
    os.makedirs(runtime, mode=0o700)
    env = pulse(runtime)
    display, xvfb = take.start_xvfb(180)
    raw = os.path.join(work, "capture.raw")
    try:
        data = os.path.join(work, "data")
        os.makedirs(data)
        with open(os.path.join(data, "store.json"), "w") as f:
            f.write('{"ints": {"pocketplay_privacyaccepted": 1, "midlevel": 0, "currentLevel": 1, "highest_unlocked": 1}, "strings": {}}')
        rec = subprocess.Popen(["parec", "-d", "capture.monitor", "--format=s16le", f"--rate={RATE}", "--channels=2", "--raw"],
                               env=env, stdout=open(raw, "wb"))
        game_env = dict(env, DISPLAY=display)
        game = subprocess.Popen(["dotnet", dll, "--data-dir", data, "--ads", "off", "--skip-logo"] + extra, env=game_env,
                                stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        xdo = f"search --sync --name ^SnugPack([[:space:]]|$) sleep {take.READY} " + script()
        subprocess.run(["xdotool"] + xdo.split(), env=game_env, check=True, timeout=240)
        game.send_signal(signal.SIGTERM)
        try:
            log, _ = game.communicate(timeout=20)
        except subprocess.TimeoutExpired:
            game.kill()
            log, _ = game.communicate()
        time.sleep(0.3)
        rec.terminate()
        rec.wait()
        with open(os.path.join(out, "game.log"), "w") as f:
            f.write(log)
        if os.path.exists(os.path.join(data, "log.txt")):
            shutil.copy(os.path.join(data, "log.txt"), os.path.join(out, "log.txt"))
    finally:
        xvfb.terminate()
        xvfb.wait()
        subprocess.run(["pulseaudio", "--kill"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    samples = array.array("h")
    with open(raw, "rb") as f:
        samples.frombytes(f.read())
    wav = os.path.join(out, "capture.wav")
    with wave.open(wav, "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(samples.tobytes())
    shutil.rmtree(work, ignore_errors=True)
    lines = report(wav).strip().splitlines()
    figures = dict(re.findall(r"([a-z-]+)=([-0-9.]+)", lines[-1]))
    frame = longest_frame(log)
    lines[-1] = (f"capture: drop-outs={figures.get('drop-outs', 'nan')} longest-frame-ms={frame or 'nan'} "
                 f"hint-copies={figures.get('hint-copies', 'nan')} mix-lufs={figures.get('mix-lufs', 'nan')}")
    if frame is None:
        lines.insert(-1, "the game's log has no longest-frame line")
    stalls = log.count("Stall: frame ")
    if stalls:
        lines.insert(-1, f"the main thread was stalled on purpose {stalls} times")
    text = "\n".join(lines)
    with open(os.path.join(out, "report.txt"), "w") as f:
        f.write(text + "\n")
    print(text)


if __name__ == "__main__":
    main()
