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
    public static bool Invoke(NetworkView view, string method, object?[]? args, MessageInfo info)
    {
        args ??= Array.Empty<object?>();
        var ran = false;
        var mismatch = false;
        foreach (var c in view.gameObject.GetComponents<Behaviour>())
        {
            var handlers = table.GetOrAdd((c.GetType(), method), static k => Build(k.Item1, k.Item2));
            foreach (var h in handlers)
            {
                if (h.parameters.Length != args.Length || !Fits(h.parameters, args))
                {
                    mismatch = true;
                    continue;
                }
                var callArgs = h.wantsInfo ? args.Append(info).ToArray() : args;
                try
                {
                    h.call(c, callArgs);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                ran = true;
                break;
            }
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
