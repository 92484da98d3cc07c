/*
 * Checks how the camera and the ball marker trail the ball, one engine tick at a time. Each test
 * builds the same scene through Pitch, moves the ball directly or through a Mover, ticks with a
 * chosen frame length and compares positions. The frame length decides how much of the gap closes,
 * so the expected values hold only for the seconds passed to Tick.
 */
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

/// <summary>The camera and the ball marker easing after what they follow, once per frame after all movement.</summary>
public class CoordinatorFollowTests
{
    private static readonly Vector3 Start = new(0, 5, -5);

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void A_frame_long_enough_for_the_factor_to_reach_one_puts_the_camera_on_its_goal(float frameSeconds)
    {
        using var host = new HeadlessHost();
        var (ball, camera, _) = Pitch(host);
        ball.Position = new Vector3(2, 0, 7);

        // At 0.5 seconds an uncapped factor would overshoot the goal, so the exact comparison also
        // demands that it stops at one.
        host.Engine.Tick(frameSeconds);

        Assert.Equal(ball.Position + new Vector3(0, 5, -5), camera.Position);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_camera_closes_a_twelfth_of_the_distance_and_keeps_looking_the_same_way()
    {
        using var host = new HeadlessHost();
        var (ball, camera, _) = Pitch(host);
        var lookBefore = camera.Target - camera.Position;
        // Twelve units turn the twelfth into a whole step: 12 / 12 = 1 along x.
        ball.Position = new Vector3(12, 0, 0);

        host.Engine.Tick(1f / 60f);

        AssertClose(Start + new Vector3(1, 0, 0), camera.Position);
        AssertClose(lookBefore, camera.Target - camera.Position);
    }

    [Fact]
    public void The_camera_reads_where_the_ball_ended_this_frame_not_where_it_was()
    {
        using var host = new HeadlessHost();
        var (ball, camera, _) = Pitch(host);
        // The ball is still at the origin when the tick begins, so only a camera that reads it
        // after Update reaches (4, 0, 4) + (0, 5, -5) = (4, 5, -1).
        ball.Components.Add(new Mover { To = new Vector3(4, 0, 4) });

        host.Engine.Tick(0.2f);

        Assert.Equal(new Vector3(4, 5, -1), camera.Position);
    }

    [Fact]
    public void The_ball_marker_keeps_the_distance_it_had_from_the_ball_when_it_started()
    {
        using var host = new HeadlessHost();
        var (ball, _, marker) = Pitch(host);
        // The marker must start while the ball is at the origin, so that its distance is (0, 0.05,
        // 0.5); added to (-3, 0, 2), that gives the position expected below.
        host.Step();
        ball.Position = new Vector3(-3, 0, 2);

        host.Engine.Tick(0.25f);

        Assert.Equal(new Vector3(-3, 0.05f, 2.5f), marker.Position);
    }

    private static (Sphere ball, Camera camera, Node3D marker) Pitch(HeadlessHost host)
    {
        var ball = new Sphere { Name = "Ball" };
        var camera = new Camera { Name = "Camera", Position = Start, Target = Vector3.Zero };
        camera.Components.Add(new CameraFollow { target = ball });
        var marker = new Kickvane.Engine.Plane { Name = "Marker", Position = new Vector3(0, 0.05f, 0.5f) };
        marker.Components.Add(new BallFollow { target = ball });
        host.Engine.Add(ball);
        host.Engine.Add(camera);
        host.Engine.Add(marker);
        return (ball, camera, marker);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Mover : Component
    {
        public Vector3 To;

        protected override void Update() => ((Node3D)GameObject).Position = To;
    }
}
