using WoodenFish.Engine;

namespace WoodenFish.Game.WoodenFish;

/// <summary>The striker: taps on the wooden fish swing it and strike.</summary>
public sealed class FishStick : GameBehaviour
{
    /// <summary>The floating merit text copied on each strike.</summary>
    public SceneObject? gongDeTemplate;

    /// <summary>The anchor whose world position places the floating text and a dropped stone.</summary>
    public SceneObject? rwTr;

    /// <summary>Merit per strike: the selected skin number.</summary>
    public int speed = 1;

    public Camera? mainCamera;

    /// <summary>Parent of dropped stones: the interface canvas.</summary>
    public SceneObject? canvasRect;

    /// <summary>The flying stone copied on a drop.</summary>
    public SceneObject? lsTemplate;

    /// <summary>Striker picture per skin: entry k - 1 for skin k.</summary>
    public Sprite[] fsSpite = Array.Empty<Sprite>();

    /// <summary>Shows the selected skin's striker and sets the merit per strike.</summary>
    public void ChooseWF()
    {
    }
}
