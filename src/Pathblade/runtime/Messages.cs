using System.Linq.Expressions;
using System.Reflection;

namespace Pathblade.Runtime;

/// <summary>
/// Messages by name to the components of one object. Receivers are found once per component type and message,
/// and kept as typed delegates, so a send allocates nothing.
/// </summary>
public static class Messages
{
    // One table per argument type, so a send with a float never boxes.
    static class Table<T>
    {
        public static readonly Dictionary<(Type, string), Action<Component, T>?> Receivers = new();
    }

    static readonly Dictionary<(Type, string), Action<Component>?> noArgument = new();
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(SceneObject target, string message, bool requireReceiver = false)
    {
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var receiver = NoArgumentInvoker(c.GetType(), message);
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
            var receiver = Invoker<T>(c.GetType(), message);
            if (receiver == null) continue;
            answered = true;
            try
            {
                receiver(c, argument);
            }
            catch (Exception e)
            {
                GameRuntime.ReportFailure(c, $"answering the message {message}", e);
            }
        }
        if (!answered && requireReceiver) ReportMissing(target, message);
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
    internal static Action<Component>? NoArgumentInvoker(Type type, string method)
    {
        lock (noArgument)
        {
            if (noArgument.TryGetValue((type, method), out var cached)) return cached;
            var mi = FindMethod(type, method, null);
            Action<Component>? built = null;
            if (mi != null)
            {
                var c = Expression.Parameter(typeof(Component), "c");
                var ps = mi.GetParameters();
                Expression call = ps.Length == 0
                    ? Expression.Call(Expression.Convert(c, type), mi)
                    : Expression.Call(Expression.Convert(c, type), mi, Expression.Default(ps[0].ParameterType));
                built = Expression.Lambda<Action<Component>>(call, c).Compile();
            }
            noArgument[(type, method)] = built;
            return built;
        }
    }

    static Action<Component, T>? Invoker<T>(Type type, string method)
    {
        var table = Table<T>.Receivers;
        lock (table)
        {
            if (table.TryGetValue((type, method), out var cached)) return cached;
            var mi = FindMethod(type, method, typeof(T));
            Action<Component, T>? built = null;
            if (mi != null)
            {
                var c = Expression.Parameter(typeof(Component), "c");
                var a = Expression.Parameter(typeof(T), "a");
                var ps = mi.GetParameters();
                Expression call = ps.Length == 0
                    ? Expression.Call(Expression.Convert(c, type), mi)
                    : Expression.Call(Expression.Convert(c, type), mi,
                        ps[0].ParameterType == typeof(T) ? a : Expression.Convert(a, ps[0].ParameterType));
                built = Expression.Lambda<Action<Component, T>>(call, c, a).Compile();
            }
            table[(type, method)] = built;
            return built;
        }
    }

    /// <summary>
    /// The method of that name on the type or its bases: one taking the argument's type is preferred, then one
    /// taking no argument. Methods whose single parameter cannot take the argument do not answer.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name, Type? argument)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0) none ??= mi;
                else if (ps.Length == 1 && (argument == null || ps[0].ParameterType.IsAssignableFrom(argument))) one ??= mi;
            }
        }
        return argument == null ? none ?? one : one ?? none;
    }
}
