namespace Kickvane.Engine;

/// <summary>
/// An animation controller with boolean parameters. Each <see cref="BoolFade"/> follows one parameter: when the
/// parameter turns true it plays forward to its end, when false backwards to its start, and each time it
/// arrives the animator raises <see cref="FadeComplete"/> (the end-of-fade callback). Animators advance after
/// the frame's late updates.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>The fades this animator plays. Usable in an object initializer.</summary>
    public List<BoolFade> Fades { get; } = new();

    /// <summary>Raised with the parameter's name each time one of its fades reaches its end.</summary>
    public event Action<string>? FadeComplete;

    /// <summary>True while any fade is on its way.</summary>
    public bool IsAnimating => Fades.Exists(f => f.Progress != (GetBool(f.Parameter) ? 1f : 0f));

    public override bool Animating => IsAnimating;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a boolean parameter; fades that follow it start moving in the next animation step.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    protected override void Animate(float deltaTime)
    {
        foreach (var fade in Fades.ToArray())
        {
            var goal = GetBool(fade.Parameter) ? 1f : 0f;
            if (fade.Progress == goal)
            {
                continue;
            }
            var step = fade.Duration <= 0 ? 1f : deltaTime / fade.Duration;
            fade.Progress = goal > fade.Progress ? Math.Min(goal, fade.Progress + step) : Math.Max(goal, fade.Progress - step);
            fade.Apply?.Invoke(fade.Ease(fade.Progress));
            if (fade.Progress == goal)
            {
                FadeComplete?.Invoke(fade.Parameter);
                if (IsDestroyed)
                {
                    return;
                }
            }
        }
    }
}

/// <summary>One fade of an <see cref="Animator"/>: progress from 0 to 1 over <see cref="Duration"/> seconds, shown through <see cref="Apply"/>.</summary>
public sealed class BoolFade
{
    /// <summary>The boolean parameter the fade follows.</summary>
    public required string Parameter { get; init; }

    public float Duration { get; init; } = 0.25f;

    /// <summary>Where the fade stands, 0 (start) to 1 (end).</summary>
    public float Progress { get; set; }

    /// <summary>Shows the eased progress, for instance as a control group's opacity.</summary>
    public Action<float>? Apply { get; init; }

    /// <summary>The easing curve applied to the progress before <see cref="Apply"/>.</summary>
    public Func<float, float> Ease { get; init; } = Easing.SmoothStep;
}
