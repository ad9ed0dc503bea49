using System.Text;

namespace WoodenFish.Contracts;

/// <summary>A resource's routes share a prefix: the service maps them as one group.</summary>
public sealed class ApiGroup
{
    private readonly List<ApiRoute> _routes = [];

    internal ApiGroup(string name, string prefix)
    {
        Name = name;
        Prefix = prefix;
    }

    /// <summary>A short name for documents and logs ("boards").</summary>
    public string Name { get; }

    /// <summary>The path every route of the group starts with, e.g. <c>/v1/boards/{boardId}</c>.</summary>
    public string Prefix { get; }

    public IReadOnlyList<ApiRoute> Routes => _routes;

    internal ApiRoute Get(string name, string pattern) => Add(name, "GET", pattern);

    internal ApiRoute Post(string name, string pattern) => Add(name, "POST", pattern);

    internal ApiRoute Delete(string name, string pattern) => Add(name, "DELETE", pattern);

    private ApiRoute Add(string name, string method, string pattern)
    {
        var route = new ApiRoute(name, method, this, pattern);
        _routes.Add(route);
        return route;
    }
}

/// <summary>
/// One route of the API: the service maps <see cref="Pattern"/> under its group and names the
/// endpoint <see cref="Name"/>; clients fill <see cref="Template"/> with <see cref="With"/>.
/// </summary>
public sealed class ApiRoute
{
    internal ApiRoute(string name, string method, ApiGroup group, string pattern)
    {
        Name = name;
        Method = method;
        Group = group;
        Pattern = pattern;
        Template = group.Prefix + pattern;
        Parameters = ParametersOf(Template);
    }

    public string Name { get; }

    /// <summary>GET, POST or DELETE.</summary>
    public string Method { get; }

    public ApiGroup Group { get; }

    /// <summary>The route within its group: empty, or starting with '/'.</summary>
    public string Pattern { get; }

    /// <summary>The whole route template, e.g. <c>/v1/boards/{boardId}/scores</c>.</summary>
    public string Template { get; }

    /// <summary>The names of the template's parameters, in order.</summary>
    public IReadOnlyList<string> Parameters { get; }

    /// <summary>This route with its parameters filled in order, each escaped as one path segment.</summary>
    public ApiCall With(params string[] values)
    {
        if (values.Length != Parameters.Count)
        {
            throw new ArgumentException($"{Name} takes {Parameters.Count} value(s): {string.Join(", ", Parameters)}", nameof(values));
        }

        var path = new StringBuilder(Template.Length + 32);
        var next = 0;
        for (var i = 0; i < Template.Length; i++)
        {
            if (Template[i] == '{')
            {
                var end = Template.IndexOf('}', i);
                path.Append(Uri.EscapeDataString(values[next++]));
                i = end;
            }
            else
            {
                path.Append(Template[i]);
            }
        }

        return new ApiCall(Method, path.ToString());
    }

    public override string ToString() => $"{Method} {Template}";

    private static string[] ParametersOf(string template)
    {
        var names = new List<string>();
        for (var i = template.IndexOf('{'); i >= 0; i = template.IndexOf('{', i + 1))
        {
            names.Add(template[(i + 1)..template.IndexOf('}', i)]);
        }

        return [.. names];
    }
}

/// <summary>A request's method and path (with its query), ready to send.</summary>
public readonly record struct ApiCall(string Method, string Path)
{
    /// <summary>Adds a query parameter; a null value adds nothing.</summary>
    public ApiCall Query(string name, string? value) => value is null
        ? this
        : this with { Path = Path + (Path.Contains('?') ? '&' : '?') + name + "=" + Uri.EscapeDataString(value) };
}

/// <summary>
/// Every route of API v1, grouped by resource: the service maps exactly these and the game's
/// client builds its requests from them, so neither writes a path of its own.
/// </summary>
public static class ApiRoutes
{
    public const string Version = "/v1";

