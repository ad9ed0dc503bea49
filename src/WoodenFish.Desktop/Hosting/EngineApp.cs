using System.Numerics;
using System.Text.Json;
using WoodenFish.Desktop.Audio;
using WoodenFish.Desktop.Host;
using WoodenFish.Desktop.Qa;
using WoodenFish.Desktop.Rendering;
using WoodenFish.Engine;

namespace WoodenFish.Desktop.Hosting;

/// <summary>
/// The engine's world in the window: pointer and text events into its input queues (canvas
/// points flipped to its lower-left screen space), one <see cref="World.Step"/> a frame, its
/// sound sources synced to SDL streams, its scene drawn and dumped.
/// </summary>
internal sealed class EngineApp : IHostedApp
{
    private readonly World _world;
    private readonly SceneRenderer _renderer;
    private readonly AudioBridge? _audio;
    private readonly Action? _onQuit;
    private readonly System.Diagnostics.Stopwatch _age = System.Diagnostics.Stopwatch.StartNew();
    private bool _quit;

    public EngineApp(World world, SceneRenderer renderer, AudioBridge? audio, Action? onQuit)
    {
        _world = world;
        _renderer = renderer;
        _audio = audio;
        _onQuit = onQuit;
    }

    public World World => _world;

    /// <summary>QA: the frame after this many seconds throws, outside every handler of the game.</summary>
    public double? CrashAfterSeconds { get; init; }

    public int TargetFrameRate => _world.Application.TargetFrameRate;

    public bool WantsTextInput => _world.Input.WantsTextInput;

    public (Vector2 Min, Vector2 Max)? TextInputRect
    {
        get
        {
            if (_world.Input.TextInputRect is not { } r)
            {
                return null;
            }

            var h = _world.ScreenSize.Y;
            return (new Vector2(r.X, h - r.YMax), new Vector2(r.XMax, h - r.Y));
        }
    }

    public bool QuitRequested => _world.Application.QuitRequested;

    public PremulColor ClearColor => _renderer.ClearColor;

    public void Pointer(PointerEventKind kind, Vector2 canvasPosition, double ageSeconds) =>
        _world.Input.EnqueuePointer(kind, new Vector2(canvasPosition.X, _world.ScreenSize.Y - canvasPosition.Y), _world.Clock.Now - ageSeconds);

    /// <summary>Canvas units a wheel notch scrolls: about half a shop entry.</summary>
    public const float WheelStep = 160f;

    public void Wheel(Vector2 canvasPosition, Vector2 notches)
    {
        // A notch away from the player shows what is above: the content moves down (screen y is up).
        var screen = new Vector2(canvasPosition.X, _world.ScreenSize.Y - canvasPosition.Y);
        _world.Input.EnqueueWheel(screen, new Vector2(-notches.X, -notches.Y) * WheelStep);
    }

    public void Text(string text) => _world.Input.EnqueueText(text);

    public void Composition(string text) => _world.Input.EnqueueComposition(text);

    public void Key(EditKey key) => _world.Input.EnqueueKey(key);

    public void Focus(bool focused) => _world.Application.HasFocus = focused;

    public void Press(WoodenFish.Game.Player.KeyPress key) => _world.Services.TryGet<WoodenFish.Game.Player.PlayerControls>()?.Press(key);

    public void Step()
    {
        if (CrashAfterSeconds is { } crash && _age.Elapsed.TotalSeconds >= crash)
        {
            throw new InvalidOperationException($"QA: --crash-after {crash} s");
        }

        _world.Step();
        _audio?.Sync();
    }

    public void Draw(DrawContext draw) => _renderer.Draw(draw);

    public void WriteSceneDumpHeader(Utf8JsonWriter json) =>
        json.WriteNumber("scene", _world.Scenes.ActiveScene?.BuildIndex ?? -1);

    public void WriteSceneDump(Utf8JsonWriter json, ViewTransform view) => SceneDump.WriteObjects(json, _world, view);

    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        _quit = true;
        _world.Quit();
        _onQuit?.Invoke();
    }

    public void Dispose()
    {
        Quit();
        _world.Dispose();
    }
}
