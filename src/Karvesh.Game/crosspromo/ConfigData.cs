namespace Karvesh.Game.CrossPromo;

/// <summary>Header of a configuration document; <see cref="config_id"/> goes with every tracked event.</summary>
public sealed class ConfigData
{
    public string? config_id { get; set; }

    public string? game_id { get; set; }

    public string? update_time { get; set; }
}
