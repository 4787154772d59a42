using System.Collections;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The request plumbing the web script clients share: one form post at a time, posted as a routine with a
/// time-out, its reply and outcome kept to be read afterwards, and the caller's callback guarded.
/// </summary>
public sealed class ScriptRequest
{
    private Action<bool>? callback;

    public bool IsFinished { get; private set; } = true;

    public bool IsSucceeded { get; set; }

    /// <summary>What went wrong with the last request: the transport's error or what the reply said.</summary>
    public string ErrorText { get; set; } = "";

    /// <summary>The text of the last reply.</summary>
    public string Response { get; private set; } = "";

    /// <summary>Takes a request when idle (true), forgetting the last one's reply; refuses while one runs (false).</summary>
    public bool TryBegin(Action<bool>? onDone)
    {
        if (!IsFinished)
        {
            return false;
        }
        IsFinished = false;
        callback = onDone;
        Response = "";
        ErrorText = "";
        return true;
    }

    /// <summary>
    /// Posts the form and waits for the reply (<paramref name="timeout"/> seconds, 0 for none); afterwards the
    /// request is finished, its reply read, and a transport failure recorded as the outcome and the error text.
    /// Yields true in <see cref="Delivered"/> when the script answered.
    /// </summary>
    public IEnumerator Post(string url, (string name, string value)[] form, int timeout, bool debug, Action? sent = null)
    {
        using var request = WebRequest.Post(url, form);
        request.timeout = timeout;
        var operation = request.SendWebRequest();
        sent?.Invoke();
        yield return operation;
        IsFinished = true;
        Response = request.downloadHandler.text;
        if (debug)
        {
            Debug.Log("Response:" + Response);
        }
        Delivered = request.result == WebRequest.Result.Success;
        IsSucceeded = Delivered;
        if (!Delivered)
        {
            ErrorText = request.error ?? "";
        }
    }

    /// <summary>Whether the last <see cref="Post"/> reached the script and got its reply.</summary>
    public bool Delivered { get; private set; }

    /// <summary>Calls back the request's caller; an exception there is logged, not passed on.</summary>
    public void Callback(bool success) => Invoke(callback, success);

    public static void Invoke(Action<bool>? callback, bool success)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(success);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A form post outside the one-at-a-time line (nothing waits for it): the reply's request to <paramref name="reply"/>.</summary>
    public static IEnumerator Send(string url, (string name, string value)[] form, int timeout, Action<WebRequest> reply)
    {
        using var request = WebRequest.Post(url, form);
        request.timeout = timeout;
        yield return request.SendWebRequest();
        reply(request);
    }
}
