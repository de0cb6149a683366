// One injected fault: its kind, its parameters and how many requests it applies to. Immutable; the
// fault table counts the uses.
namespace Studio.Faults;

/// <summary>A fault to apply to requests on one path.</summary>
public sealed record Fault
{
    /// <summary>What goes wrong.</summary>
    public required FaultKind Kind { get; init; }

    /// <summary>The status code of a <see cref="FaultKind.Status"/> fault.</summary>
    public int StatusCode { get; init; }

    /// <summary>Body bytes sent before a stall or a truncation; the first corrupted byte for a corruption.</summary>
    public long Offset { get; init; }

    /// <summary>How many bytes a corruption inverts.</summary>
    public int Count { get; init; } = 1;

    /// <summary>Body bytes of an <see cref="FaultKind.Oversize"/> answer.</summary>
    public long Length { get; init; }

    /// <summary>Whether an <see cref="FaultKind.Oversize"/> answer announces its length (else it is sent chunked).</summary>
    public bool AnnounceLength { get; init; } = true;

    /// <summary>Seconds a <see cref="FaultKind.Status"/> answer asks the client to wait (a Retry-After header); null for none.</summary>
    public int? RetryAfterSeconds { get; init; }

    /// <summary>Body bytes per second of a <see cref="FaultKind.Drip"/> answer.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>The Location header of a <see cref="FaultKind.Redirect"/> answer, sent as it is.</summary>
    public string Location { get; init; } = "";

    /// <summary>How many requests the fault applies to before it clears itself; null for every request.</summary>
    public int? Times { get; init; }

    /// <summary>Answer with <paramref name="statusCode"/>.</summary>
    public static Fault Status(int statusCode) =>
        statusCode is >= 100 and <= 599 ? new() { Kind = FaultKind.Status, StatusCode = statusCode } : throw new ArgumentOutOfRangeException(nameof(statusCode));

    /// <summary>Close the connection without a reply.</summary>
    public static Fault Refuse() => new() { Kind = FaultKind.Refuse };

    /// <summary>Send the headers and the first <paramref name="bodyBytes"/> bytes, then stay silent.</summary>
    public static Fault Stall(long bodyBytes = 0) => new() { Kind = FaultKind.Stall, Offset = NonNegative(bodyBytes) };

    /// <summary>Send the first <paramref name="bodyBytes"/> bytes of a body announced in full, then drop the connection.</summary>
    public static Fault Truncate(long bodyBytes) => new() { Kind = FaultKind.Truncate, Offset = NonNegative(bodyBytes) };

    /// <summary>Invert <paramref name="count"/> bytes of the body starting at <paramref name="offset"/>.</summary>
    public static Fault Corrupt(long offset = 0, int count = 1) =>
        new() { Kind = FaultKind.Corrupt, Offset = NonNegative(offset), Count = count > 0 ? count : throw new ArgumentOutOfRangeException(nameof(count)) };

    /// <summary>Answer 200 with <paramref name="bodyBytes"/> filler bytes, announced or chunked; the bytes are made as they are sent.</summary>
    public static Fault Oversize(long bodyBytes, bool announceLength = true) =>
        new() { Kind = FaultKind.Oversize, Length = NonNegative(bodyBytes), AnnounceLength = announceLength };

    /// <summary>Answer 200 with filler bytes that never end (sent chunked, until the client goes away).</summary>
    public static Fault Endless() => Oversize(long.MaxValue, announceLength: false);

    /// <summary>Take the request and never answer it (until the client goes away or the server stops).</summary>
    public static Fault Hang() => new() { Kind = FaultKind.Hang };

    /// <summary>Send the real reply with its real length, <paramref name="bytesPerSecond"/> bytes a second.</summary>
    public static Fault Drip(int bytesPerSecond) =>
        new() { Kind = FaultKind.Drip, BytesPerSecond = bytesPerSecond > 0 ? bytesPerSecond : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond)) };

    /// <summary>Answer 302 Found with <paramref name="location"/> as the Location header, whatever it holds.</summary>
    public static Fault Redirect(string location) =>
        new() { Kind = FaultKind.Redirect, Location = string.IsNullOrEmpty(location) ? throw new ArgumentOutOfRangeException(nameof(location)) : location };

    /// <summary>The same status fault with a Retry-After of <paramref name="seconds"/>.</summary>
    public Fault WithRetryAfter(int seconds) =>
        Kind == FaultKind.Status && seconds >= 0 ? this with { RetryAfterSeconds = seconds } : throw new ArgumentOutOfRangeException(nameof(seconds), "only a status fault carries a Retry-After, of 0 seconds or more");

    /// <summary>The same fault limited to the next <paramref name="times"/> requests.</summary>
    public Fault ForNext(int times) => this with { Times = times > 0 ? times : throw new ArgumentOutOfRangeException(nameof(times)) };

    private static long NonNegative(long value) => value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
}