    public static readonly ApiGroup HealthGroup = new("health", Version);
    public static readonly ApiRoute Health = HealthGroup.Get("health", "/health");
    public static readonly ApiRoute Ready = HealthGroup.Get("ready", "/ready");

    public static readonly ApiGroup AccountsGroup = new("accounts", Version + "/accounts");
    public static readonly ApiRoute CreateAccount = AccountsGroup.Post("create-account", string.Empty);

    /// <summary>Signing in: a challenge to sign, a device's sign-in, the next token, signing out.</summary>
    public static readonly ApiGroup SignInGroup = new("sign-in", Version + "/sessions");
    public static readonly ApiRoute Challenge = SignInGroup.Post("challenge", "/challenge");
    public static readonly ApiRoute SignIn = SignInGroup.Post("sign-in", string.Empty);
    public static readonly ApiRoute RefreshSession = SignInGroup.Post("refresh-session", "/refresh");

    public static readonly ApiGroup SessionsGroup = new("sessions", Version + "/sessions");
    public static readonly ApiRoute ResumeSession = SessionsGroup.Post("resume-session", "/resume");
    public static readonly ApiRoute SignOut = SessionsGroup.Delete("sign-out", "/current");
    public static readonly ApiRoute SignOutEverywhere = SessionsGroup.Delete("sign-out-everywhere", string.Empty);

    public static readonly ApiGroup MeGroup = new("me", Version + "/me");
    public static readonly ApiRoute Me = MeGroup.Get("me", string.Empty);
    public static readonly ApiRoute AddDevice = MeGroup.Post("add-device", "/devices");
    public static readonly ApiRoute RevealRecoveryCode = MeGroup.Post("reveal-recovery-code", "/recovery-code/reveal");
    public static readonly ApiRoute ReplaceRecoveryCode = MeGroup.Post("replace-recovery-code", "/recovery-code");
    public static readonly ApiRoute CurrentSave = MeGroup.Get("current-save", "/save");
    public static readonly ApiRoute UploadSave = MeGroup.Post("upload-save", "/save");

    public static readonly ApiGroup AvatarsGroup = new("avatars", Version + "/avatars");
    public static readonly ApiRoute Avatar = AvatarsGroup.Get("avatar", "/{accountId}.png");

    public static readonly ApiGroup BoardsGroup = new("boards", Version + "/boards/{boardId}");
    public static readonly ApiRoute SubmitScore = BoardsGroup.Post("submit-score", "/scores");
    public static readonly ApiRoute MyEntry = BoardsGroup.Get("my-entry", "/me");
    public static readonly ApiRoute Top = BoardsGroup.Get("top", "/top");
    public static readonly ApiRoute AroundMe = BoardsGroup.Get("around-me", "/around-me");
    public static readonly ApiRoute FriendsBoard = BoardsGroup.Get("friends-board", "/friends");
    public static readonly ApiRoute Seasons = BoardsGroup.Get("seasons", "/seasons");

    public static readonly ApiGroup FriendsGroup = new("friends", Version + "/friends");
    public static readonly ApiRoute ListFriends = FriendsGroup.Get("list-friends", string.Empty);
    public static readonly ApiRoute AddFriend = FriendsGroup.Post("add-friend", string.Empty);
    public static readonly ApiRoute RemoveFriend = FriendsGroup.Delete("remove-friend", "/{friendCode}");
    public static readonly ApiRoute FriendRequests = FriendsGroup.Get("friend-requests", "/requests");
    public static readonly ApiRoute AcceptFriend = FriendsGroup.Post("accept-friend", "/requests/{friendCode}");
    public static readonly ApiRoute DeclineFriend = FriendsGroup.Delete("decline-friend", "/requests/{friendCode}");

    public static IReadOnlyList<ApiGroup> Groups { get; } = [HealthGroup, AccountsGroup, SignInGroup, SessionsGroup, MeGroup, AvatarsGroup, BoardsGroup, FriendsGroup];

    public static IEnumerable<ApiRoute> All => Groups.SelectMany(g => g.Routes);
}
