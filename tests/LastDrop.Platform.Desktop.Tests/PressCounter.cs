/*
 * Keeps three separate tallies as scene fields, each raised by one by its own operation, so
 * presses bound to different operations can be told apart and repeated presses show up.
 */
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Counts presses of the buttons bound to it.</summary>
public sealed partial class PressCounter : Component
{
    [SceneField("Presses")]
    public int Presses;

    [SceneField("BackPresses")]
    public int BackPresses;

    [SceneField("ForwardPresses")]
    public int ForwardPresses;

    [Operation("Press")]
    public void Press() => Presses++;

    [Operation("PressBack")]
    public void PressBack() => BackPresses++;

    [Operation("PressForward")]
    public void PressForward() => ForwardPresses++;
}
