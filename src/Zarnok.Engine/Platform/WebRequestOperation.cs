namespace Zarnok.Engine;

/// <summary>What <see cref="WebRequest.SendWebRequest"/> returns: yield it in a routine to wait for the reply.</summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    private Action<WebRequestOperation>? onCompleted;

    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public override bool keepWaiting => !webRequest.isDone;

    /// <summary>Raised on the main thread when the request ends; a handler added after the end runs at once.</summary>
    public event Action<WebRequestOperation> completed
    {
        add
        {
            if (webRequest.isDone)
            {
                value(this);
                return;
            }
            onCompleted += value;
        }
        remove => onCompleted -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = onCompleted;
        onCompleted = null;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<WebRequestOperation> h in handlers.GetInvocationList())
        {
            try
            {
                h(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
