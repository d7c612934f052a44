using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Audio;

/// <summary>
/// Marks a place where the game's quiet ambience loop plays: while any active object carries
/// one (the menu, an overlay over a race), the host fades the loop in at the music volume, and
/// out again once none is left. The loop keeps playing while a race is paused.
/// </summary>
public sealed partial class AmbientLoop : Component
{
    /// <summary>Loudness in [0, 1] of the loop here, before the music volume.</summary>
    [SceneField("Volume")]
    public float Volume = 1f;

    /// <summary>How loud the loop should be now: the loudest of the live markers, 0 with none.</summary>
    public static float Wanted(Engine engine)
    {
        var loops = engine.Each<AmbientLoop>();
        float wanted = 0f;
        for (int i = 0; i < loops.Count; i++)
        {
            var loop = loops[i];
            if (!loop.IsDestroyed && loop.Enabled && loop.Object.ActiveInScene && float.IsFinite(loop.Volume))
            {
                wanted = MathF.Max(wanted, Math.Clamp(loop.Volume, 0f, 1f));
            }
        }

        return wanted;
    }
}
