using System.Globalization;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.Storage;
using LastDrop.Platform.UI;
using LastDrop.Racing;

namespace LastDrop.Presentation;

/// <summary>
/// The STATS screen, opened from the menu: the player's record (<see cref="PlayerStats"/>) in
/// one column, and the best time on every race scene at each difficulty (<see cref="BestTimes"/>)
/// in a table beside it, one row a track, named by its title. Back (or Escape, or the pad's B)
/// closes it. It only reads.
/// </summary>
public sealed partial class StatsScreen : Component
{
    /// <summary>Shown where there is no time yet.</summary>
    public const string NoTime = "-";

    /// <summary>Most tracks the table has room for; more are left off the end.</summary>
    public const int MostRows = 9;

    /// <summary>Canvas units between two rows of the table.</summary>
    [SceneField("RowSpacing")]
    public float RowSpacing = 34f;

    /// <summary>Glyph height of the table's rows.</summary>
    [SceneField("FontSize")]
    public float FontSize = 19f;

    [SceneField("_started")] private TextLabel? _started;
    [SceneField("_won")] private TextLabel? _won;
    [SceneField("_lost")] private TextLabel? _lost;
    [SceneField("_streak")] private TextLabel? _streak;
    [SceneField("_distance")] private TextLabel? _distance;
    [SceneField("_pickups")] private TextLabel? _pickups;
    [SceneField("_stones")] private TextLabel? _stones;

    // The first row of the table (its top), and the x of its columns: the track, then a time per difficulty.
    [SceneField("_table", Required = true)] private SceneObject? _table;

    /// <summary>X of the middle of the track names' column, and of each difficulty's, in the table's own units.</summary>
    [SceneField("Columns")]
    public float[] Columns = [97f, 246f, 334f, 422f];

    /// <summary>Width of the track names' column and of a time's.</summary>
    [SceneField("NameWidth")]
    public float NameWidth = 195f;

    [SceneField("TimeWidth")]
    public float TimeWidth = 86f;

    /// <summary>The table as shown: a row per track, its name then a time per difficulty, easiest first.</summary>
    public IReadOnlyList<string[]> Table { get; private set; } = [];

    /// <summary>Bound to the Back control: closes the screen.</summary>
    [Operation("Back")]
    public void Back() => Engine.Destroy(Object);

    /// <summary>Metres as the player reads a distance: kilometres, or miles when speeds are in mph; a decimal place below 100.</summary>
    public static string Distance(long metres, bool miles)
    {
        double units = Math.Max(0, metres) / (miles ? 1609.344 : 1000.0);
        string number = units < 100 ? units.ToString("0.0", CultureInfo.InvariantCulture) : units.ToString("#,0", CultureInfo.InvariantCulture);
        return number + (miles ? " MI" : " KM");
    }

    protected override void OnStart()
    {
        var stats = PlayerStats.Of(Engine);
        Set(_started, Count(stats.Get(PlayerStats.RacesStarted)));
        Set(_won, Count(stats.Get(PlayerStats.RacesWon)));
        Set(_lost, Count(stats.Get(PlayerStats.RacesLost)));
        Set(_streak, Count(stats.Get(PlayerStats.LongestWinStreak)));
        Set(_distance, Distance(stats.Get(PlayerStats.Metres), Engine.Settings.Get(GameSettings.SpeedUnit) == "mph"));
        Set(_pickups, Count(stats.Get(PlayerStats.Pickups)));
        Set(_stones, Count(stats.Get(PlayerStats.StonesHit)));
        FillTable();
    }

    protected override void OnFrame(float dt)
    {
        if (Engine.Input.WentDown(Key.Escape) || Engine.Input.PadWentDown(PadButton.B))
        {
            Back();
        }
    }

    private static string Count(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private static void Set(TextLabel? label, string text)
    {
        if (Exists(label))
        {
            label!.Text = text;
        }
    }

    // A row per race scene of the list (but the menu and the one of the player's tracks), in list order.
    private void FillTable()
    {
        if (_table is null)
        {
            return;
        }

        var records = BestTimes.Of(Engine);
        var catalog = Engine.Catalog;
        var rows = new List<string[]>();
        for (int scene = 0; scene < catalog.Count && rows.Count < MostRows; scene++)
        {
            // The scenes that race the player's own tracks keep a time per track, not one of their own.
            string name = catalog[scene].Name;
            if (scene == SceneIndices.Menu || MoreTracks.RacesMany(name))
            {
                continue;
            }

            var row = new string[1 + RaceDifficulty.All.Length];
            row[0] = TrackTitle.Of(catalog, name);
            for (int d = 0; d < RaceDifficulty.All.Length; d++)
            {
                row[d + 1] = records.TryGet(name, RaceDifficulty.All[d], out int ms) ? RaceResults.Time(ms) : NoTime;
            }

            rows.Add(row);
            for (int c = 0; c < row.Length && c < Columns.Length; c++)
            {
                Cell(rows.Count - 1, c, row[c]);
            }
        }

        Table = rows;
    }

    private void Cell(int row, int column, string text)
    {
        var cell = Engine.CreateObject($"Row {row + 1} {(column == 0 ? "Track" : RaceDifficulty.Word(RaceDifficulty.All[column - 1]))}", _table);
        cell.Placement.LocalPosition = new System.Numerics.Vector3(Columns[column], -row * RowSpacing, 0f);
        var label = cell.AddComponent<TextLabel>();
        label.FontSize = FontSize;
        label.Size = new System.Numerics.Vector2(column == 0 ? NameWidth : TimeWidth, RowSpacing - 4f);
        label.Align = column == 0 ? TextAlign.Left : TextAlign.Right;
        label.Bold = column != 0;
        label.Colour = text == NoTime ? new Rgba(0.6f, 0.6f, 0.6f) : Rgba.White;
        label.Text = text;
    }
}
