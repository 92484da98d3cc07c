namespace Kickvane.Engine;

/// <summary>
/// A one-off animation on an object: calls <see cref="Apply"/> with the eased progress from 0 to 1 over
/// <see cref="Duration"/> seconds, then <see cref="Completed"/>, and removes itself. It stops with its object.
/// </summary>
public sealed class Tween : Component
{
    private float elapsed;

    public required float Duration { get; init; }

    public required Action<float> Apply { get; init; }

    public Func<float, float> Ease { get; init; } = Easing.SmoothStep;

    public Action? Completed { get; init; }

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; init; }

    public float Progress => Duration <= 0 ? 1 : Math.Clamp((elapsed - Delay) / Duration, 0, 1);

    public override bool Animating => true;

    /// <summary>Starts a tween on <paramref name="target"/>.</summary>
    public static Tween Run(GameObject target, float duration, Action<float> apply, Func<float, float>? ease = null, Action? completed = null, float delay = 0) =>
        target.AddComponent(new Tween { Duration = duration, Apply = apply, Ease = ease ?? Easing.SmoothStep, Completed = completed, Delay = delay });

    protected override void Animate(float deltaTime)
    {
        elapsed += deltaTime;
        if (elapsed < Delay)
        {
            return;
        }
        var p = Progress;
        Apply(Ease(p));
        if (p >= 1)
        {
            Destroy();
            Completed?.Invoke();
        }
    }
}
