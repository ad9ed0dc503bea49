using WoodenFish.Engine;

namespace WoodenFish.Game.Ads;

/// <summary>
/// Where a granted video's reward goes: each reward tag to the operation that grants it,
/// registered by the part of the game that asks for the video (so a new reward is one entry
/// there). A route lives as long as the part that registered it; tags are compared whole and
/// exactly (ordinal, case-sensitive), the first live route of a tag wins, and a tag with no
/// route grants nothing.
/// </summary>
public sealed class RewardRoutes
{
    private readonly List<Route> _routes = new();

    /// <summary>The tags with a live route, in the order they were registered.</summary>
    public IReadOnlyList<string> Tags => [.. Live().Select(r => r.Tag)];

    /// <summary>Routes <paramref name="tag"/> to <paramref name="grant"/> while <paramref name="owner"/> lives.</summary>
    public void Add(string tag, Action grant, Behaviour owner)
    {
        _routes.RemoveAll(r => r.Owner.IsDestroyed);
        _routes.Add(new Route(tag, grant, owner));
    }

    /// <summary>Grants the reward of <paramref name="tag"/> once.</summary>
    /// <returns>False for a tag with no live route (or none at all): nothing is granted.</returns>
    public bool Grant(string? tag)
    {
        if (tag is null)
        {
            return false;
        }

        foreach (var route in Live())
        {
            if (string.Equals(route.Tag, tag, StringComparison.Ordinal))
            {
                route.Grant();
                return true;
            }
        }

        return false;
    }

    // A snapshot: a grant may register routes of its own (a scene it loads, say).
    private List<Route> Live() => [.. _routes.Where(r => !r.Owner.IsDestroyed)];

    private sealed record Route(string Tag, Action Grant, Behaviour Owner);
}
