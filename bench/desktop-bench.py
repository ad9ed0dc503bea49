#!/usr/bin/env python3
"""Benchmarks of the desktop program under Xvfb (software GL). Run from the repository root:

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py frames   [--rounds 3] [--seconds 20] [--warm-up 5] [--released]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py startup  [--runs 10]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py memory   [--seconds 600] [--tour-every 60] [--released [--game DIR] [--against DIR]]
    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/desktop-bench.py release  [--rounds 7] [--game DIR] [--against DIR]

--game DIR: the released build unpacked from its Linux archive in DIR, instead of publishing the
worktree. --against DIR: another such build (another commit's: an A/B) measured with the game
under the same load, beside it (memory, each window in its own place, each toured in turn) or in
turns with it (release: start-up and the splash's memory); the budgets are judged on the game.

frames:  the main scene under the stress load (--stress) at 540 x 960, against its floor in the
         same run: its last two seconds of frames recorded (--record-frame) and replayed in turn by
         the bare SDL loop (bench/WoodenFish.BareLoop), the two taking turns, round after round.
         Frame times against the floor's (<= 1.3x at p50 and p99, 100 FPS) and the main thread's
         CPU per frame against the floor's (<= 1.3x; each side reads its thread's CPU clock at the
         end of every frame). The first seconds of every run, the game's and the floor's alike,
         warm up (tiered JIT, llvmpipe compiling its shaders) and are left out.
startup: process start to the first drawn frame of the development build, and its phases.
memory:  the stress load for SECONDS, with a tour through every panel, the three backgrounds
         of the chooser and the stock market once a minute (clicked with xdotool, as a player
         would); resident memory sampled every 10 s, its least-squares slope from the first
         minute on and the peak (the highest of VmHWM and resident read four times a second
         throughout), resident by kind of mapping at the start, after a
         minute and at the end. --released: the released build for an hour (unless told), the
         floor (published the same way) running beside it for as long; budgets: slope <= 1 MB an
         hour (judged on runs of 30 minutes or more), peak <= the floor's + 50 MB. Otherwise the
         Release build for ten minutes, peak <= 250 MB.
release: the released build (tools/publish.sh linux-x64, unpacked) against the floor (the bare
         loop's --floor: a window, one Skia-made texture, presented at 10 FPS; published the same
         way), taking turns, round after round, after one unmeasured round: start-up from the exec
         to the first frame's pixels on the X server (polled with XGetImage), beside each
         program's own clock (its first present on CLOCK_MONOTONIC), every game run <= 1.25x the
         floor's median; peak resident on the splash <= floor + 40 MB; a still screen's CPU (the
         game's main scene untouched, the floor at 10 FPS) from /proc/PID/stat, every thread's,
         ended ones included, <= 0.2x the floor's.

Builds the Release programs first. Prints the load average with its figures. Exits non-zero when
a budget is missed, and when a run's load did not happen as set up (the figures are then void)."""
import argparse, json, os, shutil, signal, sqlite3, statistics, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/WoodenFish.Desktop/bin/Release/net10.0/WoodenFish")
BARE = os.path.join(ROOT, "bench/WoodenFish.BareLoop/bin/Release/net10.0/WoodenFish.BareLoop")
FLOOR = None  # the published floor, with --released
AGAINST = None  # memory: another released build run beside the game (--against)
RECORDED_SECONDS = 2  # what --record-frame keeps: the run's last 2 s of frames


def build():
    for project in ("src/WoodenFish.Desktop", "bench/WoodenFish.BareLoop"):
        subprocess.run(["dotnet", "build", "-c", "Release", "-nologo", "-v", "q", os.path.join(ROOT, project)],
                       check=True, stdout=subprocess.DEVNULL)


# tools/publish.sh's trimming properties (its `trim` list): the floor is published the same way
RELEASE_TRIM = ["-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true", "-p:EnableTrimAnalyzer=false",
                "-p:EnableConfigurationBindingGenerator=false", "-p:JsonSerializerIsReflectionEnabledByDefault=true"]


def unpacked_build(folder):
    """The game's program in a folder unpacked from the Linux archive."""
    exe = os.path.join(os.path.abspath(folder), "lib", "WoodenFish")
    if not os.access(exe, os.X_OK):
        sys.exit(f"{folder}: not a released build unpacked from the Linux archive (no lib/WoodenFish)")
    return exe


def build_released(work, game=None):
    """The Linux archive as a player unpacks it (or GAME, a folder unpacked already), and the floor
    published the same way (self-contained, ReadyToRun, the framework trimmed)."""
    global GAME
    if game:
        GAME = unpacked_build(game)
    else:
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


CLOCK_TICKS = os.sysconf("SC_CLK_TCK")


