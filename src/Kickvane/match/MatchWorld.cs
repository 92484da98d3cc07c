using System.Collections;
using System.Numerics;
using Kickvane.Engine;
using static PitchLayout;

/// <summary>How a shot ends, when the picture knows it.</summary>
public enum ShotOutcome
{
    /// <summary>The keeper has not answered yet: the ball is on its way when the picture stops.</summary>
    Unknown,
    Goal,
    Saved,
}

/// <summary>
/// The 3D match: two sides of seven (six outfield and a keeper), the ball, the markers of the three choices,
/// and the camera that follows play. It lays the sides out for a position and plays the moves of an event:
/// the run or the pass, the tackle, the shot and the goal. Each move is a routine the presentation waits on.
/// </summary>
/// <remarks>
/// The attacking side's list is ordered by role: 0 carries the ball, 1 and 2 wait two and four positions
/// ahead for a pass, 3 to 5 support, 6 keeps goal. The defending side's player <c>q</c> guards position
/// <c>q</c>; 6 keeps goal.
/// </remarks>
public sealed class MatchWorld : Component
{
    public const int SideSize = 7;
    public const int Keeper = 6;
    public const float BallRadius = 0.22f;

    /// <summary>Where the camera sits behind play, for a side attacking toward +z.</summary>
    public static readonly Vector3 CameraOffset = new(0, 13.5f, -12.5f);

    /// <summary>How far ahead of the ball the camera looks.</summary>
    public static readonly Vector3 LookAhead = new(0, 0, 3f);

    private static readonly Colour BallColour = new(0.97f, 0.97f, 0.97f);
    private static readonly Colour BallPatch = Colour.FromHex("#20232C");
    private static readonly Colour MarkerColour = new(1f, 0.86f, 0.25f, 0.85f);

    private readonly Node3D focus = new() { Name = "CameraFocus" };
    private readonly Sphere ball = new()
    {
        Name = "Ball",
        Radius = BallRadius,
        Colour = BallColour,
        Position = new Vector3(0, BallRadius, 0),
        Children =
        {
            new Sphere { Name = "Patch", Radius = 0.085f, Position = new Vector3(0, 0.16f, 0.1f), Colour = BallPatch },
            new Sphere { Name = "Patch", Radius = 0.085f, Position = new Vector3(0, -0.16f, -0.1f), Colour = BallPatch },
        },
    };
    private readonly Node3D ballGround = new() { Name = "BallGround" };
    private readonly Node3D effects = new() { Name = "Effects" };
    private readonly Node3D[] laneMarkers = Enumerable.Range(0, MatchHud.ChoiceCount).Select(ChoiceMarker).ToArray();
    private readonly CameraFollow cameraFollow;
    private readonly Camera camera;

    /// <summary>The current player's side, by role as the remarks say.</summary>
    public readonly List<Footballer> mine = Side("Home");

    /// <summary>The opponent's side.</summary>
    public readonly List<Footballer> theirs = Side("Away");

    private Material? mineKit;
    private Material? theirKit;
    private Material? mineFade;
    private Material? theirFade;
    private Material? mineArrow;
    private Material? theirArrow;
    private float cameraYaw;
    private Vector3? focusOverride;

    // While the three lanes are offered the camera centres on them, so the outer chevrons stay in the window
    // whichever lane the carrier stands in.
    private bool lanesShown;

    /// <summary>How far ahead of the carrier's position the chevrons stand: clear of him and the ball at his feet.</summary>
    public const float MarkerAhead = 0.6f;

    /// <summary>Where the defender of the live position waits while the choices are offered, beyond the chevrons.</summary>
    public const float DefenderStandOff = 0.9f;
    private float ballSpin;

    // Confetti draws from its own generator so that how the match looks never changes how it plays.
    private readonly Random sparkle = new(7);

