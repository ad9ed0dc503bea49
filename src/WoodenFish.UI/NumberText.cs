using System.Globalization;
using System.Runtime.CompilerServices;
using WoodenFish.Engine;

namespace WoodenFish.UI;

/// <summary>Numbers as the screens show them: two decimals with no "-0.00", and a size that keeps them inside their box.</summary>
public static class NumberText
{
    /// <summary>Widths per em the shipped font's characters stay under: digits and signs are narrower than this.</summary>
    public const float NarrowAdvance = 0.6f;

    public const float WideAdvance = 1.0f;

    /// <summary>"F2", except that a value which rounds to zero shows as "0.00", never "-0.00".</summary>
    public static string F2(float value)
    {
        var text = value.ToString("F2", CultureInfo.InvariantCulture);
        return text == "-0.00" ? "0.00" : text;
    }

    /// <summary>Sets the text and shrinks its font below <paramref name="fullSize"/> as far as one line of it needs to fit its box.</summary>
    public static void SetFitted(Text? text, string content, float fullSize)
    {
        if (text is null)
        {
            return;
        }

        text.Content = content;
        text.FontSize = FittedSize(text.PlainText, fullSize, text.GameObject.Rect?.LocalRect.Width ?? float.PositiveInfinity);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, StrongBox<float>> FullSizes = new();

    /// <summary>Like <see cref="SetFitted(Text?, string, float)"/>, with the size the text had when first fitted as its full size.</summary>
    public static void SetFitted(Text? text, string content)
    {
        if (text is not null)
        {
            SetFitted(text, content, FullSizes.GetValue(text, t => new StrongBox<float>(t.FontSize)).Value);
        }
    }

    /// <summary>The largest size up to <paramref name="fullSize"/> at which one line of <paramref name="plain"/> fits <paramref name="width"/>.</summary>
    public static float FittedSize(string plain, float fullSize, float width)
    {
        var longest = 0f;
        foreach (var line in plain.Split('\n'))
        {
            var ems = 0f;
            foreach (var rune in line.EnumerateRunes())
            {
                ems += rune.Value < 0x2000 ? NarrowAdvance : WideAdvance;
            }

            longest = MathF.Max(longest, ems);
        }

        return longest <= 0 || !(width > 0) ? fullSize : MathF.Min(fullSize, MathF.Floor(width / longest));
    }
}