def cpu_seconds(pid):
    """The process's CPU so far, user and system, every thread's, those that ended included
    (/proc/PID/stat: the kernel keeps the ended threads' time in the process's count)."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / CLOCK_TICKS  # utime, stime (fields 14 and 15)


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


class FirstPixels:
    """Watches the X server for a program's first frame, as a player sees it: from just before
    the exec, the windows whose _NET_WM_PID is the child's are polled (XQueryTree, XGetImage of
    the middle row and column of each one shown) until one holds a pixel that is not black (a
    new window is black until its first present; SDL may make and drop a window first). Polls
    about every 0.3 ms; a poll reads 1,500 pixels, so the X server is kept no busier than the
    programs' own presents keep it, on both sides alike."""

    def __init__(self):
        import ctypes
        self.c = c = ctypes
        X = c.CDLL("libX11.so.6")

        class XImage(c.Structure):
            _fields_ = [("width", c.c_int), ("height", c.c_int), ("xoffset", c.c_int), ("format", c.c_int), ("data", c.c_void_p),
                        ("byte_order", c.c_int), ("bitmap_unit", c.c_int), ("bitmap_bit_order", c.c_int), ("bitmap_pad", c.c_int),
                        ("depth", c.c_int), ("bytes_per_line", c.c_int), ("bits_per_pixel", c.c_int), ("red_mask", c.c_ulong),
                        ("green_mask", c.c_ulong), ("blue_mask", c.c_ulong), ("obdata", c.c_void_p), ("create_image", c.c_void_p),
                        ("destroy_image", c.CFUNCTYPE(c.c_int, c.c_void_p))]

        class Attributes(c.Structure):
            _fields_ = [("x", c.c_int), ("y", c.c_int), ("width", c.c_int), ("height", c.c_int), ("border_width", c.c_int), ("depth", c.c_int),
                        ("visual", c.c_void_p), ("root", c.c_ulong), ("class_", c.c_int), ("bit_gravity", c.c_int), ("win_gravity", c.c_int),
                        ("backing_store", c.c_int), ("backing_planes", c.c_ulong), ("backing_pixel", c.c_ulong), ("save_under", c.c_int),
                        ("colormap", c.c_ulong), ("map_installed", c.c_int), ("map_state", c.c_int), ("all_event_masks", c.c_long),
                        ("your_event_mask", c.c_long), ("do_not_propagate_mask", c.c_long), ("override_redirect", c.c_int), ("screen", c.c_void_p)]

        self.Attributes = Attributes
        X.XOpenDisplay.restype = c.c_void_p
        X.XOpenDisplay.argtypes = [c.c_char_p]
        X.XDefaultRootWindow.restype = c.c_ulong
        X.XDefaultRootWindow.argtypes = [c.c_void_p]
        X.XQueryTree.argtypes = [c.c_void_p, c.c_ulong, c.POINTER(c.c_ulong), c.POINTER(c.c_ulong), c.POINTER(c.POINTER(c.c_ulong)), c.POINTER(c.c_uint)]
        X.XGetWindowAttributes.argtypes = [c.c_void_p, c.c_ulong, c.POINTER(Attributes)]
        X.XGetImage.restype = c.POINTER(XImage)
        X.XGetImage.argtypes = [c.c_void_p, c.c_ulong, c.c_int, c.c_int, c.c_uint, c.c_uint, c.c_ulong, c.c_int]
        X.XFree.argtypes = [c.c_void_p]
        X.XInternAtom.restype = c.c_ulong
        X.XInternAtom.argtypes = [c.c_void_p, c.c_char_p, c.c_int]
        X.XGetWindowProperty.argtypes = [c.c_void_p, c.c_ulong, c.c_ulong, c.c_long, c.c_long, c.c_int, c.c_ulong, c.POINTER(c.c_ulong),
                                         c.POINTER(c.c_int), c.POINTER(c.c_ulong), c.POINTER(c.c_ulong), c.POINTER(c.c_void_p)]
        # a window that goes between two requests is an X error: ignored, not the end of the bench
        self._on_error = c.CFUNCTYPE(c.c_int, c.c_void_p, c.c_void_p)(lambda display, event: 0)
        X.XSetErrorHandler(self._on_error)
        self.X = X
        self.d = X.XOpenDisplay(None)
        if not self.d:
            sys.exit("cannot open the X display")
        self.root = X.XDefaultRootWindow(self.d)
        self.pid_atom = X.XInternAtom(self.d, b"_NET_WM_PID", 0)

    def windows_of(self, pid):
        c, X = self.c, self.X
        r, parent, children, n = c.c_ulong(), c.c_ulong(), c.POINTER(c.c_ulong)(), c.c_uint()
        if not X.XQueryTree(self.d, self.root, c.byref(r), c.byref(parent), c.byref(children), c.byref(n)):
            return []
        found = []
        for i in range(n.value):
            kind, fmt, items, after, data = c.c_ulong(), c.c_int(), c.c_ulong(), c.c_ulong(), c.c_void_p()
            if X.XGetWindowProperty(self.d, children[i], self.pid_atom, 0, 1, 0, 6, c.byref(kind), c.byref(fmt), c.byref(items),
                                    c.byref(after), c.byref(data)) == 0 and data.value:
                if items.value == 1 and c.cast(data, c.POINTER(c.c_ulong))[0] == pid:
                    found.append(children[i])
                X.XFree(data)
        if children:
            X.XFree(children)
        return found

    def _lit(self, window, x, y, w, h):
        img = self.X.XGetImage(self.d, window, x, y, w, h, 0xFFFFFFFF, 2)  # ZPixmap
        if not img:
            return False
        im = img.contents
        pixels = self.c.string_at(im.data, im.bytes_per_line * h)
        im.destroy_image(self.c.cast(img, self.c.c_void_p))
        return pixels.count(0) != len(pixels)  # anything but the black of a window not yet presented to

    def first_frame(self, p, timeout=30):
        """When (time.monotonic()) a window of P first showed a lit pixel; None if P ended or TIMEOUT s passed first."""
        a = self.Attributes()
        end = time.monotonic() + timeout
        while time.monotonic() < end and p.poll() is None:
            for w in self.windows_of(p.pid):
                if self.X.XGetWindowAttributes(self.d, w, self.c.byref(a)) and a.map_state == 2 and a.width > 0 and a.height > 0:
                    now = time.monotonic()
                    if self._lit(w, 0, a.height // 2, a.width, 1) or self._lit(w, a.width // 2, 0, 1, a.height):
                        return now
            time.sleep(0.0003)
        return None


def timed_start(watch, cmd, log, stats):
    """Runs CMD to its end and returns (exec to first pixels on the X server, exec to the program's own
    first-frame mark, its frame-stats) in ms; the own mark is its first present on CLOCK_MONOTONIC."""
    with open(log, "w") as out:
        t0 = time.monotonic()
        p = subprocess.Popen(cmd, stdout=out, stderr=subprocess.STDOUT)
        seen = watch.first_frame(p)
        rc = p.wait(timeout=120)
    row = load(stats) if os.path.exists(stats) else {}
    if rc != 0 or seen is None or row.get("first_frame_monotonic_ms", 0) <= 0 or row.get("peak_resident_mb", -1) <= 0:
        return None, rc, row
    return ((seen - t0) * 1000, row["first_frame_monotonic_ms"] - t0 * 1000), rc, row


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


CPU_BUDGET = 1.3  # the main thread's CPU per frame under stress against the floor's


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
    samples = {"game": {"work": [], "interval": [], "cpu": []}, "bare": {"work": [], "interval": [], "cpu": []}}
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
            # the main thread's CPU per frame: what the frame cost the core the loop runs on,
            # wherever it went (the game's own code, SDL, the driver's part of the present)
            if len(s.get("cpu_ms", [])) != len(s["work_ms"]):
                void(f"round {r + 1}: the {kind} run gave no main-thread CPU for its frames")
            samples[kind]["cpu"] += s["cpu_ms"][skip:]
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
    cpu = {k: statistics.mean(samples[k]["cpu"]) for k in ("game", "bare")}
    cpu_ratio = cpu["game"] / max(cpu["bare"], 1e-6)
    print(f"main thread's CPU per frame (mean): game {cpu['game']:.3f} ms, bare loop {cpu['bare']:.3f} ms: {cpu_ratio:.2f}x "
          f"(budget <= {CPU_BUDGET}x: {'met' if cpu_ratio <= CPU_BUDGET else 'MISSED'})")
    ratio50 = result["game"][0] / result["bare"][0]
    ratio99 = result["game"][1] / result["bare"][1]
    print()
    print(f"game / bare loop frame time: p50 {ratio50:.2f}x, p99 {ratio99:.2f}x")
    holds = result["game"][4] >= 99.0 and result["game"][2] <= 10.1
    ok = holds and ratio50 <= 1.3 and ratio99 <= 1.3 and cpu_ratio <= CPU_BUDGET
    print(f"budget 100 FPS (mean fps {result['game'][4]:.1f}, interval p50 {result['game'][2]:.2f} ms): {'met' if holds else 'MISSED'}; "
          f"game <= 1.3 x floor: {'met' if ratio50 <= 1.3 and ratio99 <= 1.3 else 'MISSED'}; main-thread CPU per frame <= {CPU_BUDGET}x: "
          f"{'met' if cpu_ratio <= CPU_BUDGET else 'MISSED'}; load average {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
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


STARTUP_BUDGET = 1.25  # every game run's start-up against the floor's median
STILL_BUDGET = 0.2  # a still screen's CPU against the floor's


def release(opts, work):
    floor = build_released(work, opts.game)
    base = prepared_data_dir(work, "base")
    watch = FirstPixels()
    rows = {"game": [], "floor": []} | ({"against": []} if AGAINST else {})
    lost = {k: 0 for k in rows}
    for r in range(opts.rounds + 1):  # the first round warms the disk cache and is not counted
        # start-up and the splash's memory: a fresh copy of the player's data each time; the other
        # build (--against) goes before the game in every other round, so neither always follows the floor
        order = ["floor"] + ((["game", "against"] if r % 2 == 0 else ["against", "game"]) if AGAINST else ["game"])
        for kind in order:
            for attempt in range(3):
                stats = os.path.join(work, f"{kind}{r}-{attempt}.json")
                if kind != "floor":
                    d = os.path.join(work, f"{kind}-s{r}-{attempt}")
                    shutil.copytree(base, d)
                    cmd = [GAME if kind == "game" else AGAINST, "--data-dir", d, "--exit-after", "2.5", "--frame-stats", stats]
                else:
                    cmd = [floor, "--floor", "--seconds", "2.5", "--frame-stats", stats]
                times, rc, row = timed_start(watch, cmd, stats + ".log", stats)
                if times is not None:
                    row["pixels_ms"], row["own_ms"] = times
                    if r > 0:
                        rows[kind].append(row)
                    break
                lost[kind] += 1
                print(f"  round {r}: a {kind} run was lost (exit {rc}, {'no' if not row else 'an incomplete'} frame-stats file, "
                      f"first pixels {'not ' if times is None else ''}seen): run again")
            else:
                sys.exit(f"three {kind} runs in a row lost; see {work}")
        if r == 0:
            continue
        # a still screen: the floor presenting at 10 FPS, the game's main scene untouched
        rows["floor"][-1]["cpu"] = still_cpu([floor, "--floor", "--seconds", str(opts.seconds + 10)], os.path.join(work, f"fcpu{r}.log"), 5, opts.seconds)
        d = prepared_data_dir(work, f"cpu{r}")
        rows["game"][-1]["cpu"] = still_cpu([GAME, "--data-dir", d, "--start-scene", "1", "--exit-after", str(opts.seconds + 30)],
                                            os.path.join(work, f"gcpu{r}.log"), 6, opts.seconds)
        g, f = rows["game"][-1], rows["floor"][-1]
        print(f"  round {r}: start-up to the first pixels game {g['pixels_ms']:.0f} / floor {f['pixels_ms']:.0f} ms (own clocks {g['own_ms']:.0f} / {f['own_ms']:.0f}), "
              f"peak resident {g['peak_resident_mb']:.0f} / {f['peak_resident_mb']:.0f} MB, still screen CPU {g['cpu']:.2f} / {f['cpu']:.2f} % of a core"
              + (f"; the other build {rows['against'][-1]['pixels_ms']:.0f} ms, {rows['against'][-1]['peak_resident_mb']:.0f} MB" if AGAINST else "")
              + f" (load average {os.getloadavg()[0]:.1f})", flush=True)

    med = lambda kind, key: statistics.median(x[key] for x in rows[kind])
    span = lambda kind, key: f"{min(x[key] for x in rows[kind]):.0f}-{max(x[key] for x in rows[kind]):.0f}"
    print()
    print(f"released build (self-contained, ReadyToRun, the framework trimmed) against the floor, {opts.rounds} rounds in turns, "
          f"each in the window it opens (the game's fits the screen, the floor's is 540 x 960), "
          f"medians (min-max); load average {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    print()
    print(f"{'':44} {'game':>18} {'floor':>18} {'ratio':>7}  budget")
    results = []
    fp = med("floor", "pixels_ms")
    worst = max(x["pixels_ms"] for x in rows["game"])
    ok = worst <= fp * STARTUP_BUDGET
    results.append(ok)
    print(f"{'exec to the first frame on the X server, ms':44} {med('game', 'pixels_ms'):9.1f} ({span('game', 'pixels_ms'):>7}) {fp:9.1f} ({span('floor', 'pixels_ms'):>7}) "
          f"{med('game', 'pixels_ms') / fp:6.2f}x  every run <= {STARTUP_BUDGET}x the floor's median: "
          f"{'met' if ok else 'MISSED'} (slowest run {worst:.1f} ms, {worst / fp:.2f}x)")
    print(f"{'  exec to the first present, own clock, ms':44} {med('game', 'own_ms'):9.1f} ({span('game', 'own_ms'):>7}) {med('floor', 'own_ms'):9.1f} ({span('floor', 'own_ms'):>7}) "
          f"{med('game', 'own_ms') / med('floor', 'own_ms'):6.2f}x  (slowest game run {max(x['own_ms'] for x in rows['game']) / med('floor', 'own_ms'):.2f}x)")
    gv, fv = med("game", "peak_resident_mb"), med("floor", "peak_resident_mb")
    ok = gv <= fv + 40
    results.append(ok)
    print(f"{'peak resident on the splash, MB':44} {gv:9.1f} ({span('game', 'peak_resident_mb'):>7}) {fv:9.1f} ({span('floor', 'peak_resident_mb'):>7}) "
          f"{'+' + format(gv - fv, '.1f'):>7}  <= floor + 40 MB: {'met' if ok else 'MISSED'}")
    gv, fv = med("game", "cpu"), med("floor", "cpu")
    ok = gv <= fv * STILL_BUDGET
    results.append(ok)
    print(f"{'still screen, CPU, % of a core':44} {gv:9.2f} ({span('game', 'cpu'):>7}) {fv:9.2f} ({span('floor', 'cpu'):>7}) "
          f"{gv / fv:6.2f}x  <= {STILL_BUDGET}x the floor's: {'met' if ok else 'MISSED'}")
    phases = ", ".join(f"{k.replace('startup_', '').replace('_ms', '')} {med('game', k):.0f} ({span('game', k)})" for k in
                       ("startup_runtime_ms", "startup_settings_store_ms", "startup_window_ms", "startup_scene_ms", "startup_first_frame_ms"))
    print(f"game's start-up phases (own clock from Main, but the runtime's from the process start time, 10 ms granular; medians (min-max), ms): {phases}")
    each = {k: " ".join(f"{x['pixels_ms']:.0f}" for x in rows[k]) for k in rows}
    print(f"each run, exec to the first pixels, ms: game {each['game']}; floor {each['floor']}")
    if AGAINST:
        a = rows["against"]
        print(f"the other build ({AGAINST}), in the same turns: exec to the first pixels {med('against', 'pixels_ms'):.1f} ms at the median "
              f"({med('against', 'pixels_ms') / fp:.2f}x the floor's; slowest run {max(x['pixels_ms'] for x in a):.1f} ms, "
              f"{max(x['pixels_ms'] for x in a) / fp:.2f}x), own clock {med('against', 'own_ms'):.1f} ms, peak resident on the splash "
              f"{med('against', 'peak_resident_mb'):.1f} MB; each run {each['against']}")
    if any(lost.values()):
        print(f"lost runs (run again, not counted): " + ", ".join(f"{k} {v}" for k, v in lost.items()))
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
# and back. Each step is (the control to click: its object's path in the scene dump, or the listener
# it is bound to, seconds to wait after it). The menu's buttons all open panels through one listener,
# so they are named by path.
TOUR = [("Canvas/Menu/Buttons/UIBtn0", 1.2), ("Canvas/Menu/UIPanul0/Content/Close", 1.2),  # the skins
        ("Canvas/Menu/Buttons/UIBtn4", 1.2), ("Canvas/Menu/UIPanul4/Content/Close", 1.2),  # the boards
        ("Canvas/Menu/SettingBtn", 1.2), ("Canvas/Menu/UIPanul1/Content/Close", 1.2),
        ("Canvas/Menu/GetAdDayBtn", 1.2), ("Canvas/Menu/UIPanul2/Content/Close", 1.2),
        ("Canvas/Menu/Buttons/UIBtn1", 1.2), ("BackgroundChooser.GoToNext", 0.8), ("BackgroundChooser.GoToNext", 0.8),
        ("Canvas/Menu/UIPanul3/Content/Close", 1.2),
        ("MenuView.GoToMarket", 3), ("MarketScreen.BackToMain", 3)]


def is_control(o, name):
    return o.get("path") == name or any(l == name or l.endswith("." + name) for l in o.get("listeners", []))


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
                objects = dump_objects(dump)["objects"]
                for o in objects:
                    if o.get("active") and o["rect"][2] > 0 and o["rect"][3] > 0 and is_control(o, listener):
                        x, y, w, h = o["rect"]
                        spot = (int(x + w / 2), int(y + h / 2))
                        break
                if spot:
                    break
                time.sleep(0.2)
            if spot is None:
                shown = ", ".join(f"{o.get('path')} ({' '.join(o['listeners'])})" for o in objects if o.get("active") and o.get("listeners"))
                sys.exit(f"survey: no control {listener} on screen; the controls shown: {shown}")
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


MEMORY_PEAK_OVER_FLOOR = 50  # MB: the released build's peak over the floor's, both run for as long
MEMORY_SLOPE = 1.0  # MB an hour: resident after the first minute, least squares
SLOPE_FROM = 60  # s
SLOPE_JUDGED_FROM = 1800  # s: a shorter run's slope is too noisy to judge (tours move resident by a megabyte or two)


def kinds_of_memory(pid):
    """Resident MB by kind of mapping (/proc/PID/smaps): the C heap's [heap], anonymous mappings (the
    collector's regions, the C heap's arenas and big blocks, the driver's textures), shared memory (the
    JIT's double-mapped code, X's shared images) and files (libraries, the ReadyToRun image)."""
    kinds = {"[heap]": 0, "anonymous": 0, "shared": 0, "files": 0}
    name = ""
    try:
        with open(f"/proc/{pid}/smaps") as f:
            for line in f:
                head = line.split(None, 6)
                if "-" in head[0] and not head[0].endswith(":"):
                    name = head[5].strip() if len(head) > 5 else ""
                elif head[0] == "Rss:":
                    mb = int(head[1]) / 1024
                    kind = ("[heap]" if name == "[heap]" else "anonymous" if name == "" or name.startswith("[anon") else
                            "shared" if name.startswith(("/memfd:", "/dev/shm", "/SYSV")) else "files" if name.startswith("/") else "anonymous")
                    kinds[kind] += mb
    except OSError:
        pass
    return kinds


def slope_mb_an_hour(points):
    """Least-squares slope of (seconds, MB) points, in MB an hour."""
    if len(points) < 3:
        return 0.0
    mt = statistics.mean(t for t, _ in points)
    mm = statistics.mean(m for _, m in points)
    den = sum((t - mt) ** 2 for t, _ in points)
    return 3600 * sum((t - mt) * (m - mm) for t, m in points) / den if den else 0.0


def placed_data_dir(parent, name, x):
    """A player's data (as prepared_data_dir) whose window was last at X, 0, at the size the screen
    gives a first window: two games side by side, each clicked where it is, on top of the floor."""
    d = prepared_data_dir(parent, name)
    with open(os.path.join(d, "window.json"), "w") as f:
        json.dump({"width": 513, "height": 912, "x": x, "y": 0, "fullscreen": False}, f)
    return d


def memory(opts, work):
    games = [("game", GAME)] + ([("against", AGAINST)] if AGAINST else [])
    places = survey(work, prepared_data_dir(work, "survey-data"))
    # The released build's floor runs for as long, beside the game (memory is bytes: the other's CPU
    # does not move it); its window opens first, so the game's is above it where the tours click.
    fp = None
    if FLOOR is not None:
        flog = open(os.path.join(work, "floor.log"), "w")
        fp = subprocess.Popen([FLOOR, "--floor", "--seconds", str(opts.seconds + 120)], stdout=flog, stderr=subprocess.STDOUT)
        window_of(fp)
    runs = []
    for i, (label, exe) in enumerate(games):
        data = placed_data_dir(work, f"mem-{label}", 640 * i) if len(games) > 1 else prepared_data_dir(work, f"mem-{label}")
        stats = os.path.join(work, f"mem-{label}.json")
        log = open(os.path.join(work, f"mem-{label}.log"), "w")
        p = subprocess.Popen([exe, "--data-dir", data, "--stress", "--frame-stats", stats], stdout=log, stderr=subprocess.STDOUT)
        runs.append({"label": label, "exe": exe, "p": p, "wid": window_of(p), "stats": stats, "samples": [], "kinds": {}, "tours": 0})
    start = time.time()
    next_tour = start + 20
    fsamples, fkinds = [], {}
    # Resident is read on a thread of its own, so the tours (which block the loop below for their
    # 20 s) never hold it up: every 10 s for the slope and the table, and four times a second for
    # the peak (a short peak drops out of VmHWM until the next unmap).
    watched = [r["p"].pid for r in runs] + ([fp.pid] if fp else [])
    highest = {pid: (0.0, 0.0) for pid in watched}
    sampling = threading.Event()
    loads = []

    def sample():
        next_sample = start
        while not sampling.wait(max(0.0, min(0.25, next_sample - time.time()))):
            t = time.time() - start
            for pid in watched:
                mb = rss(pid).get("VmRSS", 0)
                if mb > highest[pid][0]:
                    highest[pid] = (mb, t)
            if time.time() < next_sample:
                continue
            for r in runs:
                r["samples"].append((t, rss(r["p"].pid)))
                if not r["kinds"] or t >= SLOPE_FROM and "minute" not in r["kinds"]:
                    r["kinds"]["start" if not r["kinds"] else "minute"] = kinds_of_memory(r["p"].pid)
            if fp:
                fsamples.append((t, rss(fp.pid)))
                if not fkinds or t >= SLOPE_FROM and "minute" not in fkinds:
                    fkinds["start" if not fkinds else "minute"] = kinds_of_memory(fp.pid)
            loads.append(os.getloadavg()[0])
            next_sample += 10

    sampler = threading.Thread(target=sample, daemon=True)
    sampler.start()
    while time.time() - start < opts.seconds:
        for r in runs:
            if r["p"].poll() is not None:
                sys.exit(f"the {r['label']} ended early (exit {r['p'].returncode}): {r['exe']}")
        if fp is not None and fp.poll() is not None:
            sys.exit(f"the floor ended early (exit {fp.returncode})")
        now = time.time()
        if now >= next_tour:
            for r in runs:  # one after the other: the same play for each
                tour(r["wid"], places)
                r["tours"] += 1
            next_tour = now + opts.tour_every
        time.sleep(max(0.05, min(next_tour, start + opts.seconds) - time.time()))
    sampling.set()
    sampler.join()
    for r in runs:
        r["final"] = rss(r["p"].pid)
        r["kinds"]["end"] = kinds_of_memory(r["p"].pid)
    if fp:
        ffinal = rss(fp.pid)
        fkinds["end"] = kinds_of_memory(fp.pid)
    for r in runs:
        r["p"].send_signal(signal.SIGTERM)
    for r in runs:
        r["rc"] = r["p"].wait(timeout=60)
    if fp is not None:
        fp.send_signal(signal.SIGTERM)
        frc = fp.wait(timeout=60)
        if frc != 0:
            void(f"the floor exited {frc}")
    # The peak means something only if the tours happened: most of those the run had time for (one
    # starts every --tour-every s, or once the last is done, checked every 5 s), and their panels
    # drawn (at least the textures the survey's one tour made; the main scene alone makes far fewer).
    want = int(0.8 * (opts.seconds - 20) / (max(opts.tour_every, len(runs) * sum(wait for _, wait in TOUR)) + 5))
    surveyed = load(os.path.join(work, "survey-stats.json")).get("textures_made", 0)
    for r in runs:
        r["s"] = s = load(r["stats"])
        if r["tours"] < max(1, want):
            void(f"{r['tours']} tours in {opts.seconds} s, where {max(1, want)} or more were due (one every {opts.tour_every:g} s from 20 s on)")
        if s.get("textures_made", 0) < 0.9 * surveyed:
            void(f"the tours' clicks opened nothing in the {r['label']}: {s.get('textures_made', 0)} textures made, where the survey's one tour made {surveyed}")
        if s["frames_presented"] < 0.5 * s["frames"]:
            void(f"the {r['label']} presented {s['frames_presented']} of {s['frames']} frames: the stress load did not keep the picture changing")
    beside = ", ".join(([f"the other build ({AGAINST}) beside it"] if AGAINST else []) + (["the floor beside it"] if fp else []))
    print(f"resident memory of the game under the stress load for {opts.seconds} s at 540 x 960, with {runs[0]['tours']} tours of every panel, "
          f"the three backgrounds and the stock market (one every {opts.tour_every:g} s){', ' + beside if beside else ''}; "
          f"load average {min(loads):.1f} to {max(loads):.1f}")
    print()
    every = max(60, opts.tour_every, opts.seconds // 20)
    shown = set()
    for n, (t, _) in enumerate(runs[0]["samples"]):
        if (t < 12 or abs(t % every) < 10 or t > opts.seconds - 11) and round(t) not in shown:
            shown.add(round(t))
            parts = "   ".join(f"{r['label']} VmRSS {r['samples'][n][1].get('VmRSS', 0):6.1f} MB VmHWM {r['samples'][n][1].get('VmHWM', 0):6.1f}" for r in runs)
            floor_part = f"   floor VmRSS {fsamples[n][1].get('VmRSS', 0):6.1f} MB" if fp else ""
            print(f"  t = {t:6.0f} s   {parts}{floor_part}")
    print()
    print(f"{'resident by kind of mapping, MB':34}" + "".join(f"{k:>12}" for k in runs[0]["kinds"]["end"]))
    for when in runs[0]["kinds"]:
        for r in runs:
            print(f"  {r['label']}, {when:{32 - len(r['label'])}}" + "".join(f"{v:12.1f}" for v in r["kinds"][when].values()))
        if fp:
            print(f"  floor, {when:26}" + "".join(f"{v:12.1f}" for v in fkinds[when].values()))
    print()
    for r in runs:
        s = r["s"]
        print(f"{r['label']}: frames {s['frames']}, work p50 {s['work_median_ms']:.2f} ms p99 {s['work_p99_ms']:.2f} ms, garbage {s['alloc_bytes_mean']:.0f} B a frame, "
              f"GCs {s['gc_gen0']}/{s['gc_gen1']}/{s['gc_gen2']} ({s['gc_between_frames']} between frames, longest {s['gc_between_frames_max_ms']:.2f} ms, "
              f"C heap trims after them up to {s['heap_trim_max_ms']:.2f} ms), textures made {s.get('textures_made', 0)}, exit code {r['rc']}")
        print(f"  at exit: the collector's heap {s.get('gc_heap_mb', 0):.1f} MB ({s.get('gc_committed_mb', 0):.1f} committed), "
              f"the C heap {s.get('c_heap_in_use_mb', 0):.1f} MB in use ({s.get('c_heap_mapped_mb', 0):.1f} in blocks of their own, {s.get('c_heap_free_mb', 0):.1f} free in its arenas)")
    # VmHWM is folded in lazily by the kernel (a short peak early in a run can drop out of it), so
    # the peak is also the highest resident sampled, on both sides alike
    floor_peak = 0
    if fp:
        floor_peak = max([ffinal.get("VmHWM", 0), highest[fp.pid][0]] + [max(f.get("VmRSS", 0), f.get("VmHWM", 0)) for _, f in fsamples])
        if floor_peak <= 0:
            void("the floor's run gave no peak resident")
    judged = opts.seconds >= SLOPE_JUDGED_FROM
    verdicts = []
    for r in runs:
        s, final = r["s"], r["final"]
        peak = max([final.get("VmHWM", s.get("peak_resident_mb", 0)), highest[r["p"].pid][0]] + [max(m.get("VmRSS", 0), m.get("VmHWM", 0)) for _, m in r["samples"]])
        print(f"{r['label']}: the highest resident read (every 0.25 s) {highest[r['p'].pid][0]:.1f} MB at {highest[r['p'].pid][1]:.0f} s"
              + (f"; the floor's {highest[fp.pid][0]:.1f} MB at {highest[fp.pid][1]:.0f} s" if fp else ""))
        slope = slope_mb_an_hour([(t, m["VmRSS"]) for t, m in r["samples"] if t >= SLOPE_FROM and "VmRSS" in m])
        slope_ok = slope <= MEMORY_SLOPE or not judged
        line = f"{r['label']}: resident slope from {SLOPE_FROM} s on: {slope:+.2f} MB an hour"
        if fp:
            line += f" (the floor's {slope_mb_an_hour([(t, f['VmRSS']) for t, f in fsamples if t >= SLOPE_FROM and 'VmRSS' in f]):+.2f})"
        print(f"{line}; budget <= {MEMORY_SLOPE:g} MB an hour: " + (("met" if slope_ok else "MISSED") if judged else f"not judged (a run under {SLOPE_JUDGED_FROM} s)"))
        if FLOOR is None:
            ok = peak <= 250
            print(f"{r['label']}: budget peak resident <= 250 MB: {'met' if ok else 'MISSED'} (VmHWM {peak:.1f} MB, VmRSS at the end {final.get('VmRSS', 0):.1f} MB)")
        else:
            ok = peak <= floor_peak + MEMORY_PEAK_OVER_FLOOR
            print(f"{r['label']}: budget peak resident <= floor + {MEMORY_PEAK_OVER_FLOOR} MB ({floor_peak:.1f} + {MEMORY_PEAK_OVER_FLOOR}): "
                  f"{'met' if ok else f'MISSED by {peak - floor_peak - MEMORY_PEAK_OVER_FLOOR:.1f} MB'} "
                  f"(VmHWM {peak:.1f} MB, floor + {peak - floor_peak:.1f} MB, VmRSS at the end {final.get('VmRSS', 0):.1f} MB)")
        verdicts.append(ok and slope_ok and r["rc"] == 0)
    return 0 if verdicts[0] else 1  # the build under test; the other is there to compare with


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("what", choices=["frames", "startup", "memory", "release"])
    ap.add_argument("--released", action="store_true", help="memory, startup, frames: measure the released build (tools/publish.sh linux-x64)")
    ap.add_argument("--rounds", type=int, default=None, help="frames: 3; release: 7 (every start-up run is held to the budget)")
    ap.add_argument("--tour-every", type=float, default=60, help="memory: seconds between tours")
    ap.add_argument("--warm-up", type=float, default=5, help="frames: seconds of each run left out of the figures (JIT, shader compiles)")
    ap.add_argument("--seconds", type=int, default=None)
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--window", default="540x960")
    ap.add_argument("--keep", action="store_true", help="keep the work directory (logs, frame stats, the recorded frame)")
    ap.add_argument("--game", help="with --released: this released build (a folder unpacked from the Linux archive) instead of publishing the worktree")
    ap.add_argument("--against", help="memory, release: another released build (a folder unpacked from the Linux archive), run beside the game (memory) "
                    "or in turns with it (release) under the same load; the budgets are judged on the game")
    opts = ap.parse_args()
    if opts.rounds is None:
        opts.rounds = 7 if opts.what == "release" else 3
    if opts.seconds is None:
        opts.seconds = (3600 if opts.released else 600) if opts.what == "memory" else 10 if opts.what == "release" else 20
    if opts.what == "frames" and opts.seconds > 60:
        sys.exit("frames: --seconds 60 at most (a run keeps its first minute of frames one by one)")
    if not os.environ.get("DISPLAY"):
        sys.exit("no DISPLAY: run under xvfb-run (see the usage above)")
    build()
    work = tempfile.mkdtemp(prefix="wf-desktop-bench-")
    try:
        global FLOOR, BARE, AGAINST
        if opts.against:
            AGAINST = unpacked_build(opts.against)
        if opts.released and opts.what in ("memory", "startup", "frames"):
            FLOOR = build_released(work, opts.game)
            BARE = FLOOR  # the replay too, published the same way
        return {"frames": frames, "startup": startup, "memory": memory, "release": release}[opts.what](opts, work)
    finally:
        if opts.keep:
            print(f"(work directory kept: {work})")
        else:
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
