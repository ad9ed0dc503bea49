using System.Numerics;
using System.Text.Json;
using WoodenFish.Desktop.Host;
using WoodenFish.Engine;
using EngineText = WoodenFish.Engine.Text;

namespace WoodenFish.Desktop.Qa;

/// <summary>
/// The scene dump's objects: every object of the loaded scene, then the kept-alive ones (the
/// SDK overlays among them), depth first with children in order. Rects are window pixels with
/// a top-left origin: interface rectangles through the letterbox; world objects by their
/// sprite or collider bounds through the camera (a point when they have neither).
/// </summary>
internal static class SceneDump
{
    public static void WriteObjects(Utf8JsonWriter json, World world, ViewTransform view)
    {
        foreach (var root in world.Roots)
        {
            Write(json, world, view, root);
        }
    }

    private static void Write(Utf8JsonWriter json, World world, ViewTransform view, SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        json.WriteStartObject();
        json.WriteString("path", obj.Path);
        json.WriteString("name", obj.Name);
        json.WriteString("tag", obj.Tag);
        json.WriteBoolean("active", obj.ActiveInHierarchy);
        var (min, max) = ScreenBounds(world, obj);
        var h = world.ScreenSize.Y;
        var tl = view.CanvasToWindow(new Vector2(min.X, h - max.Y));
        var br = view.CanvasToWindow(new Vector2(max.X, h - min.Y));
        json.WriteStartArray("rect");
        json.WriteNumberValue(Round(tl.X));
        json.WriteNumberValue(Round(tl.Y));
        json.WriteNumberValue(Round(br.X - tl.X));
        json.WriteNumberValue(Round(br.Y - tl.Y));
        json.WriteEndArray();

        // A credential on screen (a recovery code) is the player's to read, not the dump's to keep.
        if (obj.GetComponent<InputField>() is { } input)
        {
            json.WriteString("text", input.Secret ? "***" : input.Text);
        }
        else if (obj.GetComponent<EngineText>() is { } text)
        {
            json.WriteString("text", text.Secret || obj.Parent?.GetComponent<InputField>() is { Secret: true } ? "***" : text.PlainText);
        }

        UIEventBase? e1 = null, e2 = null;
        var listens = true;
        switch (obj.GetComponent<Selectable>())
        {
            case Button b:
                e1 = b.OnClickEvent;
                break;
            case Toggle t:
                e1 = t.OnValueChanged;
                break;
            case Slider s:
                e1 = s.OnValueChanged;
                break;
            case InputField f:
                e1 = f.OnEndEdit;
                e2 = f.OnValueChanged;
                break;
            default:
                listens = false;
                break;
        }

        if (listens)
        {
            json.WriteStartArray("listeners");
            foreach (var name in e1!.ListenerNames)
            {
                json.WriteStringValue(name);
            }

            if (e2 is not null)
            {
                foreach (var name in e2.ListenerNames)
                {
                    json.WriteStringValue(name);
                }
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
        foreach (var child in obj.Children)
        {
            Write(json, world, view, child);
        }
    }

    /// <summary>Screen-space bounds (canvas units, lower-left origin).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(World world, SceneObject obj)
    {
        // Under a canvas the rectangle's bounds already serve as screen units and must not go
        // through the camera.
        if (obj.Rect is { } rect && obj.Canvas is not null)
        {
            var b = rect.WorldBounds;
            return (new Vector2(b.X, b.Y), new Vector2(b.XMax, b.YMax));
        }

        // The first match decides: a renderer that has a sprite, then a collider, then a rectangle
        // outside any canvas. A renderer without a sprite falls through to the collider.
        RectF? bounds = null;
        if (obj.GetComponent<SpriteRenderer>() is { Sprite: not null } sr)
        {
            bounds = sr.WorldBounds;
        }
        else if (obj.GetComponent<Collider2D>() is { } col)
        {
            bounds = col.WorldBounds;
        }
        else if (obj.Rect is { } worldRect)
        {
            bounds = worldRect.WorldBounds;
        }

        if (bounds is not { } r)
        {
            var p = WorldToScreen(world, obj.Position);
            return (p, p);
        }

        return (WorldToScreen(world, new Vector3(r.X, r.Y, 0)), WorldToScreen(world, new Vector3(r.XMax, r.YMax, 0)));
    }

    /// <summary>Through the main camera; without one, as a camera at the origin with the default view would show it.</summary>
    private static Vector2 WorldToScreen(World world, Vector3 p)
    {
        if (world.MainCamera is { } cam)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        // On a 1080 x 1920 screen this gives 1920 / 19.2 = 100 pixels per unit, so the point (1,
        // 2) lands at (640, 1160).
        var ppu = world.ScreenSize.Y / (2 * 9.6f);
        return new Vector2((p.X * ppu) + (world.ScreenSize.X / 2), (p.Y * ppu) + (world.ScreenSize.Y / 2));
    }

    private static double Round(float v) => Math.Round(v, 1);
}
