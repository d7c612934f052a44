using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>
/// The HUD's race position ("POS 2/6"): the player's place among every car of the race
/// (objects tagged "Player" or "Bot" with a vehicle), ranked by progress from the grid to the
/// finish along the scene's racing line.
/// </summary>
public sealed partial class RacePosition : Component
{
    [SceneField("_text")] private TextLabel? _text;

    private TextLabel? _label;
    private RaceStandings? _standings;
    private string[] _texts = [];
    private int _player = -1;
    private int _shownRank;

    /// <summary>The player's place on show (0 when there is nothing to rank).</summary>
    public int Shown => _shownRank;

    internal RaceStandings? Standings => _standings;

    protected override void OnStart()
    {
        _label = _text ?? Object.GetComponent<TextLabel>();
        if (_label is null)
        {
            Engine.Log.Warning($"RacePosition on '{Object.Path}': no _text label set and none on this object; the race position is not shown.");
            return;
        }

        var racers = RaceCars.FindRacers(Engine);
        var player = RaceCars.FindPlayerBody(Engine);
        for (int i = 0; i < racers.Count && player is not null; i++)
        {
            if (racers[i].Object == player.Object)
            {
                _player = i;
                break;
            }
        }

        var course = RaceCourse.Find(Engine);
        string? problem = course is null ? "the scene has no racing line"
            : _player < 0 ? "no object tagged \"Player\" carries both a vehicle and a rigid-body"
            : null;
        if (problem is not null)
        {
            // Nothing sensible to show: hide the label rather than a made-up place.
            Engine.Log.Warning($"RacePosition on '{Object.Path}': {problem}; the race position is hidden.");
            _label.Visible = false;
            return;
        }

        _standings = RaceStandings.Of(Engine, course!.Value, racers);
        _texts = HudTexts.Positions(racers.Count);
        Show();
    }

    protected override void OnFrame(float dt)
    {
        if (_standings is null)
        {
            return;
        }

        _standings.Update(Engine.Time.Frame);
        Show();
    }

    private void Show()
    {
        int rank = _standings!.RankOf(_player);
        if (rank == _shownRank)
        {
            return;
        }

        _shownRank = rank;
        if (Exists(_label))
        {
            _label!.Text = _texts[rank - 1];
        }
    }
}
