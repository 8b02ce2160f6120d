namespace Upright.Tools.SoundBank;

internal enum Waveform
{
    Sine,
    Triangle,
    /// <summary>Band-limited square, for chip-like leads.</summary>
    Square,
    /// <summary>Band-limited saw, for motors and buzz.</summary>
    Saw,
}
