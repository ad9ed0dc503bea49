using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// When the player aimed a press. A press that follows the one before it quickly and close by
/// (the second press of a double-click, a finger drumming on one spot) belongs to the same burst,
/// and the whole burst was aimed when its first press came: at what the screen showed then.
/// </summary>
/// <remarks>
/// With <see cref="SceneObject.ShownAt"/> this keeps a press on the screen it was made on: the
/// second press of a double-click on a button that changes the screen was aimed at the old
/// screen, so it must not land on whatever the new screen put under the pointer. Presses on a
/// screen that did not change are never affected, however fast they come.
/// </remarks>
internal sealed class PressAims
{
    /// <summary>A press within this long of the one before it continues its burst (a desktop's usual double-click time).</summary>
    public const double BurstSeconds = 0.5;

    /// <summary>…and within this many screen units of it (a fingertip on the 1080-wide canvas).</summary>
    public const float BurstRadius = 48f;

    private double _lastArrival = double.NegativeInfinity;
    private Vector2 _lastPosition;
    private double _burstStart = double.NegativeInfinity;

    /// <summary>The moment the burst this press belongs to began; the press is counted into the burst.</summary>
    public double AimOf(double arrivedAt, Vector2 position)
    {
        var continues = arrivedAt - _lastArrival <= BurstSeconds &&
            Vector2.Distance(position, _lastPosition) <= BurstRadius;
        if (!continues)
        {
            _burstStart = arrivedAt;
        }

        _lastArrival = arrivedAt;
        _lastPosition = position;
        return _burstStart;
    }
}
