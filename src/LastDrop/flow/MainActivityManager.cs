using System.Globalization;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Flow;

/// <summary>
/// The main menu: shows the track counter and the race Play goes to next and, when Play is tapped,
/// picks the race scene from the saved progress. It only reads progress; the race manager is the
/// one that writes it.
/// </summary>
public sealed partial class MainActivityManager : Component
{
    // Saved names can be any length; messages show only their start.
    private const int LoggedNameLength = 40;
    private const int ShownNameLength = 24;

    /// <summary>Comes before the name of the race Play goes to.</summary>
    public const string NextPrefix = "NEXT: ";

    [SceneField("_track", Required = true)]
    private TextLabel? _track;

    // Where the player reads why Play could not start a race; optional.
    [SceneField("_error")]
    private TextLabel? _error;

    // A control, hidden until Play cannot start a race, that races the first track instead; optional.
    [SceneField("_wayOn")]
    private SceneObject? _wayOn;

    // Names the race Play goes to next; optional.
    [SceneField("_next")]
    private TextLabel? _next;

    /// <summary>Bound to the menu's Play control: chooses and loads the next race scene.</summary>
    [Operation("Play")]
    public void Play() => Load();

    /// <summary>
    /// Bound to the control shown when Play cannot start a race: races the first track. It
    /// writes nothing itself; the race records its own name as it starts, as every race does,
    /// and Play moves on from there again.
    /// </summary>
    [Operation("RaceFirstTrack")]
    public void RaceFirstTrack() => Engine.LoadScene(SceneIndices.FirstTrack);

    protected override void OnCreate()
    {
        int track = Engine.Store.GetInt(ProgressKeys.Track);
        if (Exists(_track))
        {
            _track!.Text = string.Format(CultureInfo.InvariantCulture, "TRACK{0}", track);
        }

        ShowNext();
    }

    // The track choice (see TrackChoice): the special track, the first one, or one by name.
    private void Load()
    {
        var choice = TrackChoice.From(Engine.Store);
        switch (choice.Problem)
        {
            case TrackChoiceProblem.NoNumberField:
                Stop(choice.Saved, "has no '_', so it holds no track number");
                return;
            case TrackChoiceProblem.NotANumber:
                Stop(choice.Saved, $"has '{TextClip.To(choice.Field, LoggedNameLength)}' where its track number belongs (the field after the first '_'), which is not a whole number in the 32-bit range");
                return;
        }

        if (choice.Index >= 0)
        {
            Engine.LoadScene(choice.Index);
            return;
        }

        Engine.LoadScene(choice.Name);

        // The engine has logged the unknown name and keeps the menu running; tell the player too.
        if (Engine.Catalog.IndexOf(choice.Name) < 0)
        {
            ShowError($"There is no track '{choice.Name}' in this game, so Play cannot start a race.");
        }
    }

    // Read from the progress as Play will read it, writing nothing; blank where Play finds no race.
    private void ShowNext()
    {
        if (!Exists(_next))
        {
            return;
        }

        int index = TrackChoice.From(Engine.Store).SceneIndex(Engine.Catalog);
        _next!.Text = index < 0 ? "" : NextPrefix + TrackTitle.Of(Engine.Catalog, index);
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
