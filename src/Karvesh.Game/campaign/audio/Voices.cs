using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// An enemy's idle radio chatter at random intervals; it falls silent for good once the enemy is alerted (or dies).
/// Each line plays on a copy of the speaker template set where the enemy stands, taken away 3 seconds later; the
/// copy is made once, when the soldier first wakes, and reused, so a sector of chattering soldiers allocates nothing while it plays.
/// </summary>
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

    /// <summary>Seconds a speaker stays after its line starts.</summary>
    public const float SpeakerLife = 3f;

    private GameObject? speaker;
    private AudioSource? speakerSource;
    private float speakerLeft;

    /// <summary>How many lines this enemy has spoken.</summary>
    public int Spoken { get; private set; }

    public void OnAlerted() => find = true;

    public void OnMessage(string message, object? argument)
    {
        // A dead man's radio keeps quiet too.
        if (message is AIController.OnAlertedMessage or CharacterHealth.OnDeadMessage) OnAlerted();
    }

    protected override void Start()
    {
        t = World.Random.Range(3, 10);
        // The copy is made with the soldier (when his sector wakes), not at his first line in the middle of play.
        PrepareSpeaker();
    }

    private void PrepareSpeaker()
    {
        if (voice is null || voices.Length == 0 || (speaker is not null && speaker.IsAlive)) return;
        speaker = World.Instantiate(voice);
        speaker.SetActive(false);
        speakerSource = speaker.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (speaker is not null && speakerLeft > 0f)
        {
            speakerLeft -= Time.DeltaTime;
            if (speakerLeft <= 0f) speaker.SetActive(false);
        }
        if (find) return;
        if (t >= 0f)
        {
            t -= Time.DeltaTime;
            return;
        }
        t = World.Random.Range(10, 15);
        if (voice is null || voices.Length == 0) return;
        PrepareSpeaker();
        if (speaker is null) return;
        speaker.Transform.Position = Transform.Position;
        speaker.Transform.Rotation = System.Numerics.Quaternion.Identity;
        speaker.SetActive(true);
        speakerLeft = SpeakerLife;
        if (speakerSource is null) return;
        speakerSource.Clip = voices[World.Random.Range(0, voices.Length)];
        speakerSource.Play();
        Spoken++;
    }

    protected override void OnDestroy()
    {
        if (speaker is not null) World.Destroy(speaker);
    }
}
