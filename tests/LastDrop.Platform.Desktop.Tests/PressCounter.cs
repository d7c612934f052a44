using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Counts presses of the buttons bound to it.</summary>
public sealed class PressCounter : Component
{
    public int Presses;

    public int BackPresses;

    public int ForwardPresses;

    public void Press() => Presses++;

    public void PressBack() => BackPresses++;

    public void PressForward() => ForwardPresses++;
}
