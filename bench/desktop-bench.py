#!/usr/bin/env python3
"""Benchmarks of the desktop program under Xvfb (software GL). Run from the repository root:

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py frames   [--rounds 3] [--seconds 20] [--warm-up 5]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py startup  [--runs 10]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py memory   [--seconds 600] [--tour-every 60] [--released]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py release  [--rounds 5]

frames:  the main scene under the stress load (--stress) at 540 x 960, against its floor in the
         same run: its last two seconds of frames recorded (--record-frame) and replayed in turn by
         the bare SDL loop (bench/WoodenFish.BareLoop), the two taking turns, round after round.
         The first seconds of every run, the game's and the floor's alike, warm up (tiered JIT,
         llvmpipe compiling its shaders): they are reported on their own and left out of the rest.
startup: process start to the first drawn frame, on a warm disk (one run first, not counted).
memory:  the stress load for SECONDS, with a tour through every panel, the three backgrounds
         of the chooser and the stock market once a minute (clicked with xdotool, as a player would); the
         program's resident memory sampled from /proc and its peak (VmHWM) at the end.

release: the released build (tools/publish.sh linux-x64, unpacked) against the floor (the bare
         loop's --floor: a window, one Skia-made texture, presented at 10 FPS; published the same
         way), taking turns, round after round: process start to the first drawn frame, peak
         resident memory on the splash, and the CPU of a still screen (the game's main scene
         untouched, the floor at 10 FPS), from the kernel's exact run time of every thread
         (/proc/PID/task/*/schedstat; the tick-sampled utime misses or doubles short wake-ups).
--released: memory (and startup) measure the released build instead of the Release build;
         memory's budget is then the floor's peak (published the same way, run after it) + 60 MB.

Builds the Release programs first. Exits non-zero when a budget is missed."""
import argparse, json, os, shutil, signal, sqlite3, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/WoodenFish.Desktop/bin/Release/net10.0/WoodenFish")
BARE = os.path.join(ROOT, "bench/WoodenFish.BareLoop/bin/Release/net10.0/WoodenFish.BareLoop")
FLOOR = None  # the published floor, with --released
RECORDED_SECONDS = 2  # what --record-frame keeps: the run's last 2 s of frames


def build():
    for project in ("src/WoodenFish.Desktop", "bench/WoodenFish.BareLoop"):
        subprocess.run(["dotnet", "build", "-c", "Release", "-nologo", "-v", "q", os.path.join(ROOT, project)],
                       check=True, stdout=subprocess.DEVNULL)


# tools/publish.sh's trimming properties (its `trim` list): the floor is published the same way
RELEASE_TRIM = ["-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true", "-p:EnableTrimAnalyzer=false",
                "-p:EnableConfigurationBindingGenerator=false", "-p:JsonSerializerIsReflectionEnabledByDefault=true"]


