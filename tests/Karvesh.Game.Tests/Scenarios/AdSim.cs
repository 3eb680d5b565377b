namespace Karvesh.Game.Tests.Scenarios;

/// <summary>Ad-sim files for the scenario runs: the same quick, seeded networks, with one fault at a time.</summary>
internal static class AdSim
{
    /// <summary>Every load fills, every show plays; short ads so a run stays quick.</summary>
    public static string Reliable => Make();

    /// <summary>One fault of the simulated networks, on both of them.</summary>
    public static string With(AdFault fault) => fault switch
    {
        AdFault.LoadNoFill => Make(fill: 0, loadErrors: ("""[{ "code": 3, "message": "No fill.", "weight": 1 }]""", """[{ "code": 204, "message": "No Fill", "weight": 1 }]""")),
        AdFault.LoadError => Make(fill: 0, loadErrors: ("""[{ "code": 2, "message": "Network error.", "weight": 1 }]""", """[{ "code": -1000, "message": "Network Error", "weight": 1 }]""")),
        AdFault.ShowFailure => Make(showFail: 1),
        AdFault.InitNeverCompletes => Make(initNever: true),
        _ => Make(),
    };

    private static string Make(double fill = 1, double showFail = 0, bool initNever = false, (string Admob, string Max)? loadErrors = null)
    {
        var never = initNever ? "true" : "false";
        string Format(string errors, string rewarded) =>
            $$"""{ "minLoadSeconds": 0.2, "maxLoadSeconds": 0.3, "fillRate": {{fill}}, "showFailRate": {{showFail}}, "loadErrors": {{errors}}, "closeDelaySeconds": 1.5{{rewarded}} }""";
        string Network(string errors, double init) =>
            $$"""{ "initSeconds": {{init}}, "initNeverCompletes": {{never}}, "networks": ["AppLovin"], "interstitial": {{Format(errors, "")}}, "rewarded": {{Format(errors, ", \"countdownSeconds\": 4")}} }""";
        return $$"""
            {
              "seed": 7,
              "admob": {{Network(loadErrors?.Admob ?? "[]", 0.3)}},
              "max": {{Network(loadErrors?.Max ?? "[]", 0.5)}},
              "ump": { "geography": "NotEEA", "updateSeconds": 0.1 }
            }
            """;
    }
}

/// <summary>The ad networks' faults a player can meet.</summary>
public enum AdFault
{
    None,
    LoadNoFill,
    LoadError,
    ShowFailure,
    InitNeverCompletes,
}
