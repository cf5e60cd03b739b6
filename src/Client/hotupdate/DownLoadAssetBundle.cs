using System.Collections;
using QZ.Engine.Tasks;
using QZ.Engine.Web;

namespace QZ.Client.hotupdate;

/// Downloads one bundle file with a web request. The body is streamed into a temporary file and
/// moved over the saved name only once complete and, when a digest is expected, matching it, so
/// a failed, oversized or wrong transfer never replaces the file that was there.
public class DownLoadAssetBundle : DownLoadItem
{
    public const int TimeoutSeconds = 30;

    /// Slack over the declared size: sizes are kilobytes in a float, written with rounding.
    public const long SizeSlackBytes = 1024;

    public WebRequest? webRequest;

    // Set by Begin until DownLoad takes the started request up.
    private bool begun;

    public DownLoadAssetBundle(string url, string savePath) : base(url, savePath)
    {
    }

    /// True when the last run saved the file.
    public bool Saved { get; private set; }

    /// MD5 of the saved file, taken while it arrived; null when nothing was saved.
    public string? SavedMd5 { get; private set; }

    /// The digest the body must have before it may replace the saved file; null takes any body.
    public string? ExpectedMd5 { get; set; }

    /// Largest body taken, in bytes; 0 or less means no limit.
    public long MaxBytes { get; set; }

    /// The byte limit for a file whose version-file entry declares `sizeKilobytes`.
    public static long MaxBytesFor(float sizeKilobytes) =>
        (long)Math.Ceiling(Math.Max(0, sizeKilobytes) * 1024d * (1 + 1e-6)) + SizeSlackBytes;

    /// True once this file's transfer has ended (or was never started).
    public bool IsDone => webRequest?.IsDone ?? true;

    /// Creates the request and starts it as soon as `previous`'s transfer has ended (at once
    /// when null), so the next file starts without waiting for a frame while downloads still
    /// run one at a time. <see cref="DownLoad"/> then takes up this request's result.
    public void Begin(DownLoadAssetBundle? previous)
    {
        mStartDownLoad = true;
        Saved = false;
        SavedMd5 = null;
        webRequest = new WebRequest(mUrl)
        {
            Timeout = TimeoutSeconds,
            SaveToFile = mSaveFilePath,
            ComputeMd5 = true,
            ExpectedMd5 = ExpectedMd5,
            MaxBytes = MaxBytes,
        };
        webRequest.SendAfter(previous?.webRequest);
        begun = true;
    }

    public override IEnumerator DownLoad(Action? callBack)
    {
        if (!begun)
        {
            Begin(null);
        }

        begun = false;
        var request = webRequest!;
        // A transfer that already ended is taken up in this frame.
        if (!request.IsDone)
        {
            yield return Wait.Until(() => request.IsDone);
        }

        if (request.IsError)
        {
            // Names the file: the request's own text may only say what went wrong.
            HotLog.Error(mFileName + ": " + (request.Error ?? "download failed: " + mUrl));
            yield break;
        }
        Saved = true;
        SavedMd5 = request.Md5;
        callBack?.Invoke();
    }

    public override float GetProgress() => webRequest?.DownloadProgress ?? 0f;

    public override long GetCurLength() => (long)(webRequest?.DownloadedBytes ?? 0);

    public override long GetLength() => 0;

    public override void Destroy()
    {
        begun = false;
        webRequest?.Dispose();
        webRequest = null;
    }
}
