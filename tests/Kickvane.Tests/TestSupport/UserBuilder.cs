/*
 * Fills one User with defaults derived from the id, which the chained setters then overwrite in
 * place before Build hands it out.
 */
using com.vastmere.kickvane.models;

namespace Kickvane.Tests.TestSupport;

/// <summary>Players for tests: only what a test sets differs from a plain signed-in player.</summary>
public sealed class UserBuilder
{
    private readonly User user;

    public UserBuilder(int id = 1)
    {
        user = new User
        {
            id = id,
            first_name = "Player",
            last_name = "Number" + id,
            email = $"player{id}@example.test",
            token = "token-" + id,
        };
    }

    public static User Player(int id) => new UserBuilder(id).Build();

    public UserBuilder Named(string first, string last)
    {
        user.first_name = first;
        user.last_name = last;
        return this;
    }

    public UserBuilder WithXp(int xp)
    {
        user.xp = xp;
        return this;
    }

    public UserBuilder WithKits(KitColour home, KitColour away)
    {
        user.home_kit_id = home;
        user.away_kit_id = away;
        return this;
    }

    /// <summary>
    /// Returns the one instance made in the constructor, not a copy, so a later setter call on this
    /// builder also changes a player already handed out.
    /// </summary>
    public User Build() => user;
}
