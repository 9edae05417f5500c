/*
 * Plays a scene without a window, feeds it scripted or replayed input, and prints the outcome as
 * one JSON report. Run parses the arguments, builds the scene, applies the --set values and starts
 * it, then drives SimInput and the host step by step. SimInput keeps the touches and one-step taps
 * and writes them into the host's input state. Within a step the order is BeginStep, the script's
 * events, the replay hook, the frame, EndStep; touch phases and taps depend on it. A refusal goes
 * through Fail and gives exit code 2 without a report.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Interface;
using Shardway.Engine.Replay;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;

namespace Shardway.Cli;

/// <summary>
/// The sim command: runs a scene headless for a number of steps with scripted input and prints the JSON
/// report (scene, seed, steps, watch, every, trace, errors, objects, prefs).
/// </summary>
public static class SimCommand
{
    /// <summary>Thrown for input that names nothing (exit code 2).</summary>
    private sealed class BadInputException(string message) : Exception(message);

    /// <summary>Runs the command; returns the exit code.</summary>
    public static int Run(CommandOptions o, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        ReplayData? replay = null;
        if (o.ReplayFile != null)
        {
            replay = ReplayFile.Read(o.ReplayFile, out var why);
            if (replay == null) return Fail(stderr, "replay refused: " + why);
            // The replay names the scene, the seed and the length of the run.
            o.Scene = replay.Header.Scene;
            // These overwrite the caller's options object, because the host setup, the scene
            // build, the loop and the report below read their values from it.
            o.Seed = replay.Header.Seed;
            o.Steps = replay.Header.Steps;
        }
        // Everything given on the command line is checked before the scene is built.
        var watches = new List<Watch>();
        foreach (var w in o.Watches)
        {
            var watch = Watch.Parse(w, out var err);
            if (watch == null) return Fail(stderr, err!);
            watches.Add(watch);
        }
        var sets = new List<(MemberPath Path, string Json, string Text)>();
        foreach (var s in o.Sets)
        {
            // Only the first "=" splits, so the JSON may contain more of them:
            // "Player/Mover.speed=5" gives the path "Player/Mover.speed" and the text "5". A path
            // without a type name is refused, so object properties such as position can be watched
            // but not set.
            int eq = s.IndexOf('=');
            var mp = eq > 0 ? MemberPath.Parse(s[..eq]) : null;
            if (mp?.TypeName == null) return Fail(stderr, $"--set \"{s}\": expected \"Object/Path/Type.field=JSON\"");
            sets.Add((mp, s[(eq + 1)..], s));
        }
        List<InputEvent> events = new();
        if (o.InputFile != null)
        {
            string? text = Engine.Content.JsonText.ReadFile(o.InputFile, o.InputFile, out string? readFault);
            if (text == null) return Fail(stderr, $"--input {readFault}");
            var parsed = InputScript.Parse(text, o.InputFile, out var err);
            if (parsed == null) return Fail(stderr, err!);
            events = parsed;
        }

        using var setup = HostFactory.Create(o, headless: true, contentRoot: contentRoot);
        if (setup.Faults.Count > 0) return Fail(stderr, string.Join(System.Environment.NewLine, setup.Faults));
        var host = setup.Host;
        // Switched on before the scene is built and started, so that events traced during the
        // start are not lost.
        host.Trace.Enabled = o.Trace;
        if (replay != null)
        {
            // Checked before the scene is built: another build, other content or a missing scene is refused.
            var refusal = host.Replays.Check(replay);
            if (refusal != null) return Fail(stderr, $"replay refused: {o.ReplayFile}: {refusal}");
        }

        // The scene is handed out even when there are faults, which is why the fault branch has to
        // dispose it.
        var faults = setup.BuildScene(o, out var scene);
        if (faults.Count > 0)
        {
            scene.Dispose();
            return Fail(stderr, string.Join(System.Environment.NewLine, faults));
        }
        // The values go in after the build and before RunScene, so the scene's start already sees
        // them. The first one that fails ends the command.
        foreach (var (path, json, text) in sets)
        {
            var err = ApplySet(scene, path, json, setup.Catalogue);
            if (err != null) return Fail(stderr, $"--set \"{text}\": {err}");
        }
        // A watch that does not resolve in the freshly built scene is refused here, before any
        // step runs. Later reads are lenient, since objects may go away during the run.
        foreach (var w in watches)
        {
            var err = w.Check(scene);
            if (err != null) return Fail(stderr, err);
        }

        var input = new SimInput(host, o.Width, o.Height);
        if (replay != null)
        {
            // Recorded calls take the same route as scripted ones, through SimInput. The step
            // number passed on is used for error messages.
            host.Replays.CallHandler = (target, arg) => input.ApplyRecordedCall(target, arg, step: host.Replays.Player!.Step + 1, setup.Catalogue);
            // The scene has been built above with the --set values in it, so the player is told
            // not to load it again.
            host.Replays.Play(replay, loadScene: false, wholeRun: true);
        }
        else if (o.RecordFile != null)
        {
            // Recording starts before RunScene, so the run is covered from its start.
            host.Replays.RecordRun();
        }

        // Events applied between frames are stamped with the frame they lead into; the scene's start is part of frame 1.
        var restamp = new List<(int From, int To, int Step)>();
        host.RunScene(scene);
        // Ranges are half open: From is the first event index and To is one past the last.
        // Everything traced so far belongs to step 1.
        if (host.Trace.Events.Count > 0) restamp.Add((0, host.Trace.Events.Count, 1));
        var every = new JsonArray();
        // This index only moves forward and an event is applied only when its step equals the
        // current one, so the list must be in ascending step order. An event left behind would
        // hold up those after it.
        int eventIndex = 0;
        int step = 0;
        try
        {
            for (step = 1; step <= o.Steps; step++)
            {
                // Events traced from here until the frame starts come from input and recorded
                // calls. The count marks where they begin, so they can be stamped with this step.
                int before = host.Trace.Events.Count;
                input.BeginStep();
                while (eventIndex < events.Count && events[eventIndex].Step == step) input.Apply(events[eventIndex++], setup.Catalogue);
                // Runs after the script's events and before the frame, so what it does still
                // counts as input to this step.
                host.Replays.BeforeFrame();
                if (host.Trace.Events.Count > before) restamp.Add((before, host.Trace.Events.Count, step));
                host.Step();
                input.EndStep();
                // Zero turns sampling off. With Every 10 and 25 steps, samples are taken after
                // steps 10 and 20.
                if (o.Every > 0 && step % o.Every == 0)
                    every.Add(new JsonObject { ["step"] = step, ["values"] = ReadWatches(watches, host) });
                // Leaving by break keeps step at the frame that asked to quit, which the count
                // after the loop relies on.
                if (host.QuitRequested) break;
            }
        }
        catch (BadInputException e)
        {
            // The message is prefixed with the file the bad event came from, the input script
            // first and otherwise the replay.
            string? from = o.InputFile ?? o.ReplayFile;
            return Fail(stderr, from == null ? e.Message : $"{from}: {e.Message}");
        }
        // A loop that runs out leaves step one too high: with 100 steps it ends at 101 and this
        // gives 100. After a quit in step 40 it gives 40.
        int ran = Math.Min(step, o.Steps);
        if (replay != null && host.Replays.Playing)
        {
            // The last frame has run: the input ends here, and the run is held to its recorded outcome.
            host.Replays.StopWatching();
            // Called before the report is put together, so that a mismatch logged here can be
            // listed among its errors.
            CheckOutcome(host, replay);
        }
        if (o.RecordFile != null)
        {
            var recorded = host.Replays.TakeRun(out var why);
            // A recording that cannot be taken or written ends the command before the report is
            // printed, even though the run itself finished.
            if (recorded == null) return Fail(stderr, $"--record {o.RecordFile}: {why}");
            try
            {
                AtomicFile.Write(o.RecordFile, ReplayFile.Encode(recorded));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, $"--record {o.RecordFile}: {e.Message}");
            }
        }

        // "scene" names the scene that was built at first, while the watches and objects are read
        // from the host's current scene, which may be another one by now.
        var report = new JsonObject
        {
            ["scene"] = scene.Name,
            ["seed"] = o.Seed,
            ["steps"] = ran,
            ["watch"] = ReadWatches(watches, host),
            ["every"] = every,
            ["trace"] = TraceJson(host.Trace.Events, restamp),
            ["errors"] = new JsonArray(host.Log.Errors.Select(e => (JsonNode?)JsonValue.Create(ErrorText(e))).ToArray()),
        };
        if (o.Objects) report["objects"] = ObjectsJson(host.CurrentScene);
        var prefs = new JsonObject();
        // Whole-number prefs are cast so they print as integers; others go through Number, which
        // turns NaN and infinities into strings.
        foreach (var (key, type, value) in host.Prefs.Snapshot())
            prefs[key] = new JsonObject { ["type"] = type, ["value"] = type == "int" ? JsonValue.Create((int)value) : ReportValues.Number(value) };
        report["prefs"] = prefs;
        stdout.WriteLine(report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    /// <summary>
    /// Takes the outcome of the first IRunResult in the current scene, or None when there is no
    /// scene or no such component. A difference is logged as an error and does not change the exit
    /// code.
    /// </summary>
    private static void CheckOutcome(GameHost host, ReplayData replay)
    {
        ReplayOutcome reached = ReplayOutcome.None;
        foreach (var r in host.CurrentScene?.FindAll<IRunResult>() ?? []) { reached = r.CurrentOutcome; break; }
        if (!reached.SameAs(replay.Header.Outcome))
            host.Log.Error("replay", $"the run went another way: recorded {replay.Header.Outcome}, reached {reached}");
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// With an object the form is "channel: path: message"; without one the path part is left out,
    /// as in "replay: the run went another way".
    /// </summary>
    private static string ErrorText(LogEntry e) =>
        e.ObjectPath is null ? $"{e.Channel}: {e.Message}" : $"{e.Channel}: {e.ObjectPath}: {e.Message}";

    /// <summary>
    /// Returns null on success, else the reason. Components are looked up with Watch.FindComponent,
    /// so --set and --watch resolve a type name in the same way.
    /// </summary>
    private static string? ApplySet(Scene scene, MemberPath path, string json, ContentCatalogue catalogue)
    {
        var obj = scene.Find(path.ObjectPath);
        if (obj == null) return $"no object '{path.ObjectPath}' in the scene";
        var comp = Watch.FindComponent(obj, path.TypeName!);
        if (comp == null) return $"the object '{obj.Path}' has no {path.TypeName}";
        return SceneValues.TrySetField(comp, path.Member, json, catalogue, out var fault) ? null : fault;
    }

    /// <summary>
    /// Failure reasons are dropped, so a watch whose object has gone reads as null. Values are
    /// keyed by the watch text, and the same watch given twice yields one entry.
    /// </summary>
    private static JsonObject ReadWatches(List<Watch> watches, GameHost host)
    {
        var values = new JsonObject();
        foreach (var w in watches) values[w.Text] = w.Read(host.CurrentScene, out _);
        return values;
    }

    /// <summary>
    /// Events and ranges are both in ascending order, so a single index into the ranges is enough.
    /// With ranges (0, 3, step 1) and (5, 6, step 2), events 0 to 2 get step 1, events 3 and 4 keep
    /// their own stamp, and event 5 gets step 2.
    /// </summary>
    private static JsonArray TraceJson(IReadOnlyList<TraceEvent> events, List<(int From, int To, int Step)> restamp)
    {
        var arr = new JsonArray();
        int r = 0;
        for (int i = 0; i < events.Count; i++)
        {
            while (r < restamp.Count && restamp[r].To <= i) r++;
            long step = r < restamp.Count && i >= restamp[r].From ? restamp[r].Step : events[i].Step;
            var e = events[i];
            var o = new JsonObject { ["step"] = step, ["event"] = e.Event };
            foreach (var (k, v) in e.Fields) o[k] = ReportValues.ToJson(v);
            arr.Add(o);
        }
        return arr;
    }

    /// <summary>
    /// Gives an empty array when no scene is running. Transform is left out of the component names,
    /// and "active" is the object's own flag.
    /// </summary>
    private static JsonArray ObjectsJson(Scene? scene)
    {
        var arr = new JsonArray();
        if (scene == null) return arr;
        foreach (var o in scene.AllObjects())
        {
            arr.Add(new JsonObject
            {
                ["path"] = o.Path,
                ["tag"] = o.Tag,
                ["layer"] = o.Layer,
                ["active"] = o.ActiveSelf,
                ["position"] = ReportValues.ToJson(o.Transform.Position),
                ["components"] = new JsonArray(o.Components.Where(c => c is not Transform).Select(c => (JsonNode?)JsonValue.Create(c.GetType().Name)).ToArray()),
            });
        }
        return arr;
    }

    /// <summary>The scripted devices: touches by id, the pointer, keys, and one-step taps.</summary>
    internal sealed class SimInput(GameHost host, int width, int height)
    {
        // Kept sorted by id and walked by index: walking a sorted dictionary allocates on every step. All with room
        // for ten fingers from the start, so that the first touch of a run grows nothing.
        private readonly SortedList<int, Vector2> _touches = WithViews(new(10));
        /// <summary>
        /// Touch positions as they stood at the end of the previous step; Publish compares against
        /// them to choose a phase.
        /// </summary>
        private readonly Dictionary<int, Vector2> _before = new(10);
        private readonly List<int> _tapTouches = new(10);
        /// <summary>
        /// True only when a tap itself pressed the pointer, so that a pointer held down by the
        /// script is not released along with the tap.
        /// </summary>
        private bool _tapPointer;

        // The sorted list makes its key and value views on first use (24 B each): made now, not at the first touch.
        private static SortedList<int, Vector2> WithViews(SortedList<int, Vector2> list)
        {
            _ = list.Keys;
            _ = list.Values;
            return list;
        }

        /// <summary>Lifts what the taps of the previous step put down.</summary>
        public void BeginStep()
        {
            var s = host.Input.State;
            s.ScreenWidth = width;
            s.ScreenHeight = height;
            // Keys, wheel and focus loss last a single step, so they are reset before this step's
            // events are applied.
            s.KeysPressed.Clear();
            s.Wheel = 0;
            s.FocusLost = false;
            // Taps are lifted here and not in EndStep, so a tap stays down for exactly one frame.
            foreach (var id in _tapTouches) _touches.Remove(id);
            _tapTouches.Clear();
            if (_tapPointer) s.PointerDown = false;
            _tapPointer = false;
            Publish();
        }

        /// <summary>Runs a call a replay recorded, as the script's call event did.</summary>
        public void ApplyRecordedCall(string target, string? argJson, int step, ContentCatalogue catalogue)
        {
            JsonElement? arg = null;
            if (argJson != null)
            {
                using var doc = JsonDocument.Parse(argJson);
                // The clone is needed because the document is disposed at the end of this block,
                // while the argument is used after it.
                arg = doc.RootElement.Clone();
            }
            Apply(new InputEvent(step, InputEventKind.Call, 0, 0, 0, target, arg, 0), catalogue);
        }

        /// <summary>
        /// Publishes after each event, so a call later in the same step already sees the touches
        /// set before it.
        /// </summary>
        public void Apply(InputEvent e, ContentCatalogue catalogue)
        {
            var s = host.Input.State;
            switch (e.Kind)
            {
                case InputEventKind.TouchDown:
                case InputEventKind.TouchMove:
                    _touches[e.Id] = new Vector2(e.X, e.Y);
                    // Forgetting the old position makes the touch count as begun, even when the
                    // same id was lifted and put down again within one step.
                    if (e.Kind == InputEventKind.TouchDown) _before.Remove(e.Id);
                    break;
                case InputEventKind.TouchUp:
                    // The touch just disappears from the next published list; there is no separate
                    // phase for its end.
                    _touches.Remove(e.Id);
                    break;
                case InputEventKind.PointerDown:
                    s.PointerPosition = new Vector2(e.X, e.Y);
                    s.PointerDown = true;
                    break;
                case InputEventKind.PointerUp:
                    // Coordinates of 0, 0 are taken as none given, and the pointer is released
                    // where it is.
                    if (e.X != 0 || e.Y != 0) s.PointerPosition = new Vector2(e.X, e.Y);
                    s.PointerDown = false;
                    break;
                case InputEventKind.PointerMove:
                    s.PointerPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventKind.Key:
                    s.KeysPressed.Add(e.Target!);
                    break;
                case InputEventKind.Wheel:
                    // Several wheel events in one step add up: 1 and 2 give 3.
                    s.Wheel += e.X;
                    break;
                case InputEventKind.Tap:
                    Tap(e);
                    break;
                case InputEventKind.Call:
                    Call(e, catalogue);
                    break;
            }
            Publish();
        }

        /// <summary>
        /// Aims at the centre of the object's interface rectangle if the layout has one, else at
        /// its position projected through the main camera. A missing object ends the run, while a
        /// missing camera or a point behind it is only logged and the tap is skipped.
        /// </summary>
        private void Tap(InputEvent e)
        {
            var scene = host.CurrentScene;
            var obj = scene?.Find(e.Target!) ?? throw new BadInputException($"step {e.Step}: tap \"{e.Target}\": no object of that name in the scene");
            Vector2? point = null;
            var layout = new InterfaceLayout();
            layout.Compute(scene, width, height);
            if (layout.TryGet(obj, out var entry)) point = entry.Rect.Center;
            else
            {
                var cam = host.MainCamera(scene);
                if (cam == null) { host.Log.Error("sim", $"step {e.Step}: tap \"{e.Target}\": there is no main camera"); return; }
                var p = cam.WorldToScreen(obj.Transform.Position, new Vector2(width, height));
                if (p.Z <= 0 || float.IsNaN(p.X)) { host.Log.Error("sim", $"step {e.Step}: tap \"{e.Target}\": the object is behind the camera"); return; }
                point = new Vector2(p.X, p.Y);
            }
            // Takes the lowest free id so that held touches are not disturbed: with 0 and 1 down,
            // the tap becomes 2.
            int id = 0;
            while (_touches.ContainsKey(id)) id++;
            _touches[id] = point.Value;
            _before.Remove(id);
            _tapTouches.Add(id);
            var s = host.Input.State;
            s.PointerPosition = point.Value;
            if (!s.PointerDown)
            {
                s.PointerDown = true;
                _tapPointer = true;
            }
        }

        /// <summary>
        /// Finds the object, the component and then a public action with or without a parameter. A
        /// name that does not resolve throws BadInputException, which ends the run.
        /// </summary>
        private void Call(InputEvent e, ContentCatalogue catalogue)
        {
            // The call is recorded by its target and raw JSON before anything is resolved, in the
            // form ApplyRecordedCall takes back.
            if (host.Replays.Recording) host.Replays.Recorder.RecordCall(e.Target!, e.Arg is { } raw ? raw.GetRawText() : null);
            var scene = host.CurrentScene ?? throw new BadInputException($"step {e.Step}: call \"{e.Target}\": no scene is running");
            var mp = MemberPath.Parse(e.Target!)!;
            string where = $"step {e.Step}: call \"{e.Target}\"";
            var obj = scene.Find(mp.ObjectPath) ?? throw new BadInputException($"{where}: no object '{mp.ObjectPath}' in the scene");
            var comp = Watch.FindComponent(obj, mp.TypeName!) ?? throw new BadInputException($"{where}: the object '{obj.Path}' has no {mp.TypeName}");
            // A JSON null counts as no argument, so the action is then looked up without a
            // parameter.
            bool withArg = e.Arg is { } a && a.ValueKind != JsonValueKind.Null;
            var method = ActionBinding.FindAction(comp.GetType(), mp.Member, withArg)
                ?? throw new BadInputException($"{where}: {comp.GetType().Name} has no public action '{mp.Member}' with {(withArg ? "one parameter" : "no parameters")}");
            object?[] args = Array.Empty<object?>();
            if (withArg)
            {
                var pt = method.GetParameters()[0].ParameterType;
                var argEl = e.Arg!.Value;
                // A string argument as a button gives it, or any JSON value for the parameter's type.
                object? value;
                string? fault;
                // A string parameter given another kind of JSON receives its raw text, so 5
                // arrives as "5".
                if (pt == typeof(string) && argEl.ValueKind != JsonValueKind.String) value = argEl.GetRawText();
                else if (!SceneValues.TryConvert(argEl, pt, scene, catalogue, out value, out fault))
                {
                    // Last resort for text meant for another type: if the converter refuses "2.5"
                    // for a float parameter, it is parsed here as 2.5. The converter's fault is
                    // reported only when this fails too.
                    if (argEl.ValueKind != JsonValueKind.String || !TryChangeType(argEl.GetString()!, pt, out value))
                        throw new BadInputException($"{where}: arg: {fault}");
                }
                args = new[] { value };
            }
            // An exception thrown inside the action is reported to the host as that component's
            // error, and the run goes on.
            try { method.Invoke(comp, args); }
            catch (TargetInvocationException ex) { host.ReportError(comp, method.Name, ex); }
        }

        private static bool TryChangeType(string s, Type t, out object? value)
        {
            try
            {
                // The invariant culture makes "2.5" parse alike under any regional setting.
                value = Convert.ChangeType(s, t, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
            {
                value = null;
                return false;
            }
        }

        /// <summary>Writes the touch list with phases as the window would report it.</summary>
        private void Publish()
        {
            var list = host.Input.State.Touches;
            // The list is rebuilt from _touches in id order on each call, so publishing several
            // times in one step does not pile up entries.
            list.Clear();
            for (int i = 0; i < _touches.Count; i++)
            {
                int id = _touches.Keys[i];
                var p = _touches.Values[i];
                // With id 0 last seen at (10, 10), the same point is Stationary and (12, 10) is
                // Moved; an id without an earlier position is Began.
                var phase = !_before.TryGetValue(id, out var was) ? TouchPhase.Began : was != p ? TouchPhase.Moved : TouchPhase.Stationary;
                list.Add(new Touch(id, p, phase));
            }
        }

        /// <summary>Called after the frame: what was published becomes what was before.</summary>
        public void EndStep()
        {
            // Must follow the frame: copying earlier would let a later Publish turn a new touch
            // into Stationary before the frame saw it begin. Clearing first drops the ids that
            // were lifted.
            _before.Clear();
            for (int i = 0; i < _touches.Count; i++) _before[_touches.Keys[i]] = _touches.Values[i];
        }
    }
}
