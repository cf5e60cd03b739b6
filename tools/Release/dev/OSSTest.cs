using System.Globalization;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Release.dev;

/// Developer component: uploads a local file to a test key with progress, downloads the test
/// key into a local file, and on D (once per run) uploads a local "Patch.xml".
public class OSSTest : Component
{
    public const string TestKey = "OssTest/test.bytes";

    public Button? btnUpload;
    public Button? btnDownload;
    public InputField? inputPath;
    public Slider? progressBar;
    public Text? proTx;

    /// Where a download goes, and the "Patch.xml" the D key uploads (developer settings).
    public string downloadPath = "";
    public string patchXmlPath = "";

    private float progress = 1f;
    private bool patchSent;

    /// The last upload progress reported, 0 to 1; handed from the upload thread to the frame loop.
    public float LastProgress => Volatile.Read(ref progress);

    protected override void Start()
    {
        OSSTools.Instance.Init(this);
        btnUpload?.onClick.AddListener(OnUpload);
        btnDownload?.onClick.AddListener(OnDownload);
    }

    protected override void FrameTick()
    {
        float shown = LastProgress;
        if (shown != 1f)
        {
            if (proTx != null)
            {
                proTx.Value = "上传的进度" + (shown * 100).ToString(CultureInfo.InvariantCulture) + "%";
            }

            if (progressBar != null)
            {
                progressBar.value = shown;
            }
        }
        if (!patchSent && World?.Input.GetKeyDown(Key.D) == true)
        {
            patchSent = true;
            OSSTools.Instance.PutObjFromLocal("Patch.xml", patchXmlPath);
        }
    }

    private void OnUpload()
    {
        string local = inputPath?.text ?? "";
        Volatile.Write(ref progress, 0f);
        var log = World?.Log;
        OSSTools.Instance.AsyncPutObjectByProgress(TestKey, local, p =>
        {
            log?.Info(p.ToString(CultureInfo.InvariantCulture));
            Volatile.Write(ref progress, p);
        });
    }

    private void OnDownload()
    {
        var log = World?.Log;
        OSSTools.Instance.AsyncGetObjectByProgress(TestKey, downloadPath, p =>
        {
            log?.Info("下载进度:" + (p * 100).ToString(CultureInfo.InvariantCulture));
            if (p >= 1f)
            {
                log?.Info("下载完成");
            }
        });
    }
}
