using System.Reflection;

namespace Pathblade.Runtime;

/// <summary>
/// Messages by name to the components of one object. A component type's receivers are found and turned into typed
/// delegates once, when the first component of that type is created (at scene load), so neither the first send
/// nor any later one allocates or compiles anything in the middle of a level.
/// </summary>
public static class Messages
{
    /// <summary>The methods of one name on one component type that may answer a message.</summary>
    sealed class Receiver
    {
        /// <summary>What a send without an argument calls: a method without parameters, else one taking one, given its default.</summary>
        public Action<Component>? NoArgument;
        /// <summary>The method without parameters, which also answers a send whose argument no other method takes.</summary>
        public Action<Component>? WithoutParameters;
        /// <summary>The methods taking one parameter, the most derived first, each as an Action&lt;Component, parameter type&gt;.</summary>
        public OneParameter[] WithParameter = Array.Empty<OneParameter>();
    }

    readonly struct OneParameter(Type parameter, Delegate call)
    {
        public readonly Type Parameter = parameter;
        public readonly Delegate Call = call;
    }

    // One table per argument type for arguments that need converting on the way in (a value boxed into an object
    // parameter, say): rare, built on first use.
    static class ConvertingTable<T>
    {
        public static readonly Dictionary<(Type, string), Action<Component, T>?> Receivers = new();
    }

