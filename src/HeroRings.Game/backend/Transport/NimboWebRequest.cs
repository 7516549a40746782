using System.Text;

namespace Nimbo;

/// <summary>
/// One HTTP form post, polled from the game's main thread: the transfer runs on the thread pool and
/// the game reads <see cref="isDone"/>, <see cref="error"/> and <see cref="text"/> once per frame.
/// </summary>
public sealed class NimboWebRequest : IDisposable
{
    private readonly CancellationTokenSource _abandon = new();
    private readonly Task<(string Text, string Error)> _transfer;

    private NimboWebRequest(HttpClient client, string url, NimboPostedForm form, TimeSpan timeout)
    {
        _transfer = PostAsync(client, url, form, timeout, _abandon.Token);
    }

    /// <summary>Starts the POST at once; with no reply within <paramref name="timeout"/> it fails saying so.</summary>
    public static NimboWebRequest Post(HttpClient client, string url, NimboPostedForm form, TimeSpan timeout) => new(client, url, form, timeout);

    public bool isDone => _transfer.IsCompleted;

    /// <summary>The transport's error text once done; "" on success.</summary>
    public string error => isDone ? _transfer.Result.Error : "";

    /// <summary>The response body (UTF-8) once done without error; "" otherwise.</summary>
    public string text => isDone ? _transfer.Result.Text : "";

    /// <summary>Stops caring about the transfer: it is cancelled and its result is never read.</summary>
    public void Abandon() => _abandon.Cancel();

    public void Dispose()
    {
        _abandon.Cancel();
        _abandon.Dispose();
    }

    private static async Task<(string, string)> PostAsync(HttpClient client, string url, NimboPostedForm form, TimeSpan timeout, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var content = form.ToContent();
            using var response = await client.PostAsync(url, content, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return ("", $"{(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            }
            var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return (Encoding.UTF8.GetString(body), "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return ("", "Request cancelled");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return ("", $"Request timed out: no reply within {timeout.TotalSeconds:0.#} s (the setting backend.requestTimeoutSeconds)");
        }
        catch (OperationCanceledException e)
        {
            return ("", "Request timed out: " + e.Message);
        }
        catch (Exception e)
        {
            // Every failure (refused connection, bad URL, unsupported scheme, broken body) reaches
            // the handler as the error text; a faulted transfer would stall the request queue.
            return ("", e.Message);
        }
    }
}
