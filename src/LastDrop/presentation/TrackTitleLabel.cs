using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Racing;

namespace LastDrop.Presentation;

/// <summary>
/// Names the race on the HUD ("NIGHT PASS") beside the track counter, which only counts races
/// won: the title comes from the race scene's own data. The race overlays and the replay name it
/// with its difficulty too ("NIGHT PASS (HARD)").
/// </summary>
public sealed partial class TrackTitleLabel : Component
{
    /// <summary>Adds the race's difficulty after the name.</summary>
    [SceneField("WithDifficulty")]
    public bool WithDifficulty;

    [SceneField("_text")] private TextLabel? _text;

    protected override void OnStart()
    {
        var label = _text ?? Object.GetComponent<TextLabel>();
        if (label is null)
        {
            Engine.Log.Warning($"TrackTitleLabel on '{Object.Path}': no _text label set and none on this object; the race is not named on screen.");
            return;
        }

        string title = TrackTitle.Of(Engine.Catalog, Engine.ActiveSceneIndex);
        label.Text = WithDifficulty ? Named(title, RaceDifficulty.OfRace(Engine)) : title;
    }

    /// <summary>"PINE VALLEY (HARD)".</summary>
    public static string Named(string title, Difficulty difficulty) =>
        title + " (" + RaceDifficulty.Word(difficulty).ToUpperInvariant() + ")";
}