    /// <summary>
    /// Builds the 3D match: the pitch, fourteen players, the ball with its ground marker, the choice markers, and
    /// the camera that follows a focus point ahead of the ball.
    /// </summary>
    public MatchWorld()
    {
        cameraFollow = new CameraFollow { target = focus, smoothing = 3.5f, offset = CameraOffset };
        camera = new Camera
        {
            Name = "MatchCamera",
            FieldOfView = 56,
            Background = Colour.FromHex("#0E2A1B"),
            Position = CameraOffset,
            Components = { cameraFollow, new CameraAim(this) },
        };
        Root = new Node3D
        {
            Name = "World",
            Components = { this },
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
                    Children = { PitchModel.Ring("MarkerRing", Vector3.Zero, 0.62f, MarkerColour, 0.12f) },
                    Components = { new BallFollow { target = ballGround, smoothing = 9f } },
                },
                effects,
            },
        };
        foreach (var lane in laneMarkers)
        {
            Root.Children.Add(lane);
        }
        foreach (var f in mine.Concat(theirs))
        {
            Root.Children.Add(f);
        }
        Root.Children.Add(ball);
    }

    /// <summary>The match's own object: the scene adds it.</summary>
    public Node3D Root { get; }

    /// <summary>Where the camera looks: a little ahead of the focus, the way the side in possession attacks.</summary>
    public Vector3 LookAt => focus.Position + Turn(LookAhead);

    /// <summary>+1 while the current player's side has the ball in the picture (attacking toward +z), -1 while the opponent's has it.</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>Who has the ball at his feet; none while it flies.</summary>
    public Footballer? Holder { get; private set; }

    public IReadOnlyList<Footballer> Attackers => Direction > 0 ? mine : theirs;

    public IReadOnlyList<Footballer> Defenders => Direction > 0 ? theirs : mine;

    /// <summary>The camera's turn about the pitch, in degrees: 0 behind the current player's attack, 180 behind the opponent's.</summary>
    public float CameraYaw => cameraYaw;

    /// <summary>Dresses both sides; the faded kits and the arrows are used for the replay and the choice markers.</summary>
    public void SetKits(Material? mineKit, Material? theirKit, Material? mineFade, Material? theirFade, Material? mineArrow, Material? theirArrow)
    {
        this.mineKit = mineKit;
        this.theirKit = theirKit;
        this.mineFade = mineFade;
        this.theirFade = theirFade;
        this.mineArrow = mineArrow;
        this.theirArrow = theirArrow;
        UseFaded(false);
    }

    /// <summary>Shows both sides in their faded kits (the replay) or their own.</summary>
    public void UseFaded(bool faded)
    {
        foreach (var f in mine)
        {
            f.Kit = faded ? mineFade ?? mineKit : mineKit;
        }
        foreach (var f in theirs)
        {
            f.Kit = faded ? theirFade ?? theirKit : theirKit;
        }
    }

    /// <summary>
    /// Lays both sides out for the ball at <paramref name="position"/> with the side attacking in
    /// <paramref name="direction"/>; over <paramref name="seconds"/>, or at once for 0. The player with the ball
    /// stays its carrier.
    /// </summary>
    public void Formation(int position, int direction, float seconds, float carrierX = 0)
    {
        Direction = direction;
        var p = Math.Clamp(position, 0, FinalPosition);
        var attackers = direction > 0 ? mine : theirs;
        var defenders = direction > 0 ? theirs : mine;
        if (Holder is { } holder && attackers.IndexOf(holder) is > 0 and var at)
        {
            // Whoever won the ball carries it on; the keeper throws it out instead.
            var slot = at == Keeper ? 1 : at;
            (attackers[0], attackers[slot]) = (attackers[slot], attackers[0]);
            if (at == Keeper)
            {
                (attackers[slot], attackers[Keeper]) = (attackers[Keeper], attackers[slot]);
            }
        }

        var spots = new Vector3[SideSize];
        spots[0] = Spot(carrierX, p, direction);
        spots[1] = Spot(-7.5f * direction, Math.Min(p + 2, FinalPosition - 0.2f), direction);
        spots[2] = Spot(8f * direction, Math.Min(p + 4, FinalPosition + 0.4f), direction);
        for (var role = 3; role < Keeper; role++)
        {
            spots[role] = SupportSpot(role, p, direction);
        }
        spots[Keeper] = new Vector3(0, 0, -direction * (GoalLine - 0.8f));
        for (var i = 0; i < SideSize; i++)
        {
            Place(attackers[i], spots[i], Facing(direction), seconds);
        }

        for (var q = 0; q < Keeper; q++)
        {
            // The defender of the live position stands off a little, leaving the chevrons between him and the carrier.
            var spot = q >= p
                ? Spot(0, q + (q == p ? DefenderStandOff : 0.55f), direction)
                : Spot(q % 2 == 0 ? 9.5f : -9.5f, q + 0.7f, direction);
            Place(defenders[q], spot, Facing(-direction), seconds);
        }
        Place(defenders[Keeper], new Vector3(0, 0, direction * (GoalLine - 0.6f)), Facing(-direction), seconds);
        Holder = attackers[0];
        focusOverride = null;
    }

    /// <summary>Turns the camera round to stand behind the side attacking in <paramref name="direction"/>.</summary>
    public IEnumerator SwingCamera(int direction, float seconds = 1.3f)
    {
        var from = cameraYaw;
        var to = Facing(direction);
        if (Math.Abs(to - from) < 0.01f)
        {
            yield break;
        }
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Engine.Clock.DeltaTime;
            cameraYaw = from + (to - from) * Easing.SmoothStep(Math.Clamp(elapsed / seconds, 0, 1));
            yield return null;
        }
        cameraYaw = to;
    }

    /// <summary>Puts the camera behind the play at once (a cut), or high above it to sweep down from (the opening).</summary>
    public void PlaceCamera(bool fromHigh)
    {
        cameraYaw = Facing(Direction);
        UpdateFocus();
        var goal = focus.Position + Turn(CameraOffset);
        var start = fromHigh ? goal + Turn(new Vector3(0, 26, -18)) : goal;
        camera.Position = start;
        camera.Target = focus.Position + Turn(LookAhead);
        cameraFollow.offset = Turn(CameraOffset);
    }

    /// <summary>Shows the three choice markers in front of the ball, without the one the Mind Reader removed.</summary>
    public void ShowLanes(int position, int removed, bool mineAttacking)
    {
        lanesShown = true;
        if (position < FinalPosition && Defenders[Math.Min(position, Keeper - 1)] is { Lean: 0, Roll: 0 } defender)
        {
            Glide.To(defender, Spot(0, position + DefenderStandOff, Direction), 0.3f);
        }
        for (var i = 0; i < laneMarkers.Length; i++)
        {
            var marker = laneMarkers[i];
            marker.Active = i != removed;
            marker.Position = Spot(LaneX(i, Direction), position + MarkerAhead, Direction) + new Vector3(0, 0.03f, 0);
            marker.Yaw = Facing(Direction);
            foreach (var part in marker.GetComponentsInChildren<Glow>())
            {
                part.Material = mineAttacking ? mineArrow : theirArrow;
            }
        }
    }

    public void HideLanes()
    {
        lanesShown = false;
        foreach (var marker in laneMarkers)
        {
            marker.Active = false;
        }
    }

    /// <summary>
    /// The duel at <paramref name="position"/>: the carrier breaks into the lane of his choice and the defender
    /// of that position goes for the lane he guessed (or holds his ground while his guess is unknown). Ends
    /// with the defender winning the ball when <paramref name="won"/>.
    /// </summary>
    public IEnumerator Duel(int position, int choice, int guess, bool won)
    {
        var d = Direction;
        var carrier = Attackers[0];
        var defender = Defenders[Math.Min(position, Keeper - 1)];
        var laneA = LaneX(choice, d);
        var laneG = guess >= 0 ? LaneX(guess, d) : 0;
        Glide.To(carrier, Spot(laneA, position + 0.42f, d), 0.5f);
        Glide.To(defender, Spot(guess >= 0 ? laneG : 0, position + 0.5f, d), 0.42f);
        yield return new WaitForSeconds(0.42f);
        if (won)
        {
            // A sliding tackle: the defender goes in feet first and comes away with the ball.
            defender.Pose(-62);
            Glide.To(defender, Spot(laneA, position + 0.4f, d), 0.22f);
            yield return new WaitForSeconds(0.12f);
            Holder = defender;
            carrier.Pose(80);
            Glide.To(carrier, Spot(laneA + 0.3f * d, position + 0.55f, d), 0.3f, ease: Easing.EaseOutCubic);
            yield return new WaitForSeconds(0.75f);
            defender.Pose(0);
            yield return new WaitForSeconds(0.25f);
            carrier.Pose(0);
            yield break;
        }
        if (guess == choice)
        {
            // The right guess that does not win the ball: the carrier hops over the challenge.
            defender.Pose(-55);
            yield return Hop(carrier, 0.8f, 0.4f);
            defender.Pose(0);
        }
        else if (guess >= 0)
        {
            defender.Pose(18);
            yield return new WaitForSeconds(0.1f);
            defender.Pose(0);
        }
    }

    /// <summary>The carrier runs on from <paramref name="position"/> to the next position in his lane.</summary>
    public IEnumerator RunOn(int position, int choice)
    {
        var carrier = Attackers[0];
        Glide.To(carrier, Spot(LaneX(choice, Direction) * 0.6f, position + 1, Direction), 0.5f);
        MoveSupport(position + 1, 0.6f);
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>
    /// A pass from <paramref name="position"/> over <paramref name="step"/> positions into the lane of the choice,
    /// cut out by the defender of that position when <paramref name="intercepted"/>.
    /// </summary>
    public IEnumerator Pass(int position, int choice, int step, int guess, bool intercepted)
    {
        var d = Direction;
        var passer = Attackers[0];
        var receiverSlot = step >= 4 ? 2 : 1;
        var receiver = Attackers[receiverSlot];
        var target = Spot(LaneX(choice, d), Math.Min(position + step, FinalPosition), d);
        var defender = Defenders[Math.Min(position, Keeper - 1)];
        Glide.To(receiver, target, 0.7f);
        Holder = null;
        var height = step >= 4 ? 4.5f : 2.4f;
        var flight = step >= 4 ? 0.95f : 0.75f;
        if (intercepted)
        {
            var cut = Spot(guess >= 0 ? LaneX(guess, d) : LaneX(choice, d), position + 0.9f, d);
            Glide.To(defender, cut, flight * 0.5f);
            Glide.To(ball, cut + new Vector3(0, 1.1f, 0), flight * 0.5f, 0.8f, Easing.Linear);
            yield return new WaitForSeconds(flight * 0.35f);
            yield return Hop(defender, 0.6f, 0.3f);
            Holder = defender;
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        if (guess >= 0)
        {
            Glide.To(defender, Spot(LaneX(guess, d), position + 0.9f, d), 0.45f);
        }
        Glide.To(ball, target + new Vector3(0, BallRadius, 0.5f * d), flight, height, Easing.Linear);
        MoveSupport(position + step, flight);
        yield return new WaitForSeconds(flight);
        Holder = receiver;
        var list = d > 0 ? mine : theirs;
        (list[0], list[receiverSlot]) = (list[receiverSlot], list[0]);
        Glide.To(passer, Spot(LaneX(choice, d) * -0.5f, position + 0.6f, d), 0.6f);
    }

    /// <summary>The shot from the final position into the lane of the choice, with the keeper diving for his guess.</summary>
    public IEnumerator Shot(int choice, int guess, ShotOutcome outcome)
    {
        var d = Direction;
        var shooter = Attackers[0];
        var keeper = Defenders[Keeper];
        var goalZ = TargetGoalZ(d);
        var x = LaneX(choice, d) * 0.68f;
        var y = choice == 1 ? 1.7f : 0.8f;
        focusOverride = new Vector3(x * 0.4f, 0, goalZ - d * 6f);
        shooter.Pose(-14);
        yield return new WaitForSeconds(0.15f);
        shooter.Pose(0);
        Holder = null;

        var keeperX = guess >= 0 ? LaneX(guess, d) * 0.62f : 0;
        var mouth = new Vector3(x, y, goalZ - d * 0.2f);
        if (guess >= 0)
        {
            var diveLeft = keeperX * d > 0.1f;
            var diveRight = keeperX * d < -0.1f;
            keeper.Pose(0, diveLeft ? 62 * d : diveRight ? -62 * d : 0);
            Glide.To(keeper, new Vector3(keeperX, 0, goalZ - d * 0.7f), 0.35f);
            if (guess == 1)
            {
                StartRoutine(Hop(keeper, 0.9f, 0.45f));
            }
        }
        switch (outcome)
        {
            case ShotOutcome.Goal:
                Glide.To(ball, mouth, 0.42f, 0.4f, Easing.Linear);
                yield return new WaitForSeconds(0.42f);
                Glide.To(ball, new Vector3(x * 0.9f, Math.Max(BallRadius, y - 0.5f), goalZ + d * (GoalDepth - 0.35f)), 0.25f, 0, Easing.EaseOutCubic);
                yield return new WaitForSeconds(0.45f);
                break;
            case ShotOutcome.Saved:
                var hands = keeper.Position + new Vector3(keeperX - keeper.Position.X, 1.1f, 0);
                Glide.To(ball, hands, 0.38f, 0.4f, Easing.Linear);
                yield return new WaitForSeconds(0.45f);
                Holder = keeper;
                yield return new WaitForSeconds(0.5f);
                keeper.Pose(0);
                break;
            default:
                Glide.To(ball, mouth - new Vector3(0, 0, d * 2.5f), 0.4f, 0.5f, Easing.Linear);
                yield return new WaitForSeconds(0.4f);
                Glide.Halt(ball);
                break;
        }
    }

    /// <summary>The scorers jump and the air fills with confetti in their colour.</summary>
    public IEnumerator Celebrate(bool mineScored, Colour colour)
    {
        var d = mineScored ? 1 : -1;
        var goalZ = TargetGoalZ(d);
        for (var i = 0; i < 48; i++)
        {
            var tint = i % 3 == 0 ? Colour.White : colour;
            var at = new Vector3(Spread(6f), 0.5f, goalZ - d * (1f + 4f + Spread(4f)));
            var v = new Vector3(Spread(2.5f), 6 + Spread(2f), Spread(2.5f));
            effects.Children.Add(new Box
            {
                Name = "Confetti",
                Position = at,
                Size = new Vector3(0.22f, 0.02f, 0.14f),
                Colour = tint,
                Components = { new Flutter(v, 2.6f) },
            });
        }
        var scorers = mineScored ? mine : theirs;
        for (var i = 0; i < Keeper; i++)
        {
            StartRoutine(Hop(scorers[i], 0.55f, 0.45f, 2));
        }
        yield return new WaitForSeconds(1.4f);
    }

    /// <summary>Puts the ball on the centre spot at the feet of whoever will kick off.</summary>
    public void BallToCentre()
    {
        Glide.Halt(ball);
        Holder = null;
        ball.Position = new Vector3(0, BallRadius, 0);
    }

    protected override void LateUpdate()
    {
        if (Holder is { } h && !h.IsDestroyed)
        {
            var dir = mine.Contains(h) ? 1 : -1;
            var feet = h.Position + new Vector3(0.42f * dir, BallRadius, 0.32f * dir);
            var carried = Holder == Defenders[Keeper] || Holder == Attackers[Keeper];
            ball.Position = carried && h.Lean == 0 && h.Roll == 0 ? h.Position + new Vector3(0, 1.1f, 0.35f * dir) : feet;
        }
        var rolled = new Vector2(ball.Position.X - ballGround.Position.X, ball.Position.Z - ballGround.Position.Z).Length();
        ballSpin += rolled / BallRadius;
        ball.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ballSpin);
        ballGround.Position = new Vector3(ball.Position.X, 0.03f, ball.Position.Z);
        UpdateFocus();
        cameraFollow.offset = Turn(CameraOffset);
    }

    private float Spread(float size) => (float)(sparkle.NextDouble() * 2 - 1) * size;

    private void UpdateFocus()
    {
        var ahead = new Vector3(0, 0, Direction * 0.5f);
        var x = lanesShown ? 0 : ballGround.Position.X * 0.5f;
        focus.Position = focusOverride ?? new Vector3(x, 0, ballGround.Position.Z) + ahead;
    }

    /// <summary>A vector turned by the camera's yaw: what is "behind the attack" for the side shown.</summary>
    public Vector3 Turn(Vector3 v) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * MathF.PI / 180f));

    private void MoveSupport(float position, float seconds)
    {
        for (var role = 3; role < Keeper; role++)
        {
            Glide.To(Attackers[role], SupportSpot(role, position, Direction), seconds);
        }
    }

    /// <summary>Where supporter <paramref name="role"/> (3 to 5) of the attacking side stands with the ball at <paramref name="position"/>.</summary>
    private static Vector3 SupportSpot(int role, float position, int direction) => role switch
    {
        3 => Spot(12f, position - 0.9f, direction),
        4 => Spot(-12f, position - 1.2f, direction),
        _ => Spot(0.5f, Math.Max(position - 2.3f, -0.9f), direction),
    };

    private static void Place(Footballer f, Vector3 spot, float yaw, float seconds)
    {
        f.RestYaw = yaw;
        f.Pose(0);
        f.Hop = 0;
        if (seconds <= 0)
        {
            Glide.Halt(f);
            f.Position = spot;
            f.Yaw = yaw;
        }
        else
        {
            Glide.To(f, spot, seconds);
        }
    }

    private static IEnumerator Hop(Footballer f, float height, float seconds, int times = 1)
    {
        var total = seconds * times;
        var elapsed = 0f;
        while (elapsed < total)
        {
            elapsed += GameEngine.Current.Clock.DeltaTime;
            var t = elapsed / seconds % 1f;
            f.Hop = height * 4 * t * (1 - t);
            yield return null;
        }
        f.Hop = 0;
    }

    private static List<Footballer> Side(string name) =>
        Enumerable.Range(0, SideSize).Select(i => new Footballer { Name = $"{name}Player{i}" }).ToList();

    /// <summary>A chevron on the grass pointing the way the attack goes, in the attacker's arrow colour.</summary>
    private static Node3D ChoiceMarker(int choice) => new()
    {
        Name = $"ChoiceMarker{choice}",
        Active = false,
        Children = { Chevron(0.36f, 0), Chevron(-0.36f, 0), Chevron(0.36f, -0.62f), Chevron(-0.36f, -0.62f) },
    };

    /// <summary>One arm of a chevron, at <paramref name="x"/> across the lane; the arms at x and -x are angled to meet in a point.</summary>
    private static Box Chevron(float x, float z) => new()
    {
        Name = "Chevron",
        Position = new Vector3(x, 0.02f, z),
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Sign(x) * 0.75f),
        Size = new Vector3(0.22f, 0.03f, 1.05f),
        Components = { new Glow() },
    };
}

/// <summary>Marks a shape of a choice marker, so the marker can be dressed in the attacker's arrow colour.</summary>
public sealed class Glow : Component
{
    public Material? Material
    {
        get => (GameObject as Shape3D)?.Material;
        set
        {
            if (GameObject is Shape3D s)
            {
                s.Material = value;
            }
        }
    }
}

/// <summary>
/// Keeps the camera looking a little ahead of play, the way the side in possession attacks. It runs after the
/// camera's follower has moved it, so the view turns with the camera when the camera swings round.
/// </summary>
public sealed class CameraAim(MatchWorld world) : Component
{
    protected override void LateUpdate()
    {
        if (GameObject is Camera camera)
        {
            camera.Target = world.LookAt;
        }
    }
}
