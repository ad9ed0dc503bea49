using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace WoodenFish.UI;

/// <summary>
/// One part of the program's texts in every language: a JSON object per language (text id to
/// text), embedded in the assembly that shows them as <c>Texts/&lt;code&gt;.json</c>. The kit, the
/// service stand-ins and the game each keep one; nothing the player reads is written in code.
/// </summary>
/// <remarks>
/// A text may hold numbered places (<c>{0}</c>, <c>{1}</c>) that <see cref="TextKey.Format"/>
/// fills; every language's text of an id has the same places (the catalogue tests hold them to it).
/// An id missing from a language reads as the Chinese text, and an id missing from both as the id
/// itself, so a gap shows on screen rather than failing a frame.
/// </remarks>
public sealed class TextCatalogue
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<Language, IReadOnlyDictionary<string, string>> _texts = new();

    private TextCatalogue(string name, Func<Language, string?> read)
    {
        Name = name;
        foreach (var language in Language.All)
        {
            _texts[language] = Parse(name, language, read(language));
        }
    }

    /// <summary>What the catalogue holds the texts of ("kit", "stand-ins", "game"): error messages name it.</summary>
    public string Name { get; }

    /// <summary>The catalogue embedded in <paramref name="assembly"/> under <c>Texts/</c>.</summary>
    public static TextCatalogue Embedded(string name, Assembly assembly) => new(name, language =>
    {
        using var stream = assembly.GetManifestResourceStream("Texts/" + language.Code + ".json");
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    /// <summary>A catalogue from JSON texts by language (tests).</summary>
    public static TextCatalogue FromJson(string name, IReadOnlyDictionary<Language, string> json) =>
        new(name, language => json.GetValueOrDefault(language));

    /// <summary>The ids the language's file holds, in file order.</summary>
    public IReadOnlyCollection<string> Ids(Language language) => (IReadOnlyCollection<string>)_texts[language].Keys;

    /// <summary>The language's own text for <paramref name="id"/>, if its file has one.</summary>
    public string? Find(Language language, string id) => _texts[language].GetValueOrDefault(id);

    /// <summary>The text of <paramref name="id"/> in <paramref name="language"/> (see the remarks for gaps).</summary>
    public string Text(Language language, string id) =>
        Find(language, id) ?? Find(Language.Chinese, id) ?? id;

    private static Dictionary<string, string> Parse(string name, Language language, string? json)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (json is null)
        {
            return texts;
        }

        using var doc = JsonDocument.Parse(json, Options);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException($"The {name} texts in {language.Code}: {p.Name} is not a string.");
            }

            if (!texts.TryAdd(p.Name, p.Value.GetString()!))
            {
                throw new InvalidDataException($"The {name} texts in {language.Code}: {p.Name} is there twice.");
            }
        }

        return texts;
    }
}

/// <summary>One text of a catalogue, named in code: <c>StandInText.Skip.In(language)</c>.</summary>
public readonly record struct TextKey(TextCatalogue Catalogue, string Id)
{
    public string In(Language language) => Catalogue.Text(language, Id);

    /// <summary>The text with its places filled; numbers are to be formatted by the caller (see <see cref="Language"/>).</summary>
    public string Format(Language language, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, In(language), args);

    public override string ToString() => Catalogue.Name + ":" + Id;
}
