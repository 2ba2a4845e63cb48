#!/usr/bin/env python3
"""Plants known faults one at a time in a scratch copy of the tree and checks that the named tests catch each.

Usage: tests/faults/plant.py [NAME ...]   (no name: every fault; --list shows them)
Each fault is an exact text replacement in one source file. For each: the tests named must fail with the
fault in place. The scratch copy is made under the system temp folder; the working tree is never touched.
First runs every test selection without a fault (they must pass), then prints one line per fault:
caught (with the tests that failed), MISSED, or STALE when the text to replace is no longer there."""
import os, shutil, subprocess, sys, tempfile, json

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
FAULTS = json.load(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "faults.json")))

def copy_tree(dst):
    files = subprocess.run(["git", "ls-files", "-co", "--exclude-standard"], cwd=ROOT, capture_output=True, text=True, check=True).stdout.split("\n")
    for f in files:
        if not f or not os.path.exists(os.path.join(ROOT, f)): continue
        os.makedirs(os.path.dirname(os.path.join(dst, f)) or dst, exist_ok=True)
        shutil.copy2(os.path.join(ROOT, f), os.path.join(dst, f))

def run_tests(tree, project, filt):
    r = subprocess.run(["dotnet", "test", project, "-c", "Release", "--filter", filt, "--nologo"], cwd=tree, capture_output=True, text=True)
    out = r.stdout + r.stderr
    failed = [l.strip() for l in out.splitlines() if l.strip().startswith("Failed ") and "[" in l]
    return r.returncode, failed, out, None

def main(argv):
    if "--list" in argv:
        for f in FAULTS: print(f"{f['name']:28} {f['file']}  ->  {f['tests']}")
        return 0
    chosen = [f for f in FAULTS if not argv or f["name"] in argv]
    tree = tempfile.mkdtemp(prefix="tidefolk-faults-")
    copy_tree(tree)
    missed = 0
    try:
        # Without any fault the same tests pass: a catch below is the fault's doing.
        for project, filt in dict.fromkeys((f["project"], f["tests"]) for f in chosen):
            code, failed, out, _ = run_tests(tree, project, filt)
            if code != 0:
                print(f"BASELINE FAILS {filt}:\n" + out[-3000:]); return 1
        print(f"baseline: {len(set((f['project'], f['tests']) for f in chosen))} test selections pass without a fault")
        for f in chosen:
            path = os.path.join(tree, f["file"])
            original = open(path, encoding="utf-8").read()
            if original.count(f["find"]) != 1:
                print(f"STALE  {f['name']}: the text to replace is not found once in {f['file']}"); missed += 1; continue
            open(path, "w", encoding="utf-8").write(original.replace(f["find"], f["replace"]))
            try:
                code, failed, out, built = run_tests(tree, f["project"], f["tests"])
            finally:
                open(path, "w", encoding="utf-8").write(original)
            if code != 0 and failed:
                print(f"caught {f['name']}: " + "; ".join(x.split("[")[0].replace("Failed ", "") for x in failed))
            else:
                missed += 1
                print(f"MISSED {f['name']}" + ("" if code == 0 else " (no test failed: did it build?)\n" + out[-3000:]))
    finally:
        shutil.rmtree(tree, ignore_errors=True)
    return 1 if missed else 0

if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
