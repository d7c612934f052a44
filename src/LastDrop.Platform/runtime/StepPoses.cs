using System.Numerics;

namespace LastDrop.Platform.Runtime;

/// <summary>
/// Where things that move in physics steps are drawn between two steps, so they glide at any
/// frame rate. Every such blend goes through <see cref="Between"/>: bodies from their last two
/// step poses, ghosts between two recorded steps, and the objects followed here (cameras moved
/// in physics steps), whose poses the engine notes as each step begins and ends.
/// </summary>
public sealed class StepPoses
{
    /// <summary>Metres per physics step beyond which a move is a jump (a reset, a first frame), drawn where it lands.</summary>
    public const float TeleportDistance = 8f;

    private readonly List<SceneObject> _followed = [];

    /// <summary>How many objects are followed.</summary>
    internal int Following => _followed.Count;

    /// <summary>The pose <paramref name="t"/> of the way (0 to 1) from one step's pose to the next: position lerped, rotation slerped.</summary>
    public static void Between(in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 toPosition, in Quaternion toRotation, float t, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Lerp(fromPosition, toPosition, t);
        rotation = Quaternion.Slerp(fromRotation, toRotation, t);
    }

    /// <summary>Whether a move from <paramref name="from"/> to <paramref name="to"/> in one step is motion to blend, not a jump.</summary>
    public static bool Glides(in Vector3 from, in Vector3 to, float jump = TeleportDistance) =>
        Vector3.DistanceSquared(from, to) <= jump * jump;

    /// <summary>Notes the object's pose at each physics step from now on, so <see cref="Drawn"/> can blend it.</summary>
    public void Follow(SceneObject obj)
    {
        if (obj.StepPose is null)
        {
            obj.StepPose = new SceneObject.StepPoseNote();
            _followed.Add(obj);
        }
    }

    /// <summary>Stops noting the object's poses.</summary>
    public void Unfollow(SceneObject obj)
    {
        if (obj.StepPose is not null)
        {
            obj.StepPose = null;
            _followed.Remove(obj);
        }
    }

    /// <summary>
    /// Where to draw a followed object from: eased between its last two step poses by
    /// <paramref name="interpolation"/> when its components moved it in that step and nothing
    /// moved it since; otherwise (moved per frame, standing still, not followed) where it is.
    /// </summary>
    public static void Drawn(SceneObject obj, float interpolation, out Vector3 position, out Quaternion rotation)
    {
        position = obj.Placement.Position;
        rotation = obj.Placement.Rotation;
        if (obj.StepPose is not { Stepped: true } note)
        {
            return;
        }

        bool untouchedSinceStep = position == note.EndPosition && rotation == note.EndRotation;
        if (untouchedSinceStep && (note.StartPosition != note.EndPosition || note.StartRotation != note.EndRotation))
        {
            Between(note.StartPosition, note.StartRotation, note.EndPosition, note.EndRotation, interpolation, out position, out rotation);
        }
    }

    /// <summary>Forgets every followed object (their scene is gone).</summary>
    internal void Clear()
    {
        for (int i = 0; i < _followed.Count; i++)
        {
            _followed[i].StepPose = null;
        }

        _followed.Clear();
    }

    internal void NoteStepBegun()
    {
        for (int i = 0; i < _followed.Count; i++)
        {
            var obj = _followed[i];
            var note = obj.StepPose!;
            note.StartPosition = obj.Placement.Position;
            note.StartRotation = obj.Placement.Rotation;
        }
    }

    internal void NoteStepEnded()
    {
        for (int i = 0; i < _followed.Count; i++)
        {
            var obj = _followed[i];
            var note = obj.StepPose!;
            note.EndPosition = obj.Placement.Position;
            note.EndRotation = obj.Placement.Rotation;
            note.Stepped = true;
        }
    }
}
