using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

/// <summary>The arena's on-screen joystick under a real pointer: Alt frees the cursor, a drag moves the knob.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnScreenControlsProcessTests(XvfbFixture display, ITestOutputHelper output) : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "karvesh-wt-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Alt_then_a_drag_on_the_joystick_pulls_its_knob_towards_the_pointer()
    {
        Assert.True(display.Available, display.Reason);
        var shot = Path.Combine(RenderWindowTests.OutputDir, "arena-joystick-held.png");
        if (File.Exists(shot)) File.Delete(shot);
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(RenderWindowTests.OutputDir);
        // The script only takes the picture (script time is real time from the first frame); xdotool does the input.
        var script = Path.Combine(dataDir, "shot.txt");
        File.WriteAllText(script, $"8 screenshot {shot}\n16 quit\n");
        using var game = GameProcessTests.StartGame("--data-dir", dataDir, "--scene", "Arena", "--input-script", script, "--quit-after", "40");
        var window = GameProcessTests.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "Operation Karvesh").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Thread.Sleep(2500);
        // The joystick's centre is 240, 330 reference pixels from the bottom left: (160, 500) in 1280x720.
        // Hold it dragged 100 pixels up from about 3 s after the window shows to well past the picture at 8 s of
        // script time (which starts a little after the window, once the scene is built).
        GameProcessTests.Run("xdotool", "windowfocus", "--sync", window, "keydown", "Alt_L", "sleep", "0.2", "keyup", "Alt_L", "sleep", "0.5",
            "mousemove", "--window", window, "160", "500", "sleep", "0.3", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", window, "160", "460", "sleep", "0.2", "mousemove", "--window", window, "160", "400",
            "sleep", "11", "mouseup", "1");
        Assert.True(game.WaitForExit(60_000), "the game did not quit");
        Assert.True(File.Exists(shot), "no screenshot");
        WindowAssert.LooksLikeAScene(shot, output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        double Luma(int x, int y)
        {
            var i = (y * img.Width + x) * 3;
            return 0.3 * img.Data[i] + 0.59 * img.Data[i + 1] + 0.11 * img.Data[i + 2];
        }
        // The pale knob now sits near the top of the dark base and the middle shows the base.
        var knob = Luma(160, 405);
        var middle = Luma(160, 500);
        output.WriteLine($"knob {knob:F0}, middle {middle:F0}");
        Assert.True(knob > middle + 40, $"knob {knob:F0} is not lighter than the middle {middle:F0}: the drag did not move it");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }
}
