using Karvesh.Engine.Audio;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Story;

/// <summary>
/// One told moment: a cinematic beat (picture, title, voice, captions) or a sector monologue. The picture and the
/// voice may be absent; with no hand-timed cues the captions are cut from <see cref="text"/>.
/// </summary>
public sealed class StoryBeat
{
    public string title = "";

    public string text = "";

    public Texture2D? image;

    public AudioClip? voice;

    public float holdAfterVoice = 1f;

    public List<CaptionCue> captionCues = [];
}
