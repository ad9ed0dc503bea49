using WoodenFish.Engine;
using WoodenFish.Game.Content;
using WoodenFish.UI;

namespace WoodenFish.Game.Accounts;

/// <summary>
/// Keeps an avatar slot from showing a blank square before the player's picture arrives: while
/// the image has no picture it is clear and its "Placeholder" child (a paper disc with a faint
/// ink figure) shows; once a picture lands the picture shows and the placeholder goes. The image
/// itself is left without a sprite, because an empty sprite is what asks for the download.
/// </summary>
public sealed class AvatarPlaceholder : Behaviour
{
    private Image? _avatar;
    private SceneObject? _placeholder;

    /// <summary>Puts a placeholder into <paramref name="avatar"/>'s slot (as its child) and starts it clear.</summary>
    public static AvatarPlaceholder Attach(Image avatar)
    {
        var empty = UiKit.Image(avatar.GameObject, "Placeholder", UiArt.AvatarEmpty);
        empty.GameObject.Fill();
        var keeper = avatar.GameObject.AddComponent<AvatarPlaceholder>();
        keeper._avatar = avatar;
        keeper._placeholder = empty.GameObject;
        keeper.Apply();
        return keeper;
    }

    protected override void Update() => Apply();

    internal void Apply()
    {
        if (_avatar is null || _avatar.IsDestroyed)
        {
            return;
        }

        var hasPicture = _avatar.Sprite is not null;
        _avatar.Color = hasPicture ? Color.White : Color.Clear;
        if (_placeholder is { IsDestroyed: false } placeholder && placeholder.ActiveSelf == hasPicture)
        {
            placeholder.SetActive(!hasPicture);
        }
    }
}
