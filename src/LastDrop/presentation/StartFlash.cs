using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;

namespace LastDrop.Presentation;

/// <summary>
/// The "GO!" at the start of a race: it lands a little larger than its set size, settles, holds
/// for a moment and fades out, then hides for the rest of the race.
/// </summary>
public sealed class StartFlash : Component
{
    /// <summary>Seconds from the start until the flash has gone.</summary>
    public float Duration = 1.5f;

    /// <summary>Seconds at full strength before it starts to fade.</summary>
    public float Hold = 0.35f;

    /// <summary>Scale it lands at, settling to its own scale over <see cref="Settle"/> seconds.</summary>
    public float StartScale = 1.35f;

    /// <summary>Seconds to settle from <see cref="StartScale"/>.</summary>
    public float Settle = 0.2f;

    // The label is set from scene data, which the compiler cannot see.
#pragma warning disable CS0649
    [SceneField] private TextLabel? _text;
#pragma warning restore CS0649

    private TextLabel? _label;
    private Rgba _colour;
    private Vector3 _scale;
    private float _age;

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
        _label.Visible = true;
        Apply();
    }

    protected override void OnFrame(float dt)
    {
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

        Apply();
    }

    private void Apply()
    {
        float fade = Duration - Hold;
        float t = fade > 0f ? Math.Clamp((_age - Hold) / fade, 0f, 1f) : 0f;

        // Eased so most of the fading happens at the end: it reads clearly, then goes quickly.
        Strength = 1f - (t * t);
        float settle = Settle > 0f ? Math.Clamp(_age / Settle, 0f, 1f) : 1f;
        float pop = Numbers.Lerp(StartScale, 1f, 1f - ((1f - settle) * (1f - settle)));
        Placement.LocalScale = _scale * pop;
        _label!.Colour = _colour.WithAlpha(_colour.A * Strength);
    }
}
