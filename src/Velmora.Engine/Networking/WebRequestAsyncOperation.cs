namespace Velmora.Engine.Networking;

/// <summary>A running web request, for a routine to yield: it resumes once the request is done.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(EngineWebRequest request) => webRequest = request;

    public EngineWebRequest webRequest { get; }

    internal void Report(float value) => progress = value;

    internal void Finish() => Complete();
}
