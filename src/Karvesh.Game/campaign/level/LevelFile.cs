namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// One level as its JSON file describes it: the look, the terrain, and every placed thing by id. Positions are
/// points on the ground (metres), headings are degrees about the vertical (0 looks along +z).
/// </summary>
public sealed class LevelFile
{
    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public LevelEnvironment Environment { get; set; } = new();

    /// <summary>
    /// Each sector's own light, keyed by the save point that opens it; the player's place blends between neighbours.
    /// Empty: the whole level stands in <see cref="Environment"/>.
    /// </summary>
    public List<SectorLightEntry> SectorLight { get; set; } = new();

    public LevelTerrain Terrain { get; set; } = new();

    /// <summary>Where the player starts when no save point places it.</summary>
    public PlayerStart? Player { get; set; }

    /// <summary>The AI profile of soldiers whose group and entry name none.</summary>
    public string Ai { get; set; } = "standard";

    /// <summary>Empty holders that other entries name as their parent, so one activation switches a whole set.</summary>
    public List<SetEntry> Sets { get; set; } = new();

    public List<PropEntry> Props { get; set; } = new();

    public List<ZoneEntry> Zones { get; set; } = new();

    public List<GroupEntry> Groups { get; set; } = new();

    public List<SoldierEntry> Soldiers { get; set; } = new();

    public List<SavePointEntry> SavePoints { get; set; } = new();

    public List<PickupEntry> Pickups { get; set; } = new();

    public List<TriggerEntry> Triggers { get; set; } = new();

    public List<RouteEntry> Routes { get; set; } = new();

    /// <summary>The hostage, in the level that ends with her rescue.</summary>
    public MayaEntry? Maya { get; set; }

    /// <summary>Jeeps to drive and scripted trucks.</summary>
    public List<VehicleEntry> Vehicles { get; set; } = new();
}
