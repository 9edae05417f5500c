/*
 * Run reads the shipped files into a Corpus, records one replay to mutate, and starts worker
 * threads that draw case numbers from a shared counter. Each Worker owns a scratch copy of the
 * content; RunWithBound runs a case on a thread of its own and gives up waiting at the time limit.
 * RunCase picks the kind of case from a generator seeded by seed and case number, and the case
 * methods write a mutated file and pass it to Loader, Check, Sim or the preference store. Problems
 * gather in a CaseResult, which goes into the shared FuzzReport.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Fuzz;

/// <summary>
/// Runs mutated copies of every shipped scene, prefab, clip and project.json, of a preference store, of
/// --input scripts and of a replay through check, sim and the loader in-process, and counts what no file
/// may cause: an exception escaping, an undocumented exit code, a case running past its bound, a refusal
/// that does not name the file, a player's store lost.
/// </summary>
public static class Fuzzer
{
    private const string BaseInput = """
        [
          { "step": 2, "touch": "down", "id": 0, "x": 640, "y": 360 },
          { "step": 4, "touch": "move", "id": 0, "x": 650, "y": 350 },
          { "step": 5, "touch": "up", "id": 0 },
          { "step": 6, "pointer": "down", "x": 100, "y": 100 },
          { "step": 7, "pointer": "up", "x": 100, "y": 100 },
          { "step": 8, "tap": "Main Camera" },
          { "step": 9, "key": "Escape" },
          { "step": 9, "call": "Main Camera/Transform.Translate", "arg": [0, 0, 1] }
        ]
        """;

    /// <summary>Runs the cases; progress lines go to <paramref name="log"/>.</summary>
    public static FuzzReport Run(FuzzOptions o, TextWriter log)
    {
        HostFactory.RegisterGameComponents();
        var report = new FuzzReport();
        var clock = Stopwatch.StartNew();
        string scratch = Directory.CreateTempSubdirectory("shardway-fuzz-").FullName;
        try
        {
            var corpus = Corpus.Read(o.Content);
            var baseReplay = RecordReplay(o.Content, scratch);
            // At least one worker, and no more than there are cases. A single chosen case needs
            // just one. With zero cases the one worker draws 0, finds it above last (-1) and
            // stops.
            int workers = Math.Max(1, Math.Min(o.Workers, o.OnlyCase >= 0 ? 1 : o.Cases));
            int next = o.OnlyCase >= 0 ? o.OnlyCase : 0;
            int last = o.OnlyCase >= 0 ? o.OnlyCase : o.Cases - 1;
            var threads = new List<Thread>();
            for (int w = 0; w < workers; w++)
            {
                // Declared inside the loop so that each thread captures its own variable, which it
                // may later replace after a hang. The content copy is made here, before the thread
                // starts.
                var worker = new Worker(w, o, corpus, baseReplay, Path.Combine(scratch, $"w{w}"));
                var t = new Thread(() =>
                {
                    while (true)
                    {
                        // Looked at between cases only: a case already started runs to its end or
                        // to its own time limit.
                        if (o.Budget is { } b && clock.Elapsed > b) return;
                        // Increment returns the new value, so minus one gives the number this
                        // thread claimed: with next at 0 it returns 1 and the case is 0. No two
                        // workers get the same one.
                        int id = Interlocked.Increment(ref next) - 1;
                        if (id > last) return;
                        var r = worker.RunWithBound(id);
                        report.Add(r);
                        if (r.Problems.Count > 0)
                            lock (log) foreach (var p in r.Problems) log.WriteLine($"case {id} [{r.Target} {r.File}; {r.Mutation}] {p.Kind}: {p.Text}");
                        if (report.Cases % 1000 == 0) lock (log) log.WriteLine($"{report.Cases} cases, {clock.Elapsed.TotalSeconds:0} s");
                        // The abandoned case may still be writing in the old folders, so this
                        // thread carries on in new ones.
                        if (r.Problems.Any(p => p.Kind == Problem.Hang)) worker = worker.Fresh();
                    }
                }, 64 * 1024 * 1024)
                { IsBackground = true, Name = $"fuzz {w}" };
                threads.Add(t);
                t.Start();
            }
            foreach (var t in threads) t.Join();
        }
        finally
        {
            report.Elapsed = clock.Elapsed;
            // A hung case may still hold files here. Failing to delete them must not hide the
            // report.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return report;
    }

    /// <summary>
    /// Runs the shipped content once, unmutated, to get a replay the tool itself wrote. If that
    /// fails there is nothing sound to mutate, so the exception ends the whole run.
    /// </summary>
    private static byte[] RecordReplay(string content, string scratch)
    {
        string file = Path.Combine(scratch, "base.replay");
        string input = Path.Combine(scratch, "base-input.json");
        File.WriteAllText(input, BaseInput);
        var err = new StringWriter();
        // Twenty steps take in the whole script, whose last entry is at step 9.
        int code = CommandLine.Run(["sim", "Room1", "--steps", "20", "--input", input, "--record", file, "--prefs", Path.Combine(scratch, "base-prefs.json")],
            TextWriter.Null, err, content, Path.Combine(scratch, "base.log"));
        if (code != 0 || !File.Exists(file)) throw new InvalidOperationException($"could not record the base replay (exit {code}): {err}");
        return File.ReadAllBytes(file);
    }

    /// <summary>The shipped files the cases start from.</summary>
    private sealed class Corpus
    {
        public List<string> Scenes { get; } = new();
        public List<string> Prefabs { get; } = new();
        public List<string> Clips { get; } = new();
        /// <summary>A scene that uses the prefab or clip (through other prefabs too), when there is one.</summary>
        public Dictionary<string, string> UsedIn { get; } = new(StringComparer.Ordinal);
        public byte[] Prefs { get; private set; } = [];

        public static Corpus Read(string content)
        {
            var c = new Corpus();
            foreach (var f in Directory.GetFiles(Path.Combine(content, "scenes"), "*.scene.json")) c.Scenes.Add(Path.GetFileName(f));
            foreach (var f in Directory.GetFiles(Path.Combine(content, "prefabs"), "*.prefab.json")) c.Prefabs.Add(Path.GetFileName(f));
            foreach (var f in Directory.GetFiles(Path.Combine(content, "clips"), "*.clip.json")) c.Clips.Add(Path.GetFileName(f));
            // Cases choose files by index and the file system promises no order, so without
            // sorting one seed could pick different files on another machine.
            c.Scenes.Sort(StringComparer.Ordinal);
            c.Prefabs.Sort(StringComparer.Ordinal);
            c.Clips.Sort(StringComparer.Ordinal);

            // Who names whom: scenes and prefabs by their text.
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            // The prefix tells the two kinds apart later and is cut off by length: 6 characters
            // for "scene:", 7 for "prefab:".
            foreach (var s in c.Scenes) texts["scene:" + s[..^".scene.json".Length]] = File.ReadAllText(Path.Combine(content, "scenes", s));
            foreach (var p in c.Prefabs) texts["prefab:" + p[..^".prefab.json".Length]] = File.ReadAllText(Path.Combine(content, "prefabs", p));
            var names = c.Prefabs.Select(p => p[..^".prefab.json".Length]).Concat(c.Clips.Select(x => x[..^".clip.json".Length])).ToList();
            foreach (var name in names)
            {
                // A breadth-first walk from a name up to whatever mentions it. If clip A is named
                // in prefab B and B in scene C, A queues B, B finds C, and UsedIn[A] becomes C. A
                // name that reaches no scene gets no entry, and its cases skip sim.
                var frontier = new Queue<string>([name]);
                var seen = new HashSet<string>(StringComparer.Ordinal) { name };
                while (frontier.Count > 0 && !c.UsedIn.ContainsKey(name))
                {
                    string n = frontier.Dequeue();
                    foreach (var (k, t) in texts)
                    {
                        // The quotes make it match a whole JSON string, so a name is not found
                        // inside a longer one.
                        if (!t.Contains($"\"{n}\"", StringComparison.Ordinal)) continue;
                        if (k.StartsWith("scene:", StringComparison.Ordinal)) { c.UsedIn[name] = k[6..]; break; }
                        // Names already seen are not queued again, which ends the walk when
                        // prefabs name themselves or each other.
                        if (seen.Add(k[7..])) frontier.Enqueue(k[7..]);
                    }
                }
            }

            var store = new JsonObject();
            foreach (var s in c.Scenes)
            {
                string n = s[..^".scene.json".Length];
                store[n + "D"] = new JsonObject { ["type"] = "int", ["value"] = 420 };
                store[n + "Rate"] = new JsonObject { ["type"] = "float", ["value"] = 0.95 };
                store[n + "Stars"] = new JsonObject { ["type"] = "int", ["value"] = 2 };
            }
            store["Sound"] = new JsonObject { ["type"] = "int", ["value"] = 1 };
            // JSON has no NaN number, so the value is written as a string under a float type.
            store["Odd"] = new JsonObject { ["type"] = "float", ["value"] = "NaN" };
            c.Prefs = Encoding.UTF8.GetBytes(new JsonObject { ["version"] = 1, ["values"] = store }.ToJsonString());
            return c;
        }
    }

    /// <summary>One worker: its own copy of the content and its own scratch files.</summary>
    private sealed class Worker
    {
        private readonly int _index;
        private readonly FuzzOptions _o;
        private readonly Corpus _corpus;
        private readonly byte[] _replay;
        private readonly string _root;
        /// <summary>
        /// Mutations are written here. The folder in the options is only read, and serves to
        /// restore this copy.
        /// </summary>
        private readonly string _content;
        private int _generation;

        public Worker(int index, FuzzOptions o, Corpus corpus, byte[] replay, string root, int generation = 0)
        {
            _index = index;
            _o = o;
            _corpus = corpus;
            _replay = replay;
            _generation = generation;
            // Fresh passes on a root that already has its suffix, so names grow: w0, then w0-1,
            // then w0-1-2. None of them meets an earlier folder.
            _root = root + (generation == 0 ? "" : $"-{generation}");
            _content = Path.Combine(_root, "content");
            CopyFolder(o.Content, _content);
        }

        /// <summary>A worker in new folders, for after a hang left the old one in use.</summary>
        public Worker Fresh() => new(_index, _o, _corpus, _replay, _root, _generation + 1);

        public CaseResult RunWithBound(int id)
        {
            var result = new CaseResult { Id = id };
            var clock = Stopwatch.StartNew();
            // LongRunning asks for a dedicated thread, so a case that never ends does not use up a
            // pool thread. Nothing cancels it: after the limit it is simply left behind.
            var task = Task.Factory.StartNew(() => RunCase(id, result), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                if (!task.Wait(_o.CaseTimeout))
                {
                    result.Problems.Add((Problem.Hang, $"still running after {_o.CaseTimeout.TotalSeconds:0} s"));
                    return result;
                }
            }
            catch (AggregateException e)
            {
                // Reached when an exception got past the handlers in the channel methods, for
                // example from the mutator or from writing the scratch file.
                result.Problems.Add((Problem.Crash, "the fuzzer's case threw: " + Oneline(e.InnerException?.ToString() ?? e.ToString())));
            }
            result.Took = clock.Elapsed;
            return result;
        }

        private void RunCase(int id, CaseResult r)
        {
            // Not HashCode.Combine: that is seeded per process, and a case must be the same in every run.
            var rng = new Random(unchecked(_o.Seed * 1_000_003 + id));
            // The bounds are cumulative. Out of 100: scenes 31, prefabs 29, clips 8, project 4,
            // exponential 1, prefs 11, input 10, replay 6. Moving a bound, or adding a draw before
            // an existing one, changes what a given seed and case number stand for.
            int pick = rng.Next(100);
            if (pick < 31) ContentCase(r, rng, "scene", "scenes", _corpus.Scenes);
            else if (pick < 60) ContentCase(r, rng, "prefab", "prefabs", _corpus.Prefabs);
            else if (pick < 68) ContentCase(r, rng, "clip", "clips", _corpus.Clips);
            else if (pick < 72) ContentCase(r, rng, "project", "", ["project.json"]);
            // Rare: each one expands 200,000 objects before it is stopped.
            else if (pick < 73) ExponentialCase(r, rng);
            else if (pick < 84) PrefsCase(r, rng);
            else if (pick < 94) InputCase(r, rng);
            else ReplayCase(r, rng);
        }

        private void ContentCase(CaseResult r, Random rng, string kind, string folder, List<string> files)
        {
            string file = files[rng.Next(files.Count)];
            string path = Path.Combine(_content, folder, file);
            string original = Path.Combine(_o.Content, folder, file);
            // Starts from the shipped file, not the worker's copy. Only scenes and prefabs are
            // given the generator of prefab instances.
            byte[] bytes = Mutator.Mutate(File.ReadAllBytes(original), rng, kind is "scene" or "prefab" ? PrefabInstance : null, out string what);
            r.Target = kind;
            r.File = file;
            r.Mutation = what;
            File.WriteAllBytes(path, bytes);
            try
            {
                // The cuts are the lengths of the suffixes: 11 for .scene.json, 12 for
                // .prefab.json, 10 for .clip.json. For project.json the stem is empty.
                string stem = file.EndsWith(".scene.json", StringComparison.Ordinal) ? file[..^11]
                    : file.EndsWith(".prefab.json", StringComparison.Ordinal) ? file[..^12]
                    : file.EndsWith(".clip.json", StringComparison.Ordinal) ? file[..^10] : "";
                string named = file.Length > 60 ? file[..60] : file;
                Loader(r, kind, stem, named);
                Check(r, path, named);
                // Sim needs a scene to run, so a prefab or clip is tried through a scene that uses
                // it. When there is none, the result is null and sim is left out.
                string? scene = kind switch
                {
                    "scene" => stem,
                    "project" => "Splash",
                    _ => _corpus.UsedIn.GetValueOrDefault(stem),
                };
                // With the default of 4 about a quarter of these cases run sim. No file name is
                // demanded, as the fault may be reported against the scene or against the file it
                // uses.
                if (scene != null && rng.Next(_o.SimEvery) == 0) Sim(r, ["sim", scene, "--steps", _o.SimSteps.ToString(System.Globalization.CultureInfo.InvariantCulture)], null);
            }
            finally
            {
                // Puts the shipped file back even after an exception, so the next case on this
                // worker sees one mutated file and not two.
                File.Copy(original, path, overwrite: true);
            }
        }

        private static JsonNode PrefabInstance(Random rng)
        {
            string[] prefabs = ["pyramid", "pod", "slab", "fuzz_self", "../prefabs/pod", "", "explosion"];
            // Builds a new node on each call, because a JsonNode can have only one parent.
            var o = new JsonObject { ["prefab"] = prefabs[rng.Next(prefabs.Length)], ["name"] = "Fuzzed" };
            if (rng.Next(2) == 0) o["set"] = new JsonObject { ["Transform.nothing"] = 1, ["Nope/Collider.size"] = new JsonArray(1e12, 1, 1) };
            return o;
        }

        private void ExponentialCase(CaseResult r, Random rng)
        {
            // Past the object limit at any of these sizes (8^6 is 262,144); no colliders, so only the expansion is tried.
            int width = 8 + rng.Next(8), depth = 6 + rng.Next(3);
            r.Target = "exponential";
            r.File = $"fuzz_x1..{depth}.prefab.json";
            r.Mutation = $"{depth} prefabs, each {width} instances of the next";
            var made = new List<string>();
            try
            {
                // Each file names the next one width times and the last has no children, so a
                // handful of small files stands for width to the power of depth - 1 innermost
                // objects.
                for (int level = 1; level <= depth; level++)
                {
                    string children = level == depth ? "" : string.Join(", ", Enumerable.Range(0, width).Select(i => $$"""{ "prefab": "fuzz_x{{level + 1}}", "name": "c{{i}}" }"""));
                    string path = Path.Combine(_content, "prefabs", $"fuzz_x{level}.prefab.json");
                    File.WriteAllText(path, $$"""{ "name": "X{{level}}", "position": [{{level}}, 0, 0], "children": [ {{children}} ] }""");
                    made.Add(path);
                }
                string scene = Path.Combine(_content, "scenes", "FuzzBomb.scene.json");
                File.WriteAllText(scene, """{ "objects": [ { "prefab": "fuzz_x1" }, { "prefab": "fuzz_x1", "name": "again" } ] }""");
                made.Add(scene);
                Check(r, scene, "FuzzBomb.scene.json");
            }
            finally
            {
                // These files are extra to the shipped content. Left behind, they would be part of
                // what later cases on this worker load.
                foreach (var f in made) File.Delete(f);
            }
        }

        private void PrefsCase(CaseResult r, Random rng)
        {
            byte[] bytes = Mutator.Mutate(_corpus.Prefs, rng, null, out string what);
            r.Target = "prefs";
            r.File = "prefs.json";
            r.Mutation = what;
            string dir = Path.Combine(_root, "prefs");
            // Emptied first, so a corrupt copy found below can only come from this case.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "prefs.json");

            // The player's store, in-process: it opens, keeps what it can, and never loses the file.
            File.WriteAllBytes(path, bytes);
            r.Channels.Add("store");
            try
            {
                var log = new Log { EchoToStandardError = false };
                var store = new PreferenceStore(path, log);
                // Setting a key and flushing makes the store write, which is the moment a file it
                // could not read might be overwritten.
                store.SetInt("fuzz.key", 1);
                store.Flush();
                bool kept = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
                bool copied = Directory.GetFiles(dir, "prefs.corrupt-*.json").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
                if (store.Notice != null) r.Refused = true;
                // A store that reports trouble must leave the exact bytes somewhere, either in
                // place or in a prefs.corrupt copy. With no notice, rewriting the file is normal
                // and is not counted.
                if (!kept && !copied && store.Notice != null)
                    r.Problems.Add((Problem.Lost, $"the store said \"{store.Notice}\" but no copy of the file is kept"));
                // Reads through a second store, so the key has to come from disk and not from the
                // first one's memory.
                if (new PreferenceStore(path, new Log { EchoToStandardError = false }).GetInt("fuzz.key") != 1 && store.Notice == null)
                    r.Problems.Add((Problem.Lost, "a key written was not there after a reopen"));
            }
            catch (Exception e)
            {
                r.Problems.Add((Problem.Crash, "the store threw: " + Oneline(e.ToString())));
            }

            // A tool given it with --prefs: refused or used, never an internal error.
            File.WriteAllBytes(path, bytes);
            // Sim starts from the same bytes and without the copies the store has just made.
            foreach (var f in Directory.GetFiles(dir, "prefs.corrupt-*")) File.Delete(f);
            Sim(r, ["sim", "Menu", "--steps", "3", "--prefs", path], "prefs.json");
        }

        private void InputCase(CaseResult r, Random rng)
        {
            byte[] bytes = Mutator.Mutate(Encoding.UTF8.GetBytes(BaseInput), rng, null, out string what);
            r.Target = "input";
            r.File = "input.json";
            r.Mutation = what;
            string path = Path.Combine(_root, "input.json");
            File.WriteAllBytes(path, bytes);
            // Twelve steps go past the script's last entry at step 9.
            Sim(r, ["sim", "Room1", "--steps", "12", "--input", path], "input.json");
        }

        private void ReplayCase(CaseResult r, Random rng)
        {
            byte[] bytes;
            string what;
            // The header is JSON up to the first newline; the rest is deflated input.
            int nl = Array.IndexOf(_replay, (byte)'\n');
            // With no newline, or with one at the very start, there is no header to mutate and the
            // bytes are edited instead.
            if (nl > 0 && rng.Next(2) == 0)
            {
                var header = Mutator.Mutate(_replay[..nl], rng, null, out what);
                // The second part starts at the newline itself, so the separator stays after the
                // mutated header.
                bytes = [.. header, .. _replay[nl..]];
                what = "header: " + what;
            }
            else
            {
                var list = _replay.ToList();
                int n = 1 + rng.Next(4);
                // A cut at position 0 empties the list, and the loop must then stop because there
                // is no index left to edit.
                for (int i = 0; i < n && list.Count > 0; i++)
                {
                    int at = rng.Next(list.Count);
                    // Overwrites one byte, cuts off the rest from this point, or inserts 1 to 64
                    // copies of a single random byte.
                    switch (rng.Next(3))
                    {
                        case 0: list[at] = (byte)rng.Next(256); break;
                        case 1: list.RemoveRange(at, list.Count - at); break;
                        default: list.InsertRange(at, Enumerable.Repeat((byte)rng.Next(256), 1 + rng.Next(64))); break;
                    }
                }
                bytes = list.ToArray();
                what = $"{n} byte changes in the body";
            }
            r.Target = "replay";
            r.File = "run.replay";
            r.Mutation = what;
            string path = Path.Combine(_root, "run.replay");
            File.WriteAllBytes(path, bytes);
            Sim(r, ["sim", "--replay", path], "run.replay");
        }

        private void Loader(CaseResult r, string kind, string stem, string named)
        {
            r.Channels.Add("loader");
            try
            {
                // Built anew for each case, so it reads the file as this case has just written it.
                var catalogue = new ContentCatalogue(_content);
                IReadOnlyList<string> faults = kind switch
                {
                    "scene" => catalogue.ValidateScene(stem),
                    "prefab" => SceneLoader.ValidatePrefab(stem, catalogue),
                    "clip" => catalogue.FindClip(stem, out var f) == null && f != null ? [f] : [],
                    _ => catalogue.SettingsFaults,
                };
                // A refusal is an accepted outcome. It becomes a problem only when its text names
                // no file.
                if (faults.Count > 0) r.Refused = true;
                foreach (var f in faults)
                    if (!NamesAFile(f)) r.Problems.Add((Problem.Unnamed, "loader: " + Oneline(f)));
            }
            catch (Exception e)
            {
                r.Problems.Add((Problem.Crash, "the loader threw: " + Oneline(e.ToString())));
            }
        }

        private void Check(CaseResult r, string path, string named)
        {
            r.Channels.Add("check");
            var (code, output, errors) = Tool(r, ["check", path]);
            // No code means the tool threw, and Tool has already recorded that crash.
            if (code is null) return;
            // Exit 0 (accepted) and 1 (faults found) are the expected answers, and anything else
            // counts as a crash. The faults are read from standard output, whereas sim's come from
            // the error stream.
            if (code is not (0 or 1)) { r.Problems.Add((Problem.Crash, $"check exit {code}: {Oneline(errors)}")); return; }
            if (code == 1)
            {
                r.Refused = true;
                foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (!NamesAFile(line)) r.Problems.Add((Problem.Unnamed, "check: " + Oneline(line)));
            }
        }

        private void Sim(CaseResult r, string[] args, string? mustName)
        {
            r.Channels.Add("sim");
            string prefs = Path.Combine(_root, "sim-prefs.json");
            // Without its own --prefs the run gets a private store, deleted first so that nothing
            // an earlier case saved affects this one. PrefsCase brings its own path, and that file
            // is kept.
            if (!args.Contains("--prefs"))
            {
                if (File.Exists(prefs)) File.Delete(prefs);
                args = [.. args, "--prefs", prefs];
            }
            var (code, _, errors) = Tool(r, args);
            if (code is null) return;
            // For sim the expected codes are 0 and 2, where 2 is a refusal.
            if (code is not (0 or 2)) { r.Problems.Add((Problem.Crash, $"sim exit {code}: {Oneline(errors)}")); return; }
            if (code == 2)
            {
                r.Refused = true;
                // Each line is judged alone, so a second line of explanation without the file name
                // counts as unnamed too.
                foreach (var line in errors.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (mustName != null ? !line.Contains(mustName, StringComparison.Ordinal) : !NamesAFile(line))
                        r.Problems.Add((Problem.Unnamed, "sim: " + Oneline(line)));
            }
        }

        /// <summary>
        /// Runs the command in this process, so an escaping exception can be caught and recorded.
        /// The null code tells the caller there is no output to judge.
        /// </summary>
        private (int? Code, string Out, string Err) Tool(CaseResult r, string[] args)
        {
            var o = new StringWriter();
            var e = new StringWriter();
            try
            {
                int code = CommandLine.Run(args, o, e, _content, Path.Combine(_root, "tool.log"));
                return (code, o.ToString(), e.ToString());
            }
            catch (Exception ex)
            {
                r.Problems.Add((Problem.Crash, $"{args[0]} threw: {Oneline(ex.ToString())}"));
                return (null, "", "");
            }
        }

        /// <summary>
        /// Any .json name will do, in this exact case. It does not check that the name is that of
        /// the mutated file.
        /// </summary>
        private static bool NamesAFile(string line) => line.Contains(".json", StringComparison.Ordinal);

        private static void CopyFolder(string from, string to)
        {
            // Folders come first because File.Copy does not create them.
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    /// <summary>
    /// Keeps a problem to one line of the log. Stack traces are cut at 400 characters, so with the
    /// dots the result has at most 403.
    /// </summary>
    private static string Oneline(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length > 400 ? s[..400] + "..." : s;
    }
}
