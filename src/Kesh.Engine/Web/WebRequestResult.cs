namespace Kesh.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, name not resolved, timed out, aborted, unreadable file.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
}
