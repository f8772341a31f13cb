#!/usr/bin/env python3
"""Content mutator: breaks the shipped content one small change at a time and runs the game on each copy.

Each mutant is a copy of the content folder with one change (a number pushed to an extreme, a name
misspelt, a list emptied, a key dropped or added, a file cut short, replaced by a pipe or a device, ...),
run headless with the autoplay bot. Outcomes:
  clean  - the game refused the content with one line and a non-zero exit
  runs   - the game ran every frame and exited 0
  crash  - anything else: a stack trace, a crash report, a signal, more than one line of error
  hang   - the run did not end within the time limit

usage: bench/mutate/mutate.py [--mutants N] [--frames N] [--jobs N] [--seed S] [--timeout S] [--out DIR] [--sweep]
                              [--source CONTENT] [--exe GAME]
Results go to DIR (default artifacts/mutate, which git ignores): one folder per mutant that did not run or refuse
cleanly, and summary.json with the counts.
"""
import argparse
import concurrent.futures
import json
import os
import random
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.path.join(ROOT, "content")  # --source replaces it


def strip_comments(text):
    """JSON with comments and trailing commas (as content files allow) to plain JSON."""
    out = []
    i, n = 0, len(text)
    in_string = False
    while i < n:
        c = text[i]
        if in_string:
            out.append(c)
            if c == "\\":
                out.append(text[i + 1])
                i += 1
            elif c == '"':
                in_string = False
        elif c == '"':
            in_string = True
            out.append(c)
        elif text.startswith("//", i):
            while i < n and text[i] != "\n":
                i += 1
            continue
        elif text.startswith("/*", i):
            i = text.index("*/", i) + 2
            continue
        elif c in "]}":
            j = len(out) - 1
            while j >= 0 and out[j].isspace():
                j -= 1
            if j >= 0 and out[j] == ",":
                del out[j]
            out.append(c)
        else:
            out.append(c)
        i += 1
    return "".join(out)


def content_files():
    files = []
    for folder, _, names in os.walk(CONTENT):
        for name in names:
            if name.endswith(".json"):
                files.append(os.path.relpath(os.path.join(folder, name), CONTENT))
    return sorted(files)


def nodes(value, path=()):
    """Every (path, value) in a JSON value, containers included."""
    yield path, value
    if isinstance(value, dict):
        for k, v in value.items():
            yield from nodes(v, path + (k,))
    elif isinstance(value, list):
        for i, v in enumerate(value):
            yield from nodes(v, path + (i,))


def strings_of(value):
    return [v for _, v in nodes(value) if isinstance(v, str)]


def set_at(root, path, new):
    if not path:
        return new
    parent = root
    for step in path[:-1]:
        parent = parent[step]
    parent[path[-1]] = new
    return root


NUMBERS = [0, -1, 1, 2147483647, -2147483648, 1e30, -1e30, 1e-9, 1e9, 100000, 0.5]


def mutate_value(rng, value, all_strings):
    """A replacement for one value, and what was done."""
    if isinstance(value, bool):
        return (not value), "flipped a boolean"
    if isinstance(value, (int, float)):
        choice = rng.random()
        if choice < 0.6:
            new = rng.choice(NUMBERS)
        elif choice < 0.8:
            new = value * rng.choice([1000, -1, 1e6])
        else:
            new = rng.choice(["7", None, [], True])
        return new, f"number {value!r} -> {new!r}"
    if isinstance(value, str):
        choice = rng.random()
        if choice < 0.35 and value:
            k = rng.randrange(len(value))
            new = value[:k] + value[k + 1:]
        elif choice < 0.55:
            new = value + rng.choice(["x", "/x", " ", "s"])
        elif choice < 0.7:
            new = ""
        elif choice < 0.9 and all_strings:
            new = rng.choice(all_strings)
        else:
            new = rng.choice([None, 3, "../" + value, "/dev/zero", "#ZZZZZZ"])
        return new, f"string {value!r} -> {new!r}"
    if isinstance(value, list):
        choice = rng.random()
        if choice < 0.3 or not value:
            new = []
        elif choice < 0.5:
            new = list(value)
            del new[rng.randrange(len(new))]
        elif choice < 0.65:
            new = list(value) + [value[rng.randrange(len(value))]]
        elif choice < 0.8:
            new = list(value) + [None]
        elif choice < 0.9:
            new = list(value) * 50
        else:
            new = {"list": value}
        return new, f"list of {len(value)} -> {describe(new)}"
    if isinstance(value, dict):
        new = dict(value)
        choice = rng.random()
        if choice < 0.5 and new:
            key = rng.choice(list(new))
            del new[key]
            return new, f"dropped key {key!r}"
        if choice < 0.7:
            new["Unknwon"] = 1
            return new, "added an unknown key"
        return None, "object -> null"
    return rng.choice([0, "", [], {}]), "null -> a value"


