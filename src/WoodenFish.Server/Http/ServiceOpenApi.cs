/*
 * Builds the error side of the API's OpenAPI description from metadata on the endpoints. Routes
 * attach Refusals through Refuses, and group builders attach more for their filters; this metadata
 * describes failures and enforces nothing. Configure registers two transformers: one sets the
 * document's info and a schema of error codes, the other runs for each operation, merges its
 * Refusals with the codes in Everywhere and adds one response per HTTP status.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>The error codes an endpoint may answer with; a group's filters add theirs.</summary>
public sealed class Refusals(params string[] codes)
{
    public IReadOnlyList<string> Codes { get; } = codes;
}

/// <summary>
/// The OpenAPI document of API v1, made from the endpoints themselves, with each operation's
/// error replies: one response per status, the codes under <c>x-error-codes</c>.
/// </summary>
public static class ServiceOpenApi
{
    public const string DocumentName = "v1";
    public const string Path = "/openapi/v1.json";

    /// <summary>Every endpoint may be held back by the rate limits or fail.</summary>
    private static readonly string[] Everywhere = [ErrorCodes.RateLimited, ErrorCodes.Internal];

    /// <summary>
    /// Adds metadata without replacing any, so a route's codes and its group's are both found when
    /// the operation is described. The handler must still produce these failures itself.
    /// </summary>
    public static RouteHandlerBuilder Refuses(this RouteHandlerBuilder endpoint, params string[] codes) => endpoint.WithMetadata(new Refusals(codes));

    public static void Configure(OpenApiOptions options)
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "WoodenFish online service",
                Version = "v1",
                Description = "Accounts and leaderboards the game's players share. Every refusal is {\"error\": {\"code\", \"message\"}}; the codes of each status are listed under x-error-codes.",
            };
            // Created only when absent, so schemas already collected in the document are kept.
            document.Components ??= new OpenApiComponents();
            document.Components.Schemas ??= new Dictionary<string, IOpenApiSchema>();
            document.Components.Schemas["ErrorCode"] = new OpenApiSchema
            {
                Type = JsonSchemaType.String,
                Description = "error.code of a refusal",
                Enum = ErrorCodes.All.Select(c => (JsonNode)JsonValue.Create(c)!).ToList(),
            };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer(async (operation, context, ct) =>
        {
            // Distinct runs before the grouping, so a code named by both a route and its group is
            // listed once.
            var codes = context.Description.ActionDescriptor.EndpointMetadata.OfType<Refusals>().SelectMany(r => r.Codes).Concat(Everywhere).Distinct().ToList();
            var schema = await context.GetOrCreateSchemaAsync(typeof(ErrorReply), null, ct);
            operation.Responses ??= new OpenApiResponses();
            foreach (var status in codes.GroupBy(ErrorCodes.StatusOf).OrderBy(g => g.Key))
            {
                var key = status.Key.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The existing response is left whole, so this operation's codes for that status
                // do not appear under x-error-codes.
                if (operation.Responses.ContainsKey(key))
                {
                    continue; // a reply of its own at that status (readiness's 503)
                }

                operation.Responses[key] = new OpenApiResponse
                {
                    Description = string.Join(", ", status),
                    Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new OpenApiMediaType { Schema = schema } },
                    Extensions = new Dictionary<string, IOpenApiExtension> { ["x-error-codes"] = new JsonNodeExtension(new JsonArray(status.Select(c => (JsonNode)JsonValue.Create(c)!).ToArray())) },
                };
            }
        });
    }
}
