/*
 * Compares three descriptions of the API with each other: the OpenAPI document a running service
 * returns, the tables in the server's README, and the lists in ApiRoutes and ErrorCodes. The two
 * regular expressions read the README rows, and RepositoryRoot finds that file from the place of
 * this source. After the lists agree, each route's operation is checked for its id and for the
 * error codes it declares.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Tests;

/// <summary>The OpenAPI document, the routes and codes of the contracts, and the README that lists them all agree.</summary>
public sealed partial class OpenApiTests
{
    [Fact]
    public async Task The_document_has_the_routes_and_error_codes_the_readme_lists()
    {
        await using var s = await ServiceFixture.StartAsync();
        using var document = JsonDocument.Parse(await s.Http.GetStringAsync("/openapi/v1.json"));
        var root = document.RootElement;
        Assert.StartsWith("3.1", root.GetProperty("openapi").GetString());

        var readme = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "src", "WoodenFish.Server", "README.md"));
        // All three route lists are sorted by template and then method, so the order of the README
        // rows and of the document does not matter.
        var readmeRoutes = RouteRow().Matches(readme).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).OrderBy(r => r.Item2).ThenBy(r => r.Item1).ToList();
        var declared = ApiRoutes.All.Select(r => (r.Method, r.Template)).OrderBy(r => r.Template).ThenBy(r => r.Method).ToList();
        // Each member under a path is taken as an operation, with its name in upper case to match
        // the contracts. Paths outside the version prefix are left out.
        var documented = root.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(o => (o.Name.ToUpperInvariant(), p.Name)))
            .Where(r => r.Item2.StartsWith(ApiRoutes.Version + "/", StringComparison.Ordinal))
            .OrderBy(r => r.Item2).ThenBy(r => r.Item1).ToList();
        Assert.Equal(declared, readmeRoutes);
        Assert.Equal(declared, documented);

        var readmeCodes = CodeRow().Matches(readme).Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).OrderBy(c => c.Item1).ToList();
        Assert.Equal(ErrorCodes.All.Select(c => (c, ErrorCodes.StatusOf(c))).OrderBy(c => c.c).ToList(), readmeCodes);
        var schemaCodes = root.GetProperty("components").GetProperty("schemas").GetProperty("ErrorCode").GetProperty("enum").EnumerateArray().Select(e => e.GetString()!);
        Assert.Equal(ErrorCodes.All.Order(), schemaCodes.Order());

        foreach (var route in ApiRoutes.All)
        {
            var operation = root.GetProperty("paths").GetProperty(route.Template).GetProperty(route.Method.ToLowerInvariant());
            Assert.Equal(route.Name, operation.GetProperty("operationId").GetString());
            var codes = new Dictionary<string, string[]>();
            foreach (var response in operation.GetProperty("responses").EnumerateObject())
            {
                // Only responses that carry x-error-codes are collected; others are passed over.
                if (response.Value.TryGetProperty("x-error-codes", out var listed))
                {
                    codes[response.Name] = listed.EnumerateArray().Select(c => c.GetString()!).ToArray();
                    // A code must stand under its own status: one listed under "422" must have
                    // StatusOf equal to 422.
                    Assert.All(codes[response.Name], c => Assert.Equal(response.Name, ErrorCodes.StatusOf(c).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                }
            }

            var all = codes.Values.SelectMany(c => c).ToHashSet();
            Assert.Contains(ErrorCodes.RateLimited, all);
            Assert.Contains(ErrorCodes.Internal, all);
            // Equal checks both directions: board routes must declare the code, and all other
            // routes must not. The next check does the same for Unauthorized.
            Assert.Equal(route.Group == ApiRoutes.BoardsGroup, all.Contains(ErrorCodes.BoardNotFound));
            Assert.Equal(route.Group is { Name: "sessions" or "me" or "boards" or "friends" } || route == ApiRoutes.RefreshSession, all.Contains(ErrorCodes.Unauthorized));
        }

        Assert.Contains("x-error-codes", root.GetProperty("paths").GetProperty(ApiRoutes.SubmitScore.Template).GetProperty("post").GetRawText());
        Assert.Contains(ErrorCodes.ImplausibleScore, root.GetProperty("paths").GetProperty(ApiRoutes.SubmitScore.Template).GetProperty("post").GetProperty("responses").GetProperty("422").GetRawText());
    }

    /// <summary>
    /// The compiler fills in this source file's path, and two directories above its folder is the
    /// root. The test therefore needs the source tree where it was built.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>
    /// Captures the method and the path without its query: "| `GET /v1/x?limit=5` |" gives GET and
    /// /v1/x. A row with another method is not matched and would show up as a missing route.
    /// </summary>
    [GeneratedRegex(@"^\| `(GET|POST|DELETE) (/v1/[^`?]*)(?:\?[^`]*)?` \|", RegexOptions.Multiline)]
    private static partial Regex RouteRow();

    /// <summary>
    /// Matches rows such as "| `some_code` | 404 |" and captures the code and its three-digit
    /// status.
    /// </summary>
    [GeneratedRegex(@"^\| `([a-z_]+)` \| (\d{3}) \|", RegexOptions.Multiline)]
    private static partial Regex CodeRow();
}
