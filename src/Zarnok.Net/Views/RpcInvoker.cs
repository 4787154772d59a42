using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// Finds remote-call handlers by name: the methods marked <see cref="RemoteCallAttribute"/>, looked up once per type
/// and compiled to delegates (no reflection per call). No other method runs by name, whatever a member sends.
/// </summary>
internal static class RpcInvoker
{
    private sealed class Handler
    {
        /// <summary>The argument types, without a trailing MessageInfo.</summary>
        public required Type[] parameters;
        public required bool wantsInfo;
        /// <summary>Whether a parameter could be handed a struct's box itself (object, an interface): it gets a copy.</summary>
        public required bool keepsBoxes;
        public required Action<object, object?[]> call;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Handler[]>> table = new();

    /// <summary>Kinds of refused call, logged once per sender each.</summary>
    internal const string NotCallable = "a call of a method that is not marked remote-callable";
    internal const string NoOverload = "a call whose arguments no remote-callable method of that name takes";

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Scratch, per thread (each world runs on its own): component lists and argument arrays with the call's
    // MessageInfo, taken and given back around each call, so calls made from inside a call get their own.
    [ThreadStatic] private static Stack<List<Behaviour>>? spareLists;
    [ThreadStatic] private static ArgumentPool? spareArgs;

    /// <summary>
    /// Runs <paramref name="method"/> on every component of the view's object that has a matching one. False when
    /// none has. The arguments may be lent (<see cref="ArgumentPool"/>): a handler gets them as typed parameters,
    /// so it cannot keep a lent box; one that takes an object or an interface gets a box of its own.
    /// </summary>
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
                if (!table.GetOrAdd(c.GetType(), static t => Build(t)).TryGetValue(method, out var handlers))
                {
                    continue;
                }
                foreach (var h in handlers)
                {
                    if (h.parameters.Length != args.Length || !Fits(h.parameters, args))
                    {
                        mismatch = true;
                        continue;
                    }
                    var own = h.wantsInfo || h.keepsBoxes;
                    var pool = spareArgs ??= new ArgumentPool();
                    var mark = pool.Mark;
                    var callArgs = own ? Prepare(pool, h, args, info) : args;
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
                        if (own)
                        {
                            pool.Return(callArgs, mark);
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
            // Logged once per sender and kind: a member naming methods at random must not flood the log.
            if (info.senderActor == Network.client.localActor)
            {
                Debug.LogError(Problem(view, method, args, mismatch)); // this client's own call: a fault of its code
            }
            else if (Network.FirstRefusal(info.senderActor, mismatch ? NoOverload : NotCallable))
            {
                Network.LogRefusal(info.senderActor, mismatch ? NoOverload : NotCallable, view, Problem(view, method, args, mismatch));
            }
        }
        return ran;
    }

    private static string Problem(NetworkView view, string method, object?[] args, bool mismatch) => mismatch
        ? $"RPC \"{method}\" on view {view.viewID} ({view.gameObject.name}): no overload takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})"
        : $"RPC \"{method}\" on view {view.viewID} ({view.gameObject.name}): no component has this method marked remote-callable";

    /// <summary>The handler's own arguments: structs copied where a parameter could keep their box, the MessageInfo last.</summary>
    private static object?[] Prepare(ArgumentPool pool, Handler h, object?[] args, MessageInfo info)
    {
        var a = pool.Rent(args.Length + (h.wantsInfo ? 1 : 0));
        for (var i = 0; i < args.Length; i++)
        {
            var v = args[i];
            a[i] = h.keepsBoxes && !h.parameters[i].IsValueType && v is ValueType ? Copy(v) : v;
        }
        if (h.wantsInfo)
        {
            a[^1] = pool.Lend(info); // taken as a MessageInfo: unboxed into the handler's own
        }
        return a;
    }

    /// <summary>A box of the same value that no one else holds.</summary>
    private static object Copy(object box) => box switch
    {
        short v => (object)v,
        int v => v,
        float v => v,
        byte v => v,
        bool v => v,
        _ => RuntimeHelpers.GetObjectValue(box)!, // a struct other than the primitives: copied
    };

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

    /// <summary>Every remote-callable method of <paramref name="type"/> and its bases, by name.</summary>
    private static Dictionary<string, Handler[]> Build(Type type)
    {
        var byName = new Dictionary<string, List<Handler>>(StringComparer.Ordinal);
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                // An override of a marked method is marked too.
                if (!Attribute.IsDefined(m, typeof(RemoteCallAttribute), true) || m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef))
                {
                    continue;
                }
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                // An override and its base share a signature: the most derived one wins.
                if (!seen.Add(m.Name + "(" + string.Join(",", ps.Select(p => p.FullName)) + ")"))
                {
                    continue;
                }
                var wantsInfo = ps.Length > 0 && ps[^1] == typeof(MessageInfo);
                var own = wantsInfo ? ps[..^1] : ps;
                var target = Expression.Parameter(typeof(object), "target");
                var argArray = Expression.Parameter(typeof(object?[]), "args");
                var callArgs = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(argArray, Expression.Constant(i)), p));
                var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, callArgs);
                if (!byName.TryGetValue(m.Name, out var list))
                {
                    byName[m.Name] = list = new List<Handler>();
                }
                list.Add(new Handler
                {
                    parameters = own,
                    wantsInfo = wantsInfo,
                    keepsBoxes = own.Any(static p => !p.IsValueType && p != typeof(string) && !p.IsArray),
                    call = Expression.Lambda<Action<object, object?[]>>(call, target, argArray).Compile(),
                });
            }
        }
        return byName.ToDictionary(static kv => kv.Key, static kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }
}
