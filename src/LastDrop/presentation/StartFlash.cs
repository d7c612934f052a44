using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Race;

namespace LastDrop.Presentation;

/// <summary>
/// The count and the "GO!" at the start of a race: while the scene's countdown runs it shows
/// 3, 2, 1, each landing a little larger than its set size and settling; at GO its own text
/// lands the same way, holds for a moment and fades out, then hides for the rest of the race.
/// Without a countdown the race starts at once, and so does the "GO!". It hides while the race
/// is paused, so nothing of it shows through the pause menu.
/// </summary>
[RunsWhileHeld]
[RunsWhilePaused]
public sealed partial class StartFlash : Component
{
    // The numbers as constants, so showing them allocates nothing.
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Seconds from the start until the flash has gone.</summary>
    [SceneField("Duration")]
    public float Duration = 1.5f;

    /// <summary>Seconds at full strength before it starts to fade.</summary>
    [SceneField("Hold")]
    public float Hold = 0.35f;

    /// <summary>Scale it lands at, settling to its own scale over <see cref="Settle"/> seconds.</summary>
    [SceneField("StartScale")]
    public float StartScale = 1.35f;

    /// <summary>Seconds to settle from <see cref="StartScale"/>.</summary>
    [SceneField("Settle")]
    public float Settle = 0.2f;

    /// <summary>What shows at GO.</summary>
    [SceneField("Go")]
    public string Go = "GO!";

    /// <summary>The sound of each number landing, and of GO.</summary>
    [SceneField("CountCue")]
    public string CountCue = "count";

    [SceneField("GoCue")]
    public string GoCue = "go";

    [SceneField("_text")] private TextLabel? _text;

    private TextLabel? _label;
    private RaceCountdown? _countdown;
    private Rgba _colour;
    private Vector3 _scale;
    private float _age;
    private bool _hidden;
    private int _sounded = -1;

    /// <summary>True while the flash is on screen.</summary>
    public bool Showing => Exists(_label) && _label!.Visible && Enabled;

    /// <summary>How strongly it shows now, 1 (full) to 0 (gone).</summary>
    public float Strength { get; private set; }

    protected override void OnStart()
    {
        _label = _text ?? Object.GetComponent<TextLabel>();
        if (_label is null)
        {
            Engine.Log.Warning($"StartFlash on '{Object.Path}': no _text label set and none on this object; there is no start flash.");
            Enabled = false;
            return;
        }

        _colour = _label.Colour;
        _scale = Placement.LocalScale;
        _countdown = Engine.FindComponent<RaceCountdown>();
        _label.Visible = true;
        Show();
    }

    protected override void OnFrame(float dt)
    {
        if (!Exists(_label))
        {
            Enabled = false;
            return;
        }

        if (Engine.Paused)
        {
            _hidden = true;
            _label!.Visible = false;
            return;
        }

        if (_hidden)
        {
            _hidden = false;
            _label!.Visible = true;
        }

        if (Counting)
        {
            Show();
            return;
        }

        _age += dt;
        if (_age >= Duration)
        {
            Strength = 0f;
            Placement.LocalScale = _scale;
            _label!.Colour = _colour;
            _label.Visible = false;

            // Nothing more to do this race.
            Enabled = false;
            return;
        }

        Show();
    }

    private bool Counting => Exists(_countdown) && _countdown!.Counting;

    private void Show()
    {
        if (Counting)
        {
            // Each number lands and settles as the "GO!" does, at full strength.
            int number = Math.Clamp(_countdown!.Number, 0, Digits.Length - 1);
            _label!.Text = Digits[number];
            Sound(number, CountCue);
            Land(_countdown.NumberAge);
            Strength = 1f;
            _label.Colour = _colour;
            return;
        }

        _label!.Text = Go;
        Sound(0, GoCue);
        Apply();
    }

    private void Sound(int number, string cue)
    {
        if (number != _sounded)
        {
            _sounded = number;
            Engine.Audio.Play(cue);
        }
    }

    private void Land(float age)
    {
        float settle = Settle > 0f ? Math.Clamp(age / Settle, 0f, 1f) : 1f;
        float pop = Numbers.Lerp(StartScale, 1f, 1f - ((1f - settle) * (1f - settle)));
        Placement.LocalScale = _scale * pop;
    }

    private void Apply()
    {
        float fade = Duration - Hold;
        float t = fade > 0f ? Math.Clamp((_age - Hold) / fade, 0f, 1f) : 0f;

        // Eased so most of the fading happens at the end: it reads clearly, then goes quickly.
        Strength = 1f - (t * t);
        Land(_age);
        _label!.Colour = _colour.WithAlpha(_colour.A * Strength);
    }
}
