namespace QZ.Engine.Web;

/// How a web request ended.
public enum WebRequestResult
{
    InProgress,
    Success,
    /// No connection, a time-out, a refused URL, a cut body or a failed write.
    ConnectionError,
    /// The server answered with a status other than success.
    ProtocolError,
    /// The body arrived but was refused: larger than allowed, or not the expected digest.
    DataProcessingError,
}
