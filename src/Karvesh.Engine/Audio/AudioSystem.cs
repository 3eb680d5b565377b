namespace Karvesh.Engine.Audio;

/// <summary>Sources, the mixer and the listener; playback state follows the world's clock.</summary>
public sealed partial class AudioSystem
{
    private readonly World world;

    internal AudioSystem(World world) => this.world = world;

    internal World World => world;

    internal void Update()
    {
    }
}
