namespace Fringe.Engine.Audio;

/// <summary>Basic shapes for synthesised clips.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}
