using LastDrop.Platform.Storage;
using LastDrop.Presentation;
using LastDrop.Race;
using LastDrop.Racing;
using LastDrop.Racing.Tracks;

namespace LastDrop;

/// <summary>The game's own settings, kept in settings.json beside the platform's and checked as the file opens.</summary>
public static class GameSettings
{
    /// <summary>Whether a stone or a barrier hit shakes the camera.</summary>
    public static readonly IntSetting CameraShake = new("CameraShake", 1, 0, 1) { Label = "CAMERA SHAKE", Shows = SettingRow.OnOff };

    /// <summary>Speeds shown in km/h or mph.</summary>
    public static readonly ChoiceSetting SpeedUnit = new("SpeedUnit", "kmh", "kmh", "mph") { Label = "SPEED IN", Shown = ["KM/H", "MPH"] };

    /// <summary>The racing layer's and the game's settings, after the platform's, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<Setting> All =
        [CameraShake, RacingSettings.SteeringSensitivity, SpeedUnit, RaceDifficulty.Setting, RaceField.Opponents, BestRun.Ghost, Minimap.Shown, Minimap.MapUp];
}
