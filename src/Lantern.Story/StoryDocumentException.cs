namespace Lantern.Story;

/// <summary>A story document that is missing or cannot be read; the message names the document.</summary>
public sealed class StoryDocumentException : Exception
{
    /// <summary>Resource path of the document ("elements/trees").</summary>
    public string Document { get; }

    /// <summary>1-based line of the fault in the document's text, when known.</summary>
    public long? Line { get; init; }

    /// <summary>1-based column (in UTF-8 bytes for parse errors) of the fault, when known.</summary>
    public long? Column { get; init; }

    /// <summary>Where in the document the fault lies, as a path such as $[0].plots[2].options, when known.</summary>
    public string? JsonPath { get; init; }

    public StoryDocumentException(string document, string problem, Exception? inner = null)
        : base($"The story document \"{document}\" cannot be used: {problem}", inner)
    {
        Document = document;
    }
}
