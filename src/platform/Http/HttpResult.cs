namespace Platform.Http;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not answered yet.</summary>
    InProgress,
    /// <summary>The server answered with a 2xx status.</summary>
    Success,
    /// <summary>No answer: the server could not be reached, the connection broke, or the time ran out.</summary>
    ConnectionError,
    /// <summary>The server answered with a status other than 2xx; the body is still available.</summary>
    ProtocolError,
}
