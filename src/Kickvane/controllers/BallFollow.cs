using System.Numerics;
using Kickvane.Engine;

/// <summary>Moves a marker after <see cref="target"/>, keeping the distance it had from it when it started.</summary>
public sealed class BallFollow : Component
{
    public Node3D? target;

    public float smoothing = 5f;

    private Vector3 offset;

    private bool settled = true;

    public override bool Animating => !settled;

    protected override void Start()
    {
        if (target is not null && GameObject is Node3D self)
        {
            offset = self.Position - target.WorldPosition;
        }
    }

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
