using System.Numerics;

namespace Kickvane.Engine;

/// <summary>
/// A 3D object: a position, rotation and scale relative to the nearest 3D parent (or the world). Units are
/// metres, y up. The desktop renderer draws 3D objects through the active <see cref="Camera"/> before the UI.
/// </summary>
public class Node3D : GameObject
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Turns the object about the y axis by <paramref name="degrees"/> (convenience for initializers).</summary>
    public float Yaw
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Rotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>The object's matrix in world space, through every 3D parent.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p is Node3D n)
                {
                    m *= n.LocalMatrix;
                }
            }
            return m;
        }
    }

    public Vector3 WorldPosition => WorldMatrix.Translation;
}

/// <summary>What a surface looks like: a colour and optionally a texture; unlit surfaces ignore the light.</summary>
public sealed class Material
{
    public string Name { get; init; } = "";

    /// <summary>The surface's colour; with a texture, the colour the texture mostly shows, for whatever cannot draw it.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>
    /// A picture wrapped round the surface, drawn as it is (lit, and tinted only by the shape's own colour) where
    /// the renderer can map it: round a capsule once from its front, and from its crown to its foot.
    /// </summary>
    public Textures.Texture? Texture { get; set; }

    public bool Lit { get; init; } = true;
}

/// <summary>A solid 3D shape with a colour, or a material when one is set (its colour multiplied by the shape's).</summary>
public abstract class Shape3D : Node3D
{
    public Colour Colour { get; set; } = Colour.White;

    public Material? Material { get; set; }

    /// <summary>The colour the shape is drawn in.</summary>
    public Colour DrawColour
    {
        get
        {
            if (Material is null)
            {
                return Colour;
            }
            var m = Material.Colour;
            return new Colour(m.R * Colour.R, m.G * Colour.G, m.B * Colour.B, m.A * Colour.A);
        }
    }
}

/// <summary>A box centred on its position.</summary>
public class Box : Shape3D
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere centred on its position.</summary>
public class Sphere : Shape3D
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>An upright capsule standing on its position: <see cref="Height"/> from foot to crown.</summary>
public class Capsule : Shape3D
{
    public float Radius { get; set; } = 0.3f;

    public float Height { get; set; } = 1.8f;
}

/// <summary>A flat rectangle in the x-z plane, centred on its position, facing up.</summary>
public class Plane : Shape3D
{
    public Vector2 Size { get; set; } = new(10, 10);
}

/// <summary>
/// The camera the 3D world is seen through: from its position towards <see cref="Target"/>. The last active
/// camera with <see cref="IsMain"/> is used.
/// </summary>
public class Camera : Node3D
{
    public Vector3 Target { get; set; }

    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45;

    public bool IsMain { get; set; } = true;

    /// <summary>The colour behind every 3D object.</summary>
    public Colour Background { get; set; } = new(0.08f, 0.1f, 0.14f);
}
