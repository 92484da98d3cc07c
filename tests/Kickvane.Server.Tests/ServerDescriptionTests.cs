/*
 * Reads the running server's OpenAPI document and holds two things against it: how each endpoint
 * answers without a token, and the endpoint table in README.md. DocumentedAsync turns the document
 * into a sorted list of endpoints, which both tests start from. The README test builds the table
 * it expects, keeping the descriptions already written there, and either compares it with the file
 * or, when the environment variable is set, writes it first.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>
/// The server's OpenAPI document, what it says about the token, and the README's endpoint table made from it.
/// Set KICKVANE_WRITE_README=1 to have the test write the table anew after endpoints were added or moved.
/// </summary>
public sealed partial class ServerDescriptionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Both markers must stand in README.md exactly as here, with the table between them; a change
    /// to either must be made in both places.
    /// </summary>
    public const string TableStart = "<!-- endpoints: made from the server's /openapi/v1.json; see ServerDescriptionTests -->";
    public const string TableEnd = "<!-- end of endpoints -->";

    /// <summary>
    /// Token holds the names of the security schemes joined by commas, or "no" when the operation
    /// lists none.
    /// </summary>
    private sealed record Endpoint(string Verb, string Path, string Token)
    {
        public bool NeedsToken => Token != "no";
    }

    private async Task<List<Endpoint>> DocumentedAsync()
    {
        var (status, document) = await fixture.Anonymous().GetAsync("openapi/v1.json");
        Assert.Equal(200, status);
        Assert.Equal("Kickvane game server", document["info"]!["title"]!.GetValue<string>());
        // Each path holds an object keyed by verb. A security value of [{"access": []}] gives
        // "access", while a missing or empty array gives "no". Ordinal sorting keeps the table's
        // rows in the same order under any culture.
        return document["paths"]!.AsObject()
            .SelectMany(path => path.Value!.AsObject().Select(op => new Endpoint(
                op.Key.ToUpperInvariant(), path.Key,
                op.Value!["security"] is JsonArray { Count: > 0 } security ? string.Join(", ", security.SelectMany(r => r!.AsObject().Select(s => s.Key))) : "no")))
            .OrderBy(e => e.Path, StringComparer.Ordinal).ThenBy(e => e.Verb, StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public async Task The_document_says_truly_which_endpoints_need_the_token()
    {
        var endpoints = await DocumentedAsync();
        // These two known endpoints keep the test from passing on an empty list or on one where
        // the token is read wrongly.
        Assert.Contains(endpoints, e => e is { Verb: "GET", Path: "/matches/home", Token: "access" });
        Assert.Contains(endpoints, e => e is { Verb: "GET", Path: "/users/newAccount", Token: "no" });

        var wrong = new List<string>();
        foreach (var endpoint in endpoints)
        {
            // Turns a path such as /matches/{id} into matches/1. The id need not exist, since only
            // a 401 matters below.
            var path = PathParameter().Replace(endpoint.Path, "1").TrimStart('/');
            var (status, _) = await fixture.Anonymous().SendRawAsync(new HttpMethod(endpoint.Verb), path, endpoint.Verb == "GET" ? null : "{}");
            // Wrong either way round: a 401 from an endpoint documented as open, or another status
            // from one documented as needing the token. Misses are gathered so that one run
            // reports them all.
            if ((status == 401) != endpoint.NeedsToken)
            {
                wrong.Add($"{endpoint.Verb} {endpoint.Path}: {status} without a token, documented as needing {endpoint.Token}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public async Task The_README_lists_every_endpoint_of_the_document()
    {
        var endpoints = await DocumentedAsync();
        var readmePath = Path.Combine(RepoRoot(), "README.md");
        var readme = File.ReadAllText(readmePath);
        var start = readme.IndexOf(TableStart, StringComparison.Ordinal);
        var end = readme.IndexOf(TableEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"README.md has no endpoint table between \"{TableStart}\" and \"{TableEnd}\"");
        // Runs from just after the start marker up to the end marker, line breaks included, which
        // is why the table built below begins and ends with one.
        var current = readme[(start + TableStart.Length)..end];

        // What each row says it does is written by hand and kept when the table is made anew.
        var descriptions = TableRow().Matches(current).ToDictionary(m => (m.Groups[1].Value, m.Groups[2].Value), m => m.Groups[4].Value.Trim());
        var table = new StringBuilder("\n| verb | path | token | what it does |\n|---|---|---|---|\n");
        foreach (var e in endpoints)
        {
            // A new endpoint has no description yet and gets an empty cell, which the last
            // assertion refuses.
            table.Append($"| {e.Verb} | `{e.Path}` | {e.Token} | {descriptions.GetValueOrDefault((e.Verb, e.Path), "")} |\n");
        }
        var expected = table.ToString();
        if (Environment.GetEnvironmentVariable("KICKVANE_WRITE_README") == "1" && expected != current)
        {
            // Replaces only the text between the markers; both markers and the rest of the README
            // stay as they were.
            File.WriteAllText(readmePath, readme[..(start + TableStart.Length)] + expected + readme[end..]);
            current = expected;
        }
        Assert.True(expected == current,
            "README.md's endpoint table differs from the server's OpenAPI document. Run\n" +
            "  KICKVANE_WRITE_README=1 dotnet test tests/Kickvane.Server.Tests --filter ServerDescriptionTests\n" +
            "to write it anew, then say what new rows do. It should read:\n" + expected);
        // The descriptions were read before any writing, so a run that adds a row still fails here
        // until someone fills in its text and runs the test again.
        Assert.DoesNotContain(endpoints, e => descriptions.GetValueOrDefault((e.Verb, e.Path), "").Length == 0);
    }

    private static string RepoRoot()
    {
        // Climbs from the test assembly's folder, since the depth of the build output below the
        // root can vary.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kickvane.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (with Kickvane.sln) was not found above the test assembly.");
    }

    [GeneratedRegex(@"\{[^}]+\}")]
    private static partial Regex PathParameter();

    /// <summary>
    /// The groups are verb, path, token and description. The heading and the dashes have no
    /// backticks around a path, so they don't match. A verb and path listed twice would make the
    /// dictionary above throw.
    /// </summary>
    [GeneratedRegex(@"^\| (\w+) \| `([^`]+)` \| ([\w, ]+) \|(.*)\|$", RegexOptions.Multiline)]
    private static partial Regex TableRow();
}
