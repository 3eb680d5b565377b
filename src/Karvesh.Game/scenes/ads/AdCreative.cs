using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>One of the maker's other games as the simulated networks advertise it: key art, words and colours.</summary>
public sealed class AdCreative
{
    private readonly Lazy<Texture2D> art;

    internal AdCreative(string title, string tagline, string genre, string rating, string callToAction, Color accent, Color ink, Func<Texture2D> paint)
    {
        Title = title;
        Tagline = tagline;
        Genre = genre;
        Rating = rating;
        CallToAction = callToAction;
        Accent = accent;
        Ink = ink;
        art = new Lazy<Texture2D>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Title { get; }

    public string Tagline { get; }

    public string Genre { get; }

    public string Rating { get; }

    public string CallToAction { get; }

    /// <summary>The call-to-action button's colour.</summary>
    public Color Accent { get; }

    /// <summary>Text on the accent colour.</summary>
    public Color Ink { get; }

    public Texture2D Art => art.Value;
}
