/*
 * Gives the developer components one shared entry to an ObjectStore, with failures logged instead
 * of thrown. Init must run first: it picks the settings, creates the client and remembers the
 * component that runs web downloads. Without a client, the operations return without contacting
 * the service. The blocking methods wait on the store's tasks in the calling thread, while the
 * background ones go through StartPut and StartGet, which each keep their own cancellation source.
 * Disposs cancels both directions and drops the client, and a later Init can create a new one.
 */
using System.Collections;
using Amazon.S3;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.Web;

namespace QZ.Release.dev;

/// The developer scenes' thin client of the object storage: upload, download, list, delete.
/// The blocking calls wait for the service; the background ones run one transfer per direction
/// (a new one cancels the one still running) and call back on the transfer's thread.
public class OSSTools : Singleton<OSSTools>
{
    /// <summary>
    /// Null before Init, after Disposs, and when Init found settings missing.
    /// </summary>
    public ObjectStore? client;
    /// <summary>
    /// The most recently started upload. A cancelled predecessor may still be winding down after
    /// this is replaced.
    /// </summary>
    public Task? thread;
    public Task? threadGet;
    public string fileThreadName = "";
    public string localThreadPath = "";
    public string proFileName = "";
    public string proLocalPath = "";
    public string getFilePath = "";
    public string getSavePath = "";
    public string getFilePathPro = "";
    public string getSavePathPro = "";
    public Action? PutFinish;
    public Action<float>? OnFinishByProgressCallBack;
    public Action? GetFileCallBack;
    public Action<float>? GetDownLoadCallback;
    /// <summary>
    /// Written on the upload's thread, as getProgressBar is on the download's. wwwProgress is
    /// written by the component's task instead.
    /// </summary>
    public float putProgress;
    public float getProgressBar;
    public float wwwProgress;
    public Component? mono;

    private CancellationTokenSource putCancel = new();
    private CancellationTokenSource getCancel = new();
    private Log? log;

    /// Settings used by <see cref="Init"/>; the developer's settings file and environment when null.
    public OSSConfig? Config { get; set; }

    public void Init(Component component)
    {
        mono = component;
        log = component.World?.Log ?? World.Current?.Log;
        // Calling Init again replaces the client. Transfers still running hold the old, now
        // disposed store and are not cancelled here.
        client?.Dispose();
        var config = Config ?? OSSConfig.Load();
        // The secret is registered with the log before the store is created, so it is known to the
        // log before any storage error is written.
        log?.AddSecret(config.ossAccessKeySecret);
        try
        {
            client = new ObjectStore(config);
        }
        catch (ArgumentException e)
        {
            // The exception carries the names of the missing settings. Leaving the client null
            // turns later calls into no-ops, so the scene keeps running.
            client = null;
            log?.Error(e.Message);
        }
    }

    public void PutObjFromLocal(string fileName, string localPath)
    {
        // The file check comes first, so a wrong path is logged even when there is no client.
        if (!CheckLocal(localPath) || client == null)
        {
            return;
        }

        // The transfer is passed as a function so that it starts inside Report's try block, where
        // an exception thrown on starting is caught as well.
        Report(() => client.PutFileAsync(fileName, localPath), "文件" + fileName + "上传成功!!!");
    }

    public void PutObjWithStr(string fileName, string txtStr)
    {
        if (client == null)
        {
            return;
        }

        Report(() => client.PutTextAsync(fileName, txtStr), "字符串上传成功!!!");
    }

    public void AsyncPutObjFromLocal(string fileName, string localPath, Action? action)
    {
        fileThreadName = fileName;
        localThreadPath = localPath;
        // These fields only record the latest request. The running transfer uses the parameter, so
        // assigning PutFinish later does not redirect it.
        PutFinish = action;
        StartPut(fileName, localPath, null, action);
    }

    public void AsyncPutObjectByProgress(string fileName, string localPath, Action<float>? action)
    {
        proFileName = fileName;
        proLocalPath = localPath;
        OnFinishByProgressCallBack = action;
        StartPut(fileName, localPath, p =>
        {
            // The field is updated before the callback, so code in the callback already reads the
            // new value.
            putProgress = p;
            action?.Invoke(p);
        }, null);
    }

    public void GetObjectSimple(string filePath, string savePath)
    {
        if (client == null)
        {
            return;
        }

        try
        {
            // GetResult rethrows the original exception, where Wait would wrap it in an
            // AggregateException, so the log shows the real message.
            client.GetToFileAsync(filePath, savePath).GetAwaiter().GetResult();
        }
        catch (Exception e) when (IsTransferError(e))
        {
            log?.Error("简单下载报错:" + e.Message);
        }
    }

    public void AsyncGetObject(string filePath, string savePath, Action? action)
    {
        getFilePath = filePath;
        getSavePath = savePath;
        GetFileCallBack = action;
        StartGet(filePath, savePath, null, action);
    }

    public void AsyncGetObjectByProgress(string filePath, string savePath, Action<float>? action)
    {
        getFilePathPro = filePath;
        getSavePathPro = savePath;
        GetDownLoadCallback = action;
        StartGet(filePath, savePath, p =>
        {
            getProgressBar = p;
            action?.Invoke(p);
        }, null);
    }

    /// Downloads the object's public address in a resumable task on the component.
    public void WWWDownLoadAssets(string filePath, string savePath, Action? action) => WebRequstDownLoadAssets(filePath, savePath, action);

    public void WebRequstDownLoadAssets(string filePath, string savePath, Action? action)
    {
        if (mono == null || client == null)
        {
            return;
        }

        // Fetches the public address over plain HTTP without the store's credentials, so the
        // object must be publicly readable. The component runs the task, which is why mono is
        // needed too.
        mono.StartTask(WebDownload(client.Config.PublicBase + "/" + filePath, savePath, action));
    }

