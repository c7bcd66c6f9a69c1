namespace Olvex.View.Common;

/// <summary>How a request to the service went wrong, as the screens tell it apart.</summary>
public enum ServiceFailure
{
    /// <summary>It did not go wrong.</summary>
    None = 0,
    /// <summary>No answer at all: refused, reset, name or TLS failure, nothing for too long.</summary>
    NoAnswer = 1,
    /// <summary>The service answered and refused (a 4xx status).</summary>
    Refused = 2,
    /// <summary>The service answered with a fault of its own (5xx, or any other status that is not success).</summary>
    ServiceFault = 3,
    /// <summary>An answer came but its body could not be read (broke off, not the expected text, JSON or picture).</summary>
    Unreadable = 4,
}
