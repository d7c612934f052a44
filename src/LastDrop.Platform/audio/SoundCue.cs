using LastDrop.Platform.Physics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Audio;

/// <summary>The moment a <see cref="SoundCue"/> sounds.</summary>
public enum SoundMoment
{
    /// <summary>When its object starts taking part in the scene (loaded, instantiated or first activated).</summary>
    Start,

    /// <summary>When its object (or an ancestor) is destroyed on request; not when the scene is unloaded.</summary>
    Destroyed,

    /// <summary>Each time a collider enters its object's trigger, or its object's collider enters one.</summary>
    TriggerEntered,

    /// <summary>Each time a solid contact with its object begins at <see cref="SoundCue.MinSpeed"/> or faster.</summary>
    CollisionBegan,
}

/// <summary>
/// Plays a named cue at one moment of its object's life, so scene data can give things a sound
/// without any game code. A contact sound grows louder with the impact speed.
/// </summary>
public sealed partial class SoundCue : Component
{
    /// <summary>Name of the cue to play.</summary>
    [SceneField("Cue")]
    public string Cue = "";

    /// <summary>Loudness in [0, 1] (for contacts: at <see cref="FullSpeed"/> and above).</summary>
    [SceneField("Volume")]
    public float Volume = 1f;

    /// <summary>Playback rate, 1 as made.</summary>
    [SceneField("Pitch")]
    public float Pitch = 1f;

    /// <summary>When the cue plays.</summary>
    [SceneField("When")]
    public SoundMoment When = SoundMoment.Start;

    /// <summary>Contacts slower than this (units per second) make no sound.</summary>
    [SceneField("MinSpeed")]
    public float MinSpeed;

    /// <summary>Contact speed at which the cue reaches its full <see cref="Volume"/>; slower hits down to <see cref="MinSpeed"/> are quieter.</summary>
    [SceneField("FullSpeed")]
    public float FullSpeed = 12f;

    /// <summary>Only contacts with an object carrying this tag count (empty: any).</summary>
    [SceneField("OtherTag")]
    public string OtherTag = "";

    /// <summary>Heard from the object's place in the world, fading with distance, rather than the same everywhere.</summary>
    [SceneField("Spatial")]
    public bool Spatial;

    /// <summary>Quietest share of <see cref="Volume"/> a contact just at <see cref="MinSpeed"/> gets, so it is still heard.</summary>
    private const float SoftestHit = 0.3f;

    protected internal override void OnCreate()
    {
        if (string.IsNullOrWhiteSpace(Cue))
        {
            Engine.Log.Warning($"SoundCue on '{Object.Path}': field Cue is empty; it stays silent.");
        }

        if (!float.IsFinite(Volume) || Volume < 0f)
        {
            Engine.Log.Warning($"SoundCue on '{Object.Path}': field Volume is {Volume}; it must be a number from 0 to 1, so the cue stays silent.");
        }

        if (!float.IsFinite(Pitch) || Pitch <= 0f)
        {
            Engine.Log.Warning($"SoundCue on '{Object.Path}': field Pitch is {Pitch}; it must be above 0, so 1 is used.");
            Pitch = 1f;
        }
    }

    protected internal override void OnStart()
    {
        if (When == SoundMoment.Start)
        {
            Sound(Volume, Placement.Position);
        }
    }

    protected internal override void OnTriggerEntered(Collider other)
    {
        if (When == SoundMoment.TriggerEntered && TagMatches(other))
        {
            Sound(Volume, Placement.Position);
        }
    }

    protected internal override void OnCollisionBegan(in Collision collision)
    {
        if (When != SoundMoment.CollisionBegan || !TagMatches(collision.Other, collision.OtherCollider))
        {
            return;
        }

        float speed = collision.RelativeSpeed;
        if (!(speed >= MinSpeed))
        {
            return;
        }

        float share = 1f;
        if (FullSpeed > MinSpeed)
        {
            share = SoftestHit + (1f - SoftestHit) * Math.Clamp((speed - MinSpeed) / (FullSpeed - MinSpeed), 0f, 1f);
        }

        Sound(Volume * share, collision.Point);
    }

    protected internal override void OnDestroyed()
    {
        // An unloaded scene takes every object with it; only an asked-for destruction (a pickup
        // collected) is an event worth hearing. A cue that never took part stays quiet too.
        if (When == SoundMoment.Destroyed && Started && DestroyRequested())
        {
            Sound(Volume, Placement.Position);
        }
    }

    private void Sound(float volume, System.Numerics.Vector3 position)
    {
        if (Spatial)
        {
            Engine.Audio.PlayAt(Cue, position, volume, Pitch);
        }
        else
        {
            Engine.Audio.Play(Cue, volume, Pitch);
        }
    }

    // The tag may sit on the collider's own object or on the object carrying its body (a car's
    // root is tagged, its colliders are often children).
    private bool TagMatches(Collider other) =>
        OtherTag.Length == 0 || HasTag(other.Object) || HasTag(other.AttachedBody?.Object);

    private bool TagMatches(SceneObject other, Collider? otherCollider) =>
        OtherTag.Length == 0 || HasTag(other) || HasTag(otherCollider?.Object);

    private bool HasTag(SceneObject? obj) => obj is not null && string.Equals(obj.Tag, OtherTag, StringComparison.Ordinal);

    private bool DestroyRequested()
    {
        for (var o = Object; o is not null; o = o.Parent)
        {
            if (o.IsDestroyPending)
            {
                return true;
            }
        }

        return false;
    }
}
