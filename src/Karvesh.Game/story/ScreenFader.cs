using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// A logo or splash: tints the image on the same object from transparent to opaque, holds it, fades it out
/// again and then, if a scene is named, loads it. The fade factor grows with the game time since the game
/// started (not since this scene began), so after the first 1 / <see cref="FadeSpeed"/> seconds of the game the
/// image jumps to its target in one frame.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    private static readonly Color32 ColorWhite = new(255, 255, 255, 0);
    private static readonly Color32 ColorBlack = new(255, 255, 255, 255);

    private Image? image;
    private bool up = true;

    public float FadeSpeed { get; set; } = 1.5f;

    /// <summary>Game seconds after creation before the fade-out starts.</summary>
    public float ShowLogoDelay { get; set; } = 5f;

    /// <summary>Scene loaded once the fade-out is complete; none or empty stays.</summary>
    public string? NextLevelName { get; set; }

    /// <summary>True while fading toward opaque; false after <see cref="ShowLogo"/>.</summary>
    public bool FadingIn => up;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null) image.Color = ColorWhite.ToColor();
        StartRoutine(ShowLogoAfterDelay());
    }

    private IEnumerator ShowLogoAfterDelay()
    {
        yield return new WaitForSeconds(ShowLogoDelay);
        ShowLogo();
    }

    public void ShowLogo() => up = false;

    protected override void Update()
    {
        if (image is null) return;
        var current = Color32.From(image.Color);
        var t = Math.Clamp(FadeSpeed * Time.Time, 0f, 1f);
        var target = up ? ColorBlack : ColorWhite;
        image.Color = new Color32(Step(current.R, target.R, t), Step(current.G, target.G, t), Step(current.B, target.B, t), Step(current.A, target.A, t)).ToColor();
        if (!up && image.Color.A <= 0.01f && !string.IsNullOrEmpty(NextLevelName)) World.Scenes.LoadScene(NextLevelName);
    }

    private static byte Step(byte current, byte target, float t) => unchecked((byte)(int)(current + (target - current) * t));

    /// <summary>A colour with 8 bits a channel, as the fade works in.</summary>
    private readonly record struct Color32(byte R, byte G, byte B, byte A)
    {
        public static Color32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);

        public Color ToColor() => Color.FromBytes(R, G, B, A);
    }
}
