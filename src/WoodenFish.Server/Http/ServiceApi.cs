using WoodenFish.Contracts;

namespace WoodenFish.Server.Http;

/// <summary>
/// The /v1 endpoints, one route group per resource of <see cref="ApiRoutes"/>. Cross-cutting
/// checks are filters of the groups, in this order: error replies, the session, the board; a
/// handler reads what they found from <see cref="RequestContext"/>.
/// </summary>
public static class ServiceApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        HealthEndpoints.Map(Group(app, ApiRoutes.HealthGroup));
        AccountEndpoints.MapAccounts(Group(app, ApiRoutes.AccountsGroup));
        AccountEndpoints.MapSignIn(Group(app, ApiRoutes.SignInGroup));
        AccountEndpoints.MapSessions(Group(app, ApiRoutes.SessionsGroup).SignedIn());
        var me = Group(app, ApiRoutes.MeGroup).SignedIn();
        AccountEndpoints.MapMe(me);
        SaveEndpoints.Map(me);
        AvatarEndpoints.Map(Group(app, ApiRoutes.AvatarsGroup));
        BoardEndpoints.Map(Group(app, ApiRoutes.BoardsGroup).SignedIn().OfBoard());
        FriendEndpoints.Map(Group(app, ApiRoutes.FriendsGroup).SignedIn());

        // Every other path, file-like ones too, gets the API's own 404.
        app.MapFallback("{**path}", (HttpContext c) => ApiFailure.Result(ErrorCodes.NotFound, $"no such route: {c.Request.Method} {c.Request.Path}")).ExcludeFromDescription();
    }

    private static ApiGroupBuilder Group(IEndpointRouteBuilder app, ApiGroup group)
    {
        var builder = app.MapGroup(group.Prefix).WithTags(group.Name);
        builder.AddEndpointFilter<ErrorReplyFilter>();
        return new ApiGroupBuilder(group, builder);
    }
}

/// <summary>A group being mapped: only its own routes of <see cref="ApiRoutes"/> can be added to it.</summary>
public sealed class ApiGroupBuilder
{
    private readonly ApiGroup _group;
    private readonly RouteGroupBuilder _builder;

    public ApiGroupBuilder(ApiGroup group, RouteGroupBuilder builder)
    {
        _group = group;
        _builder = builder;
    }

    /// <summary>Every endpoint of the group needs a signed-in caller (unless marked <see cref="SignInOptional"/>).</summary>
    public ApiGroupBuilder SignedIn()
    {
        _builder.AddEndpointFilter<SessionFilter>().WithMetadata(new Refusals(ErrorCodes.Unauthorized, ErrorCodes.SessionExpired, ErrorCodes.AccountBanned, ErrorCodes.Unavailable));
        return this;
    }

    /// <summary>Every endpoint of the group names one of the service's boards.</summary>
    public ApiGroupBuilder OfBoard()
    {
        _builder.AddEndpointFilter<BoardFilter>().WithMetadata(new Refusals(ErrorCodes.BoardNotFound));
        return this;
    }

    public RouteHandlerBuilder Map(ApiRoute route, Delegate handler)
    {
        if (route.Group != _group)
        {
            throw new InvalidOperationException($"{route} belongs to the group {route.Group.Name}, not {_group.Name}");
        }

        return _builder.MapMethods(route.Pattern, [route.Method], handler).WithName(route.Name);
    }
}
