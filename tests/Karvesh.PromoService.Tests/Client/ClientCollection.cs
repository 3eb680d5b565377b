namespace Karvesh.PromoService.Tests.Client;

/// <summary>The promotion manager's instance and events are class-wide, so client runs go one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ClientCollection
{
    public const string Name = "PromoClient";
}
