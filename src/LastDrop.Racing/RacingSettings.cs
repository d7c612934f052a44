using LastDrop.Platform.Storage;

namespace LastDrop.Racing;

/// <summary>The racing layer's own settings beside the field's and the difficulty's (see <see cref="Tracks.RaceField"/>, <see cref="RaceDifficulty"/>).</summary>
public static class RacingSettings
{
    /// <summary>Steering sensitivity in percent of the standard response.</summary>
    public static readonly IntSetting SteeringSensitivity = new("SteeringSensitivity", 100, 50, 150) { Label = "STEERING", Shows = SettingRow.Percent };
}
