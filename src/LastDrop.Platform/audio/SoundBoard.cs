using System.Numerics;

namespace LastDrop.Platform.Audio;

/// <summary>One sound asked for during a frame: which cue, how loud, at what pitch, and optionally where.</summary>
public readonly struct SoundRequest
{
    internal SoundRequest(string cue, float volume, float pitch, bool spatial, Vector3 position)
    {
        Cue = cue;
        Volume = volume;
        Pitch = pitch;
        Spatial = spatial;
        Position = position;
    }

    /// <summary>Name of the cue ("pickup", "thud", ...); the host decides what it sounds like.</summary>
    public string Cue { get; }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume { get; }

    /// <summary>Playback rate, 1 as made; 2 is an octave up.</summary>
    public float Pitch { get; }

    /// <summary>True when the sound comes from <see cref="Position"/> and should fade with distance from the listener.</summary>
    public bool Spatial { get; }

    /// <summary>World position of the sound (meaningful only when <see cref="Spatial"/>).</summary>
    public Vector3 Position { get; }
}

/// <summary>
/// The engine's sound request channel. Game code and components ask for cues by name; the host
/// that can make sound reads <see cref="Pending"/> after each frame and plays them. Requests
/// stay readable from the end of the frame that made them until the next frame begins, when the
/// engine clears them, so a host without sound simply never looks. Requests live in a fixed
/// buffer: asking for a sound never allocates, and past <see cref="Capacity"/> in one frame the
/// extra requests are counted in <see cref="Dropped"/> rather than kept.
/// </summary>
public sealed class SoundBoard
{
    /// <summary>Requests kept per frame unless the board is made with another capacity.</summary>
    public const int DefaultCapacity = 64;

    /// <summary>Quietest and loudest playback rates passed on; beyond them cues stop sounding like themselves.</summary>
    public const float MinPitch = 0.25f;

    public const float MaxPitch = 4f;

    private readonly SoundRequest[] _requests;
    private int _count;

    /// <summary>Makes a board that keeps up to <paramref name="capacity"/> requests per frame.</summary>
    public SoundBoard(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _requests = new SoundRequest[capacity];
    }

    /// <summary>Most requests kept between clears.</summary>
    public int Capacity => _requests.Length;

    /// <summary>The game's continuous sound, which the host streams; null for silence.</summary>
    public ISoundStream? Stream { get; set; }

    /// <summary>Requests waiting to be played.</summary>
    public int Count => _count;

    /// <summary>Requests turned away since the last clear because the buffer was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Requests made since the last clear, oldest first. Valid until the next <see cref="Play"/> or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<SoundRequest> Pending => new(_requests, 0, _count);

    /// <summary>
    /// Asks for a cue heard the same everywhere (UI, music stings). An empty cue name, a volume
    /// that is zero, negative or not a number asks for nothing; volume is capped at 1 and pitch
    /// held within [<see cref="MinPitch"/>, <see cref="MaxPitch"/>] (1 if not a number).
    /// </summary>
    public void Play(string cue, float volume = 1f, float pitch = 1f) => Add(cue, volume, pitch, false, Vector3.Zero);

    /// <summary>Asks for a cue that comes from a world position; otherwise as <see cref="Play"/>.</summary>
    public void PlayAt(string cue, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        bool placed = float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z);
        Add(cue, volume, pitch, placed, placed ? position : Vector3.Zero);
    }

    /// <summary>Forgets every pending request (the host after playing them; the engine as each frame begins).</summary>
    public void Clear()
    {
        Array.Clear(_requests, 0, _count);
        _count = 0;
        Dropped = 0;
    }

    private void Add(string cue, float volume, float pitch, bool spatial, Vector3 position)
    {
        // NaN fails this test too.
        if (string.IsNullOrEmpty(cue) || !(volume > 0f))
        {
            return;
        }

        if (_count == _requests.Length)
        {
            Dropped++;
            return;
        }

        volume = MathF.Min(volume, 1f);
        pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
        _requests[_count++] = new SoundRequest(cue, volume, pitch, spatial, position);
    }
}
