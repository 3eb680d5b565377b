using Karvesh.Engine.Core;

namespace Karvesh.Engine.Services;

/// <summary>
/// The two singleton patterns of scene code, kept per world:
/// <list type="bullet">
/// <item>a scene singleton is claimed by the latest one created and forgotten when it goes
/// (<see cref="ClaimLatest{T}"/> in Awake, <see cref="Release{T}"/> in OnDestroy);</item>
/// <item>a persistent service keeps the first one created, survives scene loads, and later copies destroy
/// themselves (<see cref="ClaimFirst{T}"/> in Awake, <see cref="Release{T}"/> in OnDestroy).</item>
/// </list>
/// The static <c>Instance</c> a component offers reads <see cref="Current{T}"/>: the one of the world being stepped.
/// Code that has a world at hand (a component's own <c>World</c>) asks <see cref="In{T}"/> instead, which also works
/// outside a frame.
/// </summary>
/// <example>
/// A scene singleton:
/// <code>
/// public sealed class Statistics : Behaviour
/// {
///     public static Statistics? instance => Singletons.Current&lt;Statistics&gt;();
///     protected override void Awake() => Singletons.ClaimLatest(this);
///     protected override void OnDestroy() => Singletons.Release(this);
/// }
/// </code>
/// A persistent service stops its Awake when <c>if (!Singletons.ClaimFirst(this)) return;</c> finds it a duplicate.
/// </example>
public static class Singletons
{
    /// <summary>The instance in the world being stepped on this thread; null outside a frame or when there is none.</summary>
    public static T? Current<T>() where T : class => World.Current?.Services.Find<T>();

    /// <summary>The instance in the given world, or null.</summary>
    public static T? In<T>(World world) where T : class => world.Services.Find<T>();

    /// <summary>Makes this the instance of its world, replacing an earlier one.</summary>
    public static void ClaimLatest<T>(T component) where T : Component => component.World.Services.Set(component);

    /// <summary>
    /// Makes this the instance of its world unless another one lives there already, in which case this one's object
    /// is destroyed and false comes back (the caller stops its Awake). The instance is moved to the persistent scene.
    /// </summary>
    public static bool ClaimFirst<T>(T component) where T : Component
    {
        var world = component.World;
        if (IsDuplicate(component))
        {
            world.Destroy(component.GameObject);
            return false;
        }
        world.Services.Set(component);
        world.DontDestroyOnLoad(component.GameObject);
        return true;
    }

    /// <summary>True when another live instance of this type already holds the world.</summary>
    public static bool IsDuplicate<T>(T component) where T : Component =>
        component.World.Services.Find<T>() is { } existing && !ReferenceEquals(existing, component);

    /// <summary>Forgets the instance if it is this one; safe to call from a duplicate's OnDestroy.</summary>
    public static void Release<T>(T component) where T : Component => component.World.Services.Release(component);
}
