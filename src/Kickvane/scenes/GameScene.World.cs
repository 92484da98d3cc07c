/*
 * Builds the node tree of the 3D match and the MatchWorld component that holds references to its
 * moving parts. World creates each node once, gives it to MatchWorld and also places it under the
 * root, so both sides work on the same instances. Two nodes without a shape act as targets: the
 * camera follows the focus, and the ball's ring follows the ground point. The order of
 * construction matters because the camera, the world and the aiming component refer to one
 * another.
 */
using System.Numerics;
using Kickvane.Engine;

public static partial class GameScene
{
    private static readonly Colour BallColour = new(0.97f, 0.97f, 0.97f);
    private static readonly Colour BallPatch = Colour.FromHex("#20232C");
    /// <summary>
    /// Slightly transparent, so the grass shows through the ring.
    /// </summary>
    private static readonly Colour MarkerColour = new(1f, 0.86f, 0.25f, 0.85f);

    /// <summary>
    /// The 3D match: the pitch, fourteen players, the ball with its ground marker, the choice markers, and the
    /// camera that follows a focus point ahead of the ball.
    /// </summary>
    private static Node3D World(out MatchWorld world)
    {
        var focus = new Node3D { Name = "CameraFocus" };
        // The ball's centre is one radius above the ground, so it rests on the pitch. The two dark
        // patches lie on opposite sides; a ball of one colour would look the same however it
        // turned.
        var ball = new Sphere
        {
            Name = "Ball",
            Radius = MatchWorld.BallRadius,
            Colour = BallColour,
            Position = new Vector3(0, MatchWorld.BallRadius, 0),
            Children =
            {
                new Sphere { Name = "Patch", Radius = 0.085f, Position = new Vector3(0, 0.16f, 0.1f), Colour = BallPatch },
                new Sphere { Name = "Patch", Radius = 0.085f, Position = new Vector3(0, -0.16f, -0.1f), Colour = BallPatch },
            },
        };
        // The ring does not hang from the ball itself: it trails this point with smoothing 9, so
        // it stays flat on the grass when the ball rises.
        var ballGround = new Node3D { Name = "BallGround" };
        // The offset equals the camera's starting position, so the camera begins in place while
        // the focus is at the origin.
        var follow = new CameraFollow { target = focus, smoothing = 3.5f, offset = MatchWorld.CameraOffset };
        var camera = new Camera
        {
            Name = "MatchCamera",
            FieldOfView = 56,
            Background = Colour.FromHex("#0E2A1B"),
            Position = MatchWorld.CameraOffset,
            Components = { follow },
        };
        // ToArray fixes the instances, because the markers are read twice: by MatchWorld and when
        // they are added to the root.
        var lanes = Enumerable.Range(0, MatchHud.ChoiceCount).Select(ChoiceMarker).ToArray();
        var effects = new Node3D { Name = "Effects" };
        world = new MatchWorld
        {
            camera = camera,
            cameraFollow = follow,
            focus = focus,
            ball = ball,
            ballGround = ballGround,
            effects = effects,
            laneMarkers = lanes,
            mine = Side("Home"),
            theirs = Side("Away"),
        };
        // Added afterwards because CameraAim needs the world, and the world needs the camera
        // first.
        camera.Components.Add(new CameraAim(world));

        var root = new Node3D
        {
            Name = "World",
            Components = { world },
            Children =
            {
                camera,
                PitchModel.Build(),
                focus,
                ballGround,
                new Node3D
                {
                    Name = "BallMarker",
                    Position = new Vector3(0, 0.03f, 0),
                    Children = { PitchModel.Ring("MarkerRing", Vector3.Zero, 0.62f, 10, MarkerColour, 0.12f) },
                    Components = { new BallFollow { target = ballGround, smoothing = 9f } },
                },
                effects,
            },
        };
        foreach (var lane in lanes)
        {
            root.Children.Add(lane);
        }
        foreach (var f in world.mine.Concat(world.theirs))
        {
            root.Children.Add(f);
        }
        root.Children.Add(ball);
        return root;
    }

    /// <summary>
    /// Names run from HomePlayer0 upwards. The list keeps the footballers given to MatchWorld
    /// identical to those placed in the tree.
    /// </summary>
    private static List<Footballer> Side(string name) =>
        Enumerable.Range(0, MatchWorld.SideSize).Select(i => new Footballer { Name = $"{name}Player{i}" }).ToList();

    /// <summary>A chevron on the grass pointing the way the attack goes, in the attacker's arrow colour.</summary>
    private static Node3D ChoiceMarker(int choice) => new()
    {
        Name = $"ChoiceMarker{choice}",
        Active = false,
        Children = { Chevron(0.42f, 0), Chevron(-0.42f, 0), Chevron(0.42f, -0.9f), Chevron(-0.42f, -0.9f) },
    };

    /// <summary>One arm of a chevron, at <paramref name="x"/> across the lane; the arms at x and -x are angled to meet in a point.</summary>
    private static Box Chevron(float x, float z) => new()
    {
        Name = "Chevron",
        Position = new Vector3(x, 0.02f, z),
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Sign(x) * 0.75f),
        Size = new Vector3(0.24f, 0.03f, 1.3f),
        Components = { new Glow() },
    };
}
