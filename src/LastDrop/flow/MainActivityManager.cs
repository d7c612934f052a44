using System.Globalization;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Flow;

/// <summary>
/// The main menu: shows the track counter and, when Play is tapped, picks the race scene from the
/// saved progress. It only reads progress; the race manager is the one that writes it.
/// </summary>
public sealed class MainActivityManager : Component
{
    // Saved names can be any length; messages show only their start.
    private const int LoggedNameLength = 40;
    private const int ShownNameLength = 24;

    // The editor fields are filled in from scene data, which the compiler cannot see.
#pragma warning disable CS0649
    [SceneField]
    private TextLabel? _track;

    // Where the player reads why Play could not start a race; optional.
    [SceneField]
    private TextLabel? _error;

    // A control, hidden until Play cannot start a race, that races the first track instead; optional.
    [SceneField]
    private SceneObject? _wayOn;
#pragma warning restore CS0649

    /// <summary>Bound to the menu's Play control: chooses and loads the next race scene.</summary>
    public void Play() => Load();

    /// <summary>
    /// Bound to the control shown when Play cannot start a race: races the first track. It
    /// writes nothing itself; the race records its own name as it starts, as every race does,
    /// and Play moves on from there again.
    /// </summary>
    public void RaceFirstTrack() => Engine.LoadScene(SceneIndices.FirstTrack);

    protected override void OnCreate()
    {
        int track = Engine.Store.GetInt(ProgressKeys.Track);
        if (!Exists(_track))
        {
            Engine.Log.Warning($"MainActivityManager on '{Object.Path}': _track is not set, so the menu cannot show the track counter.");
            return;
        }

        _track!.Text = string.Format(CultureInfo.InvariantCulture, "TRACK{0}", track);
    }

    // The track choice: every fifth counter value goes to the special track; otherwise the number
    // in the last started race's name says which regular track comes next.
    private void Load()
    {
        int track = Engine.Store.GetInt(ProgressKeys.Track);
        if (track % 5 == 0)
        {
            Engine.LoadScene(SceneIndices.SpecialTrack);
            return;
        }

        string scene = Engine.Store.GetString(ProgressKeys.Scene);
        if (scene.Length == 0)
        {
            Engine.LoadScene(SceneIndices.FirstTrack);
            return;
        }

        if (!TrackNumber.TrySecondField(scene, out var field))
        {
            Stop(scene, "has no '_', so it holds no track number");
            return;
        }

        if (!TrackNumber.TryParse(field, out int number))
        {
            Stop(scene, $"has '{TextClip.To(field.ToString(), LoggedNameLength)}' where its track number belongs (the field after the first '_'), which is not a whole number in the 32-bit range");
            return;
        }

        // Widened: the number after the last regular track (int.MaxValue included) must not wrap round.
        long next = (long)number + 1;
        if (next > SceneIndices.LastRegularTrack)
        {
            Engine.LoadScene(SceneIndices.FirstTrack);
            return;
        }

        string name = SceneIndices.TrackNamePrefix + next.ToString(CultureInfo.InvariantCulture);
        Engine.LoadScene(name);

        // The engine has logged the unknown name and keeps the menu running; tell the player too.
        if (Engine.Catalog.IndexOf(name) < 0)
        {
            ShowError($"There is no track '{name}' in this game, so Play cannot start a race.");
        }
    }

    private void Stop(string scene, string why)
    {
        Engine.Log.Error($"Track choice: the saved scene name '{TextClip.To(scene, LoggedNameLength)}' (progress key \"{ProgressKeys.Scene}\") {why}; no scene was loaded.");
        ShowError($"Saved progress names an unknown track ('{TextClip.To(scene, ShownNameLength)}'), so Play cannot pick the next race.");
    }

    private void ShowError(string text)
    {
        if (Exists(_error))
        {
            _error!.Text = text;
            _error.Visible = true;
        }

        // Play stops the same way every time until a race records a name it can read: offer one.
        if (_wayOn is { IsDestroyed: false })
        {
            _wayOn!.ActiveSelf = true;
        }
    }

}
