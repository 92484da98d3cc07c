using System.Runtime.CompilerServices;

namespace Kickvane.Tests.Net.Fixtures;

/// <summary>Pictures made by an outside image tool, read from the source tree beside this file.</summary>
public static class FixtureFiles
{
    /// <summary>96x64 baseline JPEG: a navy-to-gold gradient with a red square from (8,8) to (40,40).</summary>
    public static byte[] CrestJpeg => Read("crest.jpg");

    /// <summary>30x18 PNG: white on the left half (x 0 to 14), green on the right.</summary>
    public static byte[] FlagPng => Read("flag.png");

    private static byte[] Read(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, name));
}
