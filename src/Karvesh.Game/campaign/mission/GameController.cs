using Karvesh.Engine.Core;
using Karvesh.Engine.Services;

namespace Karvesh.Game.Campaign;

/// <summary>Holds the scene's control sets for whoever switches between driving and walking; it does nothing itself.</summary>
public sealed class GameController : Behaviour
{
    public static GameController? Instance => Singletons.Current<GameController>();

    public GameObject? CarControls { get; set; }

    public GameObject? ThirdPersonControls { get; set; }

    public GameObject? EnterExitButton { get; set; }

    public GameObject? PauseButton { get; set; }

    protected override void Awake() => Singletons.ClaimLatest(this);

    protected override void OnDestroy() => Singletons.Release(this);
}
