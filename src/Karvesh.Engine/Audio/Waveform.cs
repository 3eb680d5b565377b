namespace Karvesh.Engine.Audio;

/// <summary>Oscillator shapes of the sound generator.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
