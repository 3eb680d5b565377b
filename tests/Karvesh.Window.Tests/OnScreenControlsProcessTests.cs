using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>The arena's on-screen joystick under a real pointer: Alt frees the cursor, a drag moves the knob.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnScreenControlsProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-wt-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Alt_then_a_drag_on_the_joystick_pulls_its_knob_towards_the_pointer()
    {
        Assert.True(display.Available, display.Reason);
        var shot = Path.Combine(RenderWindowTests.OutputDir, "arena-joystick-held.png");
        if (File.Exists(shot)) File.Delete(shot);
        // Consent answered before: the arena builds the ad stack, whose consent form would take the pointer.
        MenuPictures.SeedConsent(dataDir);
        using var game = new GameSession(output, "--data-dir", dataDir, "--scene", "Arena", "--quit-after", "180");
        var window = game.Window;
        game.WaitForLine("ready: Arena");
        // The joystick's centre is 240, 330 reference pixels from the bottom left: (160, 500) in 1280x720.
        // The drag is held in its own xdotool run while the screen is watched, and let go of once the knob is seen.
        using var drag = Process.Start(new ProcessStartInfo("xdotool")
        {
            ArgumentList =
            {
                "windowfocus", "--sync", window, "keydown", "Alt_L", "sleep", "0.2", "keyup", "Alt_L", "sleep", "0.5",
                "mousemove", "--window", window, "160", "500", "sleep", "0.3", "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", window, "160", "460", "sleep", "0.2", "mousemove", "--window", window, "160", "400",
                "sleep", "60", "mouseup", "1",
            },
            UseShellExecute = false,
        })!;
        try
        {
            // The pale knob comes to sit near the top of the dark base, and the middle then shows the base.
            var img = game.WaitForPicture(shot, i => Luma(i, 160, 405) > Luma(i, 160, 500) + 40, "the knob pulled up by the drag");
            output.WriteLine($"knob {Luma(img, 160, 405):F0}, middle {Luma(img, 160, 500):F0}");
            WindowAssert.LooksLikeAScene(shot, output);
        }
        finally
        {
            if (!drag.HasExited) drag.Kill();
            drag.WaitForExit(5000);
            // A press whose client was killed can stay down in the server and swallow the next test's click.
            GameProcessTests.Run("xdotool", "mouseup", "1");
        }
    }

    private static double Luma(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 3;
        return 0.3 * img.Data[i] + 0.59 * img.Data[i + 1] + 0.11 * img.Data[i + 2];
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
