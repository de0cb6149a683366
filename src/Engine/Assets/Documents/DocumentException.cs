// The error of a scene or template document that cannot be loaded: names the document, the object
// and the field where the problem is.
namespace Engine.Assets.Documents;

/// <summary>A document is malformed or refers to something that does not exist.</summary>
public sealed class DocumentException : Exception
{
    /// <summary>Creates the error; <paramref name="objectName"/> and <paramref name="field"/> may be empty when the problem is the whole document.</summary>
    public DocumentException(string document, string objectName, string field, string problem, Exception? inner = null)
        : base(Format(document, objectName, field, problem), inner)
    {
        Document = document;
        ObjectName = objectName;
        Field = field;
    }

    /// <summary>The document's asset name.</summary>
    public string Document { get; }

    /// <summary>The object the problem is on, or empty.</summary>
    public string ObjectName { get; }

    /// <summary>The field (component.field or object property), or empty.</summary>
    public string Field { get; }

    private static string Format(string document, string objectName, string field, string problem)
    {
        var where = objectName.Length == 0 ? "" : field.Length == 0 ? $", object '{objectName}'" : $", object '{objectName}', field '{field}'";
        return $"Document '{document}'{where}: {problem}";
    }
}
