/*
 * Works out by reflection which of the three frame hooks a behaviour type overrides. For keeps the
 * answers per type in a concurrent cache, so the lookup by Overrides isn't repeated each frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Karvesh.Engine.Core;

/// <summary>Which frame hooks a behaviour type overrides, so the loop only calls what does something.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Fixed, bool Late)> Cache = new();

    public static (bool Update, bool Fixed, bool Late) For(Type t) => Cache.GetOrAdd(t, static type => (
        Overrides(type, nameof(Behaviour.Update)),
        Overrides(type, nameof(Behaviour.FixedUpdate)),
        Overrides(type, nameof(Behaviour.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition rules out a same-named method declared with new; the declaring type
        // rules out the untouched base version.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
