using System.Numerics;
using LastDrop.Platform.Audio;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Storage;
using LastDrop.Platform.Visuals;
using Raylib_cs;

namespace LastDrop.Platform.Desktop.Audio;

/// <summary>
/// The window's sound: plays the engine's sound requests with cues synthesised at start-up, a
/// click when the player presses a button, and the player's car engine and tyres as one
/// continuously fed stream, all held while the scene is paused; and, where the scene marks a
/// place for it (<see cref="AmbientLoop"/>: the menu, an overlay), a quiet ambience loop fading
/// in and out on a stream of its own, which a pause does not hold. Without an audio device (a build server, a headless display) it
/// says so in one line and stays silent; nothing here stops the game. The player's master,
/// effects and engine volumes apply as soon as they change. A steady frame allocates nothing.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>Samples per stream buffer: about 46 ms, so a slow frame does not starve the engine note.</summary>
    private const int StreamFrames = 2048;

    /// <summary>
    /// Samples per ambience buffer: about 190 ms, so the loop plays on through a scene load's
    /// stall instead of running dry and clicking (it needs no quick answer, only to fade).
    /// </summary>
    private const int AmbienceFrames = 8192;

    /// <summary>Copies of each cue that may sound at once (pickups in a row, several stones).</summary>
    private const int VoicesPerCue = 4;

    private const float ClickVolume = 0.5f;

    private const string ClickCue = "click";

    /// <summary>Seconds (a time constant) the ambience takes to swell in or fade out.</summary>
    private const float AmbienceFade = 0.8f;

    /// <summary>Seconds (a time constant) the game's stream takes to fade out as a pause begins, and in as it ends.</summary>
    private const float StreamFade = 0.012f;

    /// <summary>A level below which a fading sound counts as gone.</summary>
    private const float Silent = 1e-3f;

    /// <summary>How long the audio device may take to open before the game goes on without it.</summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(3);

    private readonly Engine _engine;
    private readonly Dictionary<string, CueVoices> _cues = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownCues = new(StringComparer.Ordinal);
    private readonly ButtonClickWatcher _clicks = new();
    private readonly float[] _mix = new float[StreamFrames];
    private readonly short[] _pcm = new short[StreamFrames];
    private readonly float _ambienceEase = 1f - MathF.Exp(-1f / (AmbienceFade * ISoundStream.SampleRate));
    private readonly float _streamEase = 1f - MathF.Exp(-1f / (StreamFade * ISoundStream.SampleRate));
    private readonly short[] _silence = new short[StreamFrames];
    private readonly float[] _ambienceMix = new float[AmbienceFrames];
    private readonly short[] _ambiencePcm = new short[AmbienceFrames];
    private float _streamLevel = 1f;
    private AudioStream _stream;
    private AudioStream _ambience;
    private Task<float[]>? _makingLoop;
    private float[]? _loop;
    private int _loopAt;
    private bool _streaming;
    private bool _ambienceStreaming;
    private bool _deviceOpen;
    private bool _on;
    private bool _paused;
    private bool _volumesChanged = true;
    private float _effectsVolume = 1f;

    private DesktopAudio(Engine engine)
    {
        _engine = engine;
        _engine.Settings.Changed += NoteSettingChanged;
    }

    /// <summary>True while sound is being played (a device opened and everything loaded).</summary>
    public bool IsOn => _on;

    /// <summary>True while the car's sound is playing (not held by a pause).</summary>
    public bool StreamSounding => _on && _streaming && Raylib.IsAudioStreamPlaying(_stream) && _streamLevel >= Silent;

    /// <summary>How far the ambience loop has swelled in, 0 to 1, before the music volume.</summary>
    public float AmbienceLevel { get; private set; }

    /// <summary>Opens the audio device and makes the cues; returns a silent instance when that cannot be done.</summary>
    public static DesktopAudio Open(Engine engine)
    {
        var audio = new DesktopAudio(engine);
        try
        {
            if (!OpenDevice(out string problem))
            {
                engine.Log.Info($"Sound: {problem}; playing without sound.");
                return audio;
            }

            audio._deviceOpen = true;
            audio.Load();
            audio._on = true;
        }
        catch (Exception ex)
        {
            engine.Log.Info($"Sound: could not be set up ({ex.GetType().Name}: {ex.Message}); playing without sound.");
            audio.Release();
        }

        return audio;
    }

    /// <summary>
    /// Once per frame, after the engine's frame: plays what was asked for and feeds the car's
    /// sound. <paramref name="clickedBetweenFrames"/>: the input clicked a button with a press
    /// too short for the frame to see held.
    /// </summary>
    public void Update(bool clickedBetweenFrames = false)
    {
        if (!_on)
        {
            return;
        }

        try
        {
            FollowPause();
            if (_volumesChanged)
            {
                _volumesChanged = false;
                ApplyVolumes();
            }

            PlayRequests();
            bool pointerDown = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            // Enter and the pad's A press the focused button, except as Alt+Enter (fullscreen) or as a key being bound.
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            bool enter = (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) && !alt;
            bool enterDown = !_engine.Input.AwaitingBinding && (enter || _engine.Input.PadIsDown(PadButton.A));
            if (_clicks.Clicked(_engine, pointerDown, enterDown) || clickedBetweenFrames)
            {
                Play(ClickCue, ClickVolume, 1f, SoundPlacement.Centre);
            }

            FeedStream();
            FeedAmbience();
        }
        catch (Exception ex)
        {
            // Sound is a nicety: on any failure the game goes on silently rather than stopping.
            _engine.Log.Warning($"Sound: stopped after a failure ({ex.GetType().Name}: {ex.Message}).");
            Release();
        }
    }

    public void Dispose()
    {
        _engine.Settings.Changed -= NoteSettingChanged;
        Release();
    }

    /// <summary>A volume setting (0..100) as a gain.</summary>
    internal static float Gain(Settings settings, IntSetting volume) => settings.Get(volume) / 100f;

    private static bool OpenDevice(out string problem)
    {
        // Opening may wait on a sound server; on a thread of its own that wait cannot hold up the game.
        bool ready = false;
        var opening = new Thread(() =>
        {
            using (QuietAlsa.During())
            {
                Raylib.InitAudioDevice();
            }

            ready = Raylib.IsAudioDeviceReady();
        })
        {
            IsBackground = true,
            Name = "Audio device",
        };
        opening.Start();
        if (!opening.Join(OpenTimeout))
        {
            problem = $"the audio device did not answer within {OpenTimeout.TotalSeconds:0} s";
            return false;
        }

        problem = "no audio device could be opened";
        return ready;
    }

    private void NoteSettingChanged(string key) =>
        _volumesChanged |= key == Settings.MasterVolume.Key || key == Settings.EffectsVolume.Key || key == Settings.EngineVolume.Key || key == Settings.MusicVolume.Key;

    private void ApplyVolumes()
    {
        var settings = _engine.Settings;
        Raylib.SetMasterVolume(Gain(settings, Settings.MasterVolume));
        _effectsVolume = Gain(settings, Settings.EffectsVolume);
        Raylib.SetAudioStreamVolume(_stream, Gain(settings, Settings.EngineVolume));
        Raylib.SetAudioStreamVolume(_ambience, Gain(settings, Settings.MusicVolume));
    }

    private void Load()
    {
        foreach (string name in CueSynth.Names)
        {
            var samples = CueSynth.Make(name)!;
            var pcm = new short[samples.Length];
            ToPcm(samples, pcm, samples.Length);
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = CueSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };

                // Raylib copies the samples into the sound's own buffer.
                var sound = Raylib.LoadSoundFromWave(wave);
                if (!Raylib.IsSoundValid(sound))
                {
                    throw new InvalidOperationException($"cue '{name}' could not be loaded");
                }

                _cues.Add(name, new CueVoices(sound));
            }
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream(ISoundStream.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            throw new InvalidOperationException("the engine sound stream could not be made");
        }

        _streaming = true;
        Raylib.PlayAudioStream(_stream);

        // The loop takes a moment to make; the stream plays silence until it is there.
        Raylib.SetAudioStreamBufferSizeDefault(AmbienceFrames);
        _ambience = Raylib.LoadAudioStream(ISoundStream.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        if (!Raylib.IsAudioStreamValid(_ambience))
        {
            throw new InvalidOperationException("the ambience stream could not be made");
        }

        _ambienceStreaming = true;
        _makingLoop = Task.Run(AmbienceSynth.Make);
        Raylib.PlayAudioStream(_ambience);
    }

    // A paused race goes quiet: the game's stream and every cue still sounding hold where they
    // are and carry on when the race resumes. Sounds asked for while paused (clicks) still play.
    private void FollowPause()
    {
        if (_engine.Paused == _paused)
        {
            return;
        }

        // The car's stream fades itself out and in (see FeedStream); cut off, it would click.
        _paused = _engine.Paused;
        foreach (var voices in _cues.Values)
        {
            if (_paused)
            {
                voices.Pause();
            }
            else
            {
                voices.Resume();
            }
        }
    }

    private void PlayRequests()
    {
        var board = _engine.Audio;
        var pending = board.Pending;
        if (pending.Length == 0)
        {
            return;
        }

        bool hasListener = Listener(out var ear, out var right);
        for (int i = 0; i < pending.Length; i++)
        {
            ref readonly var r = ref pending[i];
            float volume = r.Volume;
            float pan = SoundPlacement.Centre;
            if (r.Spatial && hasListener)
            {
                (float gain, pan) = SoundPlacement.From(ear, right, r.Position);
                volume *= gain;
                if (gain < SoundPlacement.Inaudible)
                {
                    continue;
                }
            }

            Play(r.Cue, volume, r.Pitch, pan);
        }

        board.Clear();
    }

    private void Play(string cue, float volume, float pitch, float pan)
    {
        if (_cues.TryGetValue(cue, out var voices))
        {
            voices.Play(volume * _effectsVolume, pitch, pan);
        }
        else if (_unknownCues.Add(cue))
        {
            _engine.Log.Warning($"Sound: no cue named '{cue}'; known cues: {string.Join(", ", CueSynth.Names)}.");
        }
    }

    // The main camera hears the world; without one, placed sounds play as if beside it.
    private bool Listener(out Vector3 position, out Vector3 right)
    {
        var cameras = _engine.Each<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Main && c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene)
            {
                position = c.Placement.Position;
                right = c.Placement.Right;
                return true;
            }
        }

        position = default;
        right = default;
        return false;
    }

    private void FeedStream()
    {
        var stream = _engine.Audio.Stream;
        float target = _paused ? 0f : 1f;

        // Both buffers want filling at first; after that one at a time every few frames.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            if (_paused && _streamLevel < Silent)
            {
                // Held: the voice stands where it was until the race goes on.
                _streamLevel = 0f;
                fixed (short* quiet = _silence)
                {
                    Raylib.UpdateAudioStream(_stream, quiet, StreamFrames);
                }

                continue;
            }

            if (stream is null)
            {
                Array.Clear(_mix);
            }
            else
            {
                stream.Fill(_mix, _engine);
            }
            float level = _streamLevel;
            for (int i = 0; i < StreamFrames; i++)
            {
                level += (target - level) * _streamEase;
                _mix[i] *= level;
            }

            _streamLevel = level;
            ToPcm(_mix, _pcm, StreamFrames);
            fixed (short* data = _pcm)
            {
                Raylib.UpdateAudioStream(_stream, data, StreamFrames);
            }
        }
    }

    private void FeedAmbience()
    {
        if (_loop is null && _makingLoop is { IsCompleted: true } made)
        {
            _loop = made.IsCompletedSuccessfully ? made.Result : [];
            _makingLoop = null;
        }

        float wanted = AmbientLoop.Wanted(_engine);
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_ambience); guard++)
        {
            var loop = _loop;
            float level = AmbienceLevel;
            for (int i = 0; i < AmbienceFrames; i++)
            {
                level += (wanted - level) * _ambienceEase;
                float sample = 0f;
                if (loop is { Length: > 0 })
                {
                    sample = loop[_loopAt] * level;
                    _loopAt = _loopAt + 1 < loop.Length ? _loopAt + 1 : 0;
                }

                _ambienceMix[i] = sample;
            }

            AmbienceLevel = level;
            ToPcm(_ambienceMix, _ambiencePcm, AmbienceFrames);
            fixed (short* data = _ambiencePcm)
            {
                Raylib.UpdateAudioStream(_ambience, data, AmbienceFrames);
            }
        }
    }

    private static void ToPcm(float[] samples, short[] pcm, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float s = samples[i];
            pcm[i] = (short)(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) * short.MaxValue : 0f);
        }
    }

    private void Release()
    {
        bool wasOpen = _deviceOpen;
        _on = false;
        _deviceOpen = false;
        if (!wasOpen)
        {
            return;
        }

        try
        {
            if (_streaming)
            {
                _streaming = false;
                Raylib.UnloadAudioStream(_stream);
            }

            if (_ambienceStreaming)
            {
                _ambienceStreaming = false;
                Raylib.UnloadAudioStream(_ambience);
            }

            foreach (var voices in _cues.Values)
            {
                voices.Unload();
            }

            _cues.Clear();
            Raylib.CloseAudioDevice();
        }
        catch (Exception)
        {
            // Closing down: nothing left to save.
        }
    }

    /// <summary>A cue and a few aliases of it, so repeats overlap instead of cutting each other off.</summary>
    private sealed class CueVoices
    {
        private readonly Sound[] _voices = new Sound[VoicesPerCue];
        private readonly bool[] _held = new bool[VoicesPerCue];
        private int _next;

        public CueVoices(Sound sound)
        {
            _voices[0] = sound;
            for (int i = 1; i < _voices.Length; i++)
            {
                _voices[i] = Raylib.LoadSoundAlias(sound);
            }
        }

        public void Play(float volume, float pitch, float pan)
        {
            // A free voice (not sounding, not held by a pause) if there is one, else the one started longest ago.
            int chosen = _next;
            for (int i = 0; i < _voices.Length; i++)
            {
                int v = (_next + i) % _voices.Length;
                if (!_held[v] && !Raylib.IsSoundPlaying(_voices[v]))
                {
                    chosen = v;
                    break;
                }
            }

            _next = (chosen + 1) % _voices.Length;
            _held[chosen] = false;
            var sound = _voices[chosen];
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, pitch);
            Raylib.SetSoundPan(sound, pan);
            Raylib.PlaySound(sound);
        }

        /// <summary>Holds every voice that is sounding.</summary>
        public void Pause()
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                if (Raylib.IsSoundPlaying(_voices[i]))
                {
                    Raylib.PauseSound(_voices[i]);
                    _held[i] = true;
                }
            }
        }

        /// <summary>Lets the held voices carry on.</summary>
        public void Resume()
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                if (_held[i])
                {
                    Raylib.ResumeSound(_voices[i]);
                    _held[i] = false;
                }
            }
        }

        public void Unload()
        {
            for (int i = _voices.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(_voices[i]);
            }

            Raylib.UnloadSound(_voices[0]);
        }
    }
}
