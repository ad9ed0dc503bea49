/*
 * Answers two probes: one replies ok with the store's name and checks nothing, the other runs the
 * readiness check and turns its status into 200 or 503.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Hosting;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Liveness (cheap, touches nothing) and readiness (would writes succeed now).</summary>
public static class HealthEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Health, (Stores stores) => TypedResults.Ok(new HealthReply("ok", stores.Name)));
        group.Map(ApiRoutes.Ready, Ready).Produces<ReadyReply>(StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<Results<Ok<ReadyReply>, JsonHttpResult<ReadyReply>>> Ready(Readiness readiness, CancellationToken ct)
    {
        var reply = await readiness.CheckAsync(ct);
        // Any status but ready is 503, with the same body, so the prober still sees what the check
        // found.
        return reply.Status == Api.StatusReady
            ? TypedResults.Ok(reply)
            : TypedResults.Json(reply, statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
