/*
 * Turns parsed content JSON into live field values by reflection, reporting mistakes as messages
 * instead of stopping at the first one. BindObject walks the members of a JSON object, finds the
 * field of the same name and hands the value to TryConvert, which calls Convert; records, arrays
 * and lists lead back into the same methods, with the path growing as they go. A BindContext
 * travels along and carries the shared error list, whose length is how success is judged.
 * References look up ids in the context's IdScope, so the objects they name must be registered
 * there before binding. Field lists, reference checks, converters and component type names are
 * kept in static, locked maps shared by the whole process.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Pathblade.Runtime;

/// <summary>What a value converter needs while binding one file: where it is, what to report, how to resolve references.</summary>
public sealed class BindContext
{
    internal BindContext(GameRuntime runtime, string file, List<string> errors, IdScope scope)
    {
        Runtime = runtime;
        File = file;
        Errors = errors;
        Scope = scope;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The file name as messages show it, such as "GamePlay.json".</summary>
    public string File { get; }

    /// <summary>
    /// The caller's own list, which binding only appends to. TryConvert compares its count before
    /// and after a conversion, so a converter that removed entries would make a failure look like a
    /// success.
    /// </summary>
    public List<string> Errors { get; }

    internal IdScope Scope { get; }

    /// <summary>
    /// With the path "player.speed" this gives "GamePlay.json: player.speed: expected a number".
    /// </summary>
    public void Error(string path, string what) => Errors.Add($"{File}: {path}: {what}");
}

/// <summary>Ids of one file (a scene, or one use of a template).</summary>
internal sealed class IdScope
{
    public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
}

/// <summary>
/// Binds JSON values onto the public fields of components and records, by name, checking every value's kind.
/// Field lists are found once per type.
/// </summary>
public static class FieldBinder
{
    static readonly Dictionary<Type, FieldInfo[]> fields = new();
    /// <summary>
    /// Answers of HoldsReferences by type, including the provisional "no" it stores while a type is
    /// being worked out.
    /// </summary>
    static readonly Dictionary<Type, bool> holdsReferences = new();
    /// <summary>
    /// Keyed by the exact field type; a converter for a base class is not used for fields of a
    /// derived one.
    /// </summary>
    static readonly Dictionary<Type, Func<JsonElement, string, BindContext, object?>> converters = new();

    /// <summary>Teaches the binder a value kind (controllers, meshes, sounds...). The converter reports its own errors and returns null on failure.</summary>
    public static void RegisterConverter<T>(Func<JsonElement, string, BindContext, T?> convert)
    {
        // The wrapper boxes the result so converters of different types fit one map. Registering a
        // type again replaces its earlier converter.
        lock (converters) converters[typeof(T)] = (e, p, c) => convert(e, p, c);
    }

    /// <summary>The public instance fields that files and copies carry: a component's or record's settings.</summary>
    public static FieldInfo[] SettingsFields(Type type)
    {
        lock (fields)
        {
            if (fields.TryGetValue(type, out var f)) return f;
            // Inherited public fields are included; readonly and const ones are not, since a file
            // could not set them. The array is cached and handed to each caller as it is, so treat
            // it as read-only.
            f = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(x => !x.IsInitOnly && !x.IsLiteral).ToArray();
            fields[type] = f;
            return f;
        }
    }

    /// <summary>
    /// Names match by exact case. Null also comes back for a field that exists but is readonly,
    /// const, static or not public.
    /// </summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        foreach (var f in SettingsFields(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Whether values of the type can hold references to scene things (so copies must redirect them).</summary>
    internal static bool HoldsReferences(Type type)
    {
        // Compute calls back into HoldsReferences while this lock is held, which works because a
        // thread may enter a lock it already owns.
        lock (holdsReferences)
        {
            if (holdsReferences.TryGetValue(type, out var h)) return h;
            holdsReferences[type] = false; // cycles read as "no" while being worked out
            h = Compute(type);
            holdsReferences[type] = h;
            return h;
        }

        static bool Compute(Type t)
        {
            // Must come first: scene types are classes, and the test for non-value types below
            // would answer "no" for them.
            if (IsSceneReference(t)) return true;
            if (t.IsArray) return HoldsReferences(t.GetElementType()!);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return HoldsReferences(t.GetGenericArguments()[0]);
            // Classes other than scene types, arrays and lists stop here; only structs have their
            // fields searched.
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || !t.IsValueType) return false;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (HoldsReferences(f.FieldType)) return true;
            return false;
        }
    }

    internal static bool IsSceneReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Binds the members of a JSON object onto an object's fields; "type" and the names in skip are left alone.</summary>
    public static void BindObject(object target, JsonElement json, string path, BindContext ctx, params string[] skip)
    {
        // The runtime type is used, so fields declared on a derived component are found even when
        // the caller holds it as a base type.
        var type = target.GetType();
        foreach (var prop in json.EnumerateObject())
        {
            // Only the names in skip are passed over, so a caller whose objects carry a "type"
            // member has to list it there, or it is looked up as a field like the rest.
            if (Array.IndexOf(skip, prop.Name) >= 0) continue;
            var at = path.Length == 0 ? prop.Name : $"{path}.{prop.Name}";
            var field = FindField(type, prop.Name);
            if (field == null)
            {
                // An unknown name is reported and the loop goes on, so one pass collects the
                // problems of the whole object.
                ctx.Error(at, $"{type.Name} has no field named {prop.Name}");
                continue;
            }
            // The present value is the starting point for a nested record, so members the file
            // leaves out keep what they had. If conversion fails the field is not written. A name
            // given twice is bound twice, in file order.
            var current = field.GetValue(target);
            if (TryConvert(prop.Value, field.FieldType, current, at, ctx, out var value)) field.SetValue(target, value);
        }
    }

    /// <summary>Converts one JSON value to the type, starting records from their current value; false after reporting an error.</summary>
    public static bool TryConvert(JsonElement e, Type type, object? current, string path, BindContext ctx, out object? value)
    {
        // Null can be a proper result (an empty reference, a null string), so success is judged by
        // whether errors were added, nested ones included. For an int array, [1, "x", 3] adds one
        // error at index 1, and the whole array is refused.
        int before = ctx.Errors.Count;
        value = Convert(e, type, current, path, ctx);
        return ctx.Errors.Count == before;
    }

    static object? Convert(JsonElement e, Type t, object? current, string path, BindContext ctx)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            // Only a nullable field takes JSON null here; otherwise the underlying type is
            // converted by the same rules as a plain field.
            if (e.ValueKind == JsonValueKind.Null) return null;
            t = nullable;
        }
        Func<JsonElement, string, BindContext, object?>? custom;
        // Registered converters are tried before the built-in kinds, so registering one of those
        // types overrides it. The lock covers only the lookup, and the converter runs outside it.
        lock (converters) converters.TryGetValue(t, out custom);
        if (custom != null) return custom(e, path, ctx);

        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail(ctx, path, "expected a number");
            if (t == typeof(float)) return e.GetSingle();
            return e.GetDouble();
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            // Reading as a 64-bit integer first refuses fractions such as 1.5. The narrowing below
            // then catches the range: 300 for a byte, or -1 for a uint, overflows and is reported.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long l)) return Fail(ctx, path, "expected a whole number");
            try
            {
                return System.Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                return Fail(ctx, path, $"{l} is out of range");
            }
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(ctx, path, "expected true or false");
            return e.GetBoolean();
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, "expected a string");
            return e.GetString();
        }
        if (t.IsEnum) return ConvertEnum(e, t, path, ctx);
        if (t == typeof(Vector2)) return Numbers(e, 2, path, ctx, "expected [x, y]") is { } a ? new Vector2(a[0], a[1]) : null;
        if (t == typeof(Vector3)) return Numbers(e, 3, path, ctx, "expected [x, y, z]") is { } b ? new Vector3(b[0], b[1], b[2]) : null;
        if (t == typeof(Vector4)) return Numbers(e, 4, path, ctx, "expected [x, y, z, w]") is { } c ? new Vector4(c[0], c[1], c[2], c[3]) : null;
        if (t == typeof(Quaternion)) return ConvertRotation(e, path, ctx);
        if (t == typeof(Rgba)) return ConvertColour(e, path, ctx);
        if (t == typeof(Template)) return ConvertTemplate(e, path, ctx);
        // Has to precede the record branch, which would otherwise treat a scene type as something
        // to build from an object's fields.
        if (IsSceneReference(t)) return References.Resolve(e, t, path, ctx);
        if (t.IsArray) return ConvertArray(e, t.GetElementType()!, path, ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(e, t, path, ctx);
        if (t.IsValueType || (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null))
        {
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) return Fail(ctx, path, $"expected an object with the fields of {t.Name}");
            // Array and list elements arrive with no current value, so each starts from NewRecord
            // rather than from an element already in the field.
            var record = current ?? NewRecord(t);
            if (record == null) return Fail(ctx, path, $"{t.Name} cannot be written in a file");
            // A class record is copied before binding, so the instance in the field, and anyone
            // else holding it, is untouched if a member fails. A struct needs no copy because
            // reading the field by reflection already boxed one.
            if (!t.IsValueType && current != null) record = CloneShallow(record);
            BindObject(record, e, path, ctx);
            return record;
        }
        return Fail(ctx, path, $"a {t.Name} cannot be written in a file");
    }

    static object? Fail(BindContext ctx, string path, string what)
    {
        ctx.Error(path, what);
        return null;
    }

    /// <summary>A fresh record: its static Default() when it has one, so unset fields keep the designer defaults.</summary>
    internal static object? NewRecord(Type t)
    {
        // Default() counts only if it is public, static, takes no arguments and returns exactly
        // this type; otherwise the type's parameterless creation is used.
        var d = t.GetMethod("Default", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (d != null && d.ReturnType == t) return d.Invoke(null, null);
        return Activator.CreateInstance(t);
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. Lists and nested objects stay shared
    /// with the source; binding replaces them in the copy rather than editing them in place.
    /// </summary>
    static object CloneShallow(object o) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(o, null)!;

    static object? ConvertEnum(JsonElement e, Type t, string path, BindContext ctx)
    {
        // Names are case-sensitive. TryParse also accepts digits and comma-separated names, so
        // IsDefined then turns away results that match no declared value.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var v) && Enum.IsDefined(t, v!)) return v;
        // A number is taken without the IsDefined test, so a flags combination such as 3 for 1 and
        // 2 can be written this way.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return Enum.ToObject(t, i);
        return Fail(ctx, path, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
    }

    /// <summary>
    /// Reads exactly n numbers or returns null after one error, which names the expected form and
    /// not the failing element.
    /// </summary>
    static float[]? Numbers(JsonElement e, int n, string path, BindContext ctx, string what)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == n)
        {
            var r = new float[n];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return (float[]?)Fail(ctx, path, what);
                r[i++] = x.GetSingle();
            }
            return r;
        }
        return (float[]?)Fail(ctx, path, what);
    }

    static object? ConvertRotation(JsonElement e, string path, BindContext ctx)
    {
        // Length picks the meaning: four numbers are a quaternion as x, y, z, w, scaled to unit
        // length, while three are Euler angles in degrees.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
            return Numbers(e, 4, path, ctx, "expected Euler degrees [x, y, z]") is { } q ? Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])) : null;
        return Numbers(e, 3, path, ctx, "expected Euler degrees [x, y, z]") is { } d ? MathX.Euler(d[0], d[1], d[2]) : null;
    }

    static object? ConvertColour(JsonElement e, string path, BindContext ctx)
    {
        const string what = "expected a colour such as \"#ff8800\" or [r, g, b, a]";
        if (e.ValueKind == JsonValueKind.String) return Rgba.TryParse(e.GetString()!, out var c) ? c : Fail(ctx, path, what);
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var n = Numbers(e, e.GetArrayLength(), path, ctx, what);
            // Numbers has already reported the problem; calling Fail here would give the same
            // message twice.
            if (n == null) return null;
            // Alpha defaults to opaque: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Rgba(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        return Fail(ctx, path, what);
    }

    static object? ConvertTemplate(JsonElement e, string path, BindContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, "expected a template name");
        var name = e.GetString()!;
        if (!ctx.Runtime.Content.TemplateExists(name)) return Fail(ctx, path, $"there is no template named {name}");
        try
        {
            // The library keeps parsed templates, so fields naming the same one share a single
            // Template.
            return ctx.Runtime.Content.GetTemplate(name);
        }
        catch (ContentException x)
        {
            // The template's own messages are nested under the field that asked, so each shows
            // both the file being bound and the place in the template file.
            foreach (var m in x.Errors) ctx.Error(path, m);
            return null;
        }
    }

    static object? ConvertArray(JsonElement e, Type et, string path, BindContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail(ctx, path, "expected an array");
        var a = Array.CreateInstance(et, e.GetArrayLength());
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // A failed element leaves its slot at the default and the loop continues, so later
            // elements are still checked and their indexes stay right.
            if (TryConvert(x, et, null, $"{path}[{i}]", ctx, out var v) && v != null) a.SetValue(v, i);
            i++;
        }
        return a;
    }

    static object? ConvertList(JsonElement e, Type lt, string path, BindContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail(ctx, path, "expected an array");
        var et = lt.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(lt)!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (TryConvert(x, et, null, $"{path}[{i}]", ctx, out var v)) list.Add(v);
            // Counts positions in the file, not entries in the list: failed elements are not
            // added, yet messages must still point at the right index.
            i++;
        }
        return list;
    }
}

/// <summary>References in files: "@id" an object, "@id/Child/Path" a descendant, "@id:Type" one of its components.</summary>
internal static class References
{
    public static object? Resolve(JsonElement e, Type t, string path, BindContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        const string form = "expected a reference such as \"@id\", \"@id/Child\" or \"@id:Type\"";
        if (e.ValueKind != JsonValueKind.String) return Fail(ctx, path, form);
        var text = e.GetString()!;
        if (text.Length < 2 || text[0] != '@') return Fail(ctx, path, form);
        int colon = text.IndexOf(':');
        var objectPart = colon < 0 ? text[1..] : text[1..colon];
        var typeName = colon < 0 ? null : text[(colon + 1)..];
        int slash = objectPart.IndexOf('/');
        var id = slash < 0 ? objectPart : objectPart[..slash];
        if (!ctx.Scope.Ids.TryGetValue(id, out var o)) return Fail(ctx, path, $"no object has the id {id}");
        if (slash >= 0)
        {
            var child = o.Transform.Find(objectPart[(slash + 1)..]);
            if (child == null) return Fail(ctx, path, $"@{id} has no child {objectPart[(slash + 1)..]}");
            o = child.Object;
        }
        if (typeName != null)
        {
            var ct = ComponentTypes.Find(typeName);
            if (ct == null) return Fail(ctx, path, $"there is no component type named {typeName}");
            var c = o.GetComponent(ct);
            if (c == null) return Fail(ctx, path, $"{o.Name} has no {typeName}");
            // A component of a derived type fits a field of its base type; an unrelated one is
            // reported here instead of throwing when the field is set.
            if (!t.IsInstanceOfType(c)) return Fail(ctx, path, $"a {typeName} does not fit a field of type {t.Name}");
            return c;
        }
        if (t == typeof(SceneObject)) return o;
        if (t == typeof(Transform)) return o.Transform;
        var found = o.GetComponent(t);
        return found ?? Fail(ctx, path, $"{o.Name} has no {t.Name}");
    }

    static object? Fail(BindContext ctx, string path, string what)
    {
        ctx.Error(path, what);
        return null;
    }
}

/// <summary>Component types by their plain name, found across the loaded assemblies.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// A null value marks a short name shared by several types, which Find reports the same way as
    /// an unknown name.
    /// </summary>
    static Dictionary<string, Type?>? byName;
    static int assembliesSeen;

    public static Type? Find(string name)
    {
        lock (typeof(ComponentTypes))
        {
            // A name no type has costs a new look only once more assemblies have loaded, not on every ask.
            var all = AppDomain.CurrentDomain.GetAssemblies();
            // Scans again when the number of loaded assemblies differs from the last scan, so
            // components from an assembly loaded later can be found.
            if (byName == null || assembliesSeen != all.Length) Scan(all);
            return byName!.TryGetValue(name, out var t) ? t : null;
        }
    }

    static void Scan(Assembly[] all)
    {
        var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var asm in all)
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException x)
            {
                // When some types of an assembly cannot load, the exception still carries the
                // others, with nulls in the gaps, and those are kept.
                types = x.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                // Only concrete component types are listed, so the name of an abstract base finds
                // nothing.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                // Two types of one name make the short name ambiguous; the full name still works.
                map[t.Name] = map.ContainsKey(t.Name) && map[t.Name] != t ? null : t;
                map[t.FullName!] = t;
            }
        }
        byName = map;
        // Skipped dynamic assemblies are counted too, because Find compares with the full array;
        // counting only scanned ones would cause a new scan on every ask. Both fields are set
        // last, so a scan that throws leaves the earlier map in place.
        assembliesSeen = all.Length;
    }
}
