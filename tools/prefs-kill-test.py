# SIGKILL a process writing the store at random moments; after each kill the store must read whole
# and hold every round the writer had finished before (no rollback), with a second process writing too.
# Usage: python3 tools/prefs-kill-test.py [KILLS] (after `dotnet build tests/Shardway.PrefsWriter`).
import json, os, random, shutil, signal, subprocess, sys, tempfile, time, glob
rounds = int(sys.argv[1]) if len(sys.argv) > 1 else 300
d = tempfile.mkdtemp(prefix="shardway-kill-")
store = os.path.join(d, "prefs.json")
dll = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tests", "Shardway.PrefsWriter", "bin", "Debug", "net10.0", "Shardway.PrefsWriter.dll")
random.seed(7)
kills = unreadable = lost = 0
best = {}
for i in range(rounds):
    name = f"w{i}"
    p = subprocess.Popen(["dotnet", dll, store, name, "100000"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    other = subprocess.Popen(["dotnet", dll, store, "side", "50"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(random.uniform(0.4, 1.6))
    p.send_signal(signal.SIGKILL); p.wait(); other.wait()
    kills += 1
    try:
        with open(store, "rb") as f: data = json.loads(f.read())
        values = data["values"]
    except Exception as e:
        unreadable += 1; print("unreadable after kill", i, e); continue
    # Rounds are written in order, each flushed before the next: every key up to .last must be there.
    best[name] = values.get(f"{name}.last", {}).get("value", 0)
    for n, b in best.items():
        last = values.get(f"{n}.last", {}).get("value", 0)
        missing = [k for k in range(1, b + 1) if f"{n}.{k}" not in values]
        if last != b or missing: lost += 1; print("lost", n, last, b, missing[:5])
    side = values.get("side.last", {}).get("value", 0)
    if side != 50: lost += 1; print("the side writer's last round is missing", side)
    if any(glob.glob(os.path.join(d, "prefs.corrupt-*"))): print("set aside after kill", i)
size = os.path.getsize(store)
print(f"{kills} kills, {unreadable} unreadable, {lost} rollbacks or lost keys; store {size} bytes, "
      f"{len(values)} keys, {sum(best.values())} rounds of killed writers kept, corrupt copies {len(glob.glob(os.path.join(d, 'prefs.corrupt-*')))}")
shutil.rmtree(d)
