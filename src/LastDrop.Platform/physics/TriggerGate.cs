namespace LastDrop.Platform.Physics;

/// <summary>
/// Decides which colliders a trigger volume reports entering it (see <see cref="Collider.Gate"/>).
/// </summary>
public interface ITriggerGate
{
    /// <summary>
    /// True to report <paramref name="entering"/> entering <paramref name="trigger"/> now. A
    /// collider refused is asked again at every physics step while it stays inside.
    /// </summary>
    bool Admits(Collider trigger, Collider entering);
}
