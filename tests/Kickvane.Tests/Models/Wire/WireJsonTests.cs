/*
 * Pins down the JSON that WireJson writes and reads for the game's records. Some tests compare
 * exact text, since key order, integer kits and empty values are part of the format. EveryRecord
 * feeds one filled sample of each record type through a round trip and through an empty object,
 * using the reflection helpers at the end to call the generic methods. The remaining tests cover
 * escaping, number ranges, growing buffers and the messages of the exceptions raised for
 * unreadable text.
 */
using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Models.Wire;

public class WireJsonTests
{
    /// <summary>
    /// The exact text expected for Alice(), so the two have to change together. The kits appear as
    /// numbers: Green is 4 and Red is 1.
    /// </summary>
    private const string AliceJson =
        """{"id":7,"first_name":"Alice","last_name":"Ng","email":"alice@example.test","token":"tok-1","profile_image":"https://pictures.example.test/7.jpg","pushToken":"push-7","hasPassword":true,"xp":950,"home_kit_id":4,"away_kit_id":1}""";

    /// <summary>
    /// Builds a new object for each call, with no field left at its default, so a key that is
    /// dropped or swapped cannot go unnoticed.
    /// </summary>
    private static User Alice() => new()
    {
        id = 7,
        first_name = "Alice",
        last_name = "Ng",
        email = "alice@example.test",
        token = "tok-1",
        profile_image = "https://pictures.example.test/7.jpg",
        pushToken = "push-7",
        hasPassword = true,
        xp = 950,
        home_kit_id = KitColour.Green,
        away_kit_id = KitColour.Red,
    };

    [Fact]
    public void User_is_written_with_every_key_in_field_order_and_kits_as_integers()
    {
        Assert.Equal(AliceJson, WireJson.Write(Alice()));
    }

    [Fact]
    public void Match_with_events_is_written_with_every_key_in_field_order()
    {
        // The two players each leave most fields unset, and the events differ in which values they
        // omit. The second sets no tackle choice, so the expected text has -1 for it.
        var match = new Match
        {
            id = 3,
            user1 = new User { id = 1, first_name = "A" },
            user2 = new User { id = 2, last_name = "B" },
            user_possession_id = 2,
            user_turn_id = 1,
            status = "Active",
            user1_score = 1,
            user2_score = 0,
            user1_power = 4,
            user2_power = 2,
            user1_power_defend = 1,
            user2_power_defend = 3,
            MatchStates =
            [
                new MatchState { id = 11, ordering = 0, possession_choice = 2, tackle_choice = 1, position = 3, possession_user_id = 1, possession_choice_powerup_id = 3 },
                new MatchState { id = 0, ordering = 1, possession_choice = 0, position = 5, possession_user_id = 1, tackle_choice_powerup_id = 4, change_possession = true },
            ],
        };

        const string user1 = """{"id":1,"first_name":"A","last_name":"","email":"","token":"","profile_image":"","pushToken":"","hasPassword":false,"xp":0,"home_kit_id":0,"away_kit_id":0}""";
        const string user2 = """{"id":2,"first_name":"","last_name":"B","email":"","token":"","profile_image":"","pushToken":"","hasPassword":false,"xp":0,"home_kit_id":0,"away_kit_id":0}""";
        const string event1 = """{"id":11,"ordering":0,"possession_choice":2,"tackle_choice":1,"position":3,"possession_user_id":1,"tackle_choice_powerup_id":0,"possession_choice_powerup_id":3,"change_possession":false}""";
        const string event2 = """{"id":0,"ordering":1,"possession_choice":0,"tackle_choice":-1,"position":5,"possession_user_id":1,"tackle_choice_powerup_id":4,"possession_choice_powerup_id":0,"change_possession":true}""";
        // The parts are joined in the order the keys must appear, with both players nested near
        // the start and the events last.
        var expected =
            "{\"id\":3,\"user1\":" + user1 + ",\"user2\":" + user2 +
            ",\"user_possession_id\":2,\"user_turn_id\":1,\"status\":\"Active\",\"user1_score\":1,\"user2_score\":0," +
            "\"user1_power\":4,\"user2_power\":2,\"user1_power_defend\":1,\"user2_power_defend\":3," +
            "\"MatchStates\":[" + event1 + "," + event2 + "]}";

        Assert.Equal(expected, WireJson.Write(match));
    }

