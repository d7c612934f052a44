using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Audio;

/// <summary>
/// A continuous sound the game makes sample by sample (its own synthesis, of whatever it is);
/// the host asks for the next samples as its stream needs them, plays them, and fades them out
/// and holds them still while the scene is paused. Set on <see cref="SoundBoard.Stream"/>.
/// </summary>
/// <remarks>Called on the main thread, within the host's frame; must not allocate.</remarks>
public interface ISoundStream
{
    /// <summary>Samples per second the host plays.</summary>
    const int SampleRate = 44100;

    /// <summary>Writes the next samples, mono, in [-1, 1].</summary>
    void Fill(Span<float> samples, Engine engine);
}
