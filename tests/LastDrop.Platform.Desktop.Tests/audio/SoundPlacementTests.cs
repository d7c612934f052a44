using System.Numerics;
using LastDrop.Platform.Desktop.Audio;

namespace LastDrop.Platform.Desktop.Tests.Audio;

public sealed class SoundPlacementTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]                            // at the listener: full and centred
    [InlineData(0f, SoundPlacement.HalfDistance, 0.5f, 0.5f, 0.5f, 0.5f)] // straight ahead, half way out
    [InlineData(10f, 0f, 0.75f, 0.85f, 0.19f, 0.21f)]                  // to the right: towards Raylib's right (low) end
    [InlineData(-10f, 0f, 0.75f, 0.85f, 0.79f, 0.81f)]                 // to the left
    [InlineData(0f, 200f, 0f, SoundPlacement.Inaudible, 0.5f, 0.5f)]   // far away: not worth playing
    public void Placed_sounds_fade_with_distance_and_pan_to_their_side(float x, float z, float gainLow, float gainHigh, float panLow, float panHigh)
    {
        var (gain, pan) = SoundPlacement.From(Vector3.Zero, Vector3.UnitX, new Vector3(x, 0f, z));
        Assert.InRange(gain, gainLow, gainHigh);
        Assert.InRange(pan, panLow, panHigh);
    }

    [Fact]
    public void A_position_that_is_not_a_number_is_silent_and_a_listener_without_a_side_centres()
    {
        Assert.Equal(0f, SoundPlacement.From(Vector3.Zero, Vector3.UnitX, new Vector3(float.NaN, 0f, 0f)).Gain);
        Assert.Equal(0.5f, SoundPlacement.From(Vector3.Zero, Vector3.Zero, new Vector3(5f, 0f, 0f)).Pan);
    }
}