    [Fact]
    public void User_read_back_keeps_all_eleven_values()
    {
        var back = WireJson.Read<User>(WireJson.Write(Alice()));

        // Comparing the written texts covers each key at once. The two checks below then look at
        // the object itself, which would catch a value that is lost on reading and written back by
        // accident.
        Assert.Equal(WireJson.Write(Alice()), WireJson.Write(back));
        Assert.Equal(KitColour.Green, back.home_kit_id);
        Assert.True(back.hasPassword);
    }

    /// <summary>
    /// Each row pairs a type name with a filled sample, and a new wire record needs a row here to
    /// get the shared tests. Values are chosen so that mistakes show: ids beyond 32 bits, quotes
    /// and accented letters, and fields that differ from their unset values.
    /// </summary>
    public static TheoryData<string, object> EveryRecord() => new()
    {
        { nameof(User), Alice() },
        { nameof(Match), Sample.Match() },
        { nameof(MatchState), Sample.Event(5) },
        { nameof(MatchList), Sample.Lists() },
        { nameof(MatchCounts), new MatchCounts { challenge_sent_count = 1, challenge_received_count = 2, active_my_turn_count = 3, active_awaiting_turn_count = 4, completed_count = 5 } },
        { nameof(HomeResponse), new HomeResponse { responseCode = 200, match_lists = Sample.Lists(), match_counts = new MatchCounts { completed_count = 9 }, friends = [Alice()], suggestedUsers = [UserBuilder.Player(4)], user = Alice(), errors = ["home.failed"] } },
        { nameof(MatchesResponse), new MatchesResponse { responseCode = 404, matches = [Sample.Match()], errors = ["a", "b"] } },
        { nameof(MatchResponse), new MatchResponse { responseCode = 200, match = Sample.Match(), errors = [] } },
        { nameof(GenericResult), new GenericResult(403, ["not.allowed"]) },
        { nameof(GetFriendsResponse), new GetFriendsResponse { responseCode = 200, friends = [Alice(), UserBuilder.Player(9)] } },
        { nameof(LoginResponse), new LoginResponse { token = "tok", user = Alice(), errors = ["x"] } },
        { nameof(ImageUploadResponse), new ImageUploadResponse { signedRequest = "https://store.example.test/put?sig=1", url = "https://store.example.test/p.jpg" } },
        { nameof(LoginDetails), new LoginDetails { email = "e@x.test", password = "pässwörd \"quoted\"" } },
        { nameof(RegisterPayload), new RegisterPayload { email = "e", first_name = "Zoë", last_name = "Ωmega", password = "p", confirm_password = "p" } },
        { nameof(RegisterFacebookPayload), new RegisterFacebookPayload { email = "e", first_name = "f", last_name = "l", facebook_id = 10_000_000_000_123, facebook_access_token = "fb-token" } },
        { nameof(FacebookFriendsPayload), new FacebookFriendsPayload { facebook_ids = [1, long.MaxValue, 4_294_967_296] } },
        { nameof(ForgotPasswordPayload), new ForgotPasswordPayload { email = "e" } },
        { nameof(UpdatePushToken), new UpdatePushToken { pushToken = "push" } },
        { nameof(UpdateNamePayload), new UpdateNamePayload { first_name = "f", last_name = "l", email = "e" } },
        { nameof(UpdatePasswordPayload), new UpdatePasswordPayload { old_password = "o", password = "n", confirm_password = "n" } },
        { nameof(AddFriendPayload), new AddFriendPayload { email = "friend@x.test" } },
        { nameof(UpdateKitPayload), new UpdateKitPayload { home_kit_id = 6, away_kit_id = 2 } },
        { nameof(AttackPayload), new AttackPayload { events = [Sample.Event(3), Sample.Event(4)] } },
        { nameof(DefendPayload), new DefendPayload { id = 42, tackle_choice = 2, tackle_choice_powerup_id = 8 } },
    };

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void Every_record_reads_back_to_the_same_text(string name, object record)
    {
        // The samples arrive as plain objects, so the local Write and Read helpers supply the
        // runtime type that the generic methods need.
        var text = Write(record);
        var back = Read(record.GetType(), text);

        Assert.Equal(record.GetType(), back.GetType());
        Assert.Equal(text, Write(back));
        // The byte form must decode to the same text as the string form. Reflection is used again
        // because the record type is known only at run time.
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString((byte[])typeof(WireJson).GetMethod(nameof(WireJson.WriteUtf8))!.MakeGenericMethod(record.GetType()).Invoke(null, [record])!));
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void Every_record_read_from_an_empty_object_writes_every_key_unset(string name, object record)
    {
        // Reading an empty object leaves each field as the constructor made it, and writing it
        // back shows those defaults.
        var empty = System.Text.Json.JsonDocument.Parse(Write(Read(record.GetType(), "{}"))).RootElement;
        var full = System.Text.Json.JsonDocument.Parse(Write(record)).RootElement;

        // The names are compared in order, so an unset value may not make the writer skip a key or
        // move it.
        Assert.Equal(full.EnumerateObject().Select(p => p.Name), empty.EnumerateObject().Select(p => p.Name));
        foreach (var property in empty.EnumerateObject())
        {
            var value = property.Value;
            // Says what unset means for each kind of JSON value. A number must be 0, except the
            // tackle choice of an event, where 0 is a real answer and -1 means none. An object is
            // accepted just for Match, whose two players are empty objects and not null. A value
            // of true falls through to the last case and fails.
            var unset = value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => value.GetString() == "",
                System.Text.Json.JsonValueKind.Array => value.GetArrayLength() == 0,
                System.Text.Json.JsonValueKind.Number => value.GetInt64() == (name == nameof(MatchState) && property.Name == "tackle_choice" ? -1 : 0),
                System.Text.Json.JsonValueKind.False or System.Text.Json.JsonValueKind.Null => true,
                System.Text.Json.JsonValueKind.Object => name == nameof(Match),
                _ => false,
            };
            Assert.True(unset, $"{name}.{property.Name} reads from {{}} as {value}");
        }
    }

    [Fact]
    public void Facebook_ids_beyond_32_bits_are_kept_exactly()
    {
        // The sum is 6442450961, which does not fit in 32 bits. Cut down to an int it would become
        // -2147483631, so a narrowing on either side changes the text or the value.
        const long id = 2_147_483_648L * 3 + 17;
        var text = WireJson.Write(new RegisterFacebookPayload { facebook_id = id });

        Assert.Contains("\"facebook_id\":6442450961,", text);
        Assert.Equal(id, WireJson.Read<RegisterFacebookPayload>(text).facebook_id);
        // The smallest long is included because its magnitude has no positive counterpart in 64
        // bits, which trips a parser that reads the digits first and negates afterwards.
        Assert.Equal([id, long.MinValue], WireJson.Read<FacebookFriendsPayload>("""{"facebook_ids":[6442450961,-9223372036854775808]}""").facebook_ids);
    }

    [Fact]
    public void Unset_strings_and_lists_are_written_empty()
    {
        Assert.Equal(
            """{"old_password":"","password":"new","confirm_password":"new"}""",
            WireJson.Write(new UpdatePasswordPayload { password = "new", confirm_password = "new" }));
        Assert.Equal("""{"events":[]}""", WireJson.Write(new AttackPayload()));
        // A missing record inside a reply is written as null, unlike strings and lists, so that a
        // reader can tell it from an empty one.
        Assert.Equal("""{"responseCode":0,"match":null,"errors":[]}""", WireJson.Write(new MatchResponse()));
        // A null forced into a string or list is written just like an unset one, as an empty
        // string or an empty array.
        Assert.Equal("""{"email":"","password":""}""", WireJson.Write(new LoginDetails { email = null!, password = null! }));
        Assert.Equal("""{"events":[]}""", WireJson.Write(new AttackPayload { events = null! }));
    }

    [Fact]
    public void Match_lists_and_counts_keep_their_own_key_orders()
    {
        // The completed list comes first here, but its count comes last in MatchCounts, so one
        // order cannot serve for both.
        Assert.Equal(
            """{"completed":[],"challenge_sent":[],"challenge_received":[],"active_my_turn":[],"active_awaiting_turn":[]}""",
            WireJson.Write(new MatchList()));
        Assert.Equal(
            """{"challenge_sent_count":0,"challenge_received_count":0,"active_my_turn_count":0,"active_awaiting_turn_count":0,"completed_count":0}""",
            WireJson.Write(new MatchCounts()));
    }

    /// <summary>
    /// A key that is absent and a key that holds null both leave the starting value of -1. A given
    /// 0 must replace it, because 0 is a valid choice.
    /// </summary>
    [Theory]
    [InlineData("""{}""", -1)]
    [InlineData("""{"tackle_choice":null}""", -1)]
    [InlineData("""{"tackle_choice":0}""", 0)]
    [InlineData("""{"tackle_choice":2}""", 2)]
    public void Tackle_choice_starts_unanswered_and_takes_what_the_text_gives(string text, int expected)
    {
        Assert.Equal(expected, WireJson.Read<MatchState>(text).tackle_choice);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_or_null_keys_leave_fields_unset()
    {
        // The unknown key comes first and holds nested arrays and objects, so the reader has to
        // skip the whole value to find the next key. Another unknown key sits inside a match, and
        // one follows the last known key.
        var reply = WireJson.Read<HomeResponse>(
            """{"extra":{"deep":[1,{"x":[]}]},"friends":null,"user":null,"match_lists":{"completed":[{"id":5,"surprise":true}]},"errors":["e1"],"more":"x"}""");

        // A null list and an absent list both end up empty, so callers can loop over them without
        // a null check. The absent record match_counts stays null instead.
        Assert.Empty(reply.friends);
        Assert.Empty(reply.suggestedUsers);
        Assert.Null(reply.user);
        Assert.Null(reply.match_counts);
        Assert.Equal(5, Assert.Single(reply.match_lists!.completed).id);
        Assert.Equal(["e1"], reply.errors);

        var user = WireJson.Read<User>("""{"id":null,"first_name":null,"hasPassword":null}""");
        Assert.Equal((0, "", false), (user.id, user.first_name, user.hasPassword));
    }

    [Fact]
    public void A_match_without_players_or_events_reads_as_empty_players_and_an_empty_list()
    {
        // User1 is null and user2 is absent, and both become players with id 0. Code that reads a
        // match can therefore use either one directly.
        var match = WireJson.Read<Match>("""{"id":4,"user1":null,"MatchStates":null}""");

        Assert.Equal(0, match.user1.id);
        Assert.Equal(0, match.user2.id);
        Assert.Empty(match.MatchStates);
    }

    [Fact]
    public void A_reply_that_lacks_its_record_can_be_told_apart()
    {
        // Null means that the reply had no record. An empty object still gives a record, as the
        // last line shows, so a caller can test for null to see whether one came.
        Assert.Null(WireJson.Read<MatchResponse>("""{"errors":[]}""").match);
        Assert.Null(WireJson.Read<LoginResponse>("""{"token":"t"}""").user);
        Assert.NotNull(WireJson.Read<LoginResponse>("""{"token":"t","user":{}}""").user);
    }

    [Fact]
    public void Text_is_utf8_without_a_byte_order_mark_and_keeps_letters_unescaped()
    {
        var bytes = WireJson.WriteUtf8(new User { first_name = "Zoë", last_name = "Ωμέγα Жук" });

        // A UTF-8 byte order mark would begin with the byte 0xEF, whereas the text has to start
        // with its opening brace.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Contains("\"first_name\":\"Zoë\",\"last_name\":\"Ωμέγα Жук\"", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal("Ωμέγα Жук", WireJson.Read<User>(bytes).last_name);
        // A quote, a backslash and a line break have to be escaped on writing and come back as the
        // same characters.
        Assert.Equal("a\"b\\c\n", WireJson.Read<User>(WireJson.Write(new User { email = "a\"b\\c\n" })).email);
    }

    // Text the encoder treats in every way it can: left alone, escaped as a short form, escaped as \u, and
    // non-ASCII before, after and around what needs escaping.
    public static TheoryData<string> AwkwardText() =>
    [
        "",
        "plain ascii 0-9 ~",
        "<b>&amp;'+`</b>",
        "a\"b\\c/d",
        "\n\r\t\b\f",
        "\u0000\u0001\u001f",
        "del\u007f",
        "Zoë Ωμέγα Жук",
        "emoji \U0001F600 end",
        "Ø\"",
        "\"Ø",
        "Øresund\u0001",
        "line\u2028para\u2029",
        "soft\u00adhyphen \ufeff bom \u200b zero width",
        "\ufffd \uffff \ufdd0",
        "lone high \ud800",
        "lone low \udc00 x",
        "ends high \ud83d",
    ];

    [Theory]
    [MemberData(nameof(AwkwardText))]
    public void Text_is_escaped_byte_for_byte_as_the_standard_writer_escapes_it_with_the_same_encoder(string value)
    {
        // The expected text comes from the platform's own writer with the relaxed encoder, not
        // from a list of escapes kept by hand.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer has to be disposed before the buffer is read, because only then are its
        // pending bytes handed over.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStringValue(value);
        }

        var quoted = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        // The doubled braces insert the quoted text, while single braces are part of the JSON.
        Assert.Equal($$"""{"pushToken":{{quoted}}}""", WireJson.Write(new UpdatePushToken { pushToken = value }));
        // The same text is written twice in a row, so an error in where one string ends and the
        // next begins would show as well.
        Assert.Equal($$"""{"responseCode":0,"errors":[{{quoted}},{{quoted}}]}""", WireJson.Write(new GenericResult(0, [value, value])));
    }

    /// <summary>
    /// The cases sit where the number of digits changes, as from 9 to 10, and at both ends of the
    /// range. The smallest int has no positive counterpart in 32 bits, so it cannot be written by
    /// negating it first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(-10)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Integers_are_written_in_plain_decimal_at_either_end_of_their_range(int value)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal($$"""{"id":{{text}},"tackle_choice":{{text}},"tackle_choice_powerup_id":0}""", WireJson.Write(new DefendPayload { id = value, tackle_choice = value }));
        // The multiplication is done in 64 bits, so the largest int gives 21474836470 without
        // overflow and takes the number past the 32-bit range.
        var wide = (value * 10L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($$"""{"responseCode":{{wide}},"errors":[]}""", WireJson.Write(new GenericResult(value * 10L, [])));
        // The value sits between the two ends of the long range, which checks the longest numbers
        // next to a short one.
        Assert.Equal($$"""{"facebook_ids":[{{long.MinValue}},{{text}},{{long.MaxValue}}]}""", WireJson.Write(new FacebookFriendsPayload { facebook_ids = [long.MinValue, value, long.MaxValue] }));
    }

    [Fact]
    public void Texts_that_outgrow_the_last_one_written_are_whole()
    {
        // Each text is larger than the one before it, so it outgrows its buffer partway, at a plain string,
        // at one with a letter beyond ASCII and at one that needs escaping.
        foreach (var size in new[] { 10, 300, 5_000, 70_000, 1_000_000, 10 })
        {
            var plain = new string('a', size);
            var letters = "Ø" + new string('b', size);
            var escaped = new string('c', size) + "\"";
            var text = WireJson.Write(new GenericResult(size, [plain, letters, escaped]));

            // Replacing the quote builds the expected escape by hand. Comparing the whole text
            // shows that nothing was lost or repeated where the buffer grew.
            Assert.Equal($$"""{"responseCode":{{size}},"errors":["{{plain}}","{{letters}}","{{escaped.Replace("\"", "\\\"")}}"]}""", text);
            // The byte form goes through the same sizes, since it has to grow just as correctly as
            // the string form.
            Assert.Equal(text, System.Text.Encoding.UTF8.GetString(WireJson.WriteUtf8(new GenericResult(size, [plain, letters, escaped]))));
        }
    }

    /// <summary>
    /// The cases go from no text, through text that is no JSON object or does not end properly, to
    /// a single key of the wrong kind. The number 2147483648 is one above the largest int. Just a
    /// part of each message is compared, so the rest of its wording may change.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("<html><body>Bad gateway</body></html>", "not a JSON object")]
    [InlineData("[1,2]", "not a JSON object: it holds an array")]
    [InlineData("\"text\"", "not a JSON object: it holds a string")]
    [InlineData("null", "not a JSON object: it holds null")]
    [InlineData("""{"id":7,"first_name":"Al""", "not a JSON object")]
    [InlineData("""{"id":7} {"id":8}""", "goes on after the JSON object")]
    [InlineData("""{"id":"7"}""", "Key id holds a string where a number belongs")]
    [InlineData("""{"id":7.5}""", "Key id holds 7.5, which is not a 32-bit integer")]
    [InlineData("""{"xp":2147483648}""", "Key xp holds 2147483648, which is not a 32-bit integer")]
    [InlineData("""{"first_name":12}""", "Key first_name holds a number where a string belongs")]
    [InlineData("""{"hasPassword":"yes"}""", "Key hasPassword holds a string where true or false belongs")]
    [InlineData("""{"home_kit_id":"Green"}""", "Key home_kit_id holds a string where a number belongs")]
    public void Unreadable_text_fails_with_a_message_that_says_what_was_wrong(string text, string message)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<User>(text));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The message names the innermost key, so a wrong value inside an event is reported as
    /// change_possession and not as MatchStates. An item of an array has no key of its own and is
    /// described through the key of its array.
    /// </summary>
    [Theory]
    [InlineData("""{"MatchStates":{}}""", "Key MatchStates holds an object where an array belongs")]
    [InlineData("""{"MatchStates":[1]}""", "An item of key MatchStates holds a number where an object belongs")]
    [InlineData("""{"user1":[]}""", "Key user1 holds an array where an object belongs")]
    [InlineData("""{"MatchStates":[{"change_possession":1}]}""", "Key change_possession holds a number where true or false belongs")]
    public void A_wrong_kind_inside_a_nested_record_names_the_key(string text, string message)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<Match>(text));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The same wording has to hold for a list of strings and for the response code, whose messages
    /// come from reading a different record.
    /// </summary>
    [Theory]
    [InlineData("""{"errors":[3]}""", "An item of key errors holds a number where a string belongs")]
    [InlineData("""{"responseCode":"200"}""", "Key responseCode holds a string where a number belongs")]
    public void A_wrong_kind_in_a_reply_names_the_key(string text, string message)
    {
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<GenericResult>(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_type_that_is_not_a_wire_record_is_refused()
    {
        // An unsupported type is a mistake in the calling code and not in the text, so it raises
        // NotSupportedException instead of the WireFormatException used for bad input.
        Assert.Throws<NotSupportedException>(() => WireJson.Read<string>("{}"));
        Assert.Throws<NotSupportedException>(() => WireJson.Write(new object()));
    }

    /// <summary>
    /// Calls WireJson.Write with the record's runtime type. A direct call would take object as the
    /// type, which is refused. The lookup by name needs Write to have a single public overload, and
    /// an exception thrown inside arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static string Write(object record) =>
        (string)typeof(WireJson).GetMethod(nameof(WireJson.Write))!.MakeGenericMethod(record.GetType()).Invoke(null, [record])!;

    private static object Read(Type type, string text)
    {
        // Read also has an overload that takes bytes, so looking it up by name alone would be
        // ambiguous. The type of the first parameter picks the one for strings.
        var read = typeof(WireJson).GetMethods()
            .Single(m => m.Name == nameof(WireJson.Read) && m.GetParameters()[0].ParameterType == typeof(string));
        return read.MakeGenericMethod(type).Invoke(null, [text])!;
    }

    private static class Sample
    {
        /// <summary>
        /// Derives the fields from the ordering so that neighbouring events differ. Ordering 3
        /// gives tackle choice 3 % 3 - 1 = -1 and no change of possession, while 4 gives 0 and a
        /// change.
        /// </summary>
        public static MatchState Event(int ordering) => new()
        {
            id = ordering + 1,
            ordering = ordering,
            possession_choice = 1,
            tackle_choice = ordering % 3 - 1,
            position = ordering % 7,
            possession_user_id = 2,
            tackle_choice_powerup_id = 2,
            possession_choice_powerup_id = 1,
            change_possession = ordering % 2 == 0,
        };

        /// <summary>
        /// Two events of user1, the second losing the ball with powerups on both sides, are
        /// followed by one of user2. The scores and the four power values all differ within their
        /// group, so swapped fields show in the text.
        /// </summary>
        public static Match Match() => new MatchBuilder()
            .Possession(MatchBuilder.User2Id).Score(2, 1).Power(4, 3, 2, 1)
            .Event(MatchBuilder.User1Id, 3, choice: 2, tackle: 1)
            .Event(MatchBuilder.User1Id, 4, choice: 1, tackle: 1, changed: true, attackPowerup: PowerupType.SkipTackle, defendPowerup: PowerupType.BlockTackle)
            .Event(MatchBuilder.User2Id, 4, choice: 0)
            .Build();

        // Lists of different lengths, so a list read into another's place shows.
        public static MatchList Lists() => new()
        {
            completed = [Match()],
            challenge_sent = [Match(), Match()],
            challenge_received = [Match(), Match(), Match()],
            active_my_turn = [Match(), Match(), Match(), Match()],
            active_awaiting_turn = [Match(), Match(), Match(), Match(), Match()],
        };
    }
}