    static readonly Dictionary<Type, Dictionary<string, Receiver>> byType = new();
    static readonly Dictionary<string, Receiver> none = new();
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly MethodInfo wrapAction = typeof(Messages).GetMethod(nameof(WrapAction), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo wrapFunc = typeof(Messages).GetMethod(nameof(WrapFunc), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo wrapAction1 = typeof(Messages).GetMethod(nameof(WrapAction1), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo wrapFunc1 = typeof(Messages).GetMethod(nameof(WrapFunc1), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo wrapDefault = typeof(Messages).GetMethod(nameof(WrapDefault), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static void Send(SceneObject target, string message, bool requireReceiver = false)
    {
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var receiver = Find(c.GetType(), message)?.NoArgument;
            if (receiver == null) continue;
            answered = true;
            Deliver(c, message, receiver);
        }
        if (!answered && requireReceiver) ReportMissing(target, message);
    }

    public static void Send<T>(SceneObject target, string message, T argument, bool requireReceiver = false)
    {
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            var receiver = Find(type, message);
            if (receiver == null) continue;
            var typed = Pick(receiver, type, message, argument);
            if (typed != null)
            {
                answered = true;
                try
                {
                    typed(c, argument);
                }
                catch (Exception e)
                {
                    GameRuntime.ReportFailure(c, $"answering the message {message}", e);
                }
            }
            else if (receiver.WithoutParameters != null)
            {
                answered = true;
                Deliver(c, message, receiver.WithoutParameters);
            }
        }
        if (!answered && requireReceiver) ReportMissing(target, message);
    }

    /// <summary>The first method taking the argument's type (or a base of it); null when only one without parameters answers.</summary>
    static Action<Component, T>? Pick<T>(Receiver receiver, Type type, string message, T argument)
    {
        var candidates = receiver.WithParameter;
        for (int k = 0; k < candidates.Length; k++)
        {
            if (candidates[k].Call is Action<Component, T> exact) return exact;
            if (candidates[k].Parameter.IsAssignableFrom(typeof(T))) return Converting<T>(type, message, candidates[k].Parameter);
        }
        return null;
    }

    static void Deliver(Component c, string message, Action<Component> receiver)
    {
        try
        {
            receiver(c);
        }
        catch (Exception e)
        {
            GameRuntime.ReportFailure(c, $"answering the message {message}", e);
        }
    }

    static void ReportMissing(SceneObject target, string message) =>
        Log.Write($"No component on {target.Name} answers the message {message}.");

    /// <summary>A caller of the method of that name with no parameters (or one, given its default), or null.</summary>
    internal static Action<Component>? NoArgumentInvoker(Type type, string method) => Find(type, method)?.NoArgument;

    /// <summary>
    /// Finds the type's receivers and makes their delegates; the runtime calls it when a component of the type is
    /// first created. Later calls cost a lookup.
    /// </summary>
    internal static void Prepare(Type type) => ReceiversOf(type);

    static Receiver? Find(Type type, string message) => ReceiversOf(type).TryGetValue(message, out var r) ? r : null;

    static Dictionary<string, Receiver> ReceiversOf(Type type)
    {
        lock (byType)
        {
            if (byType.TryGetValue(type, out var found)) return found;
            var built = Build(type);
            byType[type] = built;
            return built;
        }
    }

    /// <summary>
    /// Every method of the game's own component classes (not of the runtime's component base) that a message can
    /// reach: instance methods with no parameter or one ordinary one, the most derived declaration first.
    /// </summary>
    static Dictionary<string, Receiver> Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters) return none;
        var table = new Dictionary<string, Receiver>(StringComparer.Ordinal);
        var oneParameter = new Dictionary<string, List<OneParameter>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(Declared))
            {
                if (mi.IsGenericMethodDefinition || mi.IsSpecialName || mi.IsAbstract || !CanReturn(mi.ReturnType)) continue;
                var ps = mi.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && !CanPass(ps[0]))) continue;
                if (!table.TryGetValue(mi.Name, out var r)) table[mi.Name] = r = new Receiver();
                if (ps.Length == 0)
                {
                    // A virtual method answers once, through its most derived declaration (met first).
                    r.WithoutParameters ??= Without(type, mi);
                    continue;
                }
                if (!oneParameter.TryGetValue(mi.Name, out var list)) oneParameter[mi.Name] = list = new List<OneParameter>();
                var parameter = ps[0].ParameterType;
                if (list.Exists(p => p.Parameter == parameter)) continue;
                list.Add(new OneParameter(parameter, With(type, mi, parameter)));
            }
        }
        foreach (var (name, r) in table)
        {
            r.NoArgument = r.WithoutParameters;
            if (!oneParameter.TryGetValue(name, out var list)) continue;
            r.WithParameter = list.ToArray();
            r.NoArgument ??= WithDefault(list[0]);
        }
        return table;
    }

    static bool CanReturn(Type t) => !t.IsByRef && !t.IsByRefLike && !t.IsPointer;

    static bool CanPass(ParameterInfo p)
    {
        var t = p.ParameterType;
        return !t.IsByRef && !t.IsByRefLike && !t.IsPointer && !t.ContainsGenericParameters;
    }

    static Action<Component> Without(Type type, MethodInfo mi) => (Action<Component>)(mi.ReturnType == typeof(void)
        ? wrapAction.MakeGenericMethod(type).Invoke(null, new object[] { mi })!
        : wrapFunc.MakeGenericMethod(type, mi.ReturnType).Invoke(null, new object[] { mi })!);

    static Delegate With(Type type, MethodInfo mi, Type parameter) => (Delegate)(mi.ReturnType == typeof(void)
        ? wrapAction1.MakeGenericMethod(type, parameter).Invoke(null, new object[] { mi })!
        : wrapFunc1.MakeGenericMethod(type, parameter, mi.ReturnType).Invoke(null, new object[] { mi })!);

    static Action<Component> WithDefault(OneParameter method) =>
        (Action<Component>)wrapDefault.MakeGenericMethod(method.Parameter).Invoke(null, new object[] { method.Call })!;

    // Open-instance delegates bound once: a call is one cast and one delegate call, with no boxing of the argument.
    static Action<Component> WrapAction<TC>(MethodInfo mi) where TC : class
    {
        var f = mi.CreateDelegate<Action<TC>>();
        return c => f((TC)(object)c);
    }

    static Action<Component> WrapFunc<TC, TR>(MethodInfo mi) where TC : class
    {
        var f = mi.CreateDelegate<Func<TC, TR>>();
        return c => f((TC)(object)c);
    }

    static Action<Component, TP> WrapAction1<TC, TP>(MethodInfo mi) where TC : class
    {
        var f = mi.CreateDelegate<Action<TC, TP>>();
        return (c, a) => f((TC)(object)c, a);
    }

    static Action<Component, TP> WrapFunc1<TC, TP, TR>(MethodInfo mi) where TC : class
    {
        var f = mi.CreateDelegate<Func<TC, TP, TR>>();
        return (c, a) => f((TC)(object)c, a);
    }

    static Action<Component> WrapDefault<TP>(Delegate call)
    {
        var f = (Action<Component, TP>)call;
        return c => f(c, default!);
    }

    /// <summary>A caller that converts the argument to the parameter's type on the way in (boxing, nullable).</summary>
    static Action<Component, T>? Converting<T>(Type type, string message, Type parameter)
    {
        var table = ConvertingTable<T>.Receivers;
        lock (table)
        {
            if (table.TryGetValue((type, message), out var cached)) return cached;
            Action<Component, T>? built = null;
            var receiver = Find(type, message);
            if (receiver != null)
            {
                foreach (var candidate in receiver.WithParameter)
                {
                    if (candidate.Parameter != parameter) continue;
                    var call = candidate.Call;
                    var invoke = call.GetType().GetMethod("Invoke")!;
                    built = (c, a) => invoke.Invoke(call, new object?[] { c, a });
                    break;
                }
            }
            table[(type, message)] = built;
            return built;
        }
    }
}
