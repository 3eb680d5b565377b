/*
 * Inspects the raw samples of the kit's generated sounds for range, loudness and clicks, and
 * checks that seeds repeat. Make turns a name from the Sounds table into a clip, and the table's
 * flag picks between the one-shot edge check and the loop seam check.
 */
using Karvesh.Engine.Audio;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

public sealed class KitSoundsTests
{
    public static TheoryData<string, bool> Sounds => new()
    {
        { "rifle", false }, { "sniper", false }, { "explosion", false }, { "empty", false }, { "footstep", false },
        { "rotor", true }, { "wind", true },
    };

    /// <summary>
    /// Names without an arm of their own fall through to the wind loop, so a misspelt row would
    /// test the wind.
    /// </summary>
    private static AudioClip Make(string kind) => kind switch
    {
        "rifle" => KitSounds.Gunshot(GunshotKind.Rifle),
        "sniper" => KitSounds.Gunshot(GunshotKind.Sniper),
        "explosion" => KitSounds.Explosion(),
        "empty" => KitSounds.EmptyGunClick(),
        "footstep" => KitSounds.Footstep(3),
        "rotor" => KitSounds.HelicopterRotorLoop(),
        _ => KitSounds.DesertWindLoop(4f),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_audible_in_range_and_loops_have_no_seam(string kind, bool loop)
    {
        var clip = Make(kind);
        var s = clip.Samples;
        var ch = clip.Channels;
        var peak = 0f;
        var maxStep = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]) && s[i] is >= -1f and <= 1f, $"{kind}: sample {i} is {s[i]}");
            peak = Math.Max(peak, Math.Abs(s[i]));
            // Samples are interleaved, so a step is measured against the same channel one frame
            // back: in stereo s[2] against s[0]. The first frame has no predecessor.
            if (i >= ch) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - ch]));
        }
        Assert.InRange(peak, 0.3f, 1f);
        if (!loop)
        {
            // A one-shot that starts or stops loud clicks on play and at its end.
            Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{kind}: edges {s[0]}, {s[^1]}");
            return;
        }
        for (var c = 0; c < ch; c++)
        {
            // Compares a channel's first sample with its last, the jump heard when the loop wraps.
            // In a stereo clip of 8 samples these are s[0] with s[6] and s[1] with s[7].
            var seam = Math.Abs(s[c] - s[s.Length - ch + c]);
            Assert.True(seam <= maxStep, $"{kind}: seam step {seam} exceeds the largest step inside the clip {maxStep}");
        }
    }

    [Fact]
    public void Seeds_repeat_and_the_sniper_rolls_on_longer_than_the_rifle()
    {
        Assert.Equal(KitSounds.Footstep(2).Samples.ToArray(), KitSounds.Footstep(2).Samples.ToArray());
        Assert.NotEqual(KitSounds.Footstep(2).Samples.ToArray(), KitSounds.Footstep(4).Samples.ToArray());
        var rifle = KitSounds.Gunshot(GunshotKind.Rifle);
        var sniper = KitSounds.Gunshot(GunshotKind.Sniper);
        Assert.Equal(("rifle_shot", "sniper_shot"), (rifle.Name, sniper.Name));
        Assert.True(sniper.Length > 2f * rifle.Length, $"rifle {rifle.Length} s, sniper {sniper.Length} s");
    }
}
