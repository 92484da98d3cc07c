using System.Collections;

namespace Kickvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls <see cref="Awake"/> when the component
/// first sits in a loaded scene, <see cref="Start"/> before its first update, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while it and its object are active, and <see cref="OnDestroy"/> once.
/// Routines started here stop when the component or its object is destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject { get; private set; } = null!;

    /// <summary>The engine of the object's scene; falls back to the current engine while not in a scene.</summary>
    public GameEngine Engine => GameObject?.Engine ?? GameEngine.Current;

    /// <summary>Disabled components get no updates; their routines keep their place.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>True once the engine has called <see cref="Start"/>.</summary>
    public bool HasStarted { get; internal set; }

    internal bool HasAwoken { get; set; }

    /// <summary>
    /// Whether the component is moving something by itself right now (a tween, a fade, a glide), so the frames
    /// it draws are worth drawing at full rate. The window lowers its rate only while nothing says so.
    /// </summary>
    public virtual bool Animating => false;

    internal bool IsRegistered { get; set; }

    /// <summary>Whether the component takes part in this frame: enabled, alive, object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && GameObject is { IsDestroyed: false } o && o.ActiveInHierarchy;

    /// <summary>Called once when the component first sits in a loaded scene.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called once, in the frame's update phase, before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    /// <summary>Runs after every update and routine step of the frame: followers read final positions here.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs after late updates: animators and tweens advance here.</summary>
    protected virtual void Animate(float deltaTime)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Starts a frame-stepped routine owned by this component: it stops when the component goes.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.StartRoutine(steps, this);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.StopRoutinesOf(this);

    /// <summary>Destroys only this component.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        DestroyFromObject();
    }

    internal void RunAwake() => Awake();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunAnimate(float deltaTime) => Animate(deltaTime);

    internal void RunPause(bool paused) => OnApplicationPause(paused);

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    internal void DestroyFromObject()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        var engine = GameObject?.Engine;
        engine?.StopRoutinesOf(this);
        if (HasAwoken)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                engine?.ReportError(e);
            }
        }
    }
}
