/*
 * Turns JSON text into AnimationClip and AnimatorController objects that Animator then plays.
 * LoadClip and LoadController normalize the path, look in the run's cache under a lock, and on a
 * miss go through Read and then ParseClip or ParseController. A controller pulls in the clips its
 * states name through a callback, so loading one controller also fills the clip cache. The parsers
 * check a value before using it and build their errors through Bad and Missing, with a field path
 * such as "states[2].clip". Parameters must be parsed before states, and states before
 * transitions, because the later sections look up names from the earlier ones.
 */
using System.Numerics;
using System.Text.Json;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Reads animation clips and animator controllers from the content folder (JSON under content/animation/),
/// once per path and run. A bad file fails with a <see cref="ContentException"/> naming the file, the
/// field and the value.
///
/// Clip: <c>{ "length": 1.0, "tracks": { "Base/Arm": { "rotation": [[t, x, y, z], ...], "position": [[t, x, y, z], ...] } },
/// "events": [ { "time": 0.4, "function": "OnGrab" } ] }</c>, rotations as Euler degrees.
/// Controller: <c>{ "parameters": [ { "name": "Speed", "type": "Float", "default": 1 } ], "defaultState": "Rest",
/// "states": [ { "name": "Rest", "clip": "animation/Crane/Rest", "loop": true, "speed": 1, "speedParameter": "Speed" } ],
/// (or, instead of "clip", "clips": [...] with a bool or integer "clipParameter" that picks one on entering the state),
/// "transitions": [ { "from": "Rest" or "Any", "to": "Swing", "conditions": [ { "parameter": "Swing", "mode": "If" } ],
/// "exitTime": 0.9, "duration": 0.15, "canTransitionToSelf": false } ] }</c>.
/// </summary>
public static class AnimationAssets
{
    // What one run has read: its content folder's files, once each.
    private sealed class Loaded
    {
        /// <summary>
        /// Keyed by the path as Normalize returns it. The comparison is ordinal, so two spellings
        /// that differ in case are two entries.
        /// </summary>
        public readonly Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AnimatorController> Controllers = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The factory starts a run with empty caches, and the properties below fetch the current run's
    /// instance at each use.
    /// </summary>
    private static readonly RunLocal<Loaded> Runs = new(() => new Loaded());
    private static Dictionary<string, AnimationClip> Clips => Runs.Value.Clips;
    private static Dictionary<string, AnimatorController> Controllers => Runs.Value.Controllers;
    /// <summary>
    /// The lock object is the run's Loaded instance itself, so clips and controllers share one
    /// lock, and the two dictionaries are touched only while it is held.
    /// </summary>
    private static object Gate => Runs.Value;

    /// <summary>The source name of a transition from any state.</summary>
    public const string AnyState = "Any";

    /// <summary>
    /// Callers that ask for the same path get the same clip object, so a change made to it is seen
    /// wherever that clip plays.
    /// </summary>
    public static AnimationClip LoadClip(string path)
    {
        lock (Gate) return LoadClipUnlocked(path);
    }

    public static AnimatorController LoadController(string path)
    {
        // Normalizing comes before the lookup so that "animation\Crane.controller.json" and
        // "animation/Crane.controller" find one entry.
        path = Normalize(path);
        lock (Gate)
        {
            if (Controllers.TryGetValue(path, out var c)) return c;
            var (file, text) = Read(path);
            // The last path segment serves as the name unless the JSON has its own "name";
            // "animation/Crane.controller" gives "Crane.controller". The clips load inside this
            // call, under the lock already held, which is why the unlocked loader is passed.
            c = ParseController(text, file, Path.GetFileName(path), LoadClipUnlocked);
            c.AssetPath = path;
            // Stored only after parsing succeeded. A controller that fails leaves no entry, so the
            // next request reads the file again, while clips it had already loaded stay cached.
            Controllers[path] = c;
            return c;
        }
    }

    /// <summary>
    /// The caller must hold Gate. LoadClip takes it for a single clip, LoadController for a
    /// controller together with its clips.
    /// </summary>
    private static AnimationClip LoadClipUnlocked(string path)
    {
        path = Normalize(path);
        if (Clips.TryGetValue(path, out var c)) return c;
        var (file, text) = Read(path);
        c = ParseClip(text, file, Path.GetFileName(path));
        c.AssetPath = path;
        Clips[path] = c;
        return c;
    }

