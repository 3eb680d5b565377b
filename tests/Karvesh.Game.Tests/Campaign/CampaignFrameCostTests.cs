/*
 * Measures the memory allocated while music, demining, camera shake and enemy voices run together
 * in one mission. Everything is set up and run for 30 s first, so that one-time allocations are
 * over before the measurement starts.
 */
using Karvesh.Engine.Audio;
using Karvesh.Game.Campaign;
using Karvesh.Game.Tests.Support;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them out of
/// each other's measurements.
/// </summary>
[Collection(FrameCostCollection.Name)]
public sealed class CampaignFrameCostTests
{
    [Fact]
    public void Music_demining_camera_shake_and_radio_chatter_allocate_nothing_frame_to_frame()
    {
        // The low speed keeps the demining in progress to the end, as the check on filling
        // confirms.
        using var m = new MissionRig(speed: 0.01f);
        var w = m.Rig.World;
        m.Audio.PlayMusic();
        w.CreateObject("Shaker").AddComponent<CameraShake>();
        var template = w.CreateObject("Radio");
        template.AddComponent(new AudioSource { PlayOnAwake = false });
        template.SetActive(false);
        var lines = new[] { CampaignRig.Clip("line", 2f) };
        var chatter = Enumerable.Range(0, 6).Select(i => w.CreateObject("Enemy " + i).AddComponent(new Voices { voice = template, voices = lines })).ToList();
        m.EnterZone();
        m.Rig.Input.SetKey(Manager.DeminingKey, true);
        m.Rig.Run(30); // every speaker made once, every clip of the playlist played once
        var spoken = chatter.Sum(v => v.Spoken);

        var quietest = Allocations.Steady(() => m.Rig.Run(15));
        Assert.True(m.Manager.filling);
        // More than six further lines must have been spoken, since silent soldiers would make a
        // low figure meaningless.
        Assert.True(chatter.Sum(v => v.Spoken) > spoken + 6, "the soldiers went on talking");
        Assert.True(quietest <= 256, $"{quietest} B over the quietest 15 s");
    }
}
