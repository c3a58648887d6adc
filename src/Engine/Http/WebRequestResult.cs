namespace Engine.Http;

/// <summary>How a request of the engine's HTTP client ended; <see cref="InProgress"/> until it has.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
