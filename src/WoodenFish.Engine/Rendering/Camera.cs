using System.Numerics;

namespace WoodenFish.Engine;

/// <summary>
/// An orthographic 2D camera. Screen space is the canvas's reference resolution with its
/// origin at the lower left; the camera's object position is the centre of the view.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 9.6f;

    public Color Background { get; set; } = Color.Black;

    public Vector2 ScreenSize => GameObject.World?.ScreenSize ?? World.DefaultScreenSize;

    /// <summary>Screen units (canvas pixels) per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2 * OrthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = GameObject.Position;
        var s = ScreenSize;
        var ppu = PixelsPerUnit;
        return new Vector3(((world.X - c.X) * ppu) + (s.X / 2), ((world.Y - c.Y) * ppu) + (s.Y / 2), 0);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = GameObject.Position;
        var s = ScreenSize;
        var ppu = PixelsPerUnit;
        return new Vector3(((screen.X - (s.X / 2)) / ppu) + c.X, ((screen.Y - (s.Y / 2)) / ppu) + c.Y, 0);
    }

    protected internal override void Awake()
    {
        if (World.MainCamera is null || GameObject.CompareTag("MainCamera"))
        {
            World.MainCamera = this;
        }
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(World.MainCamera, this))
        {
            World.MainCamera = null;
        }
    }
}
