using System.Numerics;
using Kickvane.Engine;

/// <summary>
/// Moves its object after <see cref="target"/>, easing toward the target's position plus <see cref="offset"/>
/// once per frame after all movement. On a camera, the point it looks at moves with it, so the view keeps its
/// direction while it follows.
/// </summary>
public sealed class CameraFollow : Component
{
    public Node3D? target;

    public float smoothing = 5f;

    public Vector3 offset = new(0, 5, -5);

    private bool settled = true;

    public override bool Animating => !settled;

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed || GameObject is not Node3D self)
        {
            settled = true;
            return;
        }
        settled = Follow.Step(self, target.WorldPosition + offset, smoothing, Engine.Clock.DeltaTime);
    }
}

/// <summary>The easing step both followers share.</summary>
public static class Follow
{
    /// <summary>The share of the remaining distance closed in one frame: smoothing times the frame time, at most all of it.</summary>
    public static float Factor(float smoothing, float deltaTime) => Math.Clamp(smoothing * deltaTime, 0f, 1f);

    /// <summary>Below this many metres from its goal a follower counts as arrived: the rest of the easing cannot be seen.</summary>
    public const float Arrived = 0.002f;

    /// <summary>Moves <paramref name="self"/> one frame toward <paramref name="goal"/>; true once it is there, give or take <see cref="Arrived"/>.</summary>
    internal static bool Step(Node3D self, Vector3 goal, float smoothing, float deltaTime)
    {
        var t = Factor(smoothing, deltaTime);
        var from = self.Position;
        var to = t >= 1f ? goal : Vector3.Lerp(from, goal, t);
        self.Position = to;
        if (self is Camera camera)
        {
            camera.Target += to - from;
        }
        return Vector3.Distance(to, goal) <= Arrived;
    }
}
