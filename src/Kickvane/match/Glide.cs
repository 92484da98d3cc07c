using System.Numerics;
using Kickvane.Engine;

/// <summary>
/// Moves a 3D object to a spot over a set time, optionally along an arc (a lofted pass, a shot). A new glide
/// on the same object replaces the one under way, starting from wherever the object is.
/// </summary>
public sealed class Glide : Component
{
    private Vector3 from;
    private Vector3 to;
    private float duration;
    private float elapsed;
    private float arc;
    private Func<float, float> ease = Easing.EaseInOutQuad;

    /// <summary>True while the object is on its way.</summary>
    public bool Moving { get; private set; }

    public override bool Animating => Moving;

    /// <summary>Sends <paramref name="node"/> to <paramref name="target"/> in <paramref name="seconds"/>, lifted by up to <paramref name="height"/> metres mid-way.</summary>
    public static Glide To(Node3D node, Vector3 target, float seconds, float height = 0, Func<float, float>? ease = null)
    {
        var glide = node.GetComponent<Glide>() ?? node.AddComponent(new Glide());
        glide.from = node.Position;
        glide.to = target;
        glide.duration = Math.Max(0.0001f, seconds);
        glide.elapsed = 0;
        glide.arc = height;
        glide.ease = ease ?? Easing.EaseInOutQuad;
        glide.Moving = true;
        if (seconds <= 0)
        {
            node.Position = target;
            glide.Moving = false;
        }
        return glide;
    }

    /// <summary>Stops the object where it is.</summary>
    public static void Halt(Node3D node)
    {
        if (node.GetComponent<Glide>() is { } glide)
        {
            glide.Moving = false;
        }
    }

    protected override void Animate(float deltaTime)
    {
        if (!Moving || GameObject is not Node3D node)
        {
            return;
        }
        elapsed += deltaTime;
        var t = Math.Clamp(elapsed / duration, 0, 1);
        var p = Vector3.Lerp(from, to, ease(t));
        if (arc != 0)
        {
            p.Y += arc * 4 * t * (1 - t);
        }
        node.Position = p;
        if (t >= 1)
        {
            Moving = false;
        }
    }
}

/// <summary>A scrap of confetti: thrown up, spinning, falling, gone after its life.</summary>
public sealed class Flutter(Vector3 velocity, float life) : Component
{
    private const float Gravity = -9f;
    private const float Drag = 1.6f;
    private Vector3 velocity = velocity;
    private float age;

    public override bool Animating => true;

    protected override void Animate(float deltaTime)
    {
        if (GameObject is not Node3D node)
        {
            return;
        }
        age += deltaTime;
        if (age >= life)
        {
            node.Destroy();
            return;
        }
        velocity.Y += Gravity * deltaTime * 0.35f;
        velocity *= MathF.Max(0, 1 - Drag * deltaTime * 0.5f);
        var p = node.Position + velocity * deltaTime;
        if (p.Y < 0.02f)
        {
            p.Y = 0.02f;
            velocity = Vector3.Zero;
        }
        node.Position = p;
        node.Rotation *= Quaternion.CreateFromYawPitchRoll(deltaTime * 7, deltaTime * 5, 0);
    }
}
