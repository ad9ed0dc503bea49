namespace WoodenFish.Engine;

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text drawn in its rectangle. With <see cref="RichText"/> the markup
/// &lt;color=red&gt;, &lt;color=green&gt; and &lt;color=#rrggbb[aa]&gt; … &lt;/color&gt; colours runs.
/// Off a canvas, sizes are world units.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private float _fontSize = 40;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private bool _richText = true;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private TextRun[]? _runs;
    private Color _outlineColor = Color.Black.WithAlpha(0.6f);
    private float _outlineWidth;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _content, StringComparison.Ordinal))
            {
                return;
            }

            _content = value;
            _runs = null;
            Version++;
            MarkPainted();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => SetLayout(ref _fontSize, value);
    }

    public TextAlign Alignment
    {
        get => _alignment;
        set => SetLayout(ref _alignment, value);
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText != value)
            {
                _richText = value;
                _runs = null;
                Version++;
                MarkPainted();
            }
        }
    }

    /// <summary>
    /// The text is a credential (a recovery code): drawn for the player, but tools that copy the
    /// screen's texts elsewhere (the scene dump) leave it out.
    /// </summary>
    public bool Secret { get; set; }

    /// <summary>Break lines that would overflow the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetLayout(ref _wrap, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayout(ref _lineSpacing, value);
    }

    /// <summary>An outline drawn around each glyph; width 0 for none. Helps text read on art.</summary>
    public Color OutlineColor
    {
        get => _outlineColor;
        set => SetPainted(ref _outlineColor, value);
    }

    public float OutlineWidth
    {
        get => _outlineWidth;
        set => SetPainted(ref _outlineWidth, value);
    }

    /// <summary>Changes whenever the laid-out shape of the text would change (not its colour).</summary>
    public int Version { get; private set; }

    /// <summary>The content split into coloured runs; a run with no colour uses <see cref="Graphic.Color"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText ? Engine.RichText.Parse(_content) : new[] { new TextRun(_content, null) };

    /// <summary>
    /// Whatever the host that draws this text keeps for it between frames (its layout, say),
    /// checked against <see cref="Version"/> and <see cref="Runs"/> before use. The game never reads it.
    /// </summary>
    public object? DrawCache { get; set; }

    /// <summary>The content without markup.</summary>
    public string PlainText => _richText ? string.Concat(Runs.Select(r => r.Text)) : _content;

    protected internal override void OnCloned()
    {
        _runs = null;
        DrawCache = null;
    }

    // Any change to what shapes the layout makes the renderer lay the text out again.
    private void SetLayout<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
            MarkPainted();
        }
    }
}

/// <summary>A piece of text in one colour (null: the text's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>Parses the colour markup texts use. Unknown or broken tags are kept as text.</summary>
public static class RichText
{
    public static TextRun[] Parse(string text)
    {
        if (text.IndexOf('<') < 0)
        {
            return new[] { new TextRun(text, null) };
        }

        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryTag(text, i, out var end, out var open, out var color))
                {
                    Flush();
                    if (open)
                    {
                        stack.Push(color);
                    }
                    else if (stack.Count > 0)
                    {
                        stack.Pop();
                    }

                    i = end;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        Flush();
        return runs.Count == 0 ? new[] { new TextRun(string.Empty, null) } : runs.ToArray();

        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
    }

    private static bool TryTag(string text, int start, out int end, out bool open, out Color color)
    {
        end = start;
        open = false;
        color = default;
        var close = text.IndexOf('>', start);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.SequenceEqual("/color"))
        {
            return true;
        }

        const string prefix = "color=";
        if (!body.StartsWith(prefix))
        {
            return false;
        }

        var value = body[prefix.Length..].Trim('"');
        open = true;
        if (TryNamed(value, out color) || Color.TryParseHex(value, out color))
        {
            return true;
        }

        return false;
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        color = name switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1f, 0.92f, 0.016f),
            "orange" => new Color(1f, 0.65f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            _ => default,
        };
        return color != default;
    }
}