    /// <summary>
    /// Reduces a path to its cache key: "\animation\Crane\Rest.json " becomes
    /// "animation/Crane/Rest". Blanks go first, or a trailing one would hide the ".json" ending.
    /// Leading slashes must go because Path.Combine drops the root folder when its second argument
    /// is rooted.
    /// </summary>
    private static string Normalize(string path)
    {
        path = path.Replace('\\', '/').Trim();
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) path = path[..^5];
        return path.TrimStart('/');
    }

    /// <summary>
    /// Returns the text together with the "content/....json" name used in error messages.
    /// LoadStateClip compares against that exact form, so the two must change together.
    /// </summary>
    private static (string file, string text) Read(string path)
    {
        var db = ContentDatabase.Current ?? throw new InvalidOperationException($"Cannot load '{path}': this run has no content folder.");
        var shown = "content/" + path + ".json";
        // Only the null result is used here, as a refusal before the disk is touched; the file is
        // opened under the path as Normalize left it.
        if (ContentDatabase.NormalizePath(path) == null) throw new ContentException(shown, "", $"\"{path}\" is not a valid path inside the content folder");
        var full = Path.Combine(db.Root, path + ".json");
        // Only a file that exists is noted as read; a missing one goes on to ReadFile without
        // being noted.
        if (File.Exists(full)) db.NoteRead(path + ".json");
        return (shown, ContentJson.ReadFile(full, shown));
    }

    // ---- clips ------------------------------------------------------------------------------

