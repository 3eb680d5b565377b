namespace Karvesh.Game.CrossPromo;

/// <summary>The configuration document from the promotion service, also kept as the stored copy.</summary>
public sealed class AdConfigResponse
{
    public ConfigData? config { get; set; }

    public List<PromoAd>? ads { get; set; }
}
