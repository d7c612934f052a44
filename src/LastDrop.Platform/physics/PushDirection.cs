namespace LastDrop.Platform.Physics;

/// <summary>Which way a solid collider pushes what touches it.</summary>
public enum PushDirection
{
    /// <summary>Straight out of the contact, the way the two shapes meet.</summary>
    Contact,

    /// <summary>
    /// Only out through the face its push axis points to. A wall laid in pieces then has no top
    /// to climb and no piece ends to catch on: whatever touches it is put back on the face's side.
    /// </summary>
    OutOfFace,

    /// <summary>Never along its push axis: an upright post or rock lifts nothing and presses nothing down.</summary>
    AcrossAxis,
}
