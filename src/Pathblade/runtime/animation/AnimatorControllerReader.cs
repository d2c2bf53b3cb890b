/*
 * Turns controller JSON into an AnimatorController whose names are resolved to array indices, and
 * caches the result by path. AnimatorControllers.Get and CheckAll both go through Load, which
 * reads the file and hands its text to Parse; Read then takes the parameters first and the layers
 * after them, and within a layer the states and their motions before the transitions. One Reader
 * carries the lists being built and the caller's error list through the walk. Problems are added
 * to that list instead of thrown, and reading goes on with -1 or a fallback to find more; Parse
 * returns null if the list has grown, so such values do not get into use.
 */
using System.Text.Json;

namespace Pathblade.Runtime.Animation;

/// <summary>
/// Reads controller files and checks them like scenes: every unknown field, wrong kind, unknown clip, parameter or
/// state is reported as "File.json: path: what", and a file with any error gives no controller.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>
    /// A key that the code reads must also stand in its table here, or Unknown reports it as an
    /// unknown field. The names are matched by exact case.
    /// </summary>
    static readonly string[] rootKeys = { "parameters", "layers" };
    static readonly string[] parameterKeys = { "name", "type", "default" };
    static readonly string[] layerKeys = { "name", "weight", "mask", "defaultState", "states", "anyState" };
    static readonly string[] stateKeys = { "name", "motion", "speed", "speedParameter", "loop", "transitions" };
    static readonly string[] transitionKeys = { "to", "conditions", "exitTime", "duration", "offset", "canTransitionToSelf" };
    static readonly string[] blendKeys = { "blend", "damping", "motions" };
    static readonly string[] childKeys = { "threshold", "motion" };
    static readonly string[] conditionKeys = { "parameter", "is", "greater", "less", "equals", "notEqual" };

    /// <summary>
    /// State of one parse. Parameters and Motions only grow, and an item's position when added is
    /// the index that conditions, states and blends store, so reordering or removing entries would
    /// make those indices point elsewhere.
    /// </summary>
    sealed class Reader
    {
        public required string File;
        public required List<string> Errors;
        public readonly List<AnimatorParameter> Parameters = new();
        public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
        public readonly List<AnimatorMotion> Motions = new();
        /// <summary>
        /// Next free leaf number. It goes up once per clip motion, so the leaves run from 0 without
        /// gaps and fit the arrays of LeafCount entries that Animator.Rebind fills by Leaf.
        /// </summary>
        public int Leaves;

        public void Error(string path, string what) => Errors.Add($"{File}: {path}: {what}");
    }

    /// <summary>Parses controller JSON; null after adding the problems to errors.</summary>
    public static AnimatorController? Parse(string json, string file, List<string> errors)
    {
        // The list may already hold problems of other files, since CheckAll passes one list
        // through all of them; only growth from here on counts against this file.
        int before = errors.Count;
        AnimatorController? controller = null;
        ContentJson.Read(json, file, errors, root => controller = Read(root, file, errors));
        return errors.Count > before ? null : controller;
    }

    /// <summary>
    /// Builds the controller from the root element. The result holds strings, numbers and arrays
    /// copied out of the JSON and keeps no JsonElement, which could not be used once its document
    /// is disposed.
    /// </summary>
    static AnimatorController? Read(JsonElement root, string file, List<string> errors)
    {
        int before = errors.Count;
        var r = new Reader { File = file, Errors = errors };
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: expected an object with \"parameters\" and \"layers\"");
            return null;
        }
        Unknown(root, rootKeys, "", r);
        // Parameters come before layers because blends, speed parameters and conditions look them
        // up by name while the layers are read. The order of the two fields in the file does not
        // matter. A controller without parameters is allowed; one without layers is not.
        if (root.TryGetProperty("parameters", out var ps)) ReadParameters(ps, r);
        var layers = new List<AnimatorLayerDef>();
        if (!root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array || ls.GetArrayLength() == 0)
            r.Error("layers", "expected an array of at least one layer");
        else
        {
            int i = 0;
            foreach (var l in ls.EnumerateArray())
            {
                // The index counts rejected layers too, so error paths match positions in the
                // file, and layer 0 is the one written first.
                var layer = ReadLayer(l, $"layers[{i}]", i, r);
                if (layer != null) layers.Add(layer);
                i++;
            }
        }
        if (errors.Count > before) return null;
        var name = Path.GetFileNameWithoutExtension(file);
        return new AnimatorController(name, r.Parameters.ToArray(), layers.ToArray(), r.Motions.ToArray());
    }

    /// <summary>
    /// The element must already be known to be an object, because EnumerateObject throws on other
    /// kinds. The root passes an empty path, so a stray field x is reported as x there and as
    /// layers[0].x inside the first layer.
    /// </summary>
    static void Unknown(JsonElement o, string[] known, string path, Reader r)
    {
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) r.Error(path.Length == 0 ? p.Name : $"{path}.{p.Name}", "unknown field");
    }

    static void ReadParameters(JsonElement ps, Reader r)
    {
        if (ps.ValueKind != JsonValueKind.Array)
        {
            r.Error("parameters", "expected an array of parameters");
            return;
        }
        int i = 0;
        foreach (var p in ps.EnumerateArray())
        {
            var at = $"parameters[{i++}]";
            if (p.ValueKind != JsonValueKind.Object) { r.Error(at, "expected an object with \"name\" and \"type\""); continue; }
            Unknown(p, parameterKeys, at, r);
            var name = String(p, "name", at, r, required: true);
            var typeText = String(p, "type", at, r, required: true);
            // Both fields are read before giving up, so a parameter lacking both name and type
            // gets both messages in one run.
            if (name == null || typeText == null) continue;
            AnimatorParameterKind kind;
            switch (typeText)
            {
                case "float": kind = AnimatorParameterKind.Float; break;
                case "int": kind = AnimatorParameterKind.Integer; break;
                case "bool": kind = AnimatorParameterKind.Bool; break;
                case "trigger": kind = AnimatorParameterKind.Trigger; break;
                default: r.Error($"{at}.type", "expected float, int, bool or trigger"); continue;
            }
            // Defaults are stored the way Animator keeps its values: true becomes 1, false 0, and
            // a missing default 0. An int default must pass TryGetInt32, so 1.5 is refused for an
            // int but taken for a float. After a bad default the parameter is still registered, so
            // later uses of its name do not raise further errors.
            float value = 0f;
            if (p.TryGetProperty("default", out var d))
            {
                if (kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger)
                {
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) value = d.GetBoolean() ? 1f : 0f;
                    else r.Error($"{at}.default", "expected true or false");
                }
                else if (d.ValueKind == JsonValueKind.Number && (kind == AnimatorParameterKind.Float || d.TryGetInt32(out _))) value = d.GetSingle();
                else r.Error($"{at}.default", kind == AnimatorParameterKind.Float ? "expected a number" : "expected a whole number");
            }
            if (r.ParameterIndex.ContainsKey(name)) { r.Error($"{at}.name", $"the parameter {name} is declared twice"); continue; }
            // The count before the add is the index the parameter is about to get. A second
            // declaration has been turned away above, so the first keeps its index.
            r.ParameterIndex[name] = r.Parameters.Count;
            r.Parameters.Add(new AnimatorParameter { Name = name, Kind = kind, Default = value });
        }
    }

    /// <summary>
    /// Reads one layer in two passes over its states. Returns null only after reporting an error; a
    /// missing name becomes an empty string so that the rest of the layer is still checked.
    /// </summary>
    static AnimatorLayerDef? ReadLayer(JsonElement l, string at, int index, Reader r)
    {
        if (l.ValueKind != JsonValueKind.Object) { r.Error(at, "expected an object with \"name\" and \"states\""); return null; }
        Unknown(l, layerKeys, at, r);
        var name = String(l, "name", at, r, required: true) ?? "";
        float weight = Number(l, "weight", at, r, 1f);
        if (weight < 0f || weight > 1f) r.Error($"{at}.weight", "expected a weight from 0 to 1");
        // Null means that the layer poses every bone, so a missing mask and a JSON null both leave
        // it null. An empty array is different: it gives a mask that matches no bone.
        string[]? mask = null;
        if (l.TryGetProperty("mask", out var m) && m.ValueKind != JsonValueKind.Null)
        {
            if (m.ValueKind != JsonValueKind.Array) r.Error($"{at}.mask", "expected an array of bone names");
            else
            {
                var list = new List<string>();
                int i = 0;
                foreach (var b in m.EnumerateArray())
                {
                    if (b.ValueKind == JsonValueKind.String && b.GetString()!.Length > 0) list.Add(b.GetString()!);
                    else r.Error($"{at}.mask[{i}]", "expected a bone name");
                    i++;
                }
                mask = list.ToArray();
            }
        }
        if (!l.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array || ss.GetArrayLength() == 0)
        {
            r.Error($"{at}.states", "expected an array of at least one state");
            return null;
        }
        // States first, so transitions may name states that come later in the file.
        var states = new List<AnimatorStateDef>();
        // Runs parallel to states: an element is added only when its state was accepted, so index
        // i means the same state in both lists during the second pass.
        var stateJson = new List<JsonElement>();
        int si = 0;
        foreach (var s in ss.EnumerateArray())
        {
            var sp = $"{at}.states[{si++}]";
            var state = ReadState(s, sp, r);
            if (state == null) continue;
            // Compares with the states accepted so far. A duplicate is reported but still added,
            // which does no harm because the error already rules out a controller.
            foreach (var other in states)
                if (other.Name == state.Name) r.Error($"{sp}.name", $"the state {state.Name} is declared twice");
            states.Add(state);
            stateJson.Add(s);
        }
        // Without a defaultState the layer starts in its first state. An unknown name is reported
        // and set back to 0, which keeps the index from going negative.
        int defaultState = 0;
        var defaultName = String(l, "defaultState", at, r, required: false);
        if (defaultName != null)
        {
            defaultState = states.FindIndex(s => s.Name == defaultName);
            if (defaultState < 0) { r.Error($"{at}.defaultState", $"there is no state named {defaultName} in this layer"); defaultState = 0; }
        }
        // Second pass: all states of the layer now have their indices, so a transition in state 0
        // can lead to state 3. Transitions stay within the layer, as only this list is searched.
        for (int i = 0; i < states.Count; i++)
        {
            var sp = $"{at}.states[{i}]";
            if (stateJson[i].TryGetProperty("transitions", out var ts)) states[i].Transitions = ReadTransitions(ts, $"{sp}.transitions", states, false, r);
        }
        // Layer 0 gets weight 1 whatever the file says, in line with WritePose, which counts the
        // base layer fully. A weight written there is still checked for its range.
        var layer = new AnimatorLayerDef
        {
            Name = name,
            Weight = index == 0 ? 1f : weight,
            Mask = mask,
            States = states.ToArray(),
            DefaultState = defaultState,
        };
        if (l.TryGetProperty("anyState", out var any)) layer.AnyState = ReadTransitions(any, $"{at}.anyState", states, true, r);
        return layer;
    }

    /// <summary>
    /// Reads a state without its transitions, which ReadLayer fills in later. Null means that the
    /// element was no object or had no usable name.
    /// </summary>
    static AnimatorStateDef? ReadState(JsonElement s, string at, Reader r)
    {
        if (s.ValueKind != JsonValueKind.Object) { r.Error(at, "expected an object with a \"name\""); return null; }
        Unknown(s, stateKeys, at, r);
        var name = String(s, "name", at, r, required: true);
        if (name == null) return null;
        // Stays -1 when the motion is missing or null, which is a valid state that poses nothing.
        // A faulty motion gives -1 as well, but has added an error.
        int motion = -1;
        if (s.TryGetProperty("motion", out var m) && m.ValueKind != JsonValueKind.Null) motion = ReadMotion(m, $"{at}.motion", r);
        float speed = Number(s, "speed", at, r, 1f);
        int speedParameter = -1;
        var sp = String(s, "speedParameter", at, r, required: false);
        if (sp != null) speedParameter = ParameterOf(sp, $"{at}.speedParameter", r, AnimatorParameterKind.Float);
        // The loop field, when given, overrides what the clips suggest; a state without motion
        // does not loop unless the field says so.
        bool loop = motion >= 0 && LoopsByDefault(r.Motions[motion], r);
        if (s.TryGetProperty("loop", out var lp))
        {
            if (lp.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = lp.GetBoolean();
            else r.Error($"{at}.loop", "expected true or false");
        }
        return new AnimatorStateDef { Name = name, Motion = motion, Speed = speed, SpeedParameter = speedParameter, Loop = loop };
    }

    /// <summary>
    /// A clip decides by its own flag; a blend loops as soon as one clip anywhere below it does.
    /// The recursion ends because ReadMotion adds children before their blend, so a child's index
    /// is lower than its parent's.
    /// </summary>
    static bool LoopsByDefault(AnimatorMotion m, Reader r)
    {
        if (m.Clip != null) return m.Clip.Loop;
        foreach (var c in m.Children)
            if (LoopsByDefault(r.Motions[c], r)) return true;
        return false;
    }

    /// <summary>
    /// A motion is a clip name or {"blend": parameter, "damping": seconds, "motions": [{"threshold", "motion"}...]};
    /// returns its index or -1.
    /// </summary>
    static int ReadMotion(JsonElement m, string at, Reader r)
    {
        // Each mention of a clip adds a motion and a leaf of its own, even when the same clip is
        // named twice, so each place in a blend can be weighted separately.
        if (m.ValueKind == JsonValueKind.String)
        {
            var clip = ClipLibrary.Find(m.GetString()!);
            if (clip == null) { r.Error(at, $"there is no clip named {m.GetString()}"); return -1; }
            r.Motions.Add(new AnimatorMotion { Clip = clip, Leaf = r.Leaves++ });
            return r.Motions.Count - 1;
        }
        if (m.ValueKind != JsonValueKind.Object) { r.Error(at, "expected a clip name or a blend {\"blend\", \"motions\"}"); return -1; }
        Unknown(m, blendKeys, at, r);
        var param = String(m, "blend", at, r, required: true);
        int p = param == null ? -1 : ParameterOf(param, $"{at}.blend", r, AnimatorParameterKind.Float);
        float damping = Number(m, "damping", at, r, 0f);
        // Written as a negated comparison so that NaN would fail too; the finite check catches
        // numbers such as 1e999, which read as infinity.
        if (!(damping >= 0f) || !float.IsFinite(damping)) r.Error($"{at}.damping", "expected a number of seconds, 0 or more");
        if (!m.TryGetProperty("motions", out var ms) || ms.ValueKind != JsonValueKind.Array || ms.GetArrayLength() == 0)
        {
            r.Error($"{at}.motions", "expected an array of at least one {\"threshold\", \"motion\"}");
            return -1;
        }
        var children = new List<int>();
        var thresholds = new List<float>();
        int i = 0;
        foreach (var c in ms.EnumerateArray())
        {
            var cp = $"{at}.motions[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) { r.Error(cp, "expected an object with \"threshold\" and \"motion\""); continue; }
            Unknown(c, childKeys, cp, r);
            if (!c.TryGetProperty("threshold", out var t) || t.ValueKind != JsonValueKind.Number) { r.Error($"{cp}.threshold", "expected a number"); continue; }
            if (!c.TryGetProperty("motion", out var cm)) { r.Error($"{cp}.motion", "expected a clip name or a blend"); continue; }
            float threshold = t.GetSingle();
            // Thresholds must grow strictly: 0, 2, 5 passes, while 0, 2, 2 is reported at the
            // third entry. The comparison is with the last child that was accepted.
            if (thresholds.Count > 0 && threshold <= thresholds[^1]) r.Error($"{cp}.threshold", "thresholds must grow from one motion to the next");
            int child = ReadMotion(cm, $"{cp}.motion", r);
            // A failed child adds neither index nor threshold, so the two lists stay the same
            // length and entry i of one belongs to entry i of the other.
            if (child < 0) continue;
            children.Add(child);
            thresholds.Add(threshold);
        }
        // The blend goes in after its children. With an empty list, a blend of two clips puts the
        // clips at 0 and 1 and itself at 2, and 2 is returned.
        r.Motions.Add(new AnimatorMotion { Parameter = p, Damping = damping, Children = children.ToArray(), Thresholds = thresholds.ToArray() });
        return r.Motions.Count - 1;
    }

    /// <summary>
    /// Reads a state's transitions or, with fromAny, those a layer can take from any state. The two
    /// differ in that exitTime is allowed only on the former and canTransitionToSelf only on the
    /// latter.
    /// </summary>
    static AnimatorTransition[] ReadTransitions(JsonElement ts, string at, List<AnimatorStateDef> states, bool fromAny, Reader r)
    {
        if (ts.ValueKind != JsonValueKind.Array) { r.Error(at, "expected an array of transitions"); return Array.Empty<AnimatorTransition>(); }
        var list = new List<AnimatorTransition>();
        int i = 0;
        foreach (var t in ts.EnumerateArray())
        {
            var tp = $"{at}[{i++}]";
            // Taken before anything in this transition is checked, so the test for empty
            // conditions below can tell whether an error has already been reported for it.
            int errorsBefore = r.Errors.Count;
            if (t.ValueKind != JsonValueKind.Object) { r.Error(tp, "expected an object with \"to\""); continue; }
            Unknown(t, transitionKeys, tp, r);
            var to = String(t, "to", tp, r, required: true);
            int toIndex = to == null ? -1 : states.FindIndex(s => s.Name == to);
            if (to != null && toIndex < 0) r.Error($"{tp}.to", $"there is no state named {to} in this layer");
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Array) r.Error($"{tp}.conditions", "expected an array of conditions");
                else
                {
                    int ci = 0;
                    foreach (var c in cs.EnumerateArray())
                    {
                        var cond = ReadCondition(c, $"{tp}.conditions[{ci++}]", r);
                        if (cond != null) conditions.Add(cond.Value);
                    }
                }
            }
            // NaN stands for no exit time, which is what HasExitTime tests. A JSON null counts as
            // absent, and values above 1 are accepted.
            float exit = float.NaN;
            if (t.TryGetProperty("exitTime", out var e) && e.ValueKind != JsonValueKind.Null)
            {
                if (e.ValueKind == JsonValueKind.Number && e.GetSingle() >= 0f) exit = e.GetSingle();
                else r.Error($"{tp}.exitTime", "expected a normalized time of 0 or more");
            }
            if (fromAny && !float.IsNaN(exit)) r.Error($"{tp}.exitTime", "a transition from any state has no source to time an exit on");
            // Without either, a transition would go at once, every frame.
            bool listed = t.TryGetProperty("conditions", out _);
            // Without an exit time, leaving out conditions gives the first message and an empty
            // array the second. If the array held only a faulty condition, its own error has been
            // reported and the second message is held back. Since exitTime is refused from any
            // state, those transitions need at least one condition.
            if (float.IsNaN(exit) && conditions.Count == 0 && !listed) r.Error(tp, "a transition needs conditions or an exit time");
            else if (float.IsNaN(exit) && conditions.Count == 0 && errorsBefore == r.Errors.Count)
                r.Error($"{tp}.conditions", "a transition without an exit time needs at least one condition");
            float duration = Number(t, "duration", tp, r, 0.1f);
            if (duration < 0f) r.Error($"{tp}.duration", "expected 0 or more seconds");
            float offset = Number(t, "offset", tp, r, 0f);
            bool self = false;
            if (t.TryGetProperty("canTransitionToSelf", out var cts))
            {
                if (!fromAny) r.Error($"{tp}.canTransitionToSelf", "only transitions from any state can lead to themselves");
                else if (cts.ValueKind is JsonValueKind.True or JsonValueKind.False) self = cts.GetBoolean();
                else r.Error($"{tp}.canTransitionToSelf", "expected true or false");
            }
            // An unknown target is dropped only here, after the other fields have been checked and
            // their problems reported.
            if (toIndex < 0) continue;
            list.Add(new AnimatorTransition
            {
                To = toIndex, Conditions = conditions.ToArray(), ExitTime = exit, Duration = duration, Offset = offset, CanTransitionToSelf = self,
            });
        }
        return list.ToArray();
    }

    /// <summary>
    /// Turns one condition into parameter index, mode and threshold: {"parameter": "speed",
    /// "greater": 0.1} becomes Greater with 0.1, and "is": false becomes IfNot with threshold 0.
    /// Null means that an error was reported.
    /// </summary>
    static AnimatorCondition? ReadCondition(JsonElement c, string at, Reader r)
    {
        if (c.ValueKind != JsonValueKind.Object) { r.Error(at, "expected an object with a \"parameter\""); return null; }
        Unknown(c, conditionKeys, at, r);
        var name = String(c, "parameter", at, r, required: true);
        if (name == null) return null;
        if (!r.ParameterIndex.TryGetValue(name, out int p)) { r.Error($"{at}.parameter", $"there is no parameter named {name}"); return null; }
        var kind = r.Parameters[p].Kind;
        int operators = 0;
        // The mode that remains when no comparison is given, which only a trigger may do; the
        // check after the loop refuses it for other kinds.
        ConditionMode mode = ConditionMode.Trigger;
        float threshold = 0f;
        foreach (var prop in c.EnumerateObject())
        {
            if (prop.Name == "parameter") continue;
            // Unknown has already reported these fields; counting them as comparisons would add a
            // misleading second error.
            if (Array.IndexOf(conditionKeys, prop.Name) < 0) continue;
            // Counted before the value is checked, so a comparison with a wrong value gets its own
            // message and not also the one about a missing comparison.
            operators++;
            var v = prop.Value;
            var vp = $"{at}.{prop.Name}";
            if (prop.Name == "is")
            {
                if (kind != AnimatorParameterKind.Bool) { r.Error(vp, $"{name} is not a bool; compare it with greater, less, equals or notEqual"); continue; }
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { r.Error(vp, "expected true or false"); continue; }
                mode = v.GetBoolean() ? ConditionMode.If : ConditionMode.IfNot;
                continue;
            }
            if (kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger) { r.Error(vp, $"{name} is a {(kind == AnimatorParameterKind.Bool ? "bool; test it with \"is\"" : "trigger; name it alone")}"); continue; }
            if (v.ValueKind != JsonValueKind.Number) { r.Error(vp, "expected a number"); continue; }
            threshold = v.GetSingle();
            mode = prop.Name switch
            {
                "greater" => ConditionMode.Greater,
                "less" => ConditionMode.Less,
                "equals" => ConditionMode.Equals,
                _ => ConditionMode.NotEqual,
            };
            // The or belongs to the pattern, so the float test covers both modes. Integers may use
            // all four comparisons, floats only greater and less.
            if (kind == AnimatorParameterKind.Float && mode is ConditionMode.Equals or ConditionMode.NotEqual)
                r.Error(vp, $"{name} is a float; compare it with greater or less");
        }
        if (operators > 1) { r.Error(at, "expected one comparison"); return null; }
        if (operators == 0 && kind != AnimatorParameterKind.Trigger) { r.Error(at, $"{name} needs a comparison"); return null; }
        return new AnimatorCondition(p, mode, threshold);
    }

    /// <summary>
    /// Looks up a parameter that must have exactly the given kind; an int is not accepted where a
    /// float is asked for. The -1 returned on failure equals the value for no parameter, so only
    /// the reported error tells them apart.
    /// </summary>
    static int ParameterOf(string name, string at, Reader r, AnimatorParameterKind kind)
    {
        if (!r.ParameterIndex.TryGetValue(name, out int p)) { r.Error(at, $"there is no parameter named {name}"); return -1; }
        if (r.Parameters[p].Kind != kind) { r.Error(at, $"{name} is not a {kind.ToString().ToLowerInvariant()} parameter"); return -1; }
        return p;
    }

    /// <summary>
    /// A missing field is an error only when required, but one that is present must be a non-empty
    /// string either way; even a JSON null is reported.
    /// </summary>
    static string? String(JsonElement o, string key, string at, Reader r, bool required)
    {
        var path = at.Length == 0 ? key : $"{at}.{key}";
        if (!o.TryGetProperty(key, out var v))
        {
            if (required) r.Error(path, "expected a string");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
        {
            r.Error(path, "expected a non-empty string");
            return null;
        }
        return v.GetString();
    }

    /// <summary>
    /// A missing field silently gives the fallback; a wrong kind is reported and gives it too. The
    /// callers' fallbacks pass their own range checks, so a weight written as text yields one
    /// error, not two.
    /// </summary>
    static float Number(JsonElement o, string key, string at, Reader r, float fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        r.Error($"{at}.{key}", "expected a number");
        return fallback;
    }
}

