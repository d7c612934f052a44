using System.Globalization;
using LastDrop.Flow;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>
/// The MORE TRACKS screen, opened from the menu. At the top, a generated track's code: typed in
/// with the letter keys (Backspace takes one back), RACE IT races that track again. Below, the
/// player's own tracks (<see cref="OwnTracks"/>), a row each, read and checked as the screen
/// opens: a track that passed its checks is a control that races it; one that failed shows its
/// error (file, object, field) instead and cannot be raced. Six rows a page. Back (or Escape, or
/// the pad's B) closes it. Reading the folder changes nothing in it, nor in the player's progress.
/// </summary>
public sealed partial class MoreTracksScreen : Component
{
    /// <summary>Rows the template has, one track each.</summary>
    public const int RowsPerPage = 6;

    /// <summary>Characters on one line of a broken file's row (its label shrinks a longer line to fit).</summary>
    public const int ErrorLineLength = 110;

    // "Row 1".."Row 6", each with a "Track N" control (its "Title" and "File" labels) and a "Broken N" panel (its "Error" label).
    [SceneField("_rows", Required = true)] private SceneObject? _rows;
    [SceneField("_empty")] private SceneObject? _empty;
    [SceneField("_page")] private TextLabel? _page;
    [SceneField("_folder")] private TextLabel? _folder;
    [SceneField("_code")] private TextLabel? _code;
    [SceneField("_codeNote")] private TextLabel? _codeNote;
    [SceneField("_previous")] private SceneObject? _previous;
    [SceneField("_next")] private SceneObject? _next;

    /// <summary>What the code box says before anything is typed, and under each letter still to come.</summary>
    public const string CodeHint = "TYPE IT";

    private List<OwnTrack> _tracks = [];
    private int _first;
    private string _typed = "";

    /// <summary>The code's letters typed so far.</summary>
    public string Typed => _typed;

    /// <summary>The tracks listed, in order.</summary>
    public IReadOnlyList<OwnTrack> Tracks => _tracks;

    /// <summary>Bound to the Back control: closes the screen.</summary>
    [Operation("Back")]
    public void Back() => Engine.Destroy(Object);

    [Operation("PreviousPage")]
    public void PreviousPage() => Turn(-RowsPerPage);

    [Operation("NextPage")]
    public void NextPage() => Turn(RowsPerPage);

    /// <summary>Bound to RACE IT: races the generated track of the code typed, once it is whole.</summary>
    [Operation("RaceCode")]
    public void RaceCode()
    {
        if (_typed.Length < TrackCode.Length)
        {
            Note($"A code is the {TrackCode.Length} letters a\ngenerated track's name shows.");
            return;
        }

        if (!TrackCode.TryRead(_typed, out uint seed))
        {
            Note($"{TrackCode.Shown(_typed)} is no track's code.");
            return;
        }

        if (MoreTracks.RaceGenerated(Engine, seed) is { } problem)
        {
            Note("That track cannot be raced.");
            Engine.Log.Error($"The generated track {TrackCode.Shown(seed)} cannot be raced: {problem}");
        }
    }

    // One operation per row, as a control names an operation without arguments.
    [Operation("RaceRow1")]
    public void RaceRow1() => Race(0);

    [Operation("RaceRow2")]
    public void RaceRow2() => Race(1);

    [Operation("RaceRow3")]
    public void RaceRow3() => Race(2);

    [Operation("RaceRow4")]
    public void RaceRow4() => Race(3);

    [Operation("RaceRow5")]
    public void RaceRow5() => Race(4);

    [Operation("RaceRow6")]
    public void RaceRow6() => Race(5);

    protected override void OnStart()
    {
        _tracks = MoreTracks.ListOwn(Engine);
        foreach (var track in _tracks)
        {
            if (!track.CanRace)
            {
                Engine.Log.Warning($"Your track {track.Problem!.TrimEnd('.')}; it is listed, but cannot be raced.");
            }
        }

        if (Exists(_folder))
        {
            string? data = MoreTracks.DataFolderOf(Engine);
            _folder!.Text = data is null ? "" : TextClip.To(OwnTracks.FolderOf(data), 120);
        }

        Show();
        ShowCode();
    }

