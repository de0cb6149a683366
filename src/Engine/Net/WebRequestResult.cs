// How a web request ended, as callers branch on it.
namespace Engine.Net;

/// <summary>The outcome kind of a web request.</summary>
public enum WebRequestResult
{
    /// <summary>Still running.</summary>
    InProgress,
    /// <summary>Finished with a body within the limit and a status below 400 (or a file read in full).</summary>
    Success,
    /// <summary>No complete answer: refused, unresolved, timed out, aborted, cut off, missing file, refused location.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still readable.</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be decoded, or it was longer than the request's limit.</summary>
    DataProcessingError,
}
