/*
 * Finds instance methods by name and turns them into delegates that take the target, and any
 * argument, as plain objects. Get serves entries from a two-level cache keyed by type and then
 * name, calling Build on a miss; Build walks the inheritance chain by reflection and compiles what
 * it finds. TryCall picks a delegate to suit the value it is given, while Accepts only asks
 * whether one would fit. Invokes uses the no-argument delegate directly.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zarnok.Engine;

/// <summary>
/// Methods found by name for messages and named calls: looked up once per type and name, compiled to delegates,
/// never reflected per call.
/// </summary>
internal static class MethodTable
{
    internal sealed class Entry
    {
        public Action<object>? noArg;
        /// <summary>
        /// The first one-argument method found, starting at the most derived type; argType is set
        /// along with it, and overloads exist only beside it.
        /// </summary>
        public Action<object, object?>? withArg;
        public Type? argType;

        /// <summary>Further one-argument methods of the name (overloads), most derived first.</summary>
        public (Type argType, Action<object, object?> call)[]? overloads;

        /// <summary>Whether the first one-argument method can take a null.</summary>
        public bool argTakesNull;

        /// <summary>The overload that takes <paramref name="value"/>, or null.</summary>
        public Action<object, object?>? OverloadTaking(object? value)
        {
            // Callers check that overloads is not null first. The earliest match wins, even if a
            // later one has a closer type.
            foreach (var (t, call) in overloads!)
            {
                if (Takes(t, value))
                {
                    return call;
                }
            }
            return null;
        }

        /// <summary>
        /// Null fits reference types and Nullable values, so string and int? take it but int does
        /// not.
        /// </summary>
        public static bool Takes(Type t, object? value) =>
            value is null ? !t.IsValueType || Nullable.GetUnderlyingType(t) is not null : t.IsInstanceOfType(value);
    }

    /// <summary>
    /// A null entry records that the type lacks the name, so failed lookups are not reflected again
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Entry?>> tables = new();

    /// <summary>
    /// DeclaredOnly goes with the walk in Build: private methods of a base class are not listed
    /// when reflecting on the derived type, so each level is asked for its own.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Entry? Get(Type type, string name)
    {
        var table = tables.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Entry?>(StringComparer.Ordinal));
        if (table.TryGetValue(name, out var entry))
        {
            return entry;
        }
        // Two threads missing together may both build; the later store simply replaces an
        // equivalent entry.
        entry = Build(type, name);
        table[name] = entry;
        return entry;
    }

    /// <summary>Calls <paramref name="name"/> on <paramref name="target"/> if its type has it. Returns whether a method ran.</summary>
    public static bool TryCall(object target, string name, object? value)
    {
        // Returns false only when the type has no usable method of that name. A logged mismatch or
        // an exception from the method still returns true.
        var e = Get(target.GetType(), name);
        if (e is null)
        {
            return false;
        }
        try
        {
            // The primary method is tried first, then the overloads. With Hit(int) primary and
            // Hit(string) as overload, "a" fails the first test and reaches the second.
            var withArg = e.withArg is not null && (value is null ? e.argTakesNull : e.argType!.IsInstanceOfType(value))
                ? e.withArg
                : e.overloads is null ? null : e.OverloadTaking(value);
            if (withArg is not null)
            {
                withArg(target, value);
                return true;
            }
            // A method without parameters accepts any message, and the value is dropped.
            if (e.noArg is not null)
            {
                e.noArg(target);
                return true;
            }
            // Null for a value type with nothing better to call becomes that type's default, such
            // as 0 for int.
            if (e.withArg is not null && value is null)
            {
                e.withArg(target, Activator.CreateInstance(e.argType!));
                return true;
            }
            // The value is not null here: an entry has at least one delegate, and a null would
            // have been handled above.
            Debug.LogError($"{target.GetType().Name}.{name} takes a {e.argType!.Name}, not a {value!.GetType().Name}");
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        return true;
    }

    /// <summary>Whether a one-argument method of that name on <paramref name="target"/> takes <paramref name="value"/>.</summary>
    public static bool Accepts(object target, string name, object value)
    {
        var e = Get(target.GetType(), name);
        // A method without parameters does not count here, although TryCall would fall back to it.
        return e is not null && (e.argType?.IsInstanceOfType(value) == true || (e.overloads is not null && e.OverloadTaking(value) is not null));
    }

    private static Entry? Build(Type type, string name)
    {
        MethodInfo? none = null, one = null;
        List<MethodInfo>? more = null;
        // Going from derived to base makes the first match the most derived one. Stopping before
        // object keeps its own methods, such as GetHashCode, from being found unless a class
        // overrides them.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                // An open generic method has no type arguments to compile a call with.
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var ps = m.GetParameters();
                if (ps.Length == 0 && none is null)
                {
                    none = m;
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
                {
                    var pt = ps[0].ParameterType;
                    if (one is null)
                    {
                        one = m;
                    }
                    else if (pt != one.GetParameters()[0].ParameterType && (more is null || !more.Exists(x => x.GetParameters()[0].ParameterType == pt)))
                    {
                        // An overload; a base method taking the same type is overridden or hidden.
                        (more ??= new()).Add(m);
                    }
                }
            }
        }
        if (none is null && one is null)
        {
            // Get caches this null as a known miss.
            return null;
        }
        var entry = new Entry();
        var target = Expression.Parameter(typeof(object), "target");
        if (none is not null)
        {
            var call = Expression.Call(Expression.Convert(target, none.DeclaringType!), none);
            // A result the method returns is discarded, because the delegate type is void.
            entry.noArg = Expression.Lambda<Action<object>>(call, target).Compile();
        }
        if (one is not null)
        {
            entry.argType = one.GetParameters()[0].ParameterType;
            entry.argTakesNull = Entry.Takes(entry.argType, null);
            entry.withArg = CompileWithArg(one);
        }
        if (more is not null)
        {
            entry.overloads = more.Select(m => (m.GetParameters()[0].ParameterType, CompileWithArg(m))).ToArray();
        }
        return entry;
    }

    /// <summary>
    /// The compiled cast unboxes or downcasts the argument and throws if it does not fit, so
    /// TryCall checks the type before calling.
    /// </summary>
    private static Action<object, object?> CompileWithArg(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var pt = m.GetParameters()[0].ParameterType;
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, Expression.Convert(arg, pt));
        return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
    }
}
