using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Runtime;

namespace Corvane;

// Downloads and form posts for scripts.
public partial class Util
{
    public const string CallWebServiceErrorPrefix = "Util CallWebService : ";

    public static HttpDownloadItem GetDownloadItem(string url, string path) => new(url, path);

    /// <summary>Posts <paramref name="form"/> to <paramref name="path"/> and hands the answer's text to the script function.</summary>
    public static Engine.Core.Routine CallWebService(string path, WebForm form, object? downLoadCallBack) =>
        CoroutineManager.StartCoroutine(DownLoad(path, form, downLoadCallBack));

    public static IEnumerator DownLoad(string path, WebForm form, object? downLoadCallBack)
    {
        yield return null;
        var request = WebRequest.Post(path, form ?? new WebForm()); // scripts without a form post an empty one
        yield return request;
        if (!request.IsDone || request.Error != null)
        {
            EngineLog.Error(CallWebServiceErrorPrefix + path + " - " + request.Error);
            yield break;
        }
        LuaCalls.Call(downLoadCallBack, request.Text);
    }
}
