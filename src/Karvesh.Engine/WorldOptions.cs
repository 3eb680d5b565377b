using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Net;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Storage;

namespace Karvesh.Engine;

/// <summary>What a world runs on. Anything left null gets its headless stand-in.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public ILog? Log { get; init; }

    public ISettingsStore? Settings { get; init; }

    public IWebRequests? Web { get; init; }

    public IInputSource? Input { get; init; }

    public IWindow? Window { get; init; }

    public IPlatformServices? Platform { get; init; }

    /// <summary>Seed of the gameplay random generator; runs with the same seed play the same.</summary>
    public int Seed { get; init; } = 12345;

    /// <summary>Most fixed steps one frame may run; beyond that game time is dropped rather than caught up.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>Prepare scenes on the thread pool (a window) instead of inline on the main loop (headless, the default).</summary>
    public bool BackgroundScenePreparation { get; init; }
}
