/*
 * Keeps one recorded request; a missing body reads as empty text.
 */
namespace Karvesh.Game.Tests.CrossPromo.Support;

public sealed record FakeRequest(string Method, string Url, byte[]? Body, string? ContentType = null)
{
    public string BodyText => Body is null ? "" : System.Text.Encoding.UTF8.GetString(Body);
}
