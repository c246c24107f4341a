namespace Utilites;

/// <summary>A story document that is missing or cannot be read; the message names the document.</summary>
public sealed class StoryDocumentException : Exception
{
    public string Document { get; }

    public StoryDocumentException(string document, string problem, Exception? inner = null)
        : base($"The story document \"{document}\" cannot be used: {problem}", inner)
    {
        Document = document;
    }
}
