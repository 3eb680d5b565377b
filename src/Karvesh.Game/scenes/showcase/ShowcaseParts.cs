using System.Numerics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Scenes.Showcase;

/// <summary>The live pieces of the showcase world that its director drives.</summary>
internal sealed record ShowcaseParts(TracerRenderer Tracers, ParticleSystem Fire, List<Vector3> TagPoints);
