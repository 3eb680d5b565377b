using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>One entry of a motor's weapon list: the gun and the model shown in the character's hands.</summary>
public sealed class WeaponDescription
{
    public WeaponDescription(Gun gun, GameObject? model = null)
    {
        Gun = gun;
        Model = model;
    }

    public Gun Gun { get; }

    /// <summary>Shown while this gun is the current one.</summary>
    public GameObject? Model { get; set; }
}
