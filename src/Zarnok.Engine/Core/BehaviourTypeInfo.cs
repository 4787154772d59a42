/*
 * Uses reflection to work out which callbacks a behaviour's class overrides, and keeps the answer
 * per type. The Behaviour constructor calls For with its runtime type, which builds the flags
 * through Overrides on first request and returns the cached object afterwards. The flags are
 * readonly, so instances of a type can share them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zarnok.Engine;

/// <summary>Which frame callbacks a behaviour type overrides, found once per type so the loop only calls real work.</summary>
public sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public readonly bool hasUpdate;
    public readonly bool hasFixedUpdate;
    public readonly bool hasLateUpdate;
    public readonly bool hasCollisionCallbacks;
    public readonly bool hasTriggerCallbacks;
    public readonly bool hasAnimatorIK;

    private BehaviourTypeInfo(Type t)
    {
        // Names are matched as strings, so renaming a callback in Behaviour without changing it
        // here leaves its flag false with no compile error.
        hasUpdate = Overrides(t, "Update");
        hasFixedUpdate = Overrides(t, "FixedUpdate");
        hasLateUpdate = Overrides(t, "LateUpdate");
        hasCollisionCallbacks = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit");
        hasTriggerCallbacks = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit");
        hasAnimatorIK = Overrides(t, "OnAnimatorIK");
    }

    /// <summary>
    /// Threads racing on a new type may each run the factory, but GetOrAdd hands them all the one
    /// stored object.
    /// </summary>
    public static BehaviourTypeInfo For(Type t) => cache.GetOrAdd(t, static type => new BehaviourTypeInfo(type));

    private static bool Overrides(Type t, string method)
    {
        // Climbs from the most derived type and stops before Behaviour, whose own empty virtuals
        // must not count; an override inherited from an intermediate class does.
        for (var type = t; type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The base definition check rejects same-named methods that aren't overrides, such
                // as an Update(int) overload or one hidden with "new".
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
