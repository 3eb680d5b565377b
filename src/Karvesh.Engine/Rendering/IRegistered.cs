namespace Karvesh.Engine.Rendering;

/// <summary>Something the render system keeps in a registry; remembers its slot so removal is O(1).</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}
