namespace Karvesh.Game.Ads.Service;

/// <summary>The character kit's health component as the reward hook sees it.</summary>
public interface ICharacterHealth
{
    float Health { get; set; }
}
