/*
 * Starts the promotion service and the game as child processes, photographs the main menu once
 * with the service up and once after it is killed, and compares the two pictures region by region.
 * Both runs use the same address but separate data folders, so the second has neither a server nor
 * cached pictures to draw from. RunGame leaves each picture on disk only when the menu has stopped
 * moving, which makes the pixel comparison meaningful. The helpers that find, launch and await the
 * service are also used by the campaign interface test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.CrossPromo;

/// <summary>
/// The real game in a window, against the real promotion service, both as child processes: the main menu with
/// a filled promotion card, and the same menu with the service down and an empty cache.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuPromotionScreenshotTests(XvfbFixture display, ITestOutputHelper output)
{
    /// <summary>
    /// The game's window size, the size Load insists on and the scale in Region all come from here.
    /// The shape has to stay 16:9, because Region scales both axes by width alone.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    // The card's picture (right of the column) and the centred buttons.
    private static readonly (int X0, int Y0, int X1, int Y1) Card = Region(1660, 650, 200, 380);
    /// <summary>
    /// In window pixels this is x 373 to 906 and y 360 to 560; Card is x 1040 to 1173 and y 306 to
    /// 560, so the two never overlap.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) Column = Region(960, 690, 800, 300);

    [WindowFact]
    public void The_main_menu_shows_a_promotion_card_and_closes_the_gap_without_one()
    {
        Assert.True(display.Available, display.Reason);
        var work = Directory.CreateTempSubdirectory("karvesh-promo-window-").FullName;
        var filledPng = Path.Combine(work, "menu-promo.png");
        var emptyPng = Path.Combine(work, "menu-no-promo.png");

        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var sample = Path.Combine(work, "catalogue");
        Assert.Equal(0, RunToEnd(Dotnet(ServiceDll(), "--generate-sample", sample), 30));
        using (var service = Process.Start(Dotnet(ServiceDll(), "--urls", url, "--data", sample))!)
        {
            try
            {
                WaitForHealth(url);
                RunGame(Path.Combine(work, "data-up"), url, filledPng, withCard: true);
            }
            finally
            {
                // Disposing a Process only lets go of its handle, so the service has to be killed
                // explicitly. Waiting for its exit keeps the second run from still reaching it.
                service.Kill(entireProcessTree: true);
                service.WaitForExit(5000);
            }
        }
        // Nothing listens on the port any more: the fetch fails and the cache folder is new.
        RunGame(Path.Combine(work, "data-down"), url, emptyPng, withCard: false);
        output.WriteLine("screenshots: " + filledPng + " " + emptyPng);

        var filled = Load(filledPng);
        var empty = Load(emptyPng);
        Assert.True(DistinctColours(filled) > 200, "the menu with a promotion looks blank");
        Assert.True(DistinctColours(empty) > 200, "the menu without a promotion looks blank");
        // The picture file in the cache shows that the card's image was really delivered. The next
        // check needs the second run's cache folder to exist as well as be empty, since
        // enumerating a missing folder throws.
        Assert.True(Directory.EnumerateFiles(Path.Combine(work, "data-up", "CrossPromoCache"), "*_tall.png").Any());
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(work, "data-down", "CrossPromoCache")));

        // The card's picture (right of the column) differs; the centred buttons are where they were.
        var cardDifference = MeanDifference(filled, empty, Card);
        var columnDifference = MeanDifference(filled, empty, Column);
        output.WriteLine($"card difference {cardDifference:0.0}, column difference {columnDifference:0.0}");
        // Both limits are mean differences per colour channel on a scale of 0 to 255: the card
        // must change clearly, while the buttons may only vary by slight rendering noise.
        Assert.True(cardDifference > 25, "no promotion card where it should be");
        Assert.True(columnDifference < 3, "the buttons moved when the card was missing");
    }

    private void RunGame(string dataDir, string promoUrl, string png, bool withCard)
    {
        // A returning player: consent was answered before, so no consent form covers the menu.
        MenuPictures.SeedConsent(dataDir);
        // Software GL under Xvfb now and then refuses a context: one more try before calling it a failure.
        for (var attempt = 1; ; attempt++)
        {
            using var game = new GameSession(output, "--data-dir", dataDir, "--promo-url", promoUrl, "--window", $"{Width}x{Height}", "--quit-after", "180");
            // An early exit also ends the wait, so a failed start is noticed at once and can be
            // retried. Attempt 1 passes the assertion below and loops; attempt 2 fails it.
            game.WaitUntil(() => game.Saw("ready: MainMenu") || game.HasExited, "the main menu");
            if (game.HasExited && !game.Saw("ready: MainMenu"))
            {
                Assert.True(attempt < 2, $"the game exited with {game.ExitCode} before its menu");
                continue;
            }
            // The fetch must have ended before pictures are compared, or a menu still waiting for
            // its card could pass as being at rest.
            game.WaitForLine(withCard ? "Next ad selected:" : "Error fetching ad config");
            // Pictures until two in a row agree where the buttons and the card are: everything has slid and faded in.
            ImageData? last = null;
            game.WaitUntil(() =>
            {
                game.Screenshot(png);
                var now = Load(png);
                // The first picture has nothing to be compared with, so at least two are taken.
                // Each overwrites the same file, which leaves the settled one for the caller.
                var still = last is not null && MeanDifference(last, now, Card) < 0.5 && MeanDifference(last, now, Column) < 0.5;
                last = now;
                return still;
            }, "the menu at rest", TimeSpan.FromSeconds(30));
            return;
        }
    }

    internal static string ServiceDll()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the result
        // doesn't depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Karvesh.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Same configuration and framework as this test build: .../bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(dir.FullName, "tools", "Karvesh.PromoService", "bin", tfm.Parent!.Name, tfm.Name, "Karvesh.PromoService.dll");
        Assert.True(File.Exists(path), "build the solution first: no " + path);
        return path;
    }

    internal static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private int RunToEnd(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a child that filled an unread pipe
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{psi.ArgumentList[0]} did not finish in {timeoutSeconds} s");
        }
        var log = stdout.Result + stderr.Result;
        foreach (var line in log.Split('\n').Where(l => l.Contains("Next ad", StringComparison.Ordinal) || l.Contains("Error fetching", StringComparison.Ordinal)))
            output.WriteLine(line);
        return p.ExitCode;
    }

    internal static void WaitForHealth(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            try
            {
                // Blocking on Result wraps a refused connection or a timeout in
                // AggregateException, which is why that type is caught. Any answer other than "ok"
                // also leads to another try.
                if (http.GetStringAsync(url + "/health").Result == "ok") return;
            }
            catch (AggregateException)
            {
                // Not listening yet.
            }
            Thread.Sleep(100);
        }
        Assert.Fail("the promotion service did not start");
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped so that the
        // service can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static ImageData Load(string png)
    {
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(png), 4096, 4096, out var image, out var error), error);
        // The regions and pixel offsets assume this exact size; another width would compare
        // unrelated pixels or run past the data.
        Assert.Equal((Width, Height), (image!.Width, image.Height));
        return image;
    }

    /// <summary>A rectangle given in the 1920×1080 reference (centre and size), in window pixels.</summary>
    private static (int X0, int Y0, int X1, int Y1) Region(float cx, float cy, float w, float h)
    {
        // The scale is 1280 / 1920 = 2/3, so a centre of 1660 with width 200 spans 1560 to 1760,
        // giving 1040 to 1173 after truncation.
        var s = Width / 1920f;
        return ((int)((cx - w / 2) * s), (int)((cy - h / 2) * s), (int)((cx + w / 2) * s), (int)((cy + h / 2) * s));
    }

    private static double MeanDifference(ImageData a, ImageData b, (int X0, int Y0, int X1, int Y1) r)
    {
        double sum = 0;
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++)
            {
                var i = (y * a.Width + x) * 4;
                sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                // Three channels are counted per pixel and alpha is ignored: differences of 10, 20
                // and 30 in one pixel average to 20.
                n += 3;
            }
        return sum / n;
    }

    private static int DistinctColours(ImageData image)
    {
        var seen = new HashSet<int>();
        // Samples every seventh pixel, at four bytes each, which is plenty to tell a drawn menu
        // from a blank one.
        for (var i = 0; i < image.Rgba.Length; i += 4 * 7)
            seen.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return seen.Count;
    }
}
