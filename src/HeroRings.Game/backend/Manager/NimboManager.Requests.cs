using System.Collections;
using HeroRings.Engine.Timing;

namespace Nimbo;

public partial class NimboManager
{
    private const float BusyRetestSeconds = 0.3f;
    private const float BusyHoldSeconds = 0.5f;

    /// <summary>Replies are untrusted: a body larger than this fails the request instead of filling memory.</summary>
    public const int MaxReplyBytes = 16 * 1024 * 1024;

    // Each request has its own time-out (requestTimeoutSeconds), so the client's own is off.
    private static readonly HttpClient Http = new() { MaxResponseContentBufferSize = MaxReplyBytes, Timeout = Timeout.InfiniteTimeSpan };

    private NimboWebRequest? _current;

    public NimboForm CreateForm() => new(appId, appSecret, language, encryption);

    /// <summary>The script's URL under the active root; "" (with an error line) when the root is not an absolute URL.</summary>
    public string GetUrl(string relativeUrl)
    {
        var root = useStage ? urlRootStage : urlRootProduction;
        if (!Uri.TryCreate(root, UriKind.Absolute, out var rootUri) || !Uri.TryCreate(rootUri, relativeUrl, out var url))
        {
            Log.Error($"Nimbo: the URL root \"{root}\" is not an absolute URL");
            return "";
        }
        return url.AbsoluteUri;
    }

    /// <summary>Queues a request; <paramref name="onComplete"/> gets the reply text and the error text once.</summary>
    public void CallWebservice(string url, NimboPostedForm form, Action<string, string>? onComplete) =>
        StartCoroutine(DownloadUrl(url, form, onComplete));

    /// <summary>Asks the request in flight to stop; its handler then gets "Request cancelled".</summary>
    public void CancelRequest()
    {
        if (downloading && !cancelling)
        {
            cancelling = true;
        }
    }

    public string DecryptResponse(string text) => encryption.DecryptResponse(text, _serverInfo);

    /// <summary>
    /// One request: waits for the busy flag, posts, waits for the reply or a cancel, calls the handler,
    /// and holds the flag half a second longer, so requests never overlap.
    /// </summary>
    public IEnumerator DownloadUrl(string url, NimboPostedForm form, Action<string, string>? onComplete)
    {
        while (downloading)
        {
            yield return new WaitForSeconds(BusyRetestSeconds);
        }
        downloading = true;
        if (logDebugInfo)
        {
            Log.Info("Sending: " + url + "?" + form.ToLogText("token"));
        }
        string text;
        string error;
        using (var request = NimboWebRequest.Post(Http, url, form, TimeSpan.FromSeconds(requestTimeoutSeconds)))
        {
            _current = request;
            if (!request.isDone && !cancelling)
            {
                yield return new WaitForWebReply(request, () => cancelling);
            }
            _current = null;
            if (request.isDone)
            {
                error = request.error;
            }
            else
            {
                request.Abandon();
                error = "Request cancelled";
            }
            text = error.Length == 0 ? request.text : "";
        }
        text = DecryptResponse(text);
        if (logDebugInfo)
        {
            Log.Info("TEXT: " + NimboLogMask.MaskSecrets(text) + "\nERROR: " + error);
        }
        try
        {
            onComplete?.Invoke(text, error);
        }
        catch (Exception e)
        {
            // A failing handler must not leave the busy flag set for good.
            Log.Error($"Nimbo: the handler of a request to {url} failed: {e.GetType().Name}: {e.Message}", e);
        }
        yield return new WaitForSeconds(BusyHoldSeconds);
        downloading = false;
        cancelling = false;
    }
}
