/*
 * Pins the exact text that StoredJsonWriter builds through its chained calls: which characters of
 * a string are escaped, and how objects, arrays and values are joined. One test uses the
 * serializer's relaxed encoder as a contrast, so that its wider escaping is on record.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Utilites;

namespace Lantern.Game.Tests.Player;

public class StoredJsonTests
{
    [Theory]
    [InlineData("河燈", "\"河燈\"")]
    [InlineData("𠀀😀", "\"𠀀😀\"")]
    [InlineData("<a href='x'>&+=</a>", "\"<a href='x'>&+=</a>\"")]
    [InlineData("say \"hi\" \\ / ok", "\"say \\\"hi\\\" \\\\ / ok\"")]
    [InlineData("line\nnext\r\ttab\b\f", "\"line\\nnext\\r\\ttab\\b\\f\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("\u007f\u0085\u00a0\u2028\ufeff", "\"\u007f\u0085\u00a0\u2028\ufeff\"")]
    [InlineData("", "\"\"")]
    public void OnlyQuoteBackslashAndControlCharactersAreEscaped(string text, string expected)
    {
        var json = new StoredJsonWriter().Value(text).ToString();

        Assert.Equal(expected, json);
        // Reading the text back shows that characters left raw, such as U+2028 or U+007F, are
        // still valid JSON and lose nothing.
        Assert.Equal(text, JsonSerializer.Deserialize<string>(json));
    }

    [Fact]
    public void TheRelaxedEncoderWouldEscapeMore()
    {
        // why the stored text has its own writer: the relaxed encoder still escapes these
        var relaxed = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        Assert.Equal("\"\\uD840\\uDC00\"", JsonSerializer.Serialize("𠀀", relaxed));
        Assert.Equal("\"\\u00A0\"", JsonSerializer.Serialize("\u00a0", relaxed));
    }

    [Fact]
    public void NestedObjectsAndArraysAreCompact()
    {
        // Covers the places where a comma can go wrong: after an empty array, between numbers,
        // between objects and after a nested array closes. A null string becomes null, not "".
        var json = new StoredJsonWriter().StartObject()
            .Name("a").StartArray().EndArray()
            .Name("b").StartArray().Value(1).Value(-2).EndArray()
            .Name("c").StartArray().StartObject().Name("x").Value((string?)null).EndObject().StartObject().EndObject().EndArray()
            .Name("d").Value(false)
            .EndObject().ToString();

        Assert.Equal("{\"a\":[],\"b\":[1,-2],\"c\":[{\"x\":null},{}],\"d\":false}", json);
    }
}
