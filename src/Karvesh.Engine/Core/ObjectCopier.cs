using System.Collections;
using System.Reflection;

namespace Karvesh.Engine.Core;

/// <summary>
/// Copies a template hierarchy. Components are copied field by field; fields that point at objects,
/// transforms or components inside the template are redirected into the copy, and lists and arrays of
/// them are copied too. Everything else (meshes, materials, clips, plain data) is shared, as assets are.
/// </summary>
internal static class ObjectCopier
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Copy(World world, GameObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(world, original, parent, map, copies, isRoot: true);
        foreach (var c in copies) Remap(c, map);
        foreach (var c in copies) c.OnCopied();
        // Lifecycle starts only now that every reference is in place.
        var wasActive = root.ActiveSelf;
        if (wasActive && root.ActiveInHierarchy)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        return root;
    }

    private static GameObject CopyTree(World world, GameObject src, Transform? parent, Dictionary<object, object> map, List<Component> copies, bool isRoot)
    {
        var go = world.CreateObject(src.Name, parent);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        // Built inactive, so no hook runs before the references are remapped.
        go.SetActive(false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        if (isRoot && parent is null)
        {
            go.Transform.LocalPosition = src.Transform.Position;
            go.Transform.LocalRotation = src.Transform.Rotation;
        }
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            copy.ResetEngineStateForCopy();
            if (c is Behaviour b && copy is Behaviour cb) cb.SetEnabledSilently(b.Enabled);
            map[c] = copy;
            copies.Add(copy);
            go.AddComponentForCopy(copy);
        }
        foreach (var child in src.Transform.Children)
            CopyTree(world, child.GameObject, go.Transform, map, copies, isRoot: false);
        if (src.ActiveSelf) ActivateLater(go, isRoot);
        return go;
    }

    // Children get their own flag back at once (the inactive root keeps them from waking); the root is switched on last.
    private static void ActivateLater(GameObject go, bool isRoot)
    {
        if (!isRoot) go.SetActive(true);
        else go.SetActiveFlagOnly(true);
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsInitOnly && !IsReferenceContainer(f.FieldType)) continue;
                var value = f.GetValue(c);
                if (value is null) continue;
                if (map.TryGetValue(value, out var mapped))
                {
                    f.SetValue(c, mapped);
                    continue;
                }
                if (value is Array arr && IsReferenceContainer(f.FieldType))
                {
                    var copy = (Array)arr.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                    }
                    f.SetValue(c, copy);
                }
                else if (value is IList list && IsReferenceContainer(f.FieldType) && value.GetType().IsGenericType)
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, copy);
                }
            }
        }
    }

    private static bool IsReferenceContainer(Type t)
    {
        var element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element is not null && (typeof(EngineObject).IsAssignableFrom(element) || element == typeof(Transform) || element == typeof(object));
    }
}
