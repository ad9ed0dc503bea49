using Microsoft.AspNetCore.Http.HttpResults;
using WoodenFish.Contracts;
using WoodenFish.Server.Storage;

namespace WoodenFish.Server.Http;

/// <summary>Liveness: cheap, touches nothing.</summary>
public static class HealthEndpoints
{
    public static void Map(ApiGroupBuilder group)
    {
        group.Map(ApiRoutes.Health, (Stores stores) => TypedResults.Ok(new HealthReply("ok", stores.Name)));
    }
}
