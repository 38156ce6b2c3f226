using System.Collections;
using System.Text;
using Engine;
using ResUpdate;

/// <summary>Small HTTP text requests run as stepwise tasks on the launcher, answered on the frame loop.</summary>
public static partial class BaseUtil
{
    private const string LauncherObjectName = "GameStart";

    // A server that stops answering fails the request after as long as a download would wait.
    private const int HttpIdleSeconds = ThreadDownloader.MAX_WAIT_TIME / 1000;

    /// <summary>GETs a text document; at most one of the two listeners is called.</summary>
    public static void SendGetHttp(string url, Action<string>? callback, Action<string?>? errorLuaFunc) =>
        Launcher().StartTask(GetText(url, callback, errorLuaFunc));

    /// <summary>The same GET bounded in time and size, for the release documents the launcher fetches (<see cref="ReleaseDocuments"/>).</summary>
    internal static void SendGetHttp(string url, Action<string>? callback, Action<string?>? errorLuaFunc, long maxBodySize) =>
        Launcher().StartTask(GetText(url, callback, errorLuaFunc, maxBodySize));

    /// <summary>POSTs a map as a JSON object and hands back the reply text.</summary>
    public static void SendPostHttp(string url, Dictionary<string, object?> postData, Action<string>? callback, Action<string?>? errorLuaFunc) =>
        Launcher().StartTask(PostJson(url, postData, callback, errorLuaFunc));

    private static GameSettings Launcher() =>
        SceneObject.FindInScene(LauncherObjectName)?.GetComponent<GameSettings>()
        ?? throw new InvalidOperationException($"HTTP requests run on the launcher, but no scene object \"{LauncherObjectName}\" with a launcher exists.");

    private static IEnumerator GetText(string url, Action<string>? callback, Action<string?>? errorLuaFunc, long maxBodySize = 0)
    {
        if (string.IsNullOrEmpty(url))
        {
            errorLuaFunc?.Invoke(null);
            yield break;
        }

        using var request = WebRequest.Get(url);
        request.idleTimeout = HttpIdleSeconds;
        if (maxBodySize > 0)
        {
            request.timeout = ReleaseDocuments.DOCUMENT_TIMEOUT_SECONDS;
            request.maxBodySize = maxBodySize;
        }

        yield return request.SendWebRequest();
        if (request.error is not null)
        {
            BaseLogger.LogError("url::" + url + " HttpGet Error:    " + request.error + DetailOf(request));
            errorLuaFunc?.Invoke(request.error);
        }
        else
        {
            callback?.Invoke(request.downloadHandler?.text ?? "");
        }
    }

    private static IEnumerator PostJson(string url, Dictionary<string, object?> postData, Action<string>? callback, Action<string?>? errorLuaFunc)
    {
        if (string.IsNullOrEmpty(url))
        {
            errorLuaFunc?.Invoke(null);
            yield break;
        }

        var body = Encoding.UTF8.GetBytes(Json.Encode(postData));
        using var request = WebRequest.Post(url, body, "application/json;charset=utf-8");
        request.idleTimeout = HttpIdleSeconds;
        yield return request.SendWebRequest();
        if (string.IsNullOrEmpty(request.error))
        {
            var text = request.downloadHandler?.text ?? "";
            Log.Warning(url + "  Result:  " + text);
            callback?.Invoke(text);
        }
        else
        {
            Log.Info("HttpPostError:    " + request.error + DetailOf(request));
            errorLuaFunc?.Invoke(request.error);
        }
    }

    // The short error text stays as it is; what lay behind it (a refused certificate and its fix) follows it in the log.
    internal static string DetailOf(WebRequest request) => request.errorDetail is { } detail ? " (" + detail + ")" : "";
}