def build_released(work):
    """The Linux archive as a player unpacks it, and the floor published the same way (self-contained, ReadyToRun, the framework trimmed)."""
    global GAME
    dist = os.path.join(work, "dist")
    subprocess.run(["bash", os.path.join(ROOT, "tools/publish.sh"), "--out", dist, "linux-x64"], check=True, stdout=subprocess.DEVNULL)
    archive = [f for f in os.listdir(dist) if f.endswith("-linux-x64.tar.gz")][0]
    subprocess.run(["tar", "-C", work, "-xzf", os.path.join(dist, archive)], check=True)
    GAME = os.path.join(work, archive[:-len(".tar.gz")], "lib", "WoodenFish")
    floor = os.path.join(work, "floor")
    # as tools/publish.sh publishes the game: one composite image, the framework trimmed (partial)
    subprocess.run(["dotnet", "publish", os.path.join(ROOT, "bench/WoodenFish.BareLoop"), "-c", "Release", "-r", "linux-x64", "--self-contained",
                    "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", *RELEASE_TRIM, "-o", floor, "-nologo", "-v", "q"],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(floor, "WoodenFish.BareLoop")


def cpu_seconds(pid):
    """Run time of every thread of the process so far, exact (schedstat is in nanoseconds)."""
    total = 0
    for t in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{t}/schedstat") as f:
                total += int(f.read().split()[0])
        except (OSError, ValueError, IndexError):
            pass  # a thread that ended in between
    return total / 1e9


def still_cpu(cmd, log, settle, seconds):
    """Share of one core the program burns from `settle` s after its start for `seconds` s; then SIGTERM.
    A program that did not run its frames meanwhile (hung, or never looping) would burn nothing: its
    frame-stats file must show ten frames a second or more."""
    stats = log + ".json"
    cmd = cmd + ["--frame-stats", stats]
    with open(log, "w") as out:
        p = subprocess.Popen(cmd, stdout=out, stderr=subprocess.STDOUT)
    try:
        time.sleep(settle)
        if p.poll() is not None:
            sys.exit(f"{os.path.basename(cmd[0])} ended early (exit {p.returncode}); see {log}")
        c0, t0 = cpu_seconds(p.pid), time.time()
        time.sleep(seconds)
        c1, t1 = cpu_seconds(p.pid), time.time()
    finally:
        p.send_signal(signal.SIGTERM)
        try:
            p.wait(timeout=30)
        except subprocess.TimeoutExpired:
            p.kill()
    frames = load(stats).get("frames", 0) if os.path.exists(stats) else 0
    if frames < 10 * seconds:
        void(f"{os.path.basename(cmd[0])} ran {frames} frames in the {settle + seconds:g} s its still-screen CPU was measured over; see {log}")
    return 100.0 * (c1 - c0) / (t1 - t0)


def prepared_data_dir(parent, name):
    """A player past the last tribulation (merit 700000, top realm): strikes never stop for its panel."""
    d = os.path.join(parent, name)
    os.makedirs(d)
    db = sqlite3.connect(os.path.join(d, "prefs.db"))
    db.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)")
    db.executemany("INSERT INTO prefs VALUES (?, ?, ?)", [("WoodenFishScore", "int", 700000), ("GlobalRealmIndex", "int", 13)])
    db.commit()
    db.close()
    return d


