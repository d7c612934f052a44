using System.Numerics;
using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;

namespace LastDrop.Platform.Visuals;

/// <summary>The primitive solids the drawing host knows.</summary>
public enum Primitive
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,
}

/// <summary>A flat-coloured, lit primitive drawn at its object's placement.</summary>
public sealed partial class ShapeVisual : Component
{
    [SceneField("Shape")]
    public Primitive Shape = Primitive.Box;

    /// <summary>Full size in local units (a sphere uses X as its diameter; a cylinder X as diameter and Y as height).</summary>
    [SceneField("Size")]
    public Vector3 Size = Vector3.One;

    /// <summary>Offset of the shape's centre from the object's origin.</summary>
    [SceneField("Offset")]
    public Vector3 Offset;

    [SceneField("Colour")]
    public Rgba Colour = new(0.8f, 0.8f, 0.8f);

    /// <summary>Glows at full colour whatever the light.</summary>
    [SceneField("Unlit")]
    public bool Unlit;

    [SceneField("Visible")]
    public bool Visible = true;

    /// <summary>
    /// A small part (a light, a mirror, a wheel) is drawn only this close to the camera, in
    /// metres, so a far car is a few boxes; 0 draws it at any distance. The fast preset draws such
    /// parts over a shorter reach still.
    /// </summary>
    [SceneField("Detail")]
    public float Detail;
}
