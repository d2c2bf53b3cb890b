/*
 * Turns scene and template JSON into scene objects in two passes that share one Build per load.
 * The first pass, centred on BuildObject, creates objects, fills in their headers, attaches
 * components and registers ids, going back into itself for children and through
 * InstantiateTemplate for templates. Component fields are not read there but queued, and BindAll
 * binds them once the whole tree stands and the ids are known. Problems are collected as text
 * rather than thrown, so one run can report many; if any were found, the objects made so far are
 * discarded. CheckAll runs the same path over all content and keeps nothing.
 */
using System.Numerics;
using System.Text.Json;
using Pathblade.Runtime.Animation;

namespace Pathblade.Runtime;

/// <summary>
/// Success is judged by Errors being empty: after a failed parse Roots is empty too, though
/// Environment may already hold some bound values.
/// </summary>
public sealed class SceneLoadResult
{
    public List<SceneObject> Roots { get; } = new();
    public List<string> Errors { get; } = new();
    public SceneEnvironment Environment { get; } = new();
}

/// <summary>
/// Builds scene objects from scene and template files. Objects are built first, then every field is bound, so
/// references may point forwards; any error fails the whole load and names the file and the JSON path.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// The keys BuildObject accepts on an object. A new key must be added here as well as handled
    /// in ReadHeader or BuildObject, or it is reported as an unknown field and fails the load.
    /// </summary>
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "id", "survivesSceneLoad" };

    readonly GameRuntime runtime;

    internal SceneLoader(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>
    /// A component whose fields still wait to be bound, with what is needed to do it later: its
    /// JSON, its path for error messages and the context of the file it was written in.
    /// </summary>
    sealed class PendingBind
    {
        public required Component Component;
        public required JsonElement Json;
        public required string Path;
        /// <summary>
        /// Kept per entry because one queue mixes components from the scene and from templates, and
        /// each file has its own name and id scope.
        /// </summary>
        public required BindContext Context;
    }

    /// <summary>
    /// The working state of one load, shared by nested templates so that their objects, binds and
    /// errors succeed or fail together with the file that uses them.
    /// </summary>
    sealed class Build
    {
        public readonly List<PendingBind> Binds = new();
        /// <summary>
        /// Holds the objects made by NewObject, children included and attached or not, so a failed
        /// load can discard those that never reached a root.
        /// </summary>
        public readonly List<SceneObject> Built = new();
        public readonly List<string> Errors = new();
        public int TemplateDepth;
    }

    /// <summary>Loads the named scene file into the runtime, with no calls made yet (the runtime brings it to life).</summary>
    internal SceneLoadResult LoadScene(string name, string? preloadedText = null)
    {
        var result = new SceneLoadResult();
        var text = preloadedText ?? ReadScene(name, result.Errors);
        if (text == null) return result;
        ParseScene(text, name + ".json", result);
        return result;
    }

    /// <summary>The text of the named scene file, or null with the reason added to the errors.</summary>
    internal string? ReadScene(string name, List<string> errors)
    {
        var file = name + ".json";
        // The name is checked before it is used to look up or form a path, so a name that is not
        // plain gets the same "no scene" error as a missing one.
        if (!ContentLibrary.IsPlainName(name) || !runtime.Content.SceneExists(name))
        {
            errors.Add($"{file}: there is no scene named {name}");
            return null;
        }
        return ContentJson.ReadFile(runtime.Content.ScenePath(name), file, errors);
    }

    /// <summary>Builds a scene from JSON text (tests and --check-content use this directly).</summary>
    public SceneLoadResult ParseScene(string json, string file, SceneLoadResult? into = null)
    {
        var result = into ?? new SceneLoadResult();
        // The elements held in the pending binds read from this document, so binding has to finish
        // before the method returns and disposes it. BuildScene sees to that by calling BindAll
        // itself.
        using var doc = ContentJson.Parse(json, file, result.Errors);
        if (doc == null) return result;
        var build = new Build();
        try
        {
            BuildScene(doc.RootElement, file, result, build);
        }
        catch (Exception e) when (ContentJson.IsReaderFailure(e))
        {
            // A reader that still trips over the file costs the load, never the game.
            build.Errors.Add($"{file}: could not be read: {e.Message.ReplaceLineEndings(" ")}");
        }
        result.Errors.AddRange(build.Errors);
        // Counts the errors of the result and not just of this build, so errors already present in
        // a result passed as "into" fail the load too.
        if (result.Errors.Count > 0)
        {
            Discard(build.Built);
            result.Roots.Clear();
        }
        return result;
    }

    void BuildScene(JsonElement root, string file, SceneLoadResult result, Build build)
    {
        // Writes straight into the build's error list, and its id scope covers this scene file
        // alone; templates get scopes of their own.
        var ctx = new BindContext(runtime, file, build.Errors, new IdScope());
        if (root.ValueKind != JsonValueKind.Object)
        {
            build.Errors.Add($"{file}: expected an object with \"objects\"");
            return;
        }
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    // This break leaves the switch, not the loop, so the remaining top-level
                    // fields are still checked.
                    if (p.Value.ValueKind != JsonValueKind.Array) { ctx.Error("objects", "expected an array of objects"); break; }
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                    {
                        var built = BuildObject(o, $"objects[{i}]", ctx, build, null);
                        if (built != null) result.Roots.Add(built);
                        // Advances for a failed object too, so the index in later error paths
                        // matches the position in the file.
                        i++;
                    }
                    break;
                case "environment":
                    break;
                default:
                    ctx.Error(p.Name, "unknown field");
                    break;
            }
        }
        // Runs after the loop has built all objects, so an id used by the first object may belong
        // to the last. The environment waits until after this as well, wherever it stands in the
        // file.
        BindAll(build);
        if (root.TryGetProperty("environment", out var env))
        {
            if (env.ValueKind != JsonValueKind.Object) ctx.Error("environment", "expected an object");
            else FieldBinder.BindObject(result.Environment, env, "environment", ctx);
        }
    }

    /// <summary>Builds one object from a template, with no calls made yet. Throws <see cref="ContentException"/> when the file is bad.</summary>
    internal SceneObject BuildTemplate(Template template)
    {
        var build = new Build();
        SceneObject? o = null;
        try
        {
            o = InstantiateTemplate(template, "", build);
            BindAll(build);
        }
        catch (Exception e) when (ContentJson.IsReaderFailure(e))
        {
            build.Errors.Add($"{template.Name}.json: could not be read: {e.Message.ReplaceLineEndings(" ")}");
        }
        // Covers a template that was built but had errors, and one that gave no object at all.
        // Either way the caller gets an exception and no half-built object.
        if (build.Errors.Count > 0 || o == null)
        {
            Discard(build.Built);
            throw new ContentException(build.Errors.ToArray());
        }
        return o;
    }

    /// <summary>Checks every scene, template and animation controller file; returns all problems found.</summary>
    public List<string> CheckAll()
    {
        var errors = new List<string>(runtime.ProjectErrors);
        foreach (var name in runtime.Content.TemplateNames())
        {
            try
            {
                var o = BuildTemplate(runtime.Content.GetTemplate(name));
                Discard(new List<SceneObject> { o });
            }
            catch (ContentException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        foreach (var name in runtime.Content.SceneNames())
        {
            var r = LoadScene(name);
            errors.AddRange(r.Errors);
            // A scene with errors was already discarded and its roots cleared by ParseScene, so
            // there is something left to discard just for a clean one.
            if (r.Errors.Count == 0) Discard(r.Roots);
        }
        errors.AddRange(AnimatorControllers.CheckAll(runtime.Content));
        return ContentJson.Printable(errors);
    }

    /// <summary>
    /// Builds the template's root object as part of the given build; the caller applies its own
    /// overrides and parent afterwards. Returns null, with an error added, when the nesting is too
    /// deep or the root cannot be built.
    /// </summary>
    SceneObject? InstantiateTemplate(Template template, string path, Build build)
    {
        // Stops a template that reaches itself from recursing without end. The depth starts at 0,
        // so sixteen nested templates pass as 1 to 16 and the seventeenth is refused. It is
        // lowered again on return, so templates side by side do not add up.
        if (++build.TemplateDepth > 16)
        {
            build.Errors.Add($"{template.Name}.json: {(path.Length == 0 ? "template" : path)}: templates nest too deep (does one start from itself?)");
            build.TemplateDepth--;
            return null;
        }
        // A fresh id scope per instance lets the same template be used twice in a scene without
        // its ids clashing, and ties its binds and errors to the template's file.
        var ctx = new BindContext(runtime, template.Name + ".json", build.Errors, new IdScope());
        var o = BuildObject(template.Root, "", ctx, build, null);
        build.TemplateDepth--;
        return o;
    }

    /// <summary>
    /// Builds the object described by the JSON, or applies the JSON on top of "existing" when that
    /// is given. Returns null if no object could be made; lesser errors are recorded and the
    /// building goes on, so that more problems show up in one run.
    /// </summary>
    SceneObject? BuildObject(JsonElement json, string path, BindContext ctx, Build build, SceneObject? existing)
    {
        // Joins the path for error messages: "objects[0]" and "name" give "objects[0].name", while
        // a template root, whose path is empty, gives just "name".
        string At(string key) => path.Length == 0 ? key : $"{path}.{key}";
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path.Length == 0 ? "object" : path, "expected an object");
            return null;
        }
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(objectKeys, p.Name) < 0) ctx.Error(At(p.Name), "unknown field");

        SceneObject o;
        if (existing != null) o = existing;
        else if (json.TryGetProperty("template", out var tpl))
        {
            // The kind is tested first because GetString throws on a number, an array or an
            // object.
            if (tpl.ValueKind != JsonValueKind.String || !runtime.Content.TemplateExists(tpl.GetString()!))
            {
                ctx.Error(At("template"), tpl.ValueKind == JsonValueKind.String ? $"there is no template named {tpl.GetString()}" : "expected a template name");
                return null;
            }
            Template t;
            try
            {
                t = runtime.Content.GetTemplate(tpl.GetString()!);
            }
            catch (ContentException e)
            {
                foreach (var m in e.Errors) ctx.Error(At("template"), m);
                return null;
            }
            var made = InstantiateTemplate(t, At("template"), build);
            if (made == null) return null;
            o = made;
        }
        else
        {
            o = runtime.NewObject("Object");
            // Recorded at once, before anything below can fail, so that Discard reaches it.
            // Objects from a template were recorded by the nested call.
            build.Built.Add(o);
        }
        // Comes after the template has been built, so fields given here replace the template's
        // values and fields left out keep them.
        ReadHeader(json, o, path, ctx);
        if (json.TryGetProperty("id", out var id))
        {
            // The first holder of an id keeps it. The scope is that of the file being read, so an
            // id put on a template's instance can be used by the file that placed it.
            if (id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0) ctx.Error(At("id"), "expected a non-empty string");
            else if (!ctx.Scope.Ids.TryAdd(id.GetString()!, o)) ctx.Error(At("id"), $"the id {id.GetString()} is used twice");
        }
        if (json.TryGetProperty("components", out var comps)) ReadComponents(comps, o, At("components"), ctx, build);
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) ctx.Error(At("children"), "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    var cp = $"{At("children")}[{i++}]";
                    // A child named like one the template already has overrides that child.
                    SceneObject? match = null;
                    // An entry with a template of its own is not matched by name; it is added as a
                    // new child.
                    if (c.ValueKind == JsonValueKind.Object && !c.TryGetProperty("template", out _)
                        && c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String)
                        match = o.Transform.Find(cn.GetString()!)?.Object;
                    var child = BuildObject(c, cp, ctx, build, match);
                    // A matched child already has its parent. For a new one the local pose is
                    // kept, because the file gives positions relative to the parent: (1, 0, 0)
                    // stays (1, 0, 0) under a parent at (5, 0, 0), and ends up at x = 6 if that
                    // parent is neither turned nor scaled.
                    if (child != null && match == null) child.Transform.SetParent(o.Transform, false);
                }
            }
        }
        return o;
    }

    void ReadHeader(JsonElement json, SceneObject o, string path, BindContext ctx)
    {
        string At(string key) => path.Length == 0 ? key : $"{path}.{key}";
        // Needs no default case: BuildObject has reported unknown keys and handles template, id,
        // components and children itself.
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind != JsonValueKind.String) ctx.Error(At("name"), "expected a string");
                    else o.Name = v.GetString()!;
                    break;
                case "tag":
                    if (v.ValueKind != JsonValueKind.String) ctx.Error(At("tag"), "expected a string");
                    else if (!runtime.Project.HasTag(v.GetString()!)) ctx.Error(At("tag"), $"{v.GetString()} is not one of the project's tags");
                    else o.Tag = v.GetString()!;
                    break;
                case "layer":
                    // The range is checked here because the Layer setter throws outside 0 to 31. A
                    // number such as 32 or 2.5 fails this test, is not a string either, and so
                    // ends in the error.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int l) && l >= 0 && l <= 31) o.Layer = l;
                    else if (v.ValueKind == JsonValueKind.String && runtime.Project.LayerIndex(v.GetString()!) is >= 0 and var li) o.Layer = li;
                    else ctx.Error(At("layer"), "expected a layer number from 0 to 31 or a layer name");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(v.GetBoolean());
                    else ctx.Error(At("active"), "expected true or false");
                    break;
                case "survivesSceneLoad":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SurvivesSceneLoad = v.GetBoolean();
                    else ctx.Error(At(p.Name), "expected true or false");
                    break;
                case "position":
                    if (FieldBinder.TryConvert(v, typeof(Vector3), null, At("position"), ctx, out var pos)) o.Transform.LocalPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (FieldBinder.TryConvert(v, typeof(Quaternion), null, At("rotation"), ctx, out var rot)) o.Transform.LocalRotation = (Quaternion)rot!;
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    if (v.ValueKind == JsonValueKind.Number) o.Transform.LocalScale = new Vector3(v.GetSingle());
                    else if (FieldBinder.TryConvert(v, typeof(Vector3), null, At("scale"), ctx, out var sc)) o.Transform.LocalScale = (Vector3)sc!;
                    break;
            }
        }
    }

    void ReadComponents(JsonElement comps, SceneObject o, string path, BindContext ctx, Build build)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(path, "expected an array of components");
            return;
        }
        int count = comps.GetArrayLength();
        // Tested before any component is made, so a list that is too long is refused whole.
        if (count > ContentLimits.MaxComponentsPerObject)
        {
            ctx.Error(path, $"has {count} components; an object may have at most {ContentLimits.MaxComponentsPerObject}");
            return;
        }
        // On an object built from a template, an entry of a type it already carries overrides the first such
        // component not yet overridden; the template's components are queued by type so each entry finds its own at once.
        Dictionary<Type, Queue<Component>>? inherited = null;
        // Taken before the loop adds anything, so two entries of one type on a new object make two
        // components instead of the second overriding the first. A new object has no components
        // here, and the map stays null.
        foreach (var existing in o.Components)
        {
            inherited ??= new Dictionary<Type, Queue<Component>>();
            // Matching goes by exact type; an entry for a base type does not take over a component
            // of a derived one.
            var t = existing.GetType();
            if (!inherited.TryGetValue(t, out var queue)) inherited[t] = queue = new Queue<Component>();
            queue.Enqueue(existing);
        }
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cp = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                ctx.Error(cp, "expected an object with a \"type\"");
                continue;
            }
            var type = ComponentTypes.Find(tn.GetString()!);
            if (type == null)
            {
                ctx.Error($"{cp}.type", $"there is no component type named {tn.GetString()}");
                continue;
            }
            Component? component = null;
            // If the template has two components of a type and the list has three entries for it,
            // the first two entries override them in order and the third finds the queue empty and
            // adds a new one.
            if (inherited != null && inherited.TryGetValue(type, out var same) && same.Count > 0) component = same.Dequeue();
            if (component == null)
            {
                try
                {
                    component = o.AddComponent((Component)Activator.CreateInstance(type)!);
                }
                catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    // An exception thrown in the component's constructor arrives wrapped, so the
                    // inner message is the useful one; a missing constructor has no inner
                    // exception.
                    ctx.Error($"{cp}.type", $"{type.Name} cannot be made: {(e.InnerException ?? e).Message}");
                    continue;
                }
            }
            build.Binds.Add(new PendingBind { Component = component, Json = c, Path = cp, Context = ctx });
        }
    }

    static void BindAll(Build build)
    {
        // The order of the queue matters: a template's binds were queued before those of the file
        // that uses it, so the overriding entry is bound last to the same component and its values
        // win.
        foreach (var b in build.Binds)
        {
            if (b.Json.TryGetProperty("enabled", out var en))
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) b.Component.Enabled = en.GetBoolean();
                else b.Context.Error($"{b.Path}.enabled", "expected true or false");
            }
            FieldBinder.BindObject(b.Component, b.Json, b.Path, b.Context, "type", "enabled");
        }
        build.Binds.Clear();
    }

    /// <summary>Forgets objects that were built but never brought to life.</summary>
    internal void Discard(List<SceneObject> built) => runtime.DiscardUnborn(built);
}
