using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;
using Karvesh.Window.Tests.Hosting;

namespace Karvesh.Window.Tests.Campaign;

/// <summary>The game process without a window, driven by an input script: the network dropped with F9 mid-sector and back.</summary>
public sealed class NetworkDropProcessTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "karvesh-netdrop-" + Guid.NewGuid().ToString("N"));

    private static readonly Dictionary<string, int> Prepared = new()
    {
        ["SavePoint"] = 2, ["SavePast"] = 1, ["Total"] = 410, ["TotalPast"] = 220, ["Rifle"] = 75, ["RiflePast"] = 101, ["StoryIntroPlayed"] = 1,
    };

    [Fact]
    public void F9_and_the_scripts_offline_toggle_in_a_sector_show_the_popup_and_take_it_away_and_store_nothing()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ints"] = Prepared,
            ["floats"] = new Dictionary<string, float>(),
            ["strings"] = new Dictionary<string, string> { ["SimUmpConsentAnswer"] = "personalized" },
        }));
        var script = Path.Combine(root, "script.txt");
        // The campaign button, the first difficulty, the briefing's start; then the network goes and comes back.
        File.WriteAllText(script, """
            0.5 tap Enter
            1.0 tap Enter
            8.0 tap Enter
            10.0 tap F9
            14.0 offline toggle
            18.0 quit
            """);

        var (code, _, err) = ProgramProcessTests.RunToEnd(null, "--headless", "--scene", "MainMenu", "--data-dir", data, "--input-script", script);

        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(data, "karvesh.log"));
        var designs = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "design")
            .Select(e => e.GetProperty("id").GetString())
            .ToList();
        if (!MachineHasNetwork())
        {
            // Without any network the guard keeps the player out of battle from the campaign button on.
            Assert.Contains("Ads:RuntimeNetwork:BattleBlockedOffline", designs);
            return;
        }
        Assert.Contains("ready: Campaign", log);
        Assert.True(log.IndexOf("[Network] Simulating no connection", StringComparison.Ordinal) < log.IndexOf("[Network] Simulated connection restored", StringComparison.Ordinal));
        Assert.Equal(["Ads:RuntimeNetwork:Offline", "Ads:RuntimeNetwork:RecoveredOnline"], designs.Where(d => d!.StartsWith("Ads:RuntimeNetwork:", StringComparison.Ordinal)));
        // The progress is as the earlier session stored it, with the difficulty just picked and the options' scheme.
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var ints = saved.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        var expected = new Dictionary<string, int>(Prepared) { ["Skill"] = 0, ["Controls"] = 0 };
        Assert.Equal(expected, ints);
    }

    // As the game's own reachability sees the machine: an interface other than loopback or a tunnel, up, with a
    // routable address.
    private static bool MachineHasNetwork() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
            && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            && n.GetIPProperties().UnicastAddresses.Any(a => a.Address.AddressFamily == AddressFamily.InterNetwork
                || (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal)));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
