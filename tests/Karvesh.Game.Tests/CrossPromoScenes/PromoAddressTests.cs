/*
 * Builds the promotion client through BootScene.BuildCrossPromo in a bare world and checks which
 * address it ends up with, if any. Each row pairs a command-line value with a stored one; the
 * outcome is read from the manager found in the world, the requests the fake web saw and the log.
 */
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.CrossPromo.Support;

namespace Karvesh.Game.Tests.CrossPromoScenes;

/// <summary>Where the promotion client gets its address: the command line, then the stored setting, else nowhere.</summary>
public sealed class PromoAddressTests
{
    /// <summary>
    /// The second row expects the trailing slash to be dropped. Blank text counts as not configured
    /// and stays without a warning, whereas text without a scheme, or with the file scheme, is
    /// refused with one.
    /// </summary>
    [Theory]
    // command line, stored setting, address used (null: no client), warning expected
    [InlineData(null, null, null, false)]
    [InlineData(null, "http://127.0.0.1:5080/", "http://127.0.0.1:5080", false)]
    [InlineData("https://promo.test/api", "http://127.0.0.1:5080", "https://promo.test/api", false)]
    [InlineData(null, "promo.test", null, true)]
    [InlineData(null, "file:///etc/passwd", null, true)]
    [InlineData(null, "   ", null, false)]
    public void The_client_is_built_only_for_a_configured_address(string? commandLine, string? stored, string? used, bool warned)
    {
        var memory = new MemoryLogSink();
        var settings = SettingsStore.InMemory();
        // A null row leaves the key absent, which is a different case from storing blanks.
        if (stored is not null) settings.SetString(CrossPromoManager.PromoUrlKey, stored);
        var web = new FakeWeb();
        using var world = new World(new WorldOptions { Log = new Log(LogLevel.Info, memory), Settings = settings, Web = web });

        BootScene.BuildCrossPromo(world, new GameConfig { PromoUrl = commandLine, Headless = true });
        // A few frames give a wrongly built client the chance to send something, so that the empty
        // request list below means more.
        for (var i = 0; i < 5; i++) world.Step();

        var manager = world.FindFirst<CrossPromoManager>(includeInactive: true);
        Assert.Equal(used, manager?.baseURL);
        if (used is null)
        {
            Assert.Empty(web.Requests);
            Assert.NotEmpty(memory.Matching(warned ? LogLevel.Warning : LogLevel.Info, "cross-promotion is off"));
        }
        Assert.Equal(warned, memory.Matching(LogLevel.Warning, "\"PromoUrl\" setting").Count == 1);
    }
}
