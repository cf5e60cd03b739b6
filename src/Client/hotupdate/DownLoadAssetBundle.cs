using System.Collections;
using QZ.Engine.Tasks;
using QZ.Engine.Web;

namespace QZ.Client.hotupdate;

/// Downloads one bundle file with a web request. The body is streamed into a temporary file and
/// moved over the saved name only once complete, so a failed transfer leaves no half file.
public class DownLoadAssetBundle : DownLoadItem
{
    public const int TimeoutSeconds = 30;

    public WebRequest? webRequest;

    public DownLoadAssetBundle(string url, string savePath) : base(url, savePath)
    {
    }

    /// True when the last run saved the file.
    public bool Saved { get; private set; }

    /// MD5 of the saved file, taken while it arrived; null when nothing was saved.
    public string? SavedMd5 { get; private set; }

    public override IEnumerator DownLoad(Action? callBack)
    {
        mStartDownLoad = true;
        Saved = false;
        SavedMd5 = null;
        webRequest = new WebRequest(mUrl) { Timeout = TimeoutSeconds, SaveToFile = mSaveFilePath, ComputeMd5 = true };
        webRequest.Send();
        yield return Wait.Until(() => webRequest.IsDone);
        if (webRequest.IsError)
        {
            HotLog.Error(webRequest.Error ?? "download failed: " + mUrl);
            yield break;
        }
        Saved = true;
        SavedMd5 = webRequest.Md5;
        callBack?.Invoke();
    }

    public override float GetProgress() => webRequest?.DownloadProgress ?? 0f;

    public override long GetCurLength() => (long)(webRequest?.DownloadedBytes ?? 0);

    public override long GetLength() => 0;

    public override void Destroy()
    {
        webRequest?.Dispose();
        webRequest = null;
    }
}
