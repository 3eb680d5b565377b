namespace Karvesh.Game.Campaign;

/// <summary>Assembles the custom fields of an analytics event; chained adds, then <see cref="Build"/>.</summary>
public sealed class AnalyticsParameterBuilder
{
    private readonly Dictionary<string, object> parameters;

    public AnalyticsParameterBuilder()
        : this(null)
    {
    }

    public AnalyticsParameterBuilder(Dictionary<string, object>? parameters) => this.parameters = parameters ?? new Dictionary<string, object>();

    /// <summary>Adds a field; a key already present throws, as the dictionary's add does.</summary>
    public AnalyticsParameterBuilder Add(string key, object value)
    {
        parameters.Add(key, value);
        return this;
    }

    public Dictionary<string, object> Build() => parameters;
}
