namespace WoodenFish.UI;

/// <summary>
/// The pictures the interface kit draws with: panels, title banners, buttons, bars, sliders,
/// toggles, fields, list rows, the close button. The game and the service stand-ins' screens
/// share them, so their screens look as one.
/// </summary>
public static class UiArt
{
    public const string Panel = "ui/panel";
    public const string PanelDark = "ui/panel_dark";
    public const string Title = "ui/title";
    public const string ButtonGold = "ui/button_gold";
    public const string ButtonJade = "ui/button_jade";
    public const string ButtonCinnabar = "ui/button_cinnabar";
    public const string ButtonInk = "ui/button_ink";
    public const string Toast = "ui/toast";
    public const string BarBackground = "ui/bar_bg";

    /// <summary>Progress fill, not sliced: drawn cut horizontally by the fill amount.</summary>
    public const string BarFill = "ui/bar_fill";
    public const string SliderTrack = "ui/slider_track";
    public const string SliderFill = "ui/slider_fill";
    public const string SliderHandle = "ui/slider_handle";
    public const string ToggleOff = "ui/toggle_off";
    public const string ToggleOn = "ui/toggle_on";
    public const string Input = "ui/input";
    public const string Row = "ui/row";

    /// <summary>Plain white, for tinted rectangles.</summary>
    public const string White = "ui/white";

    /// <summary>Plain black, for overlays whose alpha is set.</summary>
    public const string Dim = "ui/dim";
    public const string AvatarFrame = "ui/avatar_frame";
    public const string Seal = "ui/seal";

    /// <summary>A player's picture before it arrives: a paper disc with a faint ink figure.</summary>
    public const string AvatarEmpty = "ui/avatar_empty";

    /// <summary>A change badge: mid greys that deepen the pure red or green tint.</summary>
    public const string Chip = "ui/chip";

    /// <summary>A white pill to be tinted (a pill button's face, a page dot).</summary>
    public const string Pill = "ui/pill";

    /// <summary>The close button of a pop-up panel.</summary>
    public const string Close = "icon/close";

    /// <summary>Every interface picture, in a stable order.</summary>
    public static readonly IReadOnlyList<ArtDef> All =
    [
        new(Panel, 192, 192, 0.5f, 0.5f, 64, 64, 64, 64),
        new(PanelDark, 128, 128, 0.5f, 0.5f, 40, 40, 40, 40),
        new(Title, 640, 128, 0.5f, 0.5f, 150, 0, 150, 0),
        new(ButtonGold, 256, 104, 0.5f, 0.5f, 48, 48, 48, 48),
        new(ButtonJade, 256, 104, 0.5f, 0.5f, 48, 48, 48, 48),
        new(ButtonCinnabar, 256, 104, 0.5f, 0.5f, 48, 48, 48, 48),
        new(ButtonInk, 256, 104, 0.5f, 0.5f, 48, 48, 48, 48),
        new(Toast, 320, 88, 0.5f, 0.5f, 44, 42, 44, 42),
        new(BarBackground, 512, 64, 0.5f, 0.5f, 30, 30, 30, 30),
        new(BarFill, 512, 40, 0f, 0.5f),
        new(SliderTrack, 256, 32, 0.5f, 0.5f, 16, 0, 16, 0),
        new(SliderFill, 256, 32, 0.5f, 0.5f, 16, 0, 16, 0),
        new(SliderHandle, 64, 64),
        new(ToggleOff, 64, 64),
        new(ToggleOn, 64, 64),
        new(Input, 256, 88, 0.5f, 0.5f, 32, 32, 32, 32),
        new(Row, 640, 112, 0.5f, 0.5f, 40, 40, 40, 40),
        new(White, 16, 16),
        new(Dim, 16, 16),
        new(AvatarFrame, 220, 220),
        new(Seal, 96, 96),
        new(AvatarEmpty, 128, 128),
        new(Chip, 180, 68, 0.5f, 0.5f, 18, 18, 18, 18),
        new(Pill, 128, 64, 0.5f, 0.5f, 31, 31, 31, 31),
        new(Close, 96, 96),
    ];
}
