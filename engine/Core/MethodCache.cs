using System.Collections.Concurrent;
using System.Reflection;

namespace Keepfall.Engine;

/// <summary>Finds and calls operations by name (for calls bound in scene data, delayed calls and events).</summary>
internal static class MethodCache
{
    /// <summary>An operation and the type of its one parameter (null when it takes none), read once: asking reflection for the parameters copies them every time.</summary>
    private readonly record struct Entry(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type, string), Entry[]> Cache = new();

    private static Entry[] Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    /// <summary>Looks the operation up now (while a scene is set up), so its first call in play finds it ready.</summary>
    public static void Prepare(Type type, string name) => Lookup(type, name);

    /// <summary>
    /// The type's instance operations of that name with no parameter or one: for each, the most derived
    /// declaration (an override hides what it overrides), nearest type first. Reflection is asked for
    /// that name only, level by level: a clip event first reaching a component costs a few small arrays.
    /// </summary>
    private static Entry[] Find(Type type, string name)
    {
        List<Entry>? found = null;
        for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var member in cur.GetMember(name, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (member is not MethodInfo m || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters();
                if (parameters.Length > 1) continue;
                var root = m.GetBaseDefinition();
                bool hidden = false;
                if (found != null)
                    foreach (var e in found)
                        if (e.Method.GetBaseDefinition() == root) { hidden = true; break; }
                if (!hidden) (found ??= new List<Entry>()).Add(new Entry(m, parameters.Length == 1 ? parameters[0].ParameterType : null));
            }
        }
        return found?.ToArray() ?? Array.Empty<Entry>();
    }

    /// <summary>Calls the operation; errors inside it are reported to the runtime's log. Returns whether it exists.</summary>
    public static bool TryInvoke(object target, string name, object? argument, Runtime? rt)
    {
        Invoke(target, name, argument, out bool found, rt);
        return found;
    }

    public static object? Invoke(object target, string name, object? argument, out bool found, Runtime? rt = null)
    {
        found = false;
        var methods = Lookup(target.GetType(), name);
        MethodInfo? pick = null;
        object?[]? args = null;
        foreach (var (m, parameter) in methods)
        {
            if (parameter == null && argument == null) { pick = m; args = null; break; }
            if (parameter != null && TryConvert(argument, parameter, out var converted))
            {
                pick = m;
                args = new[] { converted };
                if (argument != null) break;
            }
        }
        if (pick == null && argument != null)
        {
            // An operation without parameters also takes a call that passes an argument.
            foreach (var (m, parameter) in methods)
                if (parameter == null) { pick = m; break; }
            args = null;
        }
        if (pick == null) return null;
        found = true;
        try
        {
            return pick.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            var runtime = rt ?? (target as Component)?.SceneObject.Runtime;
            if (runtime != null && target is Behaviour b) runtime.ReportException(b, name, e.InnerException);
            else throw;
            return null;
        }
    }

    private static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = null;
        if (value == null) return !to.IsValueType || Nullable.GetUnderlyingType(to) != null;
        if (to.IsInstanceOfType(value)) { converted = value; return true; }
        try
        {
            if (value is IConvertible && (to.IsPrimitive || to == typeof(string) || to.IsEnum))
            {
                converted = to.IsEnum ? Enum.ToObject(to, Convert.ToInt32(value)) : Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
        }
        return false;
    }
}
