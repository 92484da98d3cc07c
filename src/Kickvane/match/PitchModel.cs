using System.Numerics;
using Kickvane.Engine;
using static PitchLayout;

/// <summary>
/// The pitch as 3D objects: the grass in one band per position (the middle band is kick-off), the white
/// markings, the centre circle, both penalty areas and both goals with their nets, and the stands' floor.
/// </summary>
public static class PitchModel
{
    public static readonly Colour GrassLight = Colour.FromHex("#3E9B4F");
    public static readonly Colour GrassDark = Colour.FromHex("#358A45");
    public static readonly Colour Surround = Colour.FromHex("#1F5A2E");
    public static readonly Colour Line = new(0.96f, 0.97f, 0.95f);
    public static readonly Colour Net = new(0.92f, 0.94f, 0.96f, 0.35f);

    private const float LineWidth = 0.16f;
    private const float LineHeight = 0.02f;

    public static Node3D Build()
    {
        var pitch = new Node3D
        {
            Name = "Pitch",
            Children =
            {
                new Kickvane.Engine.Plane { Name = "Surround", Position = new Vector3(0, -0.02f, 0), Size = new Vector2(HalfWidth * 2 + 24, GoalLine * 2 + 30), Colour = Surround },
            },
        };

        // Nine bands from goal line to goal line: the seven positions and the two penalty areas beyond them.
        var band = GoalLine * 2 / 9;
        for (var i = 0; i < 9; i++)
        {
            var z = -GoalLine + band * (i + 0.5f);
            pitch.Children.Add(new Kickvane.Engine.Plane
            {
                Name = i is >= 1 and <= 7 ? $"PositionBand{i - 1}" : "EndBand",
                Position = new Vector3(0, 0, z),
                Size = new Vector2(HalfWidth * 2, band),
                Colour = i % 2 == 0 ? GrassDark : GrassLight,
            });
        }

        // Touchlines, goal lines and the halfway line.
        pitch.Children.Add(LineAlongZ(-HalfWidth, -GoalLine, GoalLine));
        pitch.Children.Add(LineAlongZ(HalfWidth, -GoalLine, GoalLine));
        pitch.Children.Add(LineAlongX(-GoalLine, -HalfWidth, HalfWidth));
        pitch.Children.Add(LineAlongX(GoalLine, -HalfWidth, HalfWidth));
        pitch.Children.Add(LineAlongX(0, -HalfWidth, HalfWidth));
        pitch.Children.Add(Ring("CentreCircle", Vector3.Zero, 5.5f));
        pitch.Children.Add(new Box { Name = "CentreSpot", Position = new Vector3(0, LineHeight, 0), Size = new Vector3(0.45f, LineHeight, 0.45f), Colour = Line });

        foreach (var end in new[] { -1, 1 })
        {
            pitch.Children.Add(Area(end, 9f, 12f));
            pitch.Children.Add(Area(end, 3.5f, 5.5f));
            pitch.Children.Add(new Box { Name = "PenaltySpot", Position = new Vector3(0, LineHeight, end * (GoalLine - 7)), Size = new Vector3(0.35f, LineHeight, 0.35f), Colour = Line });
            pitch.Children.Add(Goal(end));
        }
        return pitch;
    }

    /// <summary>
    /// How far a ring's straight pieces may stray from the true circle, as a share of its radius: at the size
    /// the centre circle is drawn, under half a pixel, so it reads as a curve and not as a polygon.
    /// </summary>
    public const float RingStray = 0.0025f;

    /// <summary>A ring of short line pieces on the grass, enough of them that it looks round.</summary>
    public static Node3D Ring(string name, Vector3 centre, float radius, Colour? colour = null, float width = LineWidth)
    {
        var pieces = (int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - RingStray));
        var ring = new Node3D { Name = name, Position = centre };
        var length = 2 * MathF.PI * radius / pieces * 1.08f;
        for (var i = 0; i < pieces; i++)
        {
            var a = i * MathF.Tau / pieces;
            ring.Children.Add(new Box
            {
                Position = new Vector3(MathF.Sin(a) * radius, LineHeight, MathF.Cos(a) * radius),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a),
                Size = new Vector3(length, LineHeight, width),
                Colour = colour ?? Line,
            });
        }
        return ring;
    }

    private static Box LineAlongZ(float x, float z0, float z1) => new()
    {
        Name = "Line",
        Position = new Vector3(x, LineHeight / 2, (z0 + z1) / 2),
        Size = new Vector3(LineWidth, LineHeight, Math.Abs(z1 - z0) + LineWidth),
        Colour = Line,
    };

    private static Box LineAlongX(float z, float x0, float x1) => new()
    {
        Name = "Line",
        Position = new Vector3((x0 + x1) / 2, LineHeight / 2, z),
        Size = new Vector3(Math.Abs(x1 - x0) + LineWidth, LineHeight, LineWidth),
        Colour = Line,
    };

    /// <summary>A box marked out in front of the goal at <paramref name="end"/>: <paramref name="depth"/> deep, <paramref name="halfWidth"/> either side.</summary>
    private static Node3D Area(int end, float depth, float halfWidth)
    {
        var front = end * (GoalLine - depth);
        return new Node3D
        {
            Name = "Area",
            Children =
            {
                LineAlongX(front, -halfWidth, halfWidth),
                LineAlongZ(-halfWidth, front, end * GoalLine),
                LineAlongZ(halfWidth, front, end * GoalLine),
            },
        };
    }

    private static Node3D Goal(int end)
    {
        const float post = 0.14f;
        var z = end * GoalLine;
        var back = end * (GoalLine + GoalDepth);
        var halfMouth = GoalWidth / 2;
        return new Node3D
        {
            Name = end > 0 ? "FarGoal" : "NearGoal",
            Children =
            {
                new Box { Name = "Post", Position = new Vector3(-halfMouth, GoalHeight / 2, z), Size = new Vector3(post, GoalHeight, post), Colour = Colour.White },
                new Box { Name = "Post", Position = new Vector3(halfMouth, GoalHeight / 2, z), Size = new Vector3(post, GoalHeight, post), Colour = Colour.White },
                new Box { Name = "Crossbar", Position = new Vector3(0, GoalHeight, z), Size = new Vector3(GoalWidth + post, post, post), Colour = Colour.White },
                new Box { Name = "NetBack", Position = new Vector3(0, GoalHeight / 2, back), Size = new Vector3(GoalWidth, GoalHeight, 0.04f), Colour = Net },
                new Box { Name = "NetTop", Position = new Vector3(0, GoalHeight, (z + back) / 2), Size = new Vector3(GoalWidth, 0.04f, GoalDepth), Colour = Net },
                new Box { Name = "NetSide", Position = new Vector3(-halfMouth, GoalHeight / 2, (z + back) / 2), Size = new Vector3(0.04f, GoalHeight, GoalDepth), Colour = Net },
                new Box { Name = "NetSide", Position = new Vector3(halfMouth, GoalHeight / 2, (z + back) / 2), Size = new Vector3(0.04f, GoalHeight, GoalDepth), Colour = Net },
            },
        };
    }
}
