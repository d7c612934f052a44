using System.Numerics;

namespace LastDrop.Platform.Desktop.Audio;

/// <summary>How loud, and how far to one side, a sound from a place in the world is for the listener.</summary>
internal static class SoundPlacement
{
    /// <summary>Distance (m) at which a placed sound is heard at half its volume.</summary>
    public const float HalfDistance = 20f;

    /// <summary>Gains below this are not worth playing.</summary>
    public const float Inaudible = 0.02f;

    /// <summary>How far from the centre a sound fully to one side is panned (of Raylib's 0.5).</summary>
    public const float PanWidth = 0.3f;

    /// <summary>Raylib's centred pan.</summary>
    public const float Centre = 0.5f;

    /// <summary>
    /// Gain in (0, 1] falling with distance, and a Raylib pan: 0.5 centred and, as Raylib 5.5 mixes
    /// it, larger values towards the left speaker. A sound at the listener is centred.
    /// </summary>
    public static (float Gain, float Pan) From(Vector3 listener, Vector3 listenerRight, Vector3 source)
    {
        var offset = source - listener;
        float distance = offset.Length();
        if (!float.IsFinite(distance))
        {
            return (0f, Centre);
        }

        float ratio = distance / HalfDistance;
        float gain = 1f / (1f + ratio * ratio);
        float side = 0f;
        if (distance > 1e-3f && listenerRight.LengthSquared() > 1e-6f)
        {
            side = Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(listenerRight)), -1f, 1f);
        }

        return (gain, Centre - PanWidth * side);
    }
}
