using System.Globalization;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;
using LastDrop.Race;
using LastDrop.Racing;

namespace LastDrop.Presentation;

/// <summary>
/// The race-won overlay's results: its title, where the player finished, the race time, and the
/// best time on this track, with "NEW BEST" when this race beat it (or set the first). The title
/// says "YOU WON!" only over first place; reaching the finish from further back is "FINISHED!",
/// so the title never contradicts the place under it. A new best is kept in the records at once,
/// with this run as the track's ghost ("GHOST SAVED"). Read from the HUD's race clock and
/// standings as the overlay first shows; the race manager knows nothing of it.
/// </summary>
public sealed partial class RaceResults : Component
{
    /// <summary>Shown in place of a time or place the scene cannot tell.</summary>
    public const string Unknown = "-";

    /// <summary>Shown when this run became the track's ghost.</summary>
    public const string GhostSaved = "GHOST SAVED";

    /// <summary>The trace event that says a run was kept as its track's ghost (with "scene" and "ms").</summary>
    public const string GhostEvent = "ghost";

    /// <summary>The title over first place.</summary>
    public const string WonTitle = "YOU WON!";

    /// <summary>The title over any other place, or when the place is not known.</summary>
    public const string FinishedTitle = "FINISHED!";

    [SceneField("_title")] private TextLabel? _title;
    [SceneField("_position")] private TextLabel? _position;
    [SceneField("_time")] private TextLabel? _time;
    [SceneField("_best")] private TextLabel? _best;
    [SceneField("_ghost")] private TextLabel? _ghost;

    /// <summary>The finishing time in milliseconds (0 when the scene has no race clock).</summary>
    public int Milliseconds { get; private set; }

    /// <summary>True when this race set a new best time.</summary>
    public bool NewBest { get; private set; }

    /// <summary>True when this race was kept as the track's ghost.</summary>
    public bool GhostKept { get; private set; }

    /// <summary>"1ST", "2ND", "3RD", "4TH", ... "11TH", "21ST".</summary>
    public static string Ordinal(int place)
    {
        int tens = place % 100 / 10;
        string suffix = tens == 1 ? "TH" : (place % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A time in milliseconds as minutes, seconds and hundredths: "1:23.45".</summary>
    public static string Time(int milliseconds)
    {
        int hundredths = Math.Max(0, milliseconds) / 10;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
    }

    // After the standings' own frame step of this frame, so the player's finishing place is settled.
    protected override void OnFrame(float dt)
    {
        Enabled = false;
        ShowPlace();
        var clock = Engine.FindComponent<RaceClock>();
        if (clock is null)
        {
            Set(_time, "TIME " + Unknown);
            Set(_best, "");
            return;
        }

        Milliseconds = (int)Math.Clamp(Math.Round(clock.Elapsed * 1000.0), 1, int.MaxValue);
        Set(_time, "TIME " + Time(Milliseconds));
        var records = BestTimes.Of(Engine);
        // Each of the player's own tracks has its own best time and ghost, though all race as one scene.
        string scene = MoreTracks.RecordKey(Engine);
        var difficulty = RaceDifficulty.OfRace(Engine);
        BestOffer offer;
        if (Engine.Store.IsPlaybackCopy)
        {
            // A race played back from a recording is watched, not raced: it sets no record.
            bool had = records.TryGet(scene, difficulty, out int kept);
            offer = new BestOffer(!had || Milliseconds < kept, kept, had ? Math.Min(kept, Milliseconds) : Milliseconds, false);
        }
        else
        {
            offer = records.Offer(scene, difficulty, Milliseconds, Engine.FindComponent<BestRun>()?.ThisRun(Milliseconds));
        }

        NewBest = offer.IsNew;
        GhostKept = offer.GhostKept;
        Set(_best, NewBest
            ? (offer.Previous > 0 ? $"NEW BEST  (WAS {Time(offer.Previous)})" : "NEW BEST")
            : "BEST " + Time(offer.Best));
        Set(_ghost, GhostKept ? GhostSaved : "");
        if (GhostKept)
        {
            Engine.Note(GhostEvent, new("scene", StoreValue.FromString(scene)), new("difficulty", StoreValue.FromString(RaceDifficulty.Word(difficulty))), new("ms", StoreValue.FromInt(Milliseconds)));
        }
    }

    private void ShowPlace()
    {
        var position = Engine.FindComponent<RacePosition>();
        var standings = position?.Standings;
        int place = position?.Shown ?? 0;
        bool known = standings is not null && place > 0;
        Set(_title, known && place == 1 ? WonTitle : FinishedTitle);
        Set(_position, known ? string.Format(CultureInfo.InvariantCulture, "{0} OF {1}", Ordinal(place), standings!.Count) : "");
    }

    private static void Set(TextLabel? label, string text)
    {
        if (Exists(label))
        {
            label!.Text = text;
        }
    }
}
