using System.Numerics;
using System.Text.Json;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Host;

/// <summary>What the window runs: the game. All calls come on the frame loop's thread.</summary>
internal interface IHostedApp : IDisposable
{
    /// <summary>Frames per second asked for; 0 or less for the host's default (100).</summary>
    int TargetFrameRate { get; }

    /// <summary>An input field is being edited: the host turns text input (and the IME) on.</summary>
    bool WantsTextInput { get; }

    /// <summary>The edited field, canvas units with a top-left origin, for the IME's candidate window.</summary>
    (Vector2 Min, Vector2 Max)? TextInputRect { get; }

    /// <summary>What the frame is cleared to (the letterbox bars too).</summary>
    PremulColor ClearColor { get; }

    /// <summary>True once the game asked to end.</summary>
    bool QuitRequested { get; }

    /// <summary>
    /// A pointer event in canvas units, top-left origin (may lie outside the canvas), that arrived
    /// <paramref name="ageSeconds"/> before now (events queued through a long frame are older).
    /// </summary>
    void Pointer(PointerEventKind kind, Vector2 canvasPosition, double ageSeconds);

    /// <summary>A wheel or touchpad scroll at a canvas point, in notches (x right, y away from the player).</summary>
    void Wheel(Vector2 canvasPosition, Vector2 notches);

    void Text(string text);

    void Composition(string text);

    void Key(EditKey key);

    /// <summary>A key the game answers (not while a field is being edited).</summary>
    void Press(WoodenFish.Game.Player.KeyPress key);

    /// <summary>The window gained (true) or lost the keyboard focus.</summary>
    void Focus(bool focused);

    /// <summary>Runs one frame of the game.</summary>
    void Step();

    void Draw(DrawContext draw);

    /// <summary>The scene dump's leading fields (the build index of the loaded scene).</summary>
    void WriteSceneDumpHeader(Utf8JsonWriter json);

    /// <summary>The scene dump's object list and header fields (the host adds the window size).</summary>
    void WriteSceneDump(Utf8JsonWriter json, ViewTransform view);

    /// <summary>The normal end: quitting handlers, store save.</summary>
    void Quit();
}

/// <summary>Maps canvas units (top-left origin) to window pixels, letterbox included.</summary>
public readonly record struct ViewTransform(float OffsetX, float OffsetY, float Scale, int WindowWidth, int WindowHeight)
{
    /// <summary>Output (drawing) pixels per canvas unit; equals <see cref="Scale"/> unless the display is high-density.</summary>
    public float OutputScale { get; init; } = Scale;

    public Vector2 CanvasToWindow(Vector2 p) => new(OffsetX + (p.X * Scale), OffsetY + (p.Y * Scale));

    public Vector2 WindowToCanvas(Vector2 p) => Scale > 0 ? new Vector2((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale) : p;

    /// <summary>The whole window in canvas units (the canvas and its letterbox bars).</summary>
    public (Vector2 Min, Vector2 Max) WindowInCanvas => (WindowToCanvas(Vector2.Zero), WindowToCanvas(new Vector2(WindowWidth, WindowHeight)));
}
