namespace Karvesh.Game.Campaign.Sound;

/// <summary>One sound: an id, its role in the game, its file, and either a piece synthesised in code or a spoken line.</summary>
public sealed class SoundEntry
{
    public string Id { get; set; } = "";

    /// <summary>One of <see cref="SoundRoles.All"/>.</summary>
    public string Role { get; set; } = "";

    /// <summary>File name under sounds/.</summary>
    public string File { get; set; } = "";

    /// <summary>Played looping: its end must run into its start without a click.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// Seconds of the loop's own start written again after its end. A lossy codec smears the first and last samples of
    /// a file, which would click at the loop point; the decoded tail is cross-faded over the start and cut off, so the
    /// loop as played is seamless (<see cref="SoundDecoder"/>).
    /// </summary>
    public float LoopTail { get; set; }

    /// <summary>In words, how the sound is made and what it should sound like.</summary>
    public string Made { get; set; } = "";

    /// <summary>The piece of the sound tool's synthesiser that renders it (synthesised sounds).</summary>
    public string? Synth { get; set; }

    /// <summary>Seed of the piece's random choices, so a remake gives the same file.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>1 (mono) or 2 (stereo) in the file.</summary>
    public int Channels { get; set; } = 1;

    /// <summary>RMS the piece is mastered to, dB below full scale; without it the sound is scaled to its peak.</summary>
    public float? Rms { get; set; }

    /// <summary>Highest sample level, dB below full scale.</summary>
    public float Peak { get; set; } = -1f;

    /// <summary>Ogg Vorbis quality the file is encoded at (-1..10).</summary>
    public float Quality { get; set; } = 3f;

    /// <summary>The line a speech synthesiser speaks (radio chatter).</summary>
    public SpeechRecipe? Speech { get; set; }
}

/// <summary>An espeak-ng line: voice, words a minute, pitch and the words (our own invented language).</summary>
public sealed class SpeechRecipe
{
    public string Voice { get; set; } = "";

    public int Speed { get; set; } = 160;

    public int Pitch { get; set; } = 40;

    public string Text { get; set; } = "";
}

/// <summary>The field-radio chain: a band-pass, drive, a bed of static and a squelch at each end.</summary>
public sealed class RadioRecipe
{
    public float LowHz { get; set; } = 450f;

    public float HighHz { get; set; } = 2800f;

    public float Drive { get; set; } = 3f;

    /// <summary>Level of the static under the voice, dB below full scale.</summary>
    public float StaticDb { get; set; } = -32f;

    /// <summary>Length of the squelch bursts at the key-up and key-down, seconds.</summary>
    public float Squelch { get; set; } = 0.12f;
}