def describe(v):
    if isinstance(v, list):
        return f"list of {len(v)}"
    return type(v).__name__


# Keys whose strings name something elsewhere: objects below a clip, states, properties, other files.
NAMING_KEYS = {"Path", "Property", "Name", "DefaultState", "DefaultClip", "name", "template", "layer", "shader", "texture"}


def naming_places(parsed):
    """(file, path) of every string that names something, so a fifth of the mutants misspell one."""
    places = []
    for name, doc in parsed.items():
        for path, value in nodes(doc):
            if path and isinstance(value, str) and path[-1] in NAMING_KEYS:
                places.append((name, path))
            elif isinstance(value, str) and value.startswith(("template:", "material:", "object:")):
                places.append((name, path))
    return places


def make_mutant(rng, files, parsed, naming, folder):
    """Copies the content to folder with one change; returns a description of it."""
    shutil.copytree(CONTENT, folder)
    if rng.random() < 0.2:
        name, path = rng.choice(naming)
        doc = json.loads(json.dumps(parsed[name]))
        value = doc
        for step in path:
            value = value[step]
        new, what = mutate_value(rng, value, strings_of(doc))
        return write_mutant(folder, name, set_at(doc, path, new), path, what)
    name = rng.choice(files)
    target = os.path.join(folder, name)
    kind = rng.random()
    if kind < 0.03:
        os.remove(target)
        os.mkfifo(target)
        return f"{name}: replaced by a pipe"
    if kind < 0.05:
        os.remove(target)
        os.symlink("/dev/zero", target)
        return f"{name}: replaced by a link to /dev/zero"
    if kind < 0.07:
        text = open(target, encoding="utf-8").read()
        cut = rng.randrange(len(text))
        open(target, "w", encoding="utf-8").write(text[:cut])
        return f"{name}: cut short at character {cut}"
    if kind < 0.08:
        os.remove(target)
        return f"{name}: deleted"
    doc = json.loads(json.dumps(parsed[name]))
    candidates = list(nodes(doc))
    # Most faults that get past the loader hide in component settings, so most changes go there.
    settings = [c for c in candidates if "components" in c[0] and c[0][-1] != "type"]
    path, value = rng.choice(settings if settings and rng.random() < 0.75 else candidates)
    new, what = mutate_value(rng, value, strings_of(doc))
    return write_mutant(folder, name, set_at(doc, path, new), path, what)


def write_mutant(folder, name, doc, path, what):
    with open(os.path.join(folder, name), "w", encoding="utf-8") as f:
        json.dump(doc, f, indent=1)
    where = "$" + "".join(f"[{p}]" if isinstance(p, int) else f".{p}" for p in path)
    return f"{name} at {where}: {what}"


def classify(code, stderr, data_dir):
    crashes = os.path.join(data_dir, "crashes")
    reported = os.path.isdir(crashes) and os.listdir(crashes)
    lines = [l for l in stderr.splitlines() if l.strip()]
    # Log lines (timestamped) go to stderr too; the error line is the one from the executable.
    errors = [l for l in lines if l.startswith("duneglide:")]
    traced = any(l.lstrip().startswith("at ") for l in lines) or "Unhandled exception" in stderr
    if reported or traced or code < 0 or code >= 128:
        return "crash"
    if code == 0:
        return "runs"
    if code in (1, 2) and len(errors) >= 1:
        return "clean"
    return "crash"


SWEEP_NUMBERS = [0, -1, 1e9, -1e9, 1e30]


def sweep_plan(parsed):
    """Every kind of component setting once, at each extreme: (file, path, new value) for the sweep."""
    plan, seen = [], set()
    for name in sorted(parsed):
        for path, value in nodes(parsed[name]):
            if "components" not in path:
                continue
            setting = [p for p in path if isinstance(p, str)][-1]
            if isinstance(value, (int, float)) and not isinstance(value, bool) and ("n", setting) not in seen:
                seen.add(("n", setting))
                plan.extend((name, path, n) for n in SWEEP_NUMBERS)
            elif isinstance(value, list) and value and ("l", setting) not in seen:
                seen.add(("l", setting))
                plan.append((name, path, []))
            elif isinstance(value, str) and (setting in ("Path", "DefaultState", "DefaultClip") or ":" in value):
                # Every name that points somewhere, misspelt.
                plan.append((name, path, value + "x"))
    return plan


def sweep_mutant(step, parsed, folder):
    shutil.copytree(CONTENT, folder)
    name, path, new = step
    doc = json.loads(json.dumps(parsed[name]))
    return write_mutant(folder, name, set_at(doc, path, new), path, f"set to {new!r}")


