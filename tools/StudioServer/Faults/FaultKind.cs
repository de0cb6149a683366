// The ways a path can be made to misbehave.
namespace Studio.Faults;

/// <summary>Kinds of injected fault.</summary>
public enum FaultKind
{
    /// <summary>Answer with a given status code instead of the real reply.</summary>
    Status,
    /// <summary>Close the connection without any reply.</summary>
    Refuse,
    /// <summary>Send the headers (and optionally the first bytes of the body), then nothing.</summary>
    Stall,
    /// <summary>Announce the full length, send the first bytes, then drop the connection.</summary>
    Truncate,
    /// <summary>Send the full reply with some of its bytes inverted.</summary>
    Corrupt,
    /// <summary>Answer 200 with a body of filler bytes far longer than any real reply.</summary>
    Oversize,
    /// <summary>Take the request and never answer it: no status, no headers (a hung server).</summary>
    Hang,
    /// <summary>Send the real reply, but only a few bytes a second.</summary>
    Drip,
    /// <summary>Answer 302 with a Location of the fault's choosing (another host, another scheme, a name that is no URL).</summary>
    Redirect,
}
