/*
 * Follows the reveal layer over two beats: it is drawn while the picture beneath is still dark,
 * switched off once that picture is opaque white, and needed again when the next beat starts.
 */
using Karvesh.Engine.UI;

namespace Karvesh.Game.Tests.Story;

public sealed class RevealLayerTests
{
    [Fact]
    public void The_reveal_pass_is_dropped_once_the_picture_under_it_is_at_full_colour_and_back_for_the_next_beat()
    {
        using var stage = new StoryStage(configure: c => c.introBeats = [StoryStage.Beat("One", 4f), StoryStage.Beat("Two", 4f)]);
        var c = stage.Controller;
        var reveal = c.splashEffect!.GetComponent<Image>()!;
        stage.RunUntil(() => c.cinematicTitle!.Text == "One", 20, "the first beat");
        stage.Game.Step();
        // Still darkened and fading in: the masks show the bright picture over it.
        Assert.True(c.cinematicImage!.Color.R8 < 255);
        Assert.True(reveal.Enabled);
        // Waits on the layer first and checks the colour after, so a layer dropped too early shows
        // as a picture below 255.
        stage.RunUntil(() => !reveal.Enabled, 6, "the reveal pass to be dropped");
        var p = c.cinematicImage.Color;
        Assert.Equal((255, 255, 255, 255), (p.R8, p.G8, p.B8, p.A8));
        // The drop has to come within the first beat, not at the change to the second.
        Assert.Equal("One", c.cinematicTitle!.Text);
        stage.RunUntil(() => c.cinematicTitle!.Text == "Two", 20, "the second beat");
        stage.Game.Step();
        Assert.True(reveal.Enabled);
    }
}