/// <summary>The controller files of a content folder, parsed once each; also the check that --check-content runs.</summary>
public static class AnimatorControllers
{
    /// <summary>
    /// Keyed by path, so equal names in different content folders stay apart. Failures are kept as
    /// null: a broken file is read and logged once, and because entries are not removed, a later
    /// change to a file is not picked up by Get.
    /// </summary>
    static readonly Dictionary<string, AnimatorController?> cache = new(StringComparer.Ordinal);

    /// <summary>The controller of that name, or null after logging why it cannot be used (once per file).</summary>
    public static AnimatorController? Get(ContentLibrary content, string name)
    {
        var path = Path.Combine(content.AnimatorsDir, name + ".json");
        // Held through loading as well, so two threads asking for the same controller do not parse
        // it twice, and both receive the same shared instance.
        lock (cache)
        {
            if (cache.TryGetValue(path, out var known)) return known;
            var errors = new List<string>();
            var controller = Load(content, name, errors);
            foreach (var e in ContentJson.Printable(errors)) Log.Write(e);
            cache[path] = controller;
            return controller;
        }
    }

    /// <summary>
    /// Reads and parses without caching or logging, which is left to the caller: Get logs the
    /// errors, CheckAll returns them. A name that is not plain is refused before the disk is asked
    /// and gets the same message as a missing file.
    /// </summary>
    static AnimatorController? Load(ContentLibrary content, string name, List<string> errors)
    {
        var file = name + ".json";
        var path = Path.Combine(content.AnimatorsDir, file);
        if (!ContentLibrary.IsPlainName(name) || !File.Exists(path))
        {
            errors.Add($"{file}: there is no animation controller named {name}");
            return null;
        }
        var text = ContentJson.ReadFile(path, file, errors);
        return text == null ? null : AnimatorControllerReader.Parse(text, file, errors);
    }

    /// <summary>Checks every controller file of the content folder; returns the problems found.</summary>
    public static List<string> CheckAll(ContentLibrary content)
    {
        var errors = new List<string>();
        // A content folder without an animators directory is valid and yields no problems.
        if (!Directory.Exists(content.AnimatorsDir)) return errors;
        // Sorted because GetFiles promises no order, so the report reads the same on each machine.
        // Load is called directly, past the cache, so the files are read afresh and Get's entries
        // stay untouched.
        foreach (var path in Directory.GetFiles(content.AnimatorsDir, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            Load(content, Path.GetFileNameWithoutExtension(path), errors);
        return errors;
    }
}
