/*
 * Checks how a player is kept between sessions and how the names shown for him are made. Save
 * writes the player's JSON under the key "User" of the game's store, LoadCurrentUser parses a
 * fresh object from it, and Logout leaves nothing to load. The tutorial flag lives under its own
 * key, "Tutorial", so it belongs to the store and not to one User object. Each test that touches
 * the store opens a TestGame first, since the User methods take no store as an argument.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Models;

public class StoredPlayerTests
{
    [Fact]
    public void A_saved_player_is_stored_as_his_record_with_the_token()
    {
        using var game = new TestGame();
        var player = new UserBuilder(12).Named("Alice", "Ng").WithXp(950).Build();
        player.token = "secret-token";

        player.Save();

        // The stored text equals the wire form exactly, so a change to the wire keys also changes
        // what is read from players saved earlier.
        Assert.Equal(WireJson.Write(player), game.Store.GetString("User"));
        var loaded = User.LoadCurrentUser()!;
        Assert.Equal((12, "secret-token", 950), (loaded.id, loaded.token, loaded.xp));
    }

    [Fact]
    public void Each_load_is_a_new_copy_and_only_Save_changes_what_is_stored()
    {
        using var game = new TestGame();
        game.SignIn(new UserBuilder(3).WithXp(10).Build());

        var first = User.LoadCurrentUser()!;
        var second = User.LoadCurrentUser()!;
        Assert.NotSame(first, second);

        // Changing a loaded copy touches neither the store nor the other copy. After Save, new
        // loads see 500, while the second copy, loaded earlier, still holds 10.
        first.xp = 500;
        Assert.Equal(10, User.LoadCurrentUser()!.xp);

        first.Save();
        Assert.Equal(10, second.xp);
        Assert.Equal(500, User.LoadCurrentUser()!.xp);
    }

    [Fact]
    public void Logout_signs_out_and_keeps_the_tutorial_flag()
    {
        using var game = new TestGame();
        var player = game.SignIn(UserBuilder.Player(3));
        player.hasSeenTutorial = true;

        // Logout is called on a new User, which shows that it works on the stored record and not
        // on the fields of the object it is called on.
        new User().Logout();

        Assert.Null(User.LoadCurrentUser());
        // The fallback differs from the expected text, so the assertion cannot pass merely because
        // the fallback came back.
        Assert.Equal("", game.Store.GetString("User", "absent"));
        Assert.True(player.hasSeenTutorial);
    }

    /// <summary>
    /// Null means that the key is not written at all. The other cases cover text that is no JSON,
    /// JSON of the wrong shape, a wrong value type and a record cut short; each gives null instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"id\":\"twelve\"}")]
    [InlineData("{\"id\":12,")]
    public void Nothing_stored_or_an_unreadable_record_is_signed_out(string? stored)
    {
        using var game = new TestGame();
        if (stored is not null)
        {
            game.Store.SetString("User", stored);
        }

        Assert.Null(User.LoadCurrentUser());
    }

    /// <summary>
    /// The test is for exactly 1, not for any non-zero number: 2 and -1 count as unseen, as does a
    /// missing key.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_tutorial_counts_as_seen_only_for_a_stored_1(int? stored, bool seen)
    {
        using var game = new TestGame();
        if (stored is { } value)
        {
            game.Store.SetInt("Tutorial", value);
        }

        Assert.Equal(seen, new User().hasSeenTutorial);
    }

    [Fact]
    public void Writing_the_tutorial_flag_stores_1_or_0()
    {
        using var game = new TestGame();
        var player = new User();

        player.hasSeenTutorial = true;
        // The fallback -9 is neither of the two values written, so a flag that was never stored
        // would fail here.
        Assert.Equal(1, game.Store.GetInt("Tutorial", -9));

        player.hasSeenTutorial = false;
        Assert.Equal(0, game.Store.GetInt("Tutorial", -9));
    }

    /// <summary>
    /// A positive id gives the first letter, a dot and up to three letters of the last name: "Bo"
    /// and "Lindqvist" become "B.Lin". Missing parts simply shorten the result, and an id of 0 or
    /// below gives "P2" whatever the names are.
    /// </summary>
    [Theory]
    [InlineData(5, "Alice", "Ng", "A.Ng")]
    [InlineData(5, "Bo", "Lindqvist", "B.Lin")]
    [InlineData(5, "", "Lee", ".Lee")]
    [InlineData(5, "Éva", "", "É.")]
    [InlineData(0, "Alice", "Ng", "P2")]
    [InlineData(-3, "Bo", "Lindqvist", "P2")]
    public void The_scoreboard_name_is_an_initial_and_three_letters_or_P2_for_the_computer(int id, string first, string last, string expected)
    {
        var player = new User { id = id, first_name = first, last_name = last };

        Assert.Equal(expected, player.scoreboard_name);
        // The full name ignores the id and keeps its space even when one part is empty.
        Assert.Equal(first + " " + last, player.full_name);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://pictures.example.test/1.jpg", true)]
    public void A_profile_image_is_any_non_empty_address(string address, bool has)
    {
        Assert.Equal(has, new User { profile_image = address }.HasProfileImage());
    }

    [Fact]
    public void The_computer_player_has_only_its_names()
    {
        var ai = User.AIPlayer();

        Assert.Equal(
            """{"id":0,"first_name":"A","last_name":"I","email":"","token":"","profile_image":"","pushToken":"","hasPassword":false,"xp":0,"home_kit_id":0,"away_kit_id":0}""",
            WireJson.Write(ai));
        // Each call builds a new object, so changing one match's computer player cannot alter
        // another's.
        Assert.NotSame(ai, User.AIPlayer());
    }
}
