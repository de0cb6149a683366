// The JSON form of a fault on the control endpoint:
// { "path": "/activate.php", "kind": "status|refuse|stall|truncate|corrupt|oversize|hang|drip|redirect",
//   "status": 503, "retryAfter": 5, "offset": 10, "count": 1, "length": 5000000, "announce": true, "rate": 100,
//   "location": "file:///etc/passwd", "times": 2 }
using Studio.Faults;

namespace Studio.Control;

/// <summary>A fault as sent to and listed by the control endpoint.</summary>
public sealed record FaultDescription(string Path, string Kind, int? Status = null, long? Offset = null, int? Count = null, int? Times = null,
    long? Length = null, bool? Announce = null, int? RetryAfter = null, int? Rate = null, string? Location = null)
{
    /// <summary>The fault this describes; throws <see cref="ArgumentException"/> naming the bad field.</summary>
    public Fault ToFault()
    {
        // TryParse also accepts numbers in text form, so "42" would parse to a kind that does not
        // exist; IsDefined turns that away, while "3" still passes as Truncate. A null kind fails
        // to parse and ends in the same message.
        if (!Enum.TryParse<FaultKind>(Kind, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
            throw new ArgumentException($"kind: '{Kind}' is not one of status, refuse, stall, truncate, corrupt, oversize, hang, drip, redirect");
        // Range checks live in the Fault factories, not here. A missing field throws a plain
        // ArgumentException, which the catch below does not match, so its message reaches the
        // control endpoint's 400 reply unchanged.
        try
        {
            // Fields the chosen kind does not use are ignored, such as a rate sent with a stall.
            // The last arm stands for Corrupt, the one defined kind without its own arm, so a kind
            // added to FaultKind needs an arm here or it becomes a corruption.
            var fault = kind switch
            {
                FaultKind.Status => RetryAfter is { } wait
                    ? Fault.Status(Status ?? throw new ArgumentException("status: required for a status fault")).WithRetryAfter(wait)
                    : Fault.Status(Status ?? throw new ArgumentException("status: required for a status fault")),
                FaultKind.Hang => Fault.Hang(),
                FaultKind.Drip => Fault.Drip(Rate ?? throw new ArgumentException("rate: required for a drip fault")),
                FaultKind.Refuse => Fault.Refuse(),
                FaultKind.Redirect => Fault.Redirect(Location ?? throw new ArgumentException("location: required for a redirect fault")),
                FaultKind.Stall => Fault.Stall(Offset ?? 0),
                FaultKind.Truncate => Fault.Truncate(Offset ?? throw new ArgumentException("offset: required for a truncate fault")),
                FaultKind.Oversize => Fault.Oversize(Length ?? throw new ArgumentException("length: required for an oversize fault"), Announce ?? true),
                _ => Fault.Corrupt(Offset ?? 0, Count ?? 1),
            };
            // Kept inside the try because ForNext throws for 0 or less. Without times the fault
            // applies until it is cleared or replaced; with 2, FaultTable drops it after the
            // second request.
            return Times is { } times ? fault.ForNext(times) : fault;
        }
        catch (ArgumentOutOfRangeException e)
        {
            // ParamName comes from the Fault method that threw, so status 700 reads "statusCode:
            // out of range".
            throw new ArgumentException($"{e.ParamName}: out of range");
        }
    }

    /// <summary>The JSON form of a fault set under <paramref name="path"/>.</summary>
    public static FaultDescription From(string path, Fault fault) => new(
        path, fault.Kind.ToString().ToLowerInvariant(),
        fault.Kind == FaultKind.Status ? fault.StatusCode : null,
        fault.Kind is FaultKind.Stall or FaultKind.Truncate or FaultKind.Corrupt ? fault.Offset : null,
        fault.Kind == FaultKind.Corrupt ? fault.Count : null,
        fault.Times,
        fault.Kind == FaultKind.Oversize ? fault.Length : null,
        fault.Kind == FaultKind.Oversize ? fault.AnnounceLength : null,
        fault.RetryAfterSeconds,
        fault.Kind == FaultKind.Drip ? fault.BytesPerSecond : null,
        fault.Kind == FaultKind.Redirect ? fault.Location : null);
}
