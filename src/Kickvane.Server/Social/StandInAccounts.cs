namespace Kickvane.Server.Social;

/// <summary>How a demo account's picture comes out of the picture query.</summary>
public enum StandInPicture
{
    /// <summary>A picture of its own.</summary>
    Photo,

    /// <summary>The network's default figure, marked as a silhouette.</summary>
    Silhouette,

    /// <summary>An address whose download fails.</summary>
    Gone,
}

/// <summary>One demo account of the stand-in network.</summary>
public sealed record StandInAccount(long Id, string FirstName, string LastName, string? Email, long[] Friends, StandInPicture Picture, string Colour)
{
    public string Name => FirstName + " " + LastName;
}

/// <summary>
/// The stand-in network's people: a handful of demo accounts, friends among themselves, with ids beyond 32 bits
/// as the real network's are. Each covers a case of the sign-in: friends or none, a picture, the default
/// silhouette, a picture that cannot be fetched, a profile without an e-mail address.
/// </summary>
public static class StandInAccounts
{
    public const long Maya = 5_100_000_001;
    public const long Tomas = 5_100_000_002;
    public const long Lena = 5_100_000_003;
    public const long Sami = 5_100_000_004;
    public const long Noor = 5_100_000_005;
    public const long Ivo = 5_100_000_006;

    public static IReadOnlyList<StandInAccount> All { get; } =
    [
        new(Maya, "Maya", "Okafor", "maya.okafor@standin.example", [Tomas, Lena, Sami, Ivo], StandInPicture.Photo, "#E5484D"),
        new(Tomas, "Tomas", "Reyes", "tomas.reyes@standin.example", [Maya, Lena], StandInPicture.Photo, "#2E7DFF"),
        new(Lena, "Lena", "Fischer", "lena.fischer@standin.example", [Maya, Tomas], StandInPicture.Silhouette, "#8A90A2"),
        new(Sami, "Sami", "Patel", "sami.patel@standin.example", [Maya], StandInPicture.Gone, "#F5A524"),
        new(Noor, "Noor", "Haddad", "noor.haddad@standin.example", [], StandInPicture.Photo, "#30A46C"),
        new(Ivo, "Ivo", "Marsh", null, [Maya], StandInPicture.Photo, "#8E4EC6"),
    ];

    public static StandInAccount? ById(long id) => All.FirstOrDefault(a => a.Id == id);
}
