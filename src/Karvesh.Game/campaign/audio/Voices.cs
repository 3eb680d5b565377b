using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>An enemy's idle radio chatter at random intervals; it falls silent for good once the enemy is alerted.</summary>
public sealed class Voices : Behaviour, IMessageReceiver
{
#pragma warning disable IDE1006 // the scene's wiring names
    public AudioClip?[] voices { get; set; } = [];

    /// <summary>Template of the speaker: an object carrying an audio source.</summary>
    public GameObject? voice { get; set; }

    /// <summary>Seconds until the next line.</summary>
    public float t { get; set; }

    /// <summary>The enemy has been alerted.</summary>
    public bool find { get; set; }
#pragma warning restore IDE1006

    /// <summary>How many lines this enemy has spoken (for the HUD's tests and the log).</summary>
    public int Spoken { get; private set; }

    public void OnAlerted() => find = true;

    public void OnMessage(string message, object? argument)
    {
        if (message == AIController.OnAlertedMessage) OnAlerted();
    }

    protected override void Start() => t = World.Random.Range(3, 10);

    protected override void Update()
    {
        if (find) return;
        if (t >= 0f)
        {
            t -= Time.DeltaTime;
            return;
        }
        t = World.Random.Range(10, 15);
        if (voice is null || voices.Length == 0) return;
        var copy = World.Instantiate(voice);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(true);
        if (copy.GetComponent<AudioSource>() is { } source)
        {
            source.Clip = voices[World.Random.Range(0, voices.Length)];
            source.Play();
            Spoken++;
        }
        World.Destroy(copy, 3f);
    }
}