def run_one(args, index, seed):
    rng = random.Random(seed)
    work = tempfile.mkdtemp(prefix=f"mutant-{index}-", dir=args.scratch)
    content = os.path.join(work, "content")
    data = os.path.join(work, "data")
    if args.plan:
        what = sweep_mutant(args.plan[index], args.parsed, content)
    else:
        what = make_mutant(rng, args.files, args.parsed, args.naming, content)
    cmd = [args.exe, "--headless", "--autoplay", "--frames", str(args.frames), "--seed", str(seed),
           "--content", content, "--data-dir", data]
    start = time.monotonic()
    try:
        proc = subprocess.run(cmd, capture_output=True, text=True, timeout=args.timeout, errors="replace")
        outcome = classify(proc.returncode, proc.stderr, data)
        code, stderr = proc.returncode, proc.stderr
    except subprocess.TimeoutExpired as e:
        outcome, code = "hang", None
        stderr = (e.stderr or b"").decode("utf-8", "replace") if isinstance(e.stderr, bytes) else (e.stderr or "")
    seconds = time.monotonic() - start
    error = next((l for l in stderr.splitlines() if l.startswith("duneglide:")), "")
    if outcome in ("crash", "hang"):
        keep = os.path.join(args.out, f"{outcome}-{index:04d}")
        shutil.rmtree(keep, ignore_errors=True)
        shutil.move(work, keep)
        with open(os.path.join(keep, "what.txt"), "w") as f:
            f.write(f"{what}\nexit {code}\n\n{stderr[-20000:]}")
    else:
        shutil.rmtree(work, ignore_errors=True)
    return {"index": index, "seed": seed, "mutation": what, "outcome": outcome, "exit": code,
            "error": error, "seconds": round(seconds, 2)}


def main():
    parser = argparse.ArgumentParser(description="Break the shipped content and run the game on each copy.")
    parser.add_argument("--mutants", type=int, default=500)
    parser.add_argument("--frames", type=int, default=600)
    parser.add_argument("--jobs", type=int, default=4)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--timeout", type=float, default=120)
    parser.add_argument("--out", default=os.path.join(ROOT, "artifacts", "mutate"))
    parser.add_argument("--sweep", action="store_true",
                        help="instead of random mutants, every kind of component setting at each extreme and every list emptied")
    parser.add_argument("--source", default=None, help="the content folder to break (default: the repository's)")
    parser.add_argument("--exe", default=os.path.join(ROOT, "src", "app", "bin", "Release", "net10.0", "duneglide"))
    args = parser.parse_args()
    if args.source:
        global CONTENT
        CONTENT = os.path.abspath(args.source)
    if not os.access(args.exe, os.X_OK):
        sys.exit(f"mutate: no game at {args.exe}; build it first: dotnet build Duneglide.slnx -c Release")
    os.makedirs(args.out, exist_ok=True)
    args.scratch = tempfile.mkdtemp(prefix="duneglide-mutate-")
    args.files = content_files()
    args.parsed = {name: json.loads(strip_comments(open(os.path.join(CONTENT, name), encoding="utf-8").read()))
                   for name in args.files}
    args.naming = naming_places(args.parsed)
    args.plan = sweep_plan(args.parsed) if args.sweep else None
    if args.plan:
        args.mutants = len(args.plan)
    results = []
    counts = {"clean": 0, "runs": 0, "crash": 0, "hang": 0}
    with concurrent.futures.ThreadPoolExecutor(max_workers=args.jobs) as pool:
        futures = [pool.submit(run_one, args, i, args.seed * 100003 + i) for i in range(args.mutants)]
        for done, future in enumerate(concurrent.futures.as_completed(futures), 1):
            r = future.result()
            results.append(r)
            counts[r["outcome"]] += 1
            if r["outcome"] in ("crash", "hang"):
                print(f"  {r['outcome']}: #{r['index']} {r['mutation']}", flush=True)
            if done % 50 == 0 or done == args.mutants:
                print(f"{done}/{args.mutants}: " + ", ".join(f"{k} {v}" for k, v in counts.items()), flush=True)
    shutil.rmtree(args.scratch, ignore_errors=True)
    results.sort(key=lambda r: r["index"])
    with open(os.path.join(args.out, "summary.json"), "w") as f:
        json.dump({"mutants": args.mutants, "frames": args.frames, "seed": args.seed, "counts": counts,
                   "results": results}, f, indent=1)
    print(f"{args.mutants} mutants, {args.frames} frames each: " + ", ".join(f"{k} {v}" for k, v in counts.items()))
    return 1 if counts["crash"] or counts["hang"] else 0


if __name__ == "__main__":
    sys.exit(main())
