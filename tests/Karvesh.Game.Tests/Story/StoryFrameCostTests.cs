using Karvesh.Engine.UI;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Story;
using Karvesh.Game.Story;
using Karvesh.Game.Tests.Spine;
using Karvesh.Game.Tests.Support;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Story;

/// <summary>
/// The story over the slowed fight: while a title card, a cinematic caption or a monologue caption holds on
/// screen, frames allocate nothing. Starting a fade or a beat may allocate (a routine, a caption list); holding
/// may not, whatever the world under the cover does meanwhile. At the cinematic's time scale the world takes a
/// physics step only every twenty seconds, so its very first ones (trigger enters, contacts) land in the holds.
/// </summary>
[Collection(FrameCostCollection.Name)]
public sealed class StoryFrameCostTests(ITestOutputHelper output)
{
    private sealed record Frame(long Bytes, bool Card, bool Caption, bool Monologue, string Text);

    [Fact]
    public void Title_card_beat_and_monologue_holds_allocate_nothing()
    {
        using var game = new SpineWorld();
        game.World.Scenes.LoadImmediately(GameScenes.Story);
        var story = game.Find<DesertStoryController>();
        var frames = new List<Frame>();

        void Play(Func<bool> running)
        {
            for (var i = 0; i < 60 * 240 && (i < 3 || running()); i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames.Add(new Frame(bytes,
                    story.titleCardGroup!.GameObject.ActiveInHierarchy && story.titleCardGroup.Alpha >= 1f,
                    Shown(story.cinematicSubtitle!),
                    story.subtitleGroup!.GameObject.ActiveInHierarchy && Shown(story.subtitleText!),
                    story.titleCardTitle!.Text + "|" + story.cinematicSubtitle!.Text + "|" + story.subtitleText!.Text));
            }
        }

        Play(() => story.IsCinematicPlaying);
        // A monologue follows a sector's fight: the world under it has been running.
        game.Run(5.0);
        story.PlaySectorMonologue(1);
        Play(() => story.IsMonologuePlaying);
        story.ShowMayaObjective();
        ((StoryTestVolume)story.mayaTrigger!).PlayerInside = true;
        story.TryRescueMaya();
        Play(() => story.IsCinematicPlaying);

        // A hold: the same thing fully shown before, during and after the frame (the frame that starts a fade
        // still shows the full value, so the next one must too).
        var held = new Dictionary<string, (int Frames, long Bytes, List<int> At)> { ["card"] = (0, 0, []), ["caption"] = (0, 0, []), ["monologue"] = (0, 0, []) };
        for (var i = 1; i + 1 < frames.Count; i++)
        {
            foreach (var (kind, pick) in new (string, Func<Frame, bool>)[] { ("card", f => f.Card), ("caption", f => f.Caption), ("monologue", f => f.Monologue) })
            {
                if (!pick(frames[i - 1]) || !pick(frames[i]) || !pick(frames[i + 1])) continue;
                if (frames[i - 1].Text != frames[i].Text || frames[i].Text != frames[i + 1].Text) continue;
                var (n, bytes, at) = held[kind];
                if (frames[i].Bytes > 0) at.Add(i);
                held[kind] = (n + 1, bytes + frames[i].Bytes, at);
            }
        }
        foreach (var (kind, (n, bytes, at)) in held)
            output.WriteLine($"{kind}: {n} held frames, {bytes} B, allocating at [{string.Join(", ", at.Take(10))}]");
        Assert.All(held, h => Assert.True(h.Value.Frames > 200, $"only {h.Value.Frames} {h.Key} frames held"));
        // Room for the physics library's own tables growing once in its first steps (a few hundred bytes, once);
        // none for anything a held frame allocates every time: eight bytes a frame would pass it several times.
        Assert.All(held, h => Assert.True(h.Value.Bytes <= 512, $"{h.Key} holds allocated {h.Value.Bytes} B at frames [{string.Join(", ", h.Value.At.Take(10))}]"));
    }

    private static bool Shown(TextLabel label) => label.GameObject.ActiveInHierarchy && label.Text.Length > 0 && label.Color.A >= 1f;
}
