namespace Karvesh.Game.CrossPromo;

/// <summary>One entry of a configuration document, named as the service writes it.</summary>
public sealed class PromoAd
{
    public string? ad_id { get; set; }

    public string? config_id { get; set; }

    public string? game_id { get; set; }

    public string? game_name { get; set; }

    public string? game_url { get; set; }

    public string? promo_image_square { get; set; }

    public string? promo_image_tall { get; set; }

    public string? update_time { get; set; }

    public int priority_index { get; set; }
}
