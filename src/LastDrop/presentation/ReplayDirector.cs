using System.Numerics;
using LastDrop.Platform.Hosting;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;
using LastDrop.Platform.Visuals;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// Runs the show while a race plays back: puts the replay screen over the race and a trackside
/// camera beside the road, and takes the viewer's keys. C swaps the chase and trackside views,
/// Space pauses, Left and Right pick half, normal or double speed, and Escape leaves: the rest
/// of the race runs through at once and the race's own overlay is back. When the recording ends
/// the screen and the trackside camera go, and the player has the controls again.
/// </summary>
[RunsWhileHeld]
public sealed partial class ReplayDirector : Component
{
    /// <summary>Speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f];

    // Game time runs this much faster while a replay is being left.
    private const float LeavingSpeed = 24f;

    private static readonly string[] SpeedTexts = ["0.5x", "1x", "2x"];

    [SceneField("_screen")] private Template? _screen;
    [SceneField("_trackside")] private Template? _trackside;

    private ReplayDeck? _deck;
    private SceneObject? _shownScreen;
    private SceneObject? _shownCamera;
    private Camera? _chase;
    private Camera? _side;
    private TextLabel? _state;
    private int _speed = 1;
    private bool _paused;
    private bool _leaving;
    private bool _trackView;

    /// <summary>True while this scene is a replay being watched.</summary>
    public bool Watching => _shownScreen is not null;

    /// <summary>True while the trackside camera is the one shown.</summary>
    public bool TracksideView => _trackView;

    /// <summary>The playback speed now (0 while paused).</summary>
    public float Speed => Engine.TimeScale;

    protected override void OnStart()
    {
        _deck = Engine.InputHook as ReplayDeck;
        if (_deck is not { IsPlaying: true })
        {
            return;
        }

        _chase = FindChaseCamera();
        if (_screen is not null)
        {
            _shownScreen = Engine.Instantiate(_screen, Vector3.Zero, Quaternion.Identity);
            if (Engine.FindComponent<Canvas>() is { } canvas)
            {
                _shownScreen.SetParent(canvas.Object);
            }

            _state = _shownScreen.Find("Replay State")?.GetComponent<TextLabel>();
        }

        if (_trackside is not null)
        {
            _shownCamera = Engine.Instantiate(_trackside, Object.Placement.Position, Quaternion.Identity);
            _side = _shownCamera.GetComponent<Camera>();
            if (_side is not null && _chase is not null)
            {
                // The scene's sky and reach belong to its own camera.
                _side.Background = _chase.Background;
                _side.SkyTop = _chase.SkyTop;
                _side.Far = _chase.Far;
            }
        }

        ShowView();
    }

    protected override void OnFrame(float dt)
    {
        if (_shownScreen is null)
        {
            return;
        }

        if (_deck is not { IsPlaying: true })
        {
            Close();
            return;
        }

        var input = Engine.Input;
        if (input.WentDown(Key.Escape))
        {
            _leaving = true;
            _paused = false;
        }
        else if (!_leaving)
        {
            if (input.WentDown(Key.C))
            {
                _trackView = !_trackView;
                ShowView();
            }

            if (input.WentDown(Key.Space))
            {
                _paused = !_paused;
            }

            if (input.WentDown(Key.Left))
            {
                _speed = Math.Max(0, _speed - 1);
            }

            if (input.WentDown(Key.Right))
            {
                _speed = Math.Min(Speeds.Length - 1, _speed + 1);
            }
        }

        Engine.TimeScale = _leaving ? LeavingSpeed : _paused ? 0f : Speeds[_speed];
        ShowState();
    }

    private void ShowView()
    {
        if (_side is not null)
        {
            _side.Main = _trackView;
        }

        if (_chase is not null)
        {
            _chase.Main = !_trackView || _side is null;
        }

        ShowState();
    }

    private void ShowState()
    {
        if (_state is null)
        {
            return;
        }

        string view = _trackView ? TracksideTexts[_speed] : ChaseTexts[_speed];
        _state.Text = _leaving ? "LEAVING THE REPLAY" : _paused ? (_trackView ? "TRACKSIDE CAMERA  PAUSED" : "CHASE CAMERA  PAUSED") : view;
    }

    private void Close()
    {
        Engine.TimeScale = 1f;
        if (_chase is not null)
        {
            _chase.Main = true;
        }

        if (_shownCamera is not null)
        {
            Engine.Destroy(_shownCamera);
            _shownCamera = null;
            _side = null;
        }

        if (_shownScreen is not null)
        {
            Engine.Destroy(_shownScreen);
            _shownScreen = null;
            _state = null;
        }
    }

    private Camera? FindChaseCamera()
    {
        var chase = Engine.FindComponent<ChaseCamera>();
        return chase?.Object.GetComponent<Camera>();
    }

    // Made once, so a replay's frames allocate nothing.
    private static readonly string[] ChaseTexts = SpeedTexts.Select(s => "CHASE CAMERA  " + s).ToArray();
    private static readonly string[] TracksideTexts = SpeedTexts.Select(s => "TRACKSIDE CAMERA  " + s).ToArray();
}
