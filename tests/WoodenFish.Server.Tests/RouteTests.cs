/*
 * Holds the service to the contracts it shares with its client, for routes and for boards. The
 * endpoints a running service has mapped are compared with ApiRoutes.All, and paths built by the
 * same route objects are then sent to see which handler answers. Board ids are tested first on the
 * settings alone, through ServiceBoards, and then on a running service whose board has been
 * renamed. The theories take their rows from the static tables beside them.
 */
using System.Net;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server.Tests;

/// <summary>The routes of the contracts are the service's routes, and the boards it keeps come from the definitions and their settings.</summary>
public sealed class RouteTests
{
    [Fact]
    public async Task The_service_maps_every_route_of_the_contracts_once_and_no_other_under_v1()
    {
        await using var s = await ServiceFixture.StartAsync();
        // Endpoints without HTTP method metadata are dropped, and Single throws if one carries
        // several methods. Trimming the slashes brings patterns to one form, so "v1/me/" and
        // "/v1/me" both compare as "/v1/me".
        var mapped = s.Host.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<HttpMethodMetadata>() is not null)
            .Select(e => (Method: e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods.Single(), Template: "/" + e.RoutePattern.RawText!.Trim('/'), Name: e.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName))
            .Where(e => e.Template.StartsWith(ApiRoutes.Version + "/", StringComparison.Ordinal))
            .OrderBy(e => e.Template).ThenBy(e => e.Method)
            .ToList();
        // Sorted in the same way as the mapped list, since the comparison goes element by element.
        // A route that is missing, extra or mapped twice makes the lists differ.
        var declared = ApiRoutes.All.Select(r => (r.Method, r.Template, (string?)r.Name)).OrderBy(e => e.Template).ThenBy(e => e.Method).ToList();
        Assert.Equal(declared, mapped);
        // Names must be unique because the theory below finds its route by name with Single.
        Assert.Equal(declared.Count, declared.Select(d => d.Item3).Distinct().Count());
    }

    /// <summary>Each route, built by the client's builder with values that need escaping, reaches its own handler (not the fallback).</summary>
    public static TheoryData<string, string[], int, string> Reached() => new()
    {
        { "health", [], 200, string.Empty },
        { "create-account", [], 400, ErrorCodes.InvalidRequest },
        { "resume-session", [], 401, ErrorCodes.Unauthorized },
        { "sign-out", [], 401, ErrorCodes.Unauthorized },
        { "me", [], 401, ErrorCodes.Unauthorized },
        { "avatar", ["a/b.png?x=1#y"], 404, ErrorCodes.NotFound },
        { "submit-score", ["x/../../y"], 401, ErrorCodes.Unauthorized },
        { "my-entry", ["x?limit=5"], 401, ErrorCodes.Unauthorized },
        { "top", ["a b/c"], 404, ErrorCodes.BoardNotFound },
        { "around-me", ["%2F"], 401, ErrorCodes.Unauthorized },
        { "friends-board", ["#"], 401, ErrorCodes.Unauthorized },
        { "list-friends", [], 401, ErrorCodes.Unauthorized },
        { "add-friend", [], 401, ErrorCodes.Unauthorized },
        { "remove-friend", ["AB/CD?E"], 401, ErrorCodes.Unauthorized },
    };

    /// <summary>
    /// No token is sent, so a route that needs a session shows it was reached by answering 401.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reached))]
    public async Task Client_paths_reach_their_own_route(string name, string[] values, int status, string code)
    {
        await using var s = await ServiceFixture.StartAsync();
        var call = ApiRoutes.All.Single(r => r.Name == name).With(values);
        var response = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Parse(call.Method), call.Path));
        var body = await response.Content.ReadAsStringAsync();
        // The status alone would not tell a handler from the fallback, as "avatar" and "top"
        // expect 404 themselves; the text does.
        Assert.DoesNotContain("no such route", body);
        Assert.Equal(status, (int)response.StatusCode);
        // The health row has no error code, as its answer is not an error.
        if (code.Length > 0)
        {
            Assert.Equal((status, code), await ServiceFixture.Error(response));
        }
    }

    [Fact]
    public void A_route_takes_exactly_its_values()
    {
        Assert.Equal("/v1/friends/AB%2FCD%3FE", ApiRoutes.RemoveFriend.With("AB/CD?E").Path);
        // The "&" inside the cursor becomes %26; left as it is, it would begin another query
        // parameter.
        Assert.Equal("/v1/boards/b%20c/top?limit=5&cursor=1_2%263", Api.TopPage("b c", 5, "1_2&3").Path);
        Assert.Equal(["boardId"], ApiRoutes.Top.Parameters);
        // Too few values and too many are both refused, before a path is built.
        Assert.Throws<ArgumentException>(() => ApiRoutes.Top.With());
        Assert.Throws<ArgumentException>(() => ApiRoutes.Me.With("x"));
    }

    /// <summary>(settings, the ids of merit and stones, or a piece of the error).</summary>
    public static TheoryData<string, string, string> BoardSettings() => new()
    {
        { string.Empty, "xf8k2m5q9w3r7t1y4u ls3n7b1v5c9x2z6a8d", string.Empty },
        { "Boards:merit:Id=m1", "m1 ls3n7b1v5c9x2z6a8d", string.Empty },
        { "BOARDS:Stones:ID=s1", "xf8k2m5q9w3r7t1y4u s1", string.Empty },
        { "MeritBoardId=m2;StonesBoardId=s2", "m2 s2", string.Empty },
        { "MeritBoardId=m3;Boards:merit:Id=m3", "m3 ls3n7b1v5c9x2z6a8d", string.Empty },
        { "MeritBoardId=m4;Boards:merit:Id=m5", string.Empty, "disagree" },
        { "Boards:merrit:Id=m6", string.Empty, "Server:Boards:merrit: no such board" },
        { "Boards:merit:Id=same;Boards:stones:Id=same", string.Empty, "the same id 'same'" },
        { "StonesBoardId=xf8k2m5q9w3r7t1y4u", string.Empty, "the same id" },
        { "Boards:merit:Id=a/b", string.Empty, "is not a board id" },
        { "Boards:stones:Id=a}b", string.Empty, "is not a board id" },
    };

    [Theory]
    [MemberData(nameof(BoardSettings))]
    public void Boards_come_from_the_definitions_and_their_settings(string given, string ids, string error)
    {
        // "MeritBoardId=m4;Boards:merit:Id=m5" becomes the keys Server:MeritBoardId and
        // Server:Boards:merit:Id. An empty string gives no pairs, which leaves the boards their
        // default ids.
        var pairs = given.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => "Server:" + p[0], p => (string?)p[1]);
        var settings = ServiceHost.LoadConfiguration([], pairs).GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        if (error.Length > 0)
        {
            // Loading and binding accept these settings; the exception comes from ServiceBoards,
            // so that call alone is inside the lambda.
            Assert.Contains(error, Assert.Throws<InvalidOperationException>(() => { _ = settings.ServiceBoards(); }).Message);
            return;
        }

        var boards = settings.ServiceBoards();
        // The boards keep the order of the definitions whatever order the settings come in, which
        // is why the ids can be compared as one string, merit first.
        Assert.Equal(Boards.All, boards.Select(b => b.Definition));
        Assert.Equal(ids, string.Join(' ', boards.Select(b => b.Id)));
        Assert.Equal(boards.Select(b => b.Id), settings.Boards);
    }

    [Fact]
    public async Task A_board_renamed_by_its_setting_is_served_under_the_new_id_only()
    {
        // The older setting is nulled because two different ids for one board are refused, as the
        // row with m4 and m5 shows.
        await using var s = await ServiceFixture.StartAsync(extra: new Dictionary<string, string?> { ["Server:StonesBoardId"] = null, ["Server:Boards:stones:Id"] = "renamed-stones" });
        var me = await s.CreateAccount("改名");
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Post, Api.Scores("renamed-stones"), me.Session.Token, "{\"score\":3}")).StatusCode);
        // The default id is not kept as an alias. The submission after it shows that the merit
        // board is untouched by the renaming.
        Assert.Equal((404, ErrorCodes.BoardNotFound), await ServiceFixture.Error(await s.Send(HttpMethod.Get, Api.Top(Boards.SpiritStones.DefaultId))));
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Post, Api.Scores(s.Merit), me.Session.Token, "{\"score\":3}")).StatusCode);
    }
}
