using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Services;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The campaign scene's audio hub: menu music, a shuffled in-game playlist and two looping tracks on one music
/// source, plus the interface click, the empty-gun sound and the sources the mission and statistics play on.
/// A scene singleton: the latest one created is the instance.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>The instance of the world being stepped, or null.</summary>
    public static AudioManager? Instance => Singletons.Current<AudioManager>();

    /// <summary>The instance of <paramref name="world"/>, or null; works outside a frame.</summary>
    public static AudioManager? In(World world) => Singletons.In<AudioManager>(world);

#pragma warning disable IDE1006 // the names the scene and the other campaign components use
    /// <summary>The instance of the world being stepped, or null.</summary>
    public static AudioManager? instance => Instance;

    /// <summary>The in-game playlist.</summary>
    public AudioClip?[] musics { get; set; } = [];

    /// <summary>The menu music.</summary>
    public AudioClip? intro { get; set; }

    /// <summary>Looping track number 1 (from sector 5 on).</summary>
    public AudioClip? number4 { get; set; }

    /// <summary>Looping track number 2 (the boss).</summary>
    public AudioClip? number5 { get; set; }

    /// <summary>A clip the scene carries that nothing plays.</summary>
    public AudioClip? ignation { get; set; }

    /// <summary>Playlist mode is on.</summary>
    public bool musicList { get; set; }

    public AudioSource? menuMusic { get; set; }

    /// <summary>Plays the playlist or a looping track.</summary>
    public AudioSource? inGameMusic { get; set; }

    /// <summary>Played when the player's gun has neither a loaded clip nor reserve rounds.</summary>
    public AudioSource? reload { get; set; }

    /// <summary>Event sounds: the demining sound.</summary>
    public AudioSource? eventSour { get; set; }

    /// <summary>The interface click; the sector result plays its win and fail clips on it too.</summary>
    public AudioSource? click { get; set; }

    public AudioClip? demining { get; set; }

    /// <summary>Index of the current playlist clip.</summary>
    public int counter { get; set; }

    /// <summary>The menu music cut the playlist short; the playlist starts afresh when the menu closes.</summary>
    public bool inst { get; set; }
#pragma warning restore IDE1006

    private bool warnedEmpty;

    protected override void Awake()
    {
        Singletons.ClaimLatest(this);
        musicList = false;
    }

    protected override void OnDestroy() => Singletons.Release(this);

    public void Click() => click?.Play();

    public void PlayReload()
    {
        if (reload is not null && !reload.IsPlaying) reload.Play();
    }

    public void PlayMenuMusic()
    {
        if (musicList)
        {
            musicList = false;
            inst = true;
        }
        inGameMusic?.Stop();
        if (menuMusic is null) return;
        menuMusic.Clip = intro;
        menuMusic.Play();
    }

    public void ExitMenu()
    {
        if (inst)
        {
            inst = false;
            PlayMusic();
            return;
        }
        menuMusic?.Stop();
        inGameMusic?.Play();
    }

    /// <summary>Starts the playlist at a random clip; the last clip is never the first one played.</summary>
    public void PlayMusic()
    {
        menuMusic?.Stop();
        musicList = true;
        if (inGameMusic is null) return;
        inGameMusic.Loop = false;
        if (musics.Length == 0)
        {
            // Nothing to play: the playlist stays on but silent rather than indexing an empty list.
            WarnEmpty();
            inGameMusic.Stop();
            return;
        }
        counter = World.Random.Range(0, musics.Length - 1);
        inGameMusic.Clip = musics[counter];
        inGameMusic.Play();
    }

    /// <summary>1 and 2 pick the two looping tracks; any other number loops whatever clip the source holds.</summary>
    public void PlayLoopMusic(int ID)
    {
        menuMusic?.Stop();
        musicList = false;
        if (inGameMusic is null) return;
        inGameMusic.Loop = true;
        if (ID == 2) inGameMusic.Clip = number5;
        else if (ID == 1) inGameMusic.Clip = number4;
        inGameMusic.Play();
    }

    protected override void Update()
    {
        if (!musicList || inGameMusic is null || inGameMusic.IsPlaying) return;
        if (musics.Length == 0)
        {
            WarnEmpty();
            return;
        }
        counter = counter + 1 >= musics.Length || counter < 0 ? 0 : counter + 1;
        inGameMusic.Clip = musics[counter];
        inGameMusic.Play();
    }

    private void WarnEmpty()
    {
        if (warnedEmpty) return;
        warnedEmpty = true;
        Log.Warning("[AudioManager] The in-game playlist has no clips; the music stays silent.");
    }
}