def pct(values, p):
    s = sorted(values)
    return s[max(0, min(len(s) - 1, int(-(-p * len(s) // 1)) - 1))]


def game(args, log):
    with open(log, "w") as out:
        return subprocess.run([GAME] + args, stdout=out, stderr=subprocess.STDOUT, timeout=1200).returncode


def load(path):
    with open(path) as f:
        return json.load(f)


def void(why):
    """A figure whose load did not run means nothing: say why and exit non-zero, before any verdict."""
    sys.exit(f"the figures are void: {why}")


def frames(opts, work):
    window = opts.window
    rec = os.path.join(work, "frame")
    rc = game(["--data-dir", prepared_data_dir(work, "rec"), "--stress", "--window", window, "--exit-after", "8",
               "--record-frame", rec], os.path.join(work, "rec.log"))
    if rc != 0:
        sys.exit(f"recording run exited {rc}")
    if not os.path.exists(os.path.join(rec, "frame.bin")):
        void(f"the recording run wrote no frames to {rec}")
    rows = {"game": [], "bare": []}
    samples = {"game": {"work": [], "interval": [], "own": []}, "bare": {"work": [], "interval": [], "own": []}}
    warm = {"game": [], "bare": []}
    per_round = {"game": [], "bare": []}
    skip = max(0, int(opts.warm_up * 100) - 30)  # the samples already leave out the first 30 frames
    for r in range(opts.rounds):
        g = os.path.join(work, f"game{r}.json")
        rc = game(["--data-dir", prepared_data_dir(work, f"g{r}"), "--stress", "--window", window,
                   "--exit-after", str(opts.seconds), "--frame-stats", g], os.path.join(work, f"game{r}.log"))
        if rc != 0:
            sys.exit(f"game run exited {rc}")
        b = os.path.join(work, f"bare{r}.json")
        subprocess.run([BARE, rec, "--seconds", str(opts.seconds), "--frame-stats", b], check=True, stdout=subprocess.DEVNULL)
        for kind, path in (("game", g), ("bare", b)):
            rows[kind].append(load(path))
            s = load(path[:-5] + ".samples.json")
            if len(s["work_ms"]) <= skip:
                void(f"round {r + 1}: the {kind} run has {len(s['work_ms'])} frames, none past the {opts.warm_up:g} s of warm-up")
            warm[kind] += s["work_ms"][:skip]
            samples[kind]["work"] += s["work_ms"][skip:]
            samples[kind]["interval"] += s["interval_ms"][skip:]
            # the part the program controls: its frame without the software present both sides pay
            samples[kind]["own"] += [w - p for w, p in zip(s["work_ms"][skip:], s["present_ms"][skip:])]
            per_round[kind].append((pct(s["work_ms"][skip:], .5), pct(s["work_ms"][skip:], .99)))
        # Both sides must have drawn what they are compared on: the game under the stress load
        # presents (nearly) every frame; the floor replays every recorded frame, each with its draws.
        gr, br = rows["game"][-1], rows["bare"][-1]
        if gr["frames_presented"] < 0.9 * gr["frames"] or gr["draw_calls_median"] <= 0:
            void(f"round {r + 1}: the game presented {gr['frames_presented']} of {gr['frames']} frames "
                 f"({gr['draw_calls_median']} draw calls median): the stress load did not keep the picture changing")
        if br["recorded_frames"] < RECORDED_SECONDS * 50 or br["replayed_frames"] < br["recorded_frames"] or br["draw_calls_median"] <= 0:
            void(f"round {r + 1}: the floor replayed {br['replayed_frames']} frames of a recording of {br['recorded_frames']} "
                 f"(at least {RECORDED_SECONDS * 50} expected, each once or more) with {br['draw_calls_median']} draw calls median")

    print(f"main scene under the stress load at {window}, {opts.rounds} rounds of {opts.seconds} s each, game and bare SDL loop in turns; "
          f"figures from {opts.warm_up:g} s on")
    print()
    print(f"{'':24} {'work p50':>9} {'work p99':>9} {'interval p50':>13} {'interval p99':>13} {'fps':>6} {'draw calls':>11} {'quads':>6}")
    result = {}
    for kind in ("game", "bare"):
        w, i = samples[kind]["work"], samples[kind]["interval"]
        fps = 1000.0 / statistics.mean(i)
        calls = rows[kind][0]["draw_calls_median"]
        quads = rows[kind][0]["quads_median"]
        result[kind] = (pct(w, 0.5), pct(w, 0.99), pct(i, 0.5), pct(i, 0.99), fps)
        label = "game (--stress)" if kind == "game" else "bare SDL loop (floor)"
        print(f"{label:24} {pct(w, .5):8.2f}  {pct(w, .99):8.2f}  {pct(i, .5):12.2f}  {pct(i, .99):12.2f}  {fps:6.1f} {calls:>11} {quads:>6}")
    for r in range(opts.rounds):
        (g50, g99), (b50, b99) = per_round["game"][r], per_round["bare"][r]
        print(f"  round {r + 1}: game work p50 {g50:.2f} p99 {g99:.2f}, bare p50 {b50:.2f} p99 {b99:.2f} ms (p99 {g99 / b99:.2f}x)")
    if skip:
        print(f"  warm-up (the first {opts.warm_up:g} s of each run, left out above): game work p50 {pct(warm['game'], .5):.2f} p99 {pct(warm['game'], .99):.2f}, "
              f"bare p50 {pct(warm['bare'], .5):.2f} p99 {pct(warm['bare'], .99):.2f} ms")
    g0 = rows["game"][0]
    phases = ", ".join(f"{k} {statistics.median(r[k + '_median_ms'] for r in rows['game']):.2f}" for k in ("step", "draw", "present"))
    print(f"game phases (medians, ms): {phases}; garbage {statistics.median(r['alloc_bytes_mean'] for r in rows['game']):.0f} B a frame, "
          f"gen0 GCs {sum(r['gc_gen0'] for r in rows['game'])} in {opts.rounds * opts.seconds} s")
    own = {k: (pct(samples[k]["own"], .5), pct(samples[k]["own"], .99)) for k in ("game", "bare")}
    own_ratio = own["game"][0] / max(own["bare"][0], 1e-6)
    print(f"work minus present (what each program controls): game p50 {own['game'][0]:.3f} p99 {own['game'][1]:.3f} ms, "
          f"bare p50 {own['bare'][0]:.3f} p99 {own['bare'][1]:.3f} ms: {own_ratio:.2f}x at p50 (budget <= 2x: {'met' if own_ratio <= 2 else 'MISSED'})")
    ratio50 = result["game"][0] / result["bare"][0]
    ratio99 = result["game"][1] / result["bare"][1]
    print()
    print(f"game / bare loop frame time: p50 {ratio50:.2f}x, p99 {ratio99:.2f}x")
    holds = result["game"][4] >= 99.0 and result["game"][2] <= 10.1
    ok = holds and ratio50 <= 1.3 and ratio99 <= 1.3 and own_ratio <= 2
    print(f"budget 100 FPS (mean fps {result['game'][4]:.1f}, interval p50 {result['game'][2]:.2f} ms): {'met' if holds else 'MISSED'}; "
          f"game <= 1.3 x floor: {'met' if ratio50 <= 1.3 and ratio99 <= 1.3 else 'MISSED'}; work minus present <= 2x: {'met' if own_ratio <= 2 else 'MISSED'}")
    if result["game"][1] > 10:
        print(f"note: work p99 {result['game'][1]:.2f} ms is over the 10 ms frame: 1 frame in 100 comes late (the floor's p99 is {result['bare'][1]:.2f} ms)")
    return 0 if ok else 1


def startup(opts, work):
    base = prepared_data_dir(work, "base")
    runs = []
    lost = 0
    for r in range(opts.runs + 1):
        # A run without its figures (no frame-stats file, or no frame drawn) is run again and
        # counted, as the release bench does, never quietly left out.
        for attempt in range(3):
            d = os.path.join(work, f"s{r}-{attempt}")
            shutil.copytree(base, d)
            stats = os.path.join(work, f"s{r}-{attempt}.json")
            rc = game(["--data-dir", d, "--exit-after", "2.5", "--frame-stats", stats], os.path.join(work, f"s{r}-{attempt}.log"))
            if rc != 0:
                sys.exit(f"start-up run exited {rc}; see {work} (--keep)")
            row = load(stats) if os.path.exists(stats) else {}
            if row.get("startup_ms", 0) > 0 and row.get("frames_presented", 0) >= 1 and row.get("peak_resident_mb", -1) > 0:
                break
            lost += 1
            print(f"  run {r + 1}: lost ({'an incomplete' if row else 'no'} frame-stats file): run again")
        else:
            void(f"three start-up runs in a row lost; see {work} (--keep)")
        if r > 0:  # the first run warms the disk cache
            runs.append(row)
    keys = [("startup_from_process_ms", "process start to first frame"), ("startup_runtime_ms", "  runtime before Main"),
            ("startup_settings_store_ms", "  settings, display, lock, log"), ("startup_window_ms", "  window, renderer, font"),
            ("startup_scene_ms", "  waiting for the world (made on a worker)"), ("startup_first_frame_ms", "  first frame (step, art, draw, present)"),
            ("startup_first_frame_art_ms", "    of which art painted or waited for"), ("startup_font_atlas_ms", "font atlas (font file + first glyphs)"),
            ("startup_font_load_ms", "  font file"), ("peak_resident_mb", "peak resident at 2.5 s (MB)")]
    print(f"start-up of the game (splash), {opts.runs} runs on a warm disk, 540 x 960")
    print()
    print(f"{'':42} {'median':>8} {'min':>8} {'max':>8}")
    for k, label in keys:
        v = [r[k] for r in runs]
        print(f"{label:42} {statistics.median(v):8.1f} {min(v):8.1f} {max(v):8.1f}")
    med = statistics.median(r["startup_from_process_ms"] for r in runs)
    ok = med <= 1500
    print()
    print(f"budget process start to first frame <= 1500 ms: {'met' if ok else 'MISSED'} (median {med:.0f} ms, max {max(r['startup_from_process_ms'] for r in runs):.0f} ms)")
    if lost:
        print(f"lost runs (run again, counted above as their new run): {lost}")
    return 0 if ok else 1


def release(opts, work):
    floor = build_released(work)
    base = prepared_data_dir(work, "base")
    rows = {"game": [], "floor": []}
    lost = {"game": 0, "floor": 0}
    for r in range(opts.rounds):
        # start-up and the splash's memory: a fresh copy of the player's data each time
        for kind in ("floor", "game"):
            for attempt in range(3):
                stats = os.path.join(work, f"{kind}{r}-{attempt}.json")
                if kind == "game":
                    d = os.path.join(work, f"s{r}-{attempt}")
                    shutil.copytree(base, d)
                    cmd = [GAME, "--data-dir", d, "--exit-after", "2.5", "--frame-stats", stats]
                else:
                    cmd = [floor, "--floor", "--seconds", "2.5", "--frame-stats", stats]
                with open(stats + ".log", "w") as out:
                    rc = subprocess.run(cmd, stdout=out, stderr=subprocess.STDOUT, timeout=120).returncode
                if rc == 0 and os.path.exists(stats) and load(stats).get("startup_from_process_ms", 0) > 0 and load(stats).get("peak_resident_mb", -1) > 0:
                    rows[kind].append(dict(load(stats)))
                    break
                lost[kind] += 1
                print(f"  round {r + 1}: a {kind} run was lost (exit {rc}, {'no' if not os.path.exists(stats) else 'an incomplete'} frame-stats file): run again")
            else:
                sys.exit(f"three {kind} runs in a row lost; see {work}")
        # a still screen: the floor presenting at 10 FPS, the game's main scene untouched
        rows["floor"][-1]["cpu"] = still_cpu([floor, "--floor", "--seconds", str(opts.seconds + 10)], os.path.join(work, f"fcpu{r}.log"), 5, opts.seconds)
        d = prepared_data_dir(work, f"cpu{r}")
        rows["game"][-1]["cpu"] = still_cpu([GAME, "--data-dir", d, "--start-scene", "1", "--exit-after", str(opts.seconds + 30)],
                                            os.path.join(work, f"gcpu{r}.log"), 6, opts.seconds)
        g, f = rows["game"][-1], rows["floor"][-1]
        print(f"  round {r + 1}: start-up game {g['startup_from_process_ms']:.0f} / floor {f['startup_from_process_ms']:.0f} ms, "
              f"peak resident {g['peak_resident_mb']:.0f} / {f['peak_resident_mb']:.0f} MB, still screen CPU {g['cpu']:.1f} / {f['cpu']:.1f} % of a core")

    med = lambda kind, key: statistics.median(x[key] for x in rows[kind])
    print()
    print(f"released build (self-contained, ReadyToRun, the framework trimmed) against the floor, {opts.rounds} rounds in turns, 540 x 960, medians (min-max)")
    print()
    print(f"{'':38} {'game':>18} {'floor':>18} {'ratio':>7} {'budget':>22}")
    results = []
    for key, label, unit, budget, kind in (("startup_from_process_ms", "process start to first drawn frame", "ms", 1.3, "ratio"),
                                             ("peak_resident_mb", "peak resident on the splash", "MB", 40, "plus"),
                                             ("cpu", "still screen, CPU (% of a core)", "%", 1.5, "ratio")):
        gv, fv = med("game", key), med("floor", key)
        span = lambda kind: f"{min(x[key] for x in rows[kind]):.0f}-{max(x[key] for x in rows[kind]):.0f}"
        ok = gv <= fv * budget if kind == "ratio" else gv <= fv + budget
        want = f"<= {budget}x floor" if kind == "ratio" else f"<= floor + {budget} {unit}"
        gap = "" if ok else (f" (gap {gv - fv * budget:.1f} {unit})" if kind == "ratio" else f" (gap {gv - fv - budget:.1f} {unit})")
        print(f"{label:38} {gv:9.1f} ({span('game'):>7}) {fv:9.1f} ({span('floor'):>7}) {gv / fv:6.2f}x {want:>22} {'met' if ok else 'MISSED' + gap}")
        results.append(ok)
    phases = ", ".join(f"{k.replace('startup_', '').replace('_ms', '')} {med('game', k):.0f}" for k in
                       ("startup_runtime_ms", "startup_settings_store_ms", "startup_window_ms", "startup_scene_ms", "startup_first_frame_ms"))
    print(f"game's start-up phases (medians, ms): {phases}; floor's runtime before Main {med('floor', 'startup_runtime_ms'):.0f}")
    if lost["game"] or lost["floor"]:
        print(f"lost runs (run again, not counted): game {lost['game']}, floor {lost['floor']}")
    return 0 if all(results) else 1


def rss(pid):
    out = {}
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith(("VmRSS:", "VmHWM:")):
                    out[line.split(":")[0]] = int(line.split()[1]) / 1024.0
    except OSError:
        pass
    return out


def xdo(*args):
    return subprocess.run(["xdotool"] + [str(a) for a in args], capture_output=True, text=True).stdout.strip()


def dump_objects(path):
    """The scene dump's latest copy (it is replaced every 0.25 s)."""
    for _ in range(20):
        try:
            return load(path)
        except (OSError, ValueError):
            time.sleep(0.1)
    return {"scene": -1, "objects": []}


# A minute's play: every panel opened and closed, the three backgrounds paged through, the stock market
# and back. Each step is (the listener of the control to click, seconds to wait after it).
TOUR = [("OnClickShop", 1.2), ("ChangerWFCancel", 1.2), ("OnClickRank", 1.2), ("TopPanulCancel", 1.2),
        ("OpenClickSetting", 1.2), ("SettingPanulCancel", 1.2), ("OpenClickGetAdDay", 1.2), ("GetAdDayCancel", 1.2),
        ("OnClickPersonality", 1.2), ("GoToNext", 0.8), ("GoToNext", 0.8), ("PerPanulCancel", 1.2),
        ("OnClickStock", 3), ("BackMain", 3)]


def press(wid, x, y):
    xdo("mousemove", "--window", wid, x, y)
    xdo("click", 1)


def window_of(p, dump=None):
    for _ in range(150):
        wid = xdo("search", "--pid", p.pid, "--onlyvisible").split("\n")[0]
        if wid and (dump is None or os.path.exists(dump)):
            return wid
        time.sleep(0.2)
    sys.exit("no game window")


def survey(work, data):
    """Where the tour's controls are: one run with the scene dump, clicking through once. The
    measured run then clicks the same places without the dump (writing it costs memory)."""
    dump = os.path.join(work, "survey.json")
    with open(os.path.join(work, "survey.log"), "w") as log:
        p = subprocess.Popen([GAME, "--data-dir", data, "--stress", "--scene-dump", dump, "--frame-stats", os.path.join(work, "survey-stats.json")],
                             stdout=log, stderr=subprocess.STDOUT)
    try:
        wid = window_of(p, dump)
        time.sleep(2)
        places = []
        for listener, wait in TOUR:
            spot = None
            for _ in range(30):
                for o in dump_objects(dump)["objects"]:
                    if o.get("active") and any(l.endswith("." + listener) for l in o.get("listeners", [])):
                        x, y, w, h = o["rect"]
                        spot = (int(x + w / 2), int(y + h / 2))
                        break
                if spot:
                    break
                time.sleep(0.2)
            if spot is None:
                sys.exit(f"survey: no control bound to {listener} on screen")
            press(wid, *spot)
            print(f"survey: {listener} at {spot}", file=sys.stderr)
            places.append((listener, spot, wait))
            time.sleep(wait)
        return places
    finally:
        p.send_signal(signal.SIGTERM)
        p.wait(timeout=60)


def tour(wid, places):
    for _, spot, wait in places:
        press(wid, *spot)
        time.sleep(wait)


def memory(opts, work):
    places = survey(work, prepared_data_dir(work, "survey-data"))
    data = prepared_data_dir(work, "mem")
    stats = os.path.join(work, "mem.json")
    log = open(os.path.join(work, "mem.log"), "w")
    p = subprocess.Popen([GAME, "--data-dir", data, "--stress", "--frame-stats", stats], stdout=log, stderr=subprocess.STDOUT)
    wid = window_of(p)
    start = time.time()
    samples, tours, next_tour = [], 0, start + 20
    while time.time() - start < opts.seconds:
        if p.poll() is not None:
            sys.exit(f"the game ended early (exit {p.returncode})")
        now = time.time()
        if now >= next_tour:
            tour(wid, places)
            tours += 1
            next_tour = now + opts.tour_every
        samples.append((now - start, rss(p.pid)))
        time.sleep(5)
    final = rss(p.pid)
    p.send_signal(signal.SIGTERM)
    rc = p.wait(timeout=60)
    s = load(stats)
    # The peak means something only if the tours happened: most of those the run had time for (one
    # starts every --tour-every s, or once the last is done, checked every 5 s), and their panels
    # drawn (at least the textures the survey's one tour made; the main scene alone makes far fewer).
    want = int(0.8 * (opts.seconds - 20) / (max(opts.tour_every, sum(wait for _, wait in TOUR)) + 5))
    surveyed = load(os.path.join(work, "survey-stats.json")).get("textures_made", 0)
    if tours < max(1, want):
        void(f"{tours} tours in {opts.seconds} s, where {max(1, want)} or more were due (one every {opts.tour_every:g} s from 20 s on)")
    if s.get("textures_made", 0) < 0.9 * surveyed:
        void(f"the tours' clicks opened nothing: {s.get('textures_made', 0)} textures made, where the survey's one tour made {surveyed}")
    if s["frames_presented"] < 0.5 * s["frames"]:
        void(f"{s['frames_presented']} of {s['frames']} frames presented: the stress load did not keep the picture changing")
    print(f"resident memory of the game under the stress load for {opts.seconds} s at 540 x 960, with {tours} tours of every panel, "
          f"the three backgrounds and the stock market (one every {opts.tour_every:g} s)")
    print()
    for t, m in samples:
        if t < 12 or abs(t % max(60, opts.tour_every)) < 5 or t > opts.seconds - 6:
            print(f"  t = {t:6.0f} s   VmRSS {m.get('VmRSS', 0):6.1f} MB   VmHWM {m.get('VmHWM', 0):6.1f} MB")
    print()
    print(f"frames {s['frames']}, work p50 {s['work_median_ms']:.2f} ms p99 {s['work_p99_ms']:.2f} ms, garbage {s['alloc_bytes_mean']:.0f} B a frame, "
          f"GCs {s['gc_gen0']}/{s['gc_gen1']}/{s['gc_gen2']} ({s['gc_between_frames']} between frames, longest {s['gc_between_frames_max_ms']:.2f} ms, "
          f"C heap trims after them up to {s['heap_trim_max_ms']:.2f} ms), exit code {rc}")
    peak = final.get("VmHWM", s.get("peak_resident_mb", 0))
    if FLOOR is None:
        ok = peak <= 250
        print(f"budget peak resident <= 250 MB: {'met' if ok else 'MISSED'} (VmHWM {peak:.1f} MB, VmRSS at the end {final.get('VmRSS', 0):.1f} MB)")
    else:
        # the released build's budget is the floor's peak (published the same way) + 60 MB
        fstats = os.path.join(work, "floor.json")
        with open(os.path.join(work, "floor.log"), "w") as out:
            frc = subprocess.run([FLOOR, "--floor", "--seconds", "5", "--frame-stats", fstats], stdout=out, stderr=subprocess.STDOUT, timeout=120).returncode
        floor_peak = load(fstats).get("peak_resident_mb", 0) if frc == 0 and os.path.exists(fstats) else 0
        if floor_peak <= 0:
            void(f"the floor's run gave no peak resident (exit {frc})")
        ok = peak <= floor_peak + 60
        print(f"budget peak resident <= floor + 60 MB ({floor_peak:.1f} + 60): {'met' if ok else f'MISSED by {peak - floor_peak - 60:.1f} MB'} "
              f"(VmHWM {peak:.1f} MB, floor + {peak - floor_peak:.1f} MB, VmRSS at the end {final.get('VmRSS', 0):.1f} MB)")
    return 0 if ok and rc == 0 else 1


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("what", choices=["frames", "startup", "memory", "release"])
    ap.add_argument("--released", action="store_true", help="memory, startup: measure the released build (tools/publish.sh linux-x64)")
    ap.add_argument("--rounds", type=int, default=None, help="frames: 3; release: 5 (one start-up run spreads over 60 to 80 ms: three medians decide by chance)")
    ap.add_argument("--tour-every", type=float, default=60, help="memory: seconds between tours")
    ap.add_argument("--warm-up", type=float, default=5, help="frames: seconds of each run left out of the figures (JIT, shader compiles)")
    ap.add_argument("--seconds", type=int, default=None)
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--window", default="540x960")
    ap.add_argument("--keep", action="store_true", help="keep the work directory (logs, frame stats, the recorded frame)")
    opts = ap.parse_args()
    if opts.rounds is None:
        opts.rounds = 5 if opts.what == "release" else 3
    if opts.seconds is None:
        opts.seconds = 600 if opts.what == "memory" else 10 if opts.what == "release" else 20
    if not os.environ.get("DISPLAY"):
        sys.exit("no DISPLAY: run under xvfb-run (see the usage above)")
    build()
    work = tempfile.mkdtemp(prefix="wf-desktop-bench-")
    try:
        if opts.released and opts.what in ("memory", "startup"):
            global FLOOR
            FLOOR = build_released(work)
        return {"frames": frames, "startup": startup, "memory": memory, "release": release}[opts.what](opts, work)
    finally:
        if opts.keep:
            print(f"(work directory kept: {work})")
        else:
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
