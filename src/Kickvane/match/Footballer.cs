using System.Numerics;
using Kickvane.Engine;

/// <summary>
/// One player on the pitch: legs, a shirt in his side's kit, a head and a shadow. He stands on his position;
/// <see cref="Stride"/> swings his legs and turns him the way he runs, and <see cref="Pose"/> leans or floors
/// him for tackles, dives and falls.
/// </summary>
public sealed class Footballer : Node3D
{
    private static readonly Colour Skin = Colour.FromHex("#E0B48C");
    private static readonly Colour Shorts = Colour.FromHex("#1C1F2A");
    private static readonly Colour ShadowColour = new(0, 0, 0, 0.28f);

    public Footballer()
    {
        Body = new Node3D { Name = "Body" };
        LeftLeg = Leg(0.14f);
        RightLeg = Leg(-0.14f);
        Shirt = new Capsule { Name = "Shirt", Position = new Vector3(0, 0.82f, 0), Radius = 0.27f, Height = 0.78f };
        Head = new Sphere { Name = "Head", Position = new Vector3(0, 1.74f, 0), Radius = 0.17f, Colour = Skin };
        Body.Children.Add(LeftLeg);
        Body.Children.Add(RightLeg);
        Body.Children.Add(Shirt);
        Body.Children.Add(Head);
        Body.Children.Add(new Box { Name = "Shorts", Position = new Vector3(0, 0.8f, 0), Size = new Vector3(0.5f, 0.3f, 0.34f), Colour = Shorts });
        Children.Add(new Sphere { Name = "Shadow", Position = new Vector3(0, 0.02f, 0), Radius = 0.42f, Scale = new Vector3(1, 0.02f, 1), Colour = ShadowColour });
        Children.Add(Body);
        Components.Add(new Stride(this));
    }

    /// <summary>Leans and falls; turned about the feet so a floored player lies on the grass.</summary>
    public Node3D Body { get; }

    public Node3D LeftLeg { get; }

    public Node3D RightLeg { get; }

    public Capsule Shirt { get; }

    public Sphere Head { get; }

    /// <summary>The kit he wears.</summary>
    public Material? Kit
    {
        get => Shirt.Material;
        set => Shirt.Material = value;
    }

    /// <summary>The way he faces when standing, in degrees about y.</summary>
    public float RestYaw { get; set; }

    /// <summary>Forward lean in degrees (about his own x): 70 or so is a sliding tackle, -80 a fall on his back.</summary>
    public float Lean { get; set; }

    /// <summary>Sideways roll in degrees (about his own z): a keeper's dive.</summary>
    public float Roll { get; set; }

    /// <summary>Height of a jump, in metres above the grass.</summary>
    public float Hop { get; set; }

    /// <summary>Sets the lean and roll at once.</summary>
    public void Pose(float lean, float roll = 0)
    {
        Lean = lean;
        Roll = roll;
    }

    private static Node3D Leg(float x) => new()
    {
        Name = "Hip",
        Position = new Vector3(x, 0.86f, 0),
        Children =
        {
            new Capsule { Name = "Leg", Position = new Vector3(0, -0.86f, 0), Radius = 0.1f, Height = 0.86f, Colour = Skin },
        },
    };

    /// <summary>
    /// Animates the player from how far he moved this frame: legs swing with the distance covered, he turns
    /// toward where he runs and back to his rest facing when he stops.
    /// </summary>
    public sealed class Stride(Footballer owner) : Component
    {
        private const float SwingDegrees = 38f;
        private const float StepLength = 1.1f;
        private const float TurnPerSecond = 540f;

        private Vector3 last;
        private bool hasLast;
        private float phase;
        private float yaw;

        /// <summary>Metres a second he moved in the last frame.</summary>
        public float Speed { get; private set; }

        // Still running, or still turning back to face his rest direction.
        public override bool Animating => Speed > 0 || yaw != owner.RestYaw;

        protected override void Start()
        {
            last = owner.Position;
            hasLast = true;
            yaw = owner.RestYaw;
        }

        protected override void Animate(float deltaTime)
        {
            var now = owner.Position;
            var moved = hasLast ? now - last : Vector3.Zero;
            last = now;
            hasLast = true;
            var flat = new Vector2(moved.X, moved.Z);
            var distance = flat.Length();
            Speed = deltaTime > 0 ? distance / deltaTime : 0;

            var running = Speed > 0.6f && owner.Lean == 0 && owner.Roll == 0;
            phase += distance / StepLength * MathF.PI;
            var swing = running ? MathF.Sin(phase) * SwingDegrees * Math.Min(1f, Speed / 5f) : 0;
            owner.LeftLeg.Rotation = AboutX(swing);
            owner.RightLeg.Rotation = AboutX(-swing);

            var wanted = running ? MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI : owner.RestYaw;
            yaw = TurnToward(yaw, wanted, TurnPerSecond * deltaTime);
            owner.Yaw = yaw;

            var bob = running ? MathF.Abs(MathF.Sin(phase)) * 0.07f : 0;
            owner.Body.Position = new Vector3(0, bob + owner.Hop, 0);
            owner.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, owner.Roll * MathF.PI / 180f)
                * AboutX(owner.Lean + (running ? 8 : 0));
        }

        private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

        private static float TurnToward(float from, float to, float maxStep)
        {
            var delta = ((to - from) % 360 + 540) % 360 - 180;
            return Math.Abs(delta) <= maxStep ? to : from + Math.Sign(delta) * maxStep;
        }
    }
}
