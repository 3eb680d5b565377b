using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Campaign;

/// <summary>
/// The checkpoint in a real window, played by the automated player from save point 3: it gets into the jeep,
/// drives it at the gate, which falls, and gets out beyond it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class JeepProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-wt-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void The_jeep_is_driven_into_view_and_through_the_gate_which_is_left_lying_on_the_road()
    {
        Assert.True(display.Available, display.Reason);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"),
            """{"ints": {"SavePoint": 3, "StoryIntroPlayed": 1}, "floats": {}, "strings": {"SimUmpConsentAnswer": "personalized"}}""");
        var driving = Path.Combine(RenderWindowTests.OutputDir, "jeep-driving.png");
        var through = Path.Combine(RenderWindowTests.OutputDir, "jeep-through-the-gate.png");
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Campaign", "--autoplay", "--seed", "1", "--quit-after", "150");
        game.WaitForLine("ready: Campaign");
        game.WaitUntil(() => game.Saw("[Autoplay] driving 's4-jeep' along its way"), "the bot at the wheel", TimeSpan.FromSeconds(60));
        // Seen from behind and above, the olive jeep fills the lower middle of the view; the player is hidden in it.
        var img = game.WaitForPicture(driving, i => Olive(i) > 0.08, "the jeep from behind", TimeSpan.FromSeconds(20));
        output.WriteLine($"olive share below the horizon {Olive(img):F2}");
        WindowAssert.LooksLikeAScene(driving, output);
        game.WaitUntil(() => game.Saw("knocks the gate down: it falls"), "the gate knocked down", TimeSpan.FromSeconds(60));
        game.WaitUntil(() => game.Saw("[Vehicle] The player got out of 's4-jeep'"), "the player out beyond the gate", TimeSpan.FromSeconds(40));
        game.Screenshot(through);
        WindowAssert.LooksLikeAScene(through, output);
        Assert.False(game.Saw("WARN [Vehicle]") || game.Saw("ERROR"), "the vehicles complained");
    }

    // The share of the view's lower middle in the jeep's olive paint (green over red over blue, not sand).
    private static double Olive(ImageResult i)
    {
        int hits = 0, all = 0;
        for (var y = i.Height / 2; y < i.Height - 60; y += 2)
            for (var x = i.Width / 3; x < i.Width * 2 / 3; x += 2)
            {
                var p = (y * i.Width + x) * 3;
                int r = i.Data[p], g = i.Data[p + 1], b = i.Data[p + 2];
                all++;
                if (g > r && r > b && g - b > 25 && g < 190) hits++;
            }
        return (double)hits / all;
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
