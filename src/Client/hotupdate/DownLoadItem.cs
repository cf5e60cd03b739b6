using System.Collections;

namespace QZ.Client.hotupdate;

/// One file download: the URL, the folder it is saved in and the file name taken from the URL.
public abstract class DownLoadItem
{
    public string mUrl;
    public string mSavePath;
    public string mFileNameWithOutExt;
    public string mFileExt;
    public string mFileName;
    public string mSaveFilePath;
    public long mFileLength;
    public long mCurLength;
    public bool mStartDownLoad;

    protected DownLoadItem(string url, string savePath)
    {
        mUrl = url;
        mSavePath = savePath;
        string name = Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? Uri.UnescapeDataString(uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..])
            : url[(url.LastIndexOf('/') + 1)..];
        mFileNameWithOutExt = Path.GetFileNameWithoutExtension(name);
        mFileExt = Path.GetExtension(name);
        mFileName = mFileNameWithOutExt + mFileExt;
        mSaveFilePath = mSavePath + "/" + mFileName;
    }

    /// Resumable task that fetches the file and calls `callBack` when it was saved.
    public abstract IEnumerator DownLoad(Action? callBack);

    public abstract float GetProgress();

    public abstract long GetCurLength();

    public abstract long GetLength();

    public abstract void Destroy();
}
