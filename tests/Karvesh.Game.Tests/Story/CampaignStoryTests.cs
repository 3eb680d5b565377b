/*
 * Plays a sector monologue inside a whole campaign scene driven through FlowRig. The first test
 * follows the flow in order, from the briefing through the kills and the walk to the result's
 * continue button, then checks that story, gate and coordinator take gameplay and give it back
 * together. The second reads window rectangles and needs no steps.
 */
using Karvesh.Game.Campaign;
using Karvesh.Game.Story;
using Karvesh.Game.Tests.Campaign;

namespace Karvesh.Game.Tests.Story;

/// <summary>The story as the campaign tells it: the sector's monologue once the player continues past its result.</summary>
public sealed class CampaignStoryTests
{
    [Fact]
    public void Continuing_past_a_sector_plays_its_monologue_over_held_gameplay_and_then_hands_it_back()
    {
        using var rig = new FlowRig(introPlayed: true);
        var story = rig.Scene.Story!;
        var gate = rig.World.FindFirst<NarrativeGameplayGate>(includeInactive: true)!;
        var coordinator = rig.World.FindFirst<UIStateCoordinator>(includeInactive: true)!;
        rig.Press(rig.Scene.Ui!.BriefingStart);
        rig.Run(1.5);
        rig.Kill(1, 5);
        rig.WalkInto(1);
        Assert.False(story.IsMonologuePlaying);
        rig.Press(rig.Scene.Ui.Continue);
        // The next sector's objects come after the loading pause; the monologue with them, not before.
        rig.Run(2.3);
        Assert.False(story.IsMonologuePlaying);
        // With the 2.3 before it this makes 2.7, so the monologue has to begin between those two
        // marks.
        rig.Run(0.4);
        Assert.True(story.IsMonologuePlaying);
        Assert.Equal(story.sectorMonologues![0].title, story.subtitleTitle!.Text);
        Assert.True(gate.IsSuspended);
        Assert.True(coordinator.forceHideGameplay);
        // Gate and coordinator hold gameplay here, so time itself keeps its normal scale.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // The bound of 3600 steps turns a monologue that never ends into a failed assertion below
        // instead of a hung run.
        for (var i = 0; i < 60 * 60 && story.IsMonologuePlaying; i++) rig.Step();
        Assert.False(story.IsMonologuePlaying);
        Assert.False(gate.IsSuspended);
        Assert.False(coordinator.forceHideGameplay);
        Assert.False(story.subtitleGroup!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_monologue_panel_leaves_the_HUD_boxes_at_the_bottom_corners_uncovered()
    {
        using var rig = new FlowRig(introPlayed: true);
        var panel = rig.Scene.Story!.subtitleGroup!.GetComponent<Engine.UI.RectTransform>()!.GetWindowRect();
        var hud = rig.World.Find("HUD")!.Transform;
        var boxes = new List<Engine.UI.RectTransform>();
        hud.GameObject.GetComponentsInChildren(boxes, includeInactive: true);
        var corners = boxes.Where(r => r.GameObject.Name is "Health back" or "Health label" or "Grenades" || r.GameObject.Name.EndsWith(" bar", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this count a renamed HUD object would let
        // the overlap check pass unseen.
        Assert.True(corners.Count >= 4, $"{corners.Count} HUD boxes found");
        Assert.All(corners, r => Assert.False(panel.IntersectsWith(r.GetWindowRect()), $"the monologue panel {panel} covers {r.GameObject.Name} {r.GetWindowRect()}"));
    }
}