    /// <summary>
    /// Blocks until all pages are read. An empty result can mean an empty bucket, no client, or a
    /// failure that was logged.
    /// </summary>
    public List<string> GetAllFileName()
    {
        if (client == null)
        {
            return [];
        }

        try
        {
            var keys = client.ListAsync().GetAwaiter().GetResult();
            foreach (string key in keys)
            {
                log?.Info(key);
            }

            return keys;
        }
        catch (Exception e) when (IsTransferError(e))
        {
            log?.Error(e.Message);
            return [];
        }
    }

    public void DelectObj(string filePath)
    {
        try
        {
            // Without a client the whole chain is skipped, including GetResult, and nothing is
            // logged.
            client?.DeleteAsync(filePath).GetAwaiter().GetResult();
        }
        catch (Exception e) when (IsTransferError(e))
        {
            log?.Error("删除文件的错误:" + e.Message);
        }
    }

    public void DelectObjs(List<string> filePathList)
    {
        try
        {
            // Refused keys come back as a list, while a failed request throws and is logged below.
            // Without a client the list is empty, so nothing is reported.
            var refused = client?.DeleteManyAsync(filePathList).GetAwaiter().GetResult() ?? [];
            if (refused.Count > 0)
            {
                log?.Error("删除多个文件的错误:" + string.Join(",", refused));
            }
        }
        catch (Exception e) when (IsTransferError(e))
        {
            log?.Error("删除多个文件的错误:" + e.Message);
        }
    }

    public void Disposs()
    {
        // Cancelling before disposing marks running transfers as cancelled, so the errors they end
        // with are not logged.
        putCancel.Cancel();
        getCancel.Cancel();
        client?.Dispose();
        client = null;
    }

    private bool CheckLocal(string localPath)
    {
        if (File.Exists(localPath))
        {
            return true;
        }

        log?.Error("上传的文件不存在:" + localPath);
        return false;
    }

    private void Report(Func<Task> transfer, string success)
    {
        try
        {
            transfer().GetAwaiter().GetResult();
            log?.Info(success);
        }
        catch (Exception e) when (IsTransferError(e))
        {
            ReportFailure(e);
        }
    }

    private void ReportFailure(Exception e) =>
        log?.Error((e is AmazonS3Exception ? "OSS服务错误:" : "上传错误:") + e);

    // Runs on the upload thread; the callbacks run there too.
    private void StartPut(string key, string localPath, Action<float>? progress, Action? finished)
    {
        if (!CheckLocal(localPath) || client == null)
        {
            return;
        }

        // Cancels only the previous upload, since downloads have their own source. The new source
        // must be in place before its token is read.
        putCancel.Cancel();
        putCancel = new CancellationTokenSource();
        var token = putCancel.Token;
        // The task works with local copies of token and store, so a later StartPut, Init or
        // Disposs that changes the fields cannot swap them in mid-transfer.
        var store = client;
        // The token goes to the store call and not to Task.Run, so the body runs even if cancelled
        // at once and its catch block handles the outcome.
        thread = Task.Run(async () =>
        {
            try
            {
                await store.PutFileAsync(key, localPath, progress, token);
                log?.Info("文件" + key + "上传成功!!!");
                // The callback runs inside the try block, so an exception it throws is logged as
                // an upload failure.
                finished?.Invoke();
            }
            catch (Exception e) when (IsTransferError(e))
            {
                // A cancelled upload was replaced or shut down on purpose, so its exception is
                // dropped.
                if (!token.IsCancellationRequested)
                {
                    ReportFailure(e);
                }
            }
        }, CancellationToken.None);
    }

    // Runs on the download thread; the callbacks run there too.
    private void StartGet(string key, string savePath, Action<float>? progress, Action? finished)
    {
        if (client == null)
        {
            return;
        }

        getCancel.Cancel();
        getCancel = new CancellationTokenSource();
        var token = getCancel.Token;
        var store = client;
        threadGet = Task.Run(async () =>
        {
            try
            {
                // The store may report the whole body read before the file is in place; a
                // caller treats 1 as done, so 1 is only reported once the file has been moved.
                Action<float>? partial = progress == null ? null : p =>
                {
                    // Values below 1 pass straight through; the final 1 is held back and sent once
                    // by the line after the download.
                    if (p < 1f)
                    {
                        progress(p);
                    }
                };
                await store.GetToFileAsync(key, savePath, partial, token);
                progress?.Invoke(1f);
                finished?.Invoke();
            }
            catch (Exception e) when (IsTransferError(e))
            {
                if (!token.IsCancellationRequested)
                {
                    log?.Error("简单下载报错:" + e.Message);
                }
            }
        }, CancellationToken.None);
    }

    private IEnumerator WebDownload(string url, string savePath, Action? action)
    {
        using var request = new WebRequest(url) { Timeout = 30, SaveToFile = savePath };
        request.Send();
        // Polls once per frame, so the scene keeps drawing while the request runs.
        while (!request.IsDone)
        {
            wwwProgress = request.DownloadProgress;
            log?.Info("A:" + wwwProgress);
            yield return Wait.NextFrame;
        }
        if (request.IsError)
        {
            log?.Error(request.Error ?? "download failed");
            // On failure the callback is not called and wwwProgress keeps its last value.
            yield break;
        }
        // The loop may end before it has seen full progress, so 1 is set explicitly before the
        // callback.
        wwwProgress = 1;
        action?.Invoke();
    }

    /// <summary>
    /// Cancellation counts as a transfer error here, which lets the background tasks catch it and
    /// then check their token.
    /// </summary>
    private static bool IsTransferError(Exception e) => e is not (OutOfMemoryException or StackOverflowException);
}
