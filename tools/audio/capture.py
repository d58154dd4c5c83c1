#!/usr/bin/env python3
"""Records what the game really plays and looks for drop-outs: starts a private PulseAudio server whose default
output is a null sink (it runs in real time, as a sound card does), records that sink's monitor with parec while the
built SnugPack.Desktop plays level 1 in a private Xvfb — its start, three drags, its win and the start of level 2 —
then reports every stretch of 3 ms or more where the mix falls silent after the music began (the music never does),
and the loudness of the whole recording. Usage: capture.py OUT_DIR [--dll PATH] [--content-dir DIR]
Needs Xvfb, xdotool, pulseaudio and pulseaudio-utils; build the desktop in Release first."""
import array, math, os, shutil, signal, subprocess, sys, tempfile, time, wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(os.path.dirname(HERE), "screenshots"))
import take  # the window's geometry, the level files and the private X server

RATE = 44100
GAP_MS = 3.0      # a silence this long inside music is a drop-out
QUIET = 2         # |sample| at or below this counts as silence (16-bit)


def pulse(runtime):
    env = dict(os.environ, XDG_RUNTIME_DIR=runtime, PULSE_RUNTIME_PATH=os.path.join(runtime, "pulse"),
               HOME=runtime)
    subprocess.run(["pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
                    f"--load=module-null-sink sink_name=capture rate={RATE} channels=2",
                    "--load=module-native-protocol-unix"], env=env, check=True,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(50):
        if subprocess.run(["pactl", "set-default-sink", "capture"], env=env,
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0:
            return env
        time.sleep(0.1)
    raise SystemExit("pulseaudio did not start")


def script():
    s = take.SETTLE
    for item in [i for i in take.level(1)["items"] if not i.get("prePacked")]:
        s += take.drag(take.screen(*take.place(item, "start")), take.screen(*take.place(item, "hint")))
    # The win plays out, Next (where a 640-unit panel has it, then where the 760-unit one does, so builds before
    # and after the taller panel both go on), the box leaves and level 2 starts.
    nxt = lambda panel: take.canvas(540, 230 + panel + 2 * 40 - (40 + 45 + 90))
    return s + "sleep 2.6 " + take.click(nxt(640), 0.3) + take.click(nxt(760), 3.0)


def analyse(samples):
    left = samples[0::2]
    n = len(left)
    first = next((i for i, v in enumerate(left) if abs(v) > QUIET), n)
    gaps, start = [], None
    for i in range(first, n):
        if abs(left[i]) <= QUIET:
            if start is None:
                start = i
        else:
            if start is not None and (i - start) * 1000.0 / RATE >= GAP_MS:
                gaps.append((start / RATE, (i - start) * 1000.0 / RATE))
            start = None
    rms = math.sqrt(sum(v * v for v in left[first:]) / max(1, n - first)) / 32768.0
    return n / RATE, first / RATE, gaps, rms


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    out = os.path.abspath(sys.argv[1])
    os.makedirs(out, exist_ok=True)
    dll = take.DLL
    extra = []
    args = sys.argv[2:]
    while args:
        if args[0] == "--dll":
            dll = os.path.abspath(args[1])
        elif args[0] == "--content-dir":
            extra = ["--content-dir", os.path.abspath(args[1])]
        else:
            raise SystemExit(f"unknown option {args[0]}\n{__doc__}")
        args = args[2:]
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
            f.write('{"ints": {"midlevel": 1, "currentLevel": 1, "highest_unlocked": 1}, "strings": {}}')
        rec = subprocess.Popen(["parec", "-d", "capture.monitor", "--format=s16le", f"--rate={RATE}", "--channels=2", "--raw"],
                               env=env, stdout=open(raw, "wb"))
        game_env = dict(env, DISPLAY=display)
        game = subprocess.Popen(["dotnet", dll, "--data-dir", data, "--ads", "off"] + extra, env=game_env,
                                stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        xdo = f"search --sync --name ^SnugPack([[:space:]]|$) sleep {take.READY} " + script()
        subprocess.run(["xdotool"] + xdo.split(), env=game_env, check=True, timeout=120)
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
    finally:
        xvfb.terminate()
        xvfb.wait()
        subprocess.run(["pulseaudio", "--kill"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    samples = array.array("h")
    with open(raw, "rb") as f:
        samples.frombytes(f.read())
    with wave.open(os.path.join(out, "capture.wav"), "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(samples.tobytes())
    seconds, first, gaps, rms = analyse(samples)
    lines = [f"recorded {seconds:.1f} s; sound from {first:.2f} s; RMS {20 * math.log10(max(rms, 1e-9)):.1f} dBFS",
             f"drop-outs (silence of {GAP_MS:g} ms or more after the music began): {len(gaps)}"]
    lines += [f"  at {t:.3f} s: {ms:.1f} ms" for t, ms in gaps]
    report = "\n".join(lines)
    with open(os.path.join(out, "report.txt"), "w") as f:
        f.write(report + "\n")
    print(report)
    shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