    public static AnimationClip ParseClip(string json, string file, string name)
    {
        // The document is disposed on return, and its elements are unusable after that, so the
        // clip receives only floats, vectors and strings copied out of it.
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        RequireObject(root, file, "(root)");
        // Runs before the fields are read, so a misspelt "lenght" is reported as an unknown field
        // rather than as a missing length.
        CheckKeys(root, file, "", "length", "tracks", "events", "name");
        float length = GetFloat(root, "length", file, "length", required: true);
        // Zero and negative lengths must stop here, since the AnimationClip constructor would
        // quietly raise them to 1/60 s. A length of 0.001 passes and is raised, while the time
        // checks below still use 0.001.
        if (!(length > 0)) throw Bad(file, "length", root.GetProperty("length"), "expected a positive number of seconds");
        if (root.TryGetProperty("name", out var nameEl)) name = GetText(nameEl, file, "name");
        var clip = new AnimationClip(name, length);
        if (root.TryGetProperty("tracks", out var tracks))
        {
            RequireObject(tracks, file, "tracks");
            foreach (var tp in tracks.EnumerateObject())
            {
                string at = $"tracks.{tp.Name}";
                RequireObject(tp.Value, file, at);
                CheckKeys(tp.Value, file, at + ".", "rotation", "position");
                // A track with neither rotation nor position is still added. Animator then binds
                // its bone and holds it at the rest pose.
                var track = clip.AddTrack(tp.Name);
                if (tp.Value.TryGetProperty("rotation", out var rot))
                {
                    var (times, values) = ReadKeys(rot, file, at + ".rotation", length);
                    var q = new Quaternion[values.Length];
                    // Angles become quaternions before any interpolation, and BoneTrack takes the
                    // short way between neighbours. A step from 0 to 270 degrees about one axis
                    // therefore plays as a quarter turn the other way; a long turn needs keys in
                    // between.
                    for (int i = 0; i < q.Length; i++) q[i] = MathUtil.FromEuler(values[i]);
                    track.SetRotations(times, q);
                }
                if (tp.Value.TryGetProperty("position", out var pos))
                {
                    var (times, values) = ReadKeys(pos, file, at + ".position", length);
                    track.SetPositions(times, values);
                }
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) throw Bad(file, "events", events, "expected an array");
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                string at = $"events[{i++}]";
                RequireObject(e, file, at);
                CheckKeys(e, file, at + ".", "time", "function");
                float time = GetFloat(e, "time", file, at + ".time", required: true);
                // Both ends are allowed and, unlike for keys, there is no tolerance. An event at
                // exactly the clip length fires when the normalized time reaches 1.
                if (time < 0 || time > length) throw Bad(file, at + ".time", e.GetProperty("time"), $"expected a time between 0 and the clip length {length}");
                if (!e.TryGetProperty("function", out var fn)) throw Missing(file, at + ".function");
                var f = GetText(fn, file, at + ".function");
                if (f.Length == 0) throw Bad(file, at + ".function", fn, "expected a method name");
                // AddEvent inserts by time, so the file may list events in any order; events with
                // equal times keep their file order.
                clip.AddEvent(time, f);
            }
        }
        return clip;
    }

    /// <summary>
    /// Splits keys of the form [t, x, y, z] into two parallel arrays with at least one entry and
    /// times that never decrease, as BoneTrack requires. The values are returned raw, so rotations
    /// are still Euler angles here.
    /// </summary>
    private static (float[] times, Vector3[] values) ReadKeys(JsonElement keys, string file, string at, float length)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw Bad(file, at, keys, "expected an array of keys [time, x, y, z]");
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new Vector3[n];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string kat = $"{at}[{i}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4) throw Bad(file, kat, k, "expected a key [time, x, y, z]");
            var v = new float[4];
            int j = 0;
            foreach (var x in k.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Bad(file, kat, k, "expected four numbers");
                v[j] = x.GetSingle();
                // A number too large for a float, such as 1e39, reads as infinity instead of
                // failing, so it has to be caught here.
                if (!float.IsFinite(v[j])) throw Bad(file, kat, k, "a number out of range for a float");
                j++;
            }
            // The small allowance lets rounded times through: with length 1.3333 a last key at
            // 1.33335 is accepted. The time is stored as written, not pulled back to the length.
            if (v[0] < 0 || v[0] > length + 1e-4f) throw Bad(file, kat, k, $"key time must lie between 0 and the clip length {length}");
            // Equal times are allowed and make a jump: with two keys at 0.5, sampling blends
            // towards the first until 0.5 and takes the second from there on.
            if (i > 0 && v[0] < times[i - 1]) throw Bad(file, kat, k, "key times must not decrease");
            times[i] = v[0];
            values[i] = new Vector3(v[1], v[2], v[3]);
            i++;
        }
        return (times, values);
    }

    // ---- controllers ------------------------------------------------------------------------

    public static AnimatorController ParseController(string json, string file, string name, Func<string, AnimationClip> loadClip)
    {
        // The sections are read in a fixed order whatever their order in the JSON, since states
        // name parameters and transitions name both. Clips come only through loadClip, so this
        // method reads no files itself.
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        RequireObject(root, file, "(root)");
        CheckKeys(root, file, "", "parameters", "defaultState", "states", "transitions", "name");
        if (root.TryGetProperty("name", out var nameEl)) name = GetText(nameEl, file, "name");
        var c = new AnimatorController(name);
        if (root.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) throw Bad(file, "parameters", ps, "expected an array");
            int i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                string at = $"parameters[{i++}]";
                RequireObject(p, file, at);
                CheckKeys(p, file, at + ".", "name", "type", "default");
                var pname = RequiredText(p, "name", file, at);
                if (!p.TryGetProperty("type", out var typeEl)) throw Missing(file, at + ".type");
                var typeText = GetText(typeEl, file, at + ".type");
                // Enum.TryParse also accepts numerals, so the int test refuses a type written as
                // "1". Case matters: "float" is refused.
                if (!Enum.TryParse<AnimatorParameterType>(typeText, ignoreCase: false, out var type) || int.TryParse(typeText, out _))
                    throw Bad(file, at + ".type", typeEl, "expected Float, Int, Bool or Trigger");
                float def = 0;
                if (p.TryGetProperty("default", out var d))
                {
                    // The default is kept as one float for every type, and Animator converts it
                    // when it takes the controller: true is stored as 1, and 2.7 on an Int
                    // parameter starts as 2.
                    if (d.ValueKind == JsonValueKind.True) def = 1;
                    else if (d.ValueKind == JsonValueKind.False) def = 0;
                    else if (d.ValueKind == JsonValueKind.Number && float.IsFinite(d.GetSingle())) def = d.GetSingle();
                    else if (d.ValueKind == JsonValueKind.Number) throw Bad(file, at + ".default", d, "out of range for a float");
                    else throw Bad(file, at + ".default", d, "expected a number or a boolean");
                    // Even false is refused for a trigger, because the test is whether the field
                    // is present, not what it holds.
                    if (type == AnimatorParameterType.Trigger) throw Bad(file, at + ".default", d, "triggers start unset and take no default");
                }
                // AddParameter reports a rejected parameter as an ArgumentException, which is
                // retold here with the file and field. The full stop is trimmed because the
                // reasons in this class end without one.
                try { c.AddParameter(pname, type, def); }
                catch (ArgumentException e) { throw new ContentException(file, at + ".name", e.Message.TrimEnd('.')); }
            }
        }
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array || states.GetArrayLength() == 0)
            throw new ContentException(file, "states", "expected a non-empty array of states");
        {
            int i = 0;
            foreach (var s in states.EnumerateArray())
            {
                string at = $"states[{i++}]";
                RequireObject(s, file, at);
                CheckKeys(s, file, at + ".", "name", "clip", "clips", "clipParameter", "loop", "speed", "speedParameter");
                var sname = RequiredText(s, "name", file, at);
                // A state called "Any" could not be told apart from the any-state source in a
                // transition's "from".
                if (sname == AnyState) throw Bad(file, at + ".name", s.GetProperty("name"), $"'{AnyState}' names the any-state source of transitions");
                // Stays null when the state has neither "clip" nor "clips". Animator plays such a
                // state as one second of rest pose.
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var clipEl)) clip = LoadStateClip(clipEl, file, at + ".clip", loadClip);
                AnimationClip?[]? clips = null;
                string? clipParam = null;
                if (s.TryGetProperty("clips", out var clipsEl))
                {
                    // TryGetProperty leaves the element Undefined when the field is absent, so
                    // this tests whether "clip" was present too.
                    if (clipEl.ValueKind != JsonValueKind.Undefined) throw Bad(file, at + ".clips", clipsEl, "a state has \"clip\" or \"clips\", not both");
                    if (clipsEl.ValueKind != JsonValueKind.Array || clipsEl.GetArrayLength() == 0) throw Bad(file, at + ".clips", clipsEl, "expected a non-empty array of clip paths");
                    clips = new AnimationClip?[clipsEl.GetArrayLength()];
                    int k = 0;
                    // The order in the file matters, because the position in this array is the
                    // value that selects the clip.
                    foreach (var ce in clipsEl.EnumerateArray()) { clips[k] = LoadStateClip(ce, file, $"{at}.clips[{k}]", loadClip); k++; }
                    if (!s.TryGetProperty("clipParameter", out var cpEl)) throw Bad(file, at + ".clips", clipsEl, "several clips need a \"clipParameter\" that chooses among them");
                    clipParam = GetText(cpEl, file, at + ".clipParameter");
                    int cp = c.FindParameter(clipParam);
                    if (cp < 0) throw Bad(file, at + ".clipParameter", cpEl, "no parameter of that name");
                    // Animator turns the value into an index on entering the state: false is 0,
                    // true is 1, and integers are clamped. With three clips, 7 plays the last and
                    // -1 the first.
                    if (c.Parameters[cp].Type is not (AnimatorParameterType.Bool or AnimatorParameterType.Int)) throw Bad(file, at + ".clipParameter", cpEl, "the clip parameter must be a bool or an integer");
                    clip = clips[0];
                }
                else if (s.TryGetProperty("clipParameter", out var loneCp)) throw Bad(file, at + ".clipParameter", loneCp, "a clip parameter chooses among \"clips\"; this state has none");
                bool loop = s.TryGetProperty("loop", out var loopEl) && GetBool(loopEl, file, at + ".loop");
                // Negative speeds are accepted, but Animator treats a negative step as zero, so
                // such a state stands still rather than playing backwards.
                float speed = s.TryGetProperty("speed", out _) ? GetFloat(s, "speed", file, at + ".speed", true) : 1f;
                string? speedParam = s.TryGetProperty("speedParameter", out var spEl) ? GetText(spEl, file, at + ".speedParameter") : null;
                if (speedParam != null && c.FindParameter(speedParam) < 0) throw Bad(file, at + ".speedParameter", spEl, "no parameter of that name");
                // Animator multiplies the state's speed by the value in its float array; an Int
                // parameter's value is held in another array and would not reach it.
                if (speedParam != null && c.Parameters[c.FindParameter(speedParam)].Type != AnimatorParameterType.Float) throw Bad(file, at + ".speedParameter", spEl, "the speed parameter must be a float");
                try
                {
                    var state = c.AddState(sname, clip, loop, speed, speedParam);
                    // The choice is attached after the state exists; until then the state has the
                    // first clip of the list. A failure here is reported at the state's name, like
                    // one from AddState.
                    if (clips != null) state.ChooseClipBy(clipParam!, clips);
                }
                catch (ArgumentException e) { throw new ContentException(file, at + ".name", e.Message.TrimEnd('.')); }
            }
        }
        // When the field is absent, DefaultState is left as the controller has it.
        if (root.TryGetProperty("defaultState", out var defEl))
        {
            var def = GetText(defEl, file, "defaultState");
            if (c.FindState(def) < 0) throw Bad(file, "defaultState", defEl, "no state of that name");
            c.DefaultState = def;
        }
        if (root.TryGetProperty("transitions", out var trs))
        {
            if (trs.ValueKind != JsonValueKind.Array) throw Bad(file, "transitions", trs, "expected an array");
            int i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                string at = $"transitions[{i++}]";
                RequireObject(t, file, at);
                CheckKeys(t, file, at + ".", "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
                var from = RequiredText(t, "from", file, at);
                // All states are known by now, so a transition may name states in any order,
                // wherever they stand in the file.
                if (from != AnyState && c.FindState(from) < 0) throw Bad(file, at + ".from", t.GetProperty("from"), $"no state of that name (use \"{AnyState}\" for any state)");
                var to = RequiredText(t, "to", file, at);
                if (c.FindState(to) < 0) throw Bad(file, at + ".to", t.GetProperty("to"), "no state of that name");
                var conds = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    if (cs.ValueKind != JsonValueKind.Array) throw Bad(file, at + ".conditions", cs, "expected an array");
                    int j = 0;
                    foreach (var cond in cs.EnumerateArray())
                    {
                        string cat = $"{at}.conditions[{j++}]";
                        RequireObject(cond, file, cat);
                        CheckKeys(cond, file, cat + ".", "parameter", "mode", "threshold");
                        var pname = RequiredText(cond, "parameter", file, cat);
                        int pi = c.FindParameter(pname);
                        if (pi < 0) throw Bad(file, cat + ".parameter", cond.GetProperty("parameter"), "no parameter of that name");
                        var ptype = c.Parameters[pi].Type;
                        ConditionMode mode;
                        // Bools and triggers may leave the mode out and mean "is set". Numbers
                        // have no such natural reading, so for them it is required.
                        if (cond.TryGetProperty("mode", out var modeEl))
                        {
                            var mt = GetText(modeEl, file, cat + ".mode");
                            if (!Enum.TryParse(mt, false, out mode) || int.TryParse(mt, out _)) throw Bad(file, cat + ".mode", modeEl, "expected If, IfNot, Greater, Less, Equals or NotEqual");
                        }
                        else if (ptype is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) mode = ConditionMode.If;
                        else throw Missing(file, cat + ".mode");
                        // Without a threshold, "Greater" means above 0. If and IfNot ignore the
                        // value, and Equals and NotEqual round it to a whole number, halves going
                        // to the even one: 2.5 compares as 2.
                        float threshold = cond.TryGetProperty("threshold", out _) ? GetFloat(cond, "threshold", file, cat + ".threshold", true) : 0f;
                        conds.Add(new AnimatorCondition(pname, mode, threshold));
                    }
                }
                // Presence alone turns the exit time on; the 1 used otherwise has no effect.
                // Values above 1 count whole plays, so 2.5 waits for two and a half, while on a
                // looping state a value below 1 is met again in each loop.
                bool hasExit = t.TryGetProperty("exitTime", out _);
                float exit = hasExit ? GetFloat(t, "exitTime", file, at + ".exitTime", true) : 1f;
                if (hasExit && exit < 0) throw Bad(file, at + ".exitTime", t.GetProperty("exitTime"), "expected a normalized time of 0 or more");
                // An explicit 0 is a hard cut: Animator enters the target at once without a fade.
                float duration = t.TryGetProperty("duration", out _) ? GetFloat(t, "duration", file, at + ".duration", true) : 0.15f;
                if (duration < 0) throw Bad(file, at + ".duration", t.GetProperty("duration"), "expected seconds, 0 or more");
                // Animator consults this only for any-state transitions, where a condition that
                // stays true would otherwise keep restarting the state it leads to.
                bool self = t.TryGetProperty("canTransitionToSelf", out var selfEl) && GetBool(selfEl, file, at + ".canTransitionToSelf");
                // An empty condition list counts as fulfilled, so without an exit time the
                // transition would be taken at the first chance.
                if (!hasExit && conds.Count == 0) throw new ContentException(file, at, "a transition needs conditions or an exit time");
                c.AddTransition(new AnimatorTransition
                {
                    From = from == AnyState ? null : from,
                    To = to,
                    Conditions = conds.ToArray(),
                    HasExitTime = hasExit,
                    ExitTime = exit,
                    Duration = duration,
                    CanTransitionToSelf = self,
                });
            }
        }
        // Comes last, once everything is added. Its errors concern the controller as a whole, so
        // the field is left empty. Animator calls Build again on this same object when it takes
        // the controller.
        try { c.Build(); }
        catch (InvalidOperationException e) { throw new ContentException(file, "", e.Message.TrimEnd('.')); }
        return c;
    }

    // ---- JSON helpers -----------------------------------------------------------------------

    private static JsonDocument Parse(string json, string file) => ContentJson.Parse(json, file);

    /// <summary>
    /// Must come before TryGetProperty or EnumerateObject on an element, since both throw an
    /// InvalidOperationException without file or field when it is not an object.
    /// </summary>
    private static void RequireObject(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(file, at, e, "expected an object");
    }

    /// <summary>
    /// Names must match exactly, including case. The prefix is empty at the root and ends with a
    /// dot elsewhere, so the message reads "states[0].lop".
    /// </summary>
    private static void CheckKeys(JsonElement obj, string file, string prefix, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) throw new ContentException(file, prefix + p.Name, $"unknown field (known: {string.Join(", ", known)})");
    }

    /// <summary>
    /// Tells an absent field from an empty one in the error. A text of blanks only passes.
    /// </summary>
    private static string RequiredText(JsonElement obj, string key, string file, string at)
    {
        if (!obj.TryGetProperty(key, out var e)) throw Missing(file, $"{at}.{key}");
        var s = GetText(e, file, $"{at}.{key}");
        if (s.Length == 0) throw Bad(file, $"{at}.{key}", e, "expected a name");
        return s;
    }

    /// <summary>
    /// Reports a missing clip file at the controller field that names it. The filter matches only
    /// when that very file was not found; a clip that exists but is faulty keeps its own error,
    /// which names the clip file.
    /// </summary>
    private static AnimationClip LoadStateClip(JsonElement e, string file, string at, Func<string, AnimationClip> loadClip)
    {
        var clipPath = GetText(e, file, at);
        try { return loadClip(clipPath); }
        catch (ContentException missing) when (missing.IsNotFound && missing.File == $"content/{Normalize(clipPath)}.json")
        {
            throw Bad(file, at, e, $"no clip file content/{Normalize(clipPath)}.json");
        }
    }

    /// <summary>
    /// A JSON null is not of kind String and is refused here, so the returned text is never null.
    /// It may be empty, which callers must check where a name is needed.
    /// </summary>
    private static string GetText(JsonElement e, string file, string at)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(file, at, e, "expected a text");

    /// <summary>
    /// Only the JSON literals count; 1 and "true" are refused.
    /// </summary>
    private static bool GetBool(JsonElement e, string file, string at)
        => e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(file, at, e, "expected true or false") };

    /// <summary>
    /// Optional fields are tested for presence by the caller, which then supplies its own default,
    /// such as 1 for speed or 0.15 for duration.
    /// </summary>
    private static float GetFloat(JsonElement obj, string key, string file, string at, bool required)
    {
        if (!obj.TryGetProperty(key, out var e))
        {
            if (required) throw Missing(file, at);
            return 0;
        }
        if (e.ValueKind != JsonValueKind.Number) throw Bad(file, at, e, "expected a number");
        float f = e.GetSingle();
        if (!float.IsFinite(f)) throw Bad(file, at, e, "out of range for a float");
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows that the path ends there, also inside expressions.
    /// </summary>
    private static ContentException Bad(string file, string at, JsonElement value, string why) => new ContentJsonReader(file).Bad(at, value, why);

    private static ContentException Missing(string file, string at) => new ContentJsonReader(file).Missing(at);
}
