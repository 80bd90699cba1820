namespace Engine.Documents;

/// <summary>
/// A scene document or object template that cannot be read or built: malformed text, an unknown type or field,
/// a value of the wrong kind, a broken reference. The message names the document and the place in it.
/// </summary>
public sealed class DocumentException : Exception
{
    public DocumentException()
    {
    }

    public DocumentException(string message)
        : base(message)
    {
    }

    public DocumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    internal DocumentException(string document, string place, string problem, Exception? innerException = null)
        : base(place.Length == 0 ? $"{document}: {problem}" : $"{document}: {place}: {problem}", innerException)
    {
        Document = document;
        Place = place;
    }

    /// <summary>The document's name.</summary>
    public string Document { get; } = string.Empty;

    /// <summary>Where in the document: an object path, then the component, the field and the element.</summary>
    public string Place { get; } = string.Empty;
}
