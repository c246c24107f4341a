using System.Reflection;

namespace Lantern.Game.Translation;

/// <summary>
/// The game's own interface texts in other languages: <c>Translation/Interface/LANG.po</c>, built
/// into the assembly, each message keyed by the Chinese text as the interface writes it (a value
/// put into a text stands as {0}, {1}...). The template is <c>interface.pot</c> beside them. A
/// language that says a count of one otherwise gives that form its own message under the context
/// <see cref="ReaderLanguage.OneContext"/>.
/// </summary>
public static class InterfaceCatalogue
{
    private const string Prefix = "Lantern.Game.Translation.Interface.";

    /// <summary>The languages the interface is translated into.</summary>
    public static IReadOnlyList<string> Languages() =>
        typeof(InterfaceCatalogue).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(".po", StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..^3]).Order(StringComparer.Ordinal).ToList();

    /// <summary>The interface's catalogue for a language ("en_GB" falls back on "en"), or null.</summary>
    public static Catalogue? Load(string language) => File(language) is { } po ? Catalogue.From(po) : null;

    /// <summary>The catalogue's file for a language, or null.</summary>
    public static PoFile? File(string language)
    {
        foreach (var code in new[] { language, language.Split('_', '-', '@')[0] }.Distinct())
        {
            using var stream = typeof(InterfaceCatalogue).Assembly.GetManifestResourceStream(Prefix + code + ".po");
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            return PoFile.Parse(reader.ReadToEnd(), code + ".po");
        }
        return null;
    }
}
