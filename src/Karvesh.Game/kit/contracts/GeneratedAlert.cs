using System.Numerics;

namespace Karvesh.Game.Kit.Contracts;

/// <summary>A noise (shot, explosion, shout) that soldiers within its range can hear.</summary>
/// <param name="Source">The actor that made it, or none.</param>
public readonly record struct GeneratedAlert(Vector3 Position, float Range, IActor? Source);
