/*
 * Names a splash's phases; SplashEffectData.Update picks the curve by them, and Idle leaves the
 * value unchanged.
 */
namespace Karvesh.Game.Story;

public enum SplashEffectState
{
    Idle = 0,
    FadeIn = 1,
    Loop = 2,
    FadeOut = 3,
}
