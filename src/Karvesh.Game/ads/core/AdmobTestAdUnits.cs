namespace Karvesh.Game.Ads.Core;

/// <summary>Google's public AdMob test units, used in place of ours when test ids are switched on.</summary>
public static class AdmobTestAdUnits
{
    public const string Interstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string Rewarded = "ca-app-pub-3940256099942544/5224354917";
}
