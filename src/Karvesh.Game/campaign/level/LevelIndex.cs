using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Every object of the level last built in a world, by its id in the level file, with its routes and save points.
/// Activation lists and triggers find their objects here, never by searching names.
/// </summary>
public sealed class LevelIndex
{
    private readonly Dictionary<string, GameObject> objects = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, string> ids = new();
    private readonly Dictionary<string, Vector3[]> routes = new(StringComparer.Ordinal);
    private readonly List<AIController> soldiers = new();
    private readonly List<LevelSavePoint> savePoints = new();

    internal LevelIndex(LevelFile level) => Level = level;

    /// <summary>The index of the level last built in <paramref name="world"/>, or none.</summary>
    public static LevelIndex? Of(World world) => world.Services.Find<LevelIndex>();

    internal static void Set(World world, LevelIndex index) => world.Services.Set(index);

    public LevelFile Level { get; }

    public int Count => objects.Count;

    /// <summary>The soldiers in the order of the level file.</summary>
    public IReadOnlyList<AIController> Soldiers => soldiers;

    /// <summary>The save points in the order of the level file.</summary>
    public IReadOnlyList<LevelSavePoint> SavePoints => savePoints;

    public GameObject? Find(string id) => objects.GetValueOrDefault(id);

    public bool TryFind(string id, out GameObject gameObject) => objects.TryGetValue(id, out gameObject!);

    /// <summary>The id an object of the level was built from, or none for anything else.</summary>
    public string? IdOf(GameObject gameObject) => ids.GetValueOrDefault(gameObject);

    /// <summary>A route's points, or none when the level has no route of that id.</summary>
    public Vector3[]? Route(string id) => routes.GetValueOrDefault(id);

    public LevelSavePoint? SavePoint(int number)
    {
        for (var i = 0; i < savePoints.Count; i++)
            if (savePoints[i].Number == number) return savePoints[i];
        return null;
    }

    internal bool Add(string id, GameObject gameObject)
    {
        if (!objects.TryAdd(id, gameObject)) return false;
        ids[gameObject] = id;
        return true;
    }

    internal void AddRoute(string id, Vector3[] points) => routes[id] = points;

    internal void AddSoldier(AIController soldier) => soldiers.Add(soldier);

    internal void AddSavePoint(LevelSavePoint savePoint) => savePoints.Add(savePoint);
}