    protected override void OnFrame(float dt)
    {
        var input = Engine.Input;
        if (input.WentDown(Key.Escape) || input.PadWentDown(Platform.Runtime.PadButton.B))
        {
            Back();
            return;
        }

        // The keyboard's own letters, whatever driving actions they are bound to: the code is typed, not driven.
        bool changed = false;
        for (var key = Key.A; key <= Key.Z; key++)
        {
            char letter = (char)('A' + (key - Key.A));
            if (input.KeyWentDown(key) && _typed.Length < TrackCode.Length && TrackCode.Letters.Contains(letter, StringComparison.Ordinal))
            {
                _typed += letter;
                changed = true;
            }
        }

        if (input.KeyWentDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
            changed = true;
        }

        if (changed)
        {
            ShowCode();
        }
    }

    private void ShowCode()
    {
        if (Exists(_code))
        {
            _code!.Text = _typed.Length == 0 ? CodeHint : TrackCode.Shown(_typed + new string('_', TrackCode.Length - _typed.Length));
        }

        Note(_typed.Length == 0 ? $"Type the {TrackCode.Length} letters a generated\ntrack shows to race it again." : "");
    }

    private void Note(string text)
    {
        if (Exists(_codeNote))
        {
            _codeNote!.Text = text;
        }
    }

    private void Turn(int by)
    {
        int first = _first + by;
        if (first >= 0 && first < _tracks.Count)
        {
            _first = first;
            Show();
        }
    }

    private void Race(int row)
    {
        int i = _first + row;
        if (i < 0 || i >= _tracks.Count)
        {
            return;
        }

        var track = _tracks[i];
        if (MoreTracks.RaceOwn(Engine, track) is { } problem)
        {
            Engine.Log.Warning($"Your track {TextClip.To(track.FileName, 60)} cannot be raced: {problem}");
        }
    }

    private void Show()
    {
        if (_rows is null)
        {
            return;
        }

        for (int row = 0; row < RowsPerPage; row++)
        {
            var rowObject = _rows.Find($"Row {row + 1}");
            if (rowObject is null)
            {
                continue;
            }

            int i = _first + row;
            bool shown = i < _tracks.Count;
            rowObject.ActiveSelf = shown;
            if (!shown)
            {
                continue;
            }

            var track = _tracks[i];
            var raceable = rowObject.Find($"Track {row + 1}");
            var broken = rowObject.Find($"Broken {row + 1}");
            if (raceable is not null)
            {
                raceable.ActiveSelf = track.CanRace;
                Set(raceable.Find("Title"), track.Title);
                Set(raceable.Find("File"), TextClip.To(track.FileName, 40));
            }

            if (broken is not null)
            {
                broken.ActiveSelf = !track.CanRace;
                Set(broken.Find("Error"), ErrorRow(track.Problem ?? ""));
            }
        }

        if (_empty is not null)
        {
            _empty.ActiveSelf = _tracks.Count == 0;
        }

        int pages = Math.Max(1, (_tracks.Count + RowsPerPage - 1) / RowsPerPage);
        if (Exists(_page))
        {
            _page!.Text = pages > 1 ? string.Format(CultureInfo.InvariantCulture, "PAGE {0} OF {1}", (_first / RowsPerPage) + 1, pages) : "";
        }

        if (_previous is not null)
        {
            _previous.ActiveSelf = pages > 1;
        }

        if (_next is not null)
        {
            _next.ActiveSelf = pages > 1;
        }
    }

    /// <summary>
    /// A file's error as its row shows it: one line of at most <see cref="ErrorLineLength"/>, or
    /// two broken at a space, so the file, the object, the field and what was wrong all show. The
    /// whole of a longer one is in the log.
    /// </summary>
    internal static string ErrorRow(string problem)
    {
        string text = TextClip.To(problem, 2 * ErrorLineLength);
        if (text.Length <= ErrorLineLength)
        {
            return text;
        }

        // At the space nearest the middle, so neither line is a word or two on its own.
        int middle = text.Length / 2;
        int before = text.LastIndexOf(' ', middle);
        int after = text.IndexOf(' ', middle);
        int cut = before < 0 ? after : after < 0 ? before : middle - before <= after - middle ? before : after;
        return cut > 0 ? text[..cut] + "\n" + text[(cut + 1)..] : text[..middle] + "\n" + text[middle..];
    }


    private static void Set(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
