using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Zarnok.Engine;

namespace Zarnok.Net;

/// <summary>Finds remote-call handlers by name, once per type and name, compiled to delegates (no reflection per call).</summary>
internal static class RpcInvoker
{
    private sealed class Handler
    {
        /// <summary>The argument types, without a trailing MessageInfo.</summary>
        public required Type[] parameters;
        public required bool wantsInfo;
        public required Action<object, object?[]> call;
    }

    private static readonly ConcurrentDictionary<(Type, string), Handler[]> table = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Runs <paramref name="method"/> on every component of the view's object that has a matching one. False when none has.</summary>
    // Scratch, per thread (each world runs on its own): component lists and argument arrays with the call's
    // MessageInfo, taken and given back around each call, so calls made from inside a call get their own.
    [ThreadStatic] private static Stack<List<Behaviour>>? spareLists;
    [ThreadStatic] private static Dictionary<int, Stack<object?[]>>? spareArgs;

    public static bool Invoke(NetworkView view, string method, object?[]? args, MessageInfo info)
    {
        args ??= Array.Empty<object?>();
        var ran = false;
        var mismatch = false;
        var lists = spareLists ??= new Stack<List<Behaviour>>();
        var components = lists.Count > 0 ? lists.Pop() : new List<Behaviour>(8);
        view.gameObject.GetComponents(components);
        try
        {
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                var handlers = table.GetOrAdd((c.GetType(), method), static k => Build(k.Item1, k.Item2));
                foreach (var h in handlers)
                {
                    if (h.parameters.Length != args.Length || !Fits(h.parameters, args))
                    {
                        mismatch = true;
                        continue;
                    }
                    var callArgs = h.wantsInfo ? WithInfo(args, info) : args;
                    try
                    {
                        h.call(c, callArgs);
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                    finally
                    {
                        if (h.wantsInfo)
                        {
                            GiveBack(callArgs);
                        }
                    }
                    ran = true;
                    break;
                }
            }
        }
        finally
        {
            components.Clear();
            lists.Push(components);
        }
        if (!ran)
        {
            var types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            Debug.LogError(mismatch
                ? $"RPC \"{method}\" on view {view.viewID} ({view.gameObject.name}): no overload takes ({types})"
                : $"RPC \"{method}\" on view {view.viewID} ({view.gameObject.name}): no component has this method");
        }
        return ran;
    }

    private static object?[] WithInfo(object?[] args, MessageInfo info)
    {
        var n = args.Length + 1;
        var pool = spareArgs ??= new Dictionary<int, Stack<object?[]>>();
        var a = pool.TryGetValue(n, out var stack) && stack.Count > 0 ? stack.Pop() : new object?[n];
        Array.Copy(args, a, args.Length);
        a[^1] = info; // boxed: MessageInfo is a struct
        return a;
    }

    private static void GiveBack(object?[] a)
    {
        Array.Clear(a);
        var pool = spareArgs!;
        if (!pool.TryGetValue(a.Length, out var stack))
        {
            pool[a.Length] = stack = new Stack<object?[]>();
        }
        stack.Push(a);
    }

    private static bool Fits(Type[] parameters, object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var p = parameters[i];
            if (a is null ? p.IsValueType : !p.IsInstanceOfType(a))
            {
                return false;
            }
        }
        return true;
    }

    private static Handler[] Build(Type type, string name)
    {
        var list = new List<Handler>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef))
                {
                    continue;
                }
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                // An override and its base share a signature: the most derived one wins.
                if (!seen.Add(string.Join(",", ps.Select(p => p.FullName))))
                {
                    continue;
                }
                var wantsInfo = ps.Length > 0 && ps[^1] == typeof(MessageInfo);
                var target = Expression.Parameter(typeof(object), "target");
                var argArray = Expression.Parameter(typeof(object?[]), "args");
                var callArgs = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(argArray, Expression.Constant(i)), p));
                var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, callArgs);
                list.Add(new Handler
                {
                    parameters = wantsInfo ? ps[..^1] : ps,
                    wantsInfo = wantsInfo,
                    call = Expression.Lambda<Action<object, object?[]>>(call, target, argArray).Compile(),
                });
            }
        }
        return list.ToArray();
    }
}
