using System.Numerics;

/// <summary>
/// Where things stand on the 3D pitch. The pitch runs along z; the current player's side always attacks toward
/// +z and the opponent toward -z, so each side keeps its end for the whole match. A screen position (0 to 6,
/// the side in possession moving toward 6) and a direction give a spot: the direction is +1 while the current
/// player's side has the ball in the picture and -1 while the opponent's has it.
/// </summary>
public static class PitchLayout
{
    public const int KickOff = 3;
    public const int FinalPosition = 6;

    /// <summary>Distance of each goal line from the halfway line.</summary>
    public const float GoalLine = 26f;

    /// <summary>
    /// Metres between two neighbouring positions: the grass between the goal lines is nine bands, one per
    /// position and a penalty area at each end.
    /// </summary>
    public const float Spacing = GoalLine * 2 / 9;

    /// <summary>Metres between the middle lane and a side lane.</summary>
    public const float LaneWidth = 3.4f;

    public const float HalfWidth = 19f;

    public const float GoalWidth = 7.3f;

    public const float GoalHeight = 2.44f;

    public const float GoalDepth = 2f;

    /// <summary>The z of screen position <paramref name="position"/> for a side attacking in <paramref name="direction"/>.</summary>
    public static float Z(float position, int direction) => direction * (position - KickOff) * Spacing;

    /// <summary>
    /// The x of a choice's lane as the attacker runs: choice 0 is on the left of the picture, 1 the middle, 2 the
    /// right. The camera stands behind the attacker, so left on screen is +x when attacking toward +z.
    /// </summary>
    public static float LaneX(int choice, int direction) => choice is < 0 or > 2 ? 0 : direction * (1 - choice) * LaneWidth;

    /// <summary>A spot on the ground.</summary>
    public static Vector3 Spot(float x, float position, int direction) => new(x, 0, Z(position, direction));

    /// <summary>The goal line the side attacking in <paramref name="direction"/> shoots at.</summary>
    public static float TargetGoalZ(int direction) => direction * GoalLine;

    /// <summary>The yaw, in degrees, of someone facing <paramref name="direction"/> along z.</summary>
    public static float Facing(int direction) => direction > 0 ? 0 : 180;
}
