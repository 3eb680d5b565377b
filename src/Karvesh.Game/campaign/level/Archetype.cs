using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// How one kind of prop is built: its default size, and the code that dresses the entry's root object (placed on
/// the entry's point, turned by its heading, named by its id) with colliders, meshes and covers.
/// </summary>
public sealed class Archetype(string name, Vector3 defaultSize, Action<ArchetypeContext, GameObject, Vector3> build)
{
    public string Name { get; } = name;

    public Vector3 DefaultSize { get; } = defaultSize;

    internal void Build(ArchetypeContext context, GameObject root, Vector3 size) => build(context, root, size);
}
