using Karvesh.Engine.Core;

namespace Karvesh.Engine.Audio;

/// <summary>Marks where 3D sound is heard from (usually the camera). The last one enabled is the one used.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);

    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
}
