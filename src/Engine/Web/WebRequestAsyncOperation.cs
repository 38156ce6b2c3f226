namespace Engine;

/// <summary>A sent web request; a stepwise task yields it to wait until the request completes on the frame loop.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
