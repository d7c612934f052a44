using System.Runtime.CompilerServices;
using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Hosting;

/// <summary>The value of each of the game's axes for one step, in the order it declared them.</summary>
[InlineArray(Controls.MostAxes)]
public struct AxisValues
{
    private float _first;
}

/// <summary>
/// The player's input for one physics step, as a recording keeps it: every axis's value, which
/// buttons were held, and which keys went down. What the axes and buttons mean is the game's.
/// </summary>
public readonly struct StepInput : IEquatable<StepInput>
{
    private readonly AxisValues _axes;

    public StepInput(ReadOnlySpan<float> axes, ulong buttons, ulong keys)
    {
        if (axes.Length > Controls.MostAxes)
        {
            throw new ArgumentException($"a step holds at most {Controls.MostAxes} axes");
        }

        var values = default(AxisValues);
        axes.CopyTo(values);
        _axes = values;
        Buttons = buttons;
        Keys = keys;
    }

    /// <summary>The value of axis <paramref name="index"/> (by <see cref="InputAxis.Index"/>; 0 for one the game does not have).</summary>
    public float Axis(int index) => _axes[index];

    /// <summary>Buttons held, one bit per <see cref="InputButton.Index"/>.</summary>
    public ulong Buttons { get; }

    /// <summary>Keys that went down for this step, one bit per <see cref="Key"/> value.</summary>
    public ulong Keys { get; }

    /// <summary>What the engine's input holds for the coming step.</summary>
    public static StepInput From(InputState input)
    {
        Span<float> axes = stackalloc float[input.Controls.Axes.Count];
        for (int i = 0; i < axes.Length; i++)
        {
            axes[i] = input.Value(input.Controls.Axes[i]);
        }

        return new StepInput(axes, input.HeldButtons, input.StepKeys);
    }

    /// <summary>Puts this step's input back, replacing whatever the host sampled.</summary>
    public void ApplyTo(InputState input)
    {
        input.Scripted = true;
        // As kept, not through the axes' ranges: the values go back exactly as they were.
        for (int i = 0; i < input.Controls.Axes.Count; i++)
        {
            input.SetValueExactly(i, _axes[i]);
        }

        input.HeldButtons = Buttons;
        input.SetStepKeys(Keys);
    }

    // Bit patterns, so a NaN the host produced still compares equal to itself and -0 stays -0.
    public bool Equals(StepInput other)
    {
        for (int i = 0; i < Controls.MostAxes; i++)
        {
            if (BitConverter.SingleToInt32Bits(_axes[i]) != BitConverter.SingleToInt32Bits(other._axes[i]))
            {
                return false;
            }
        }

        return Buttons == other.Buttons && Keys == other.Keys;
    }

    public override bool Equals(object? obj) => obj is StepInput other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_axes[0], _axes[1], Buttons, Keys);

    public static bool operator ==(StepInput left, StepInput right) => left.Equals(right);

    public static bool operator !=(StepInput left, StepInput right) => !left.Equals(right);
}
