namespace Olvex.Runtime.Http;

/// <summary>How an exchange ended.</summary>
public enum HttpOutcome
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, TLS failure, broken connection.</summary>
    ConnectionError = 2,
    /// <summary>An answer with an error status.</summary>
    ProtocolError = 3,
    /// <summary>The answer came but its data could not be processed (a picture that is not one).</summary>
    DataProcessingError = 4,
}
