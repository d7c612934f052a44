using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Desktop.Tests;

/// <summary>Counts presses of the buttons bound to it.</summary>
public sealed class PressCounter : Component
{
    public int Presses;

    public int BackPresses;

    public void Press() => Presses++;

    public void PressBack() => BackPresses++;
}
