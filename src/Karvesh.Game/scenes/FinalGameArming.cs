using Karvesh.Engine.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Keeps the end-of-level volumes switched off until Maya's rescue has started the outro: walked into earlier, their
/// end volume and slow-down would cut the rescue short. The final panel is the scorekeeper's, at the outro's end.
/// </summary>
public sealed class FinalGameArming : Behaviour
{
    public DesertStoryController? Story { get; set; }

    public List<FinalGame> Volumes { get; } = new();

    protected override void Start()
    {
        foreach (var v in Volumes) v.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Story is not { OutroStarted: true }) return;
        foreach (var v in Volumes) v.GameObject.SetActive(true);
        Enabled = false;
    }
}
