using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A scene zone component. Any component satisfies it through its own <c>GameObject</c>.</summary>
public interface IZone
{
    GameObject GameObject { get; }
}
