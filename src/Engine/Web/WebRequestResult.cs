namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the server could not be reached, the connection broke, or the request was aborted.</summary>
    NoResponse,

    /// <summary>The server answered with an error status.</summary>
    ErrorStatus,

    /// <summary>The answer came but its body could not be read or was larger than allowed.</summary>
    UnreadableBody,
}
