using QZ.Client.hotfix;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui;

/// The logic object of an open window. The window manager calls the virtual operations in
/// this order: OnAwake, OnShow, then OnUpdate each frame, OnHide / OnShow as it is hidden and
/// shown again, and OnClose when closed with destruction. Module windows derive from it.
public class Window
{
    public bool IsHot;
    public string HotClassName = "";
    public string objName = "";
    public string MyWindowName = "";
    public Transform? MyTransform;
    public SceneObject? MyGameObj;
    public List<Button> mAllButton = [];
    public List<Toggle> mAllToggle = [];

    /// Set when the window is a module instance; routes the host operations to the module
    /// methods of the same name.
    internal WindowAdapter.Adaptor? hotAdaptor;

    public virtual void OnAwake(object? parms)
    {
        if (hotAdaptor?.ForwardAwake() == true)
        {
            return;
        }

        HostOnAwake(parms);
    }

    public virtual void OnShow(object? parms) => hotAdaptor?.ForwardShow(parms);

    public virtual void OnUpdate() => hotAdaptor?.ForwardUpdate();

    public virtual void OnClose()
    {
        if (hotAdaptor?.ForwardClose() == true)
        {
            return;
        }

        HostOnClose();
    }

    public virtual void OnHide() => hotAdaptor?.ForwardHide();

    public virtual void OnSendMessage(string name, UIMsgID msgID, object? paraList)
    {
    }

    public void AddButtonClickListener(Button? btn, Action action)
    {
        if (btn == null)
        {
            return;
        }

        if (!mAllButton.Contains(btn))
        {
            mAllButton.Add(btn);
        }

        btn.onClick.AddListener(action);
    }

    public void AddToggleChanageListener(Toggle? toggle, Action<bool> action)
    {
        if (toggle == null)
        {
            return;
        }

        if (!mAllToggle.Contains(toggle))
        {
            mAllToggle.Add(toggle);
        }

        toggle.onValueChanged.AddListener(action);
    }

    public Sprite? ChangeImgSprite(string path, Image? image, bool isSetNativeSize)
    {
        if (image == null)
        {
            return null;
        }

        Sprite? sprite = UIManager.Instance.Assets.LoadSprite(path);
        if (sprite == null)
        {
            UIManager.Instance.Log.Info("图片加载失败,路径:" + path);
            return null;
        }
        if (image.Sprite != null)
        {
            image.Sprite = null;
        }

        image.Sprite = sprite;
        if (isSetNativeSize)
        {
            image.SetNativeSize();
        }

        return sprite;
    }

    public void SetInitSize(RectTransform? rectTransform)
    {
        if (rectTransform == null)
        {
            return;
        }

        Transform t = rectTransform.Transform;
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalRotation = 0;
        t.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void RemoveAllButtonListener()
    {
        foreach (Button b in mAllButton)
        {
            b.onClick.RemoveAllListeners();
        }

        mAllButton.Clear();
    }

    public void RemoveAllToggleListener()
    {
        foreach (Toggle t in mAllToggle)
        {
            t.onValueChanged.RemoveAllListeners();
        }

        mAllToggle.Clear();
    }

    /// The host behaviour of OnAwake, also what a module window reaches through its base call.
    internal void HostOnAwake(object? parms)
    {
        if (MyGameObj != null)
        {
            SetInitSize(MyGameObj.GetComponent<RectTransform>());
        }
    }

    internal void HostOnClose()
    {
        RemoveAllButtonListener();
        RemoveAllToggleListener();
    }
}
