namespace Kickvane.Tests.TestSupport;

/// <summary>
/// The class's tests run the real app in a window on a virtual display; where Xvfb is missing they are left
/// out and <see cref="Kickvane.Tests.Desktop.XvfbAvailabilityTests"/> says why.
/// </summary>
public sealed class RequiresXvfbAttribute : Kickvane.TestSupport.Requirements.RequiresAttribute
{
    public override string? Unavailable => Reason;

    public static string? Reason => OperatingSystem.IsLinux() && OnPath("xvfb-run")
        ? null
        : "xvfb-run is not installed (Debian packages xvfb, xauth, libgl1-mesa-dri)";

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
