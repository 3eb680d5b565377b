namespace Karvesh.Engine.Audio;

/// <summary>A sound file that cannot be read: the message says what is wrong, for the log.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message)
        : base(message)
    {
    }

    public AudioFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
