using System.Collections;
using System.Text.Json;
using QZ.Client.net;
using QZ.Client.startup;
using QZ.Engine.Logging;
using QZ.Engine.Scene;

namespace QZ.Client.account;

/// The platform login for the login window. The provider's operations complete on any thread;
/// their results are handled on the main thread, in a resumable task on the start-up component
/// (at once when the operation has already completed).
public class TaptapManager : Singleton<TaptapManager>
{
    public const string LoginCancelled = "登录取消";

    public string weiYiId = "";

    /// Raised with the platform user's union id once it is known.
    public event Action<string>? AcLoginReturn;

    /// The platform login service; the desktop provider under the persistent folder unless set.
    public IPlatformLoginProvider? Provider { get; set; }

    public PlatformLoginSettings Settings { get; set; } = new();

    /// Runs the completions; the login manager's component unless set.
    public Component? Mono { get; set; }

    private static Log Log => NetMsgCenter.Instance.Log;

    private Component? Runner => Mono ?? QZUserLoginManager.Instance.mono;

    public void Init()
    {
        Provider ??= new DesktopPlatformLoginProvider(Path.Combine(AccountPaths.Persistent(Runner), "Platform"));
        Provider.Init(Settings);
        weiYiId = "";
        GetWeiYiId();
    }

    public void Login()
    {
        if (weiYiId.Length > 0)
        {
            AcLoginReturn?.Invoke(weiYiId);
            return;
        }
        GetWeiYiId();
        if (weiYiId.Length == 0)
        {
            LoginYiJianAsync();
        }

        GetWeiYiId();
    }

    /// Fetches the logged-in platform user; without one nothing else happens.
    public void GetWeiYiId()
    {
        if (Provider == null)
        {
            return;
        }

        OnMainThread(Provider.GetProfileAsync(), task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                return;
            }

            var profile = task.GetAwaiter().GetResult();
            Log.Info("profile: " + JsonSerializer.Serialize(profile));
            Log.Info(profile.OpenId);
            Log.Info(profile.UnionId);
            if (AcLoginReturn == null)
            {
                return;
            }

            weiYiId = profile.UnionId;
            AcLoginReturn.Invoke(profile.UnionId);
        });
    }

    /// One-tap login through the platform app.
    public void LoginYiJianAsync()
    {
        if (Provider == null)
        {
            return;
        }

        OnMainThread(Provider.LoginAsync(), task =>
        {
            if (task.IsCompletedSuccessfully)
            {
                var user = task.GetAwaiter().GetResult();
                Log.Info("login success:" + JsonSerializer.Serialize(user));
                return;
            }
            var error = task.Exception?.InnerException;
            int code = error is PlatformLoginException platform ? platform.Code : -1;
            Log.Info(string.Format("encounter exception:{0} message:{1}", code, error?.Message ?? "cancelled"));
            if (code == PlatformLoginException.CodeCancelled)
            {
                Log.Info(LoginCancelled);
            }
        });
    }

    public void IsMoRenLoginAsync()
    {
        if (Provider == null)
        {
            return;
        }

        OnMainThread(Provider.GetCurrentUserAsync(), task =>
        {
            bool loggedIn = task.IsCompletedSuccessfully && task.GetAwaiter().GetResult() != null;
            Log.Info(loggedIn ? "已登录" : "当前未登录");
        });
    }

    public void LoginOut()
    {
        if (Provider == null)
        {
            return;
        }

        OnMainThread(Provider.LogoutAsync(), task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error("log out failed: " + task.Exception?.InnerException?.Message);
            }
        });
    }

    public void Dispose()
    {
    }

    private void OnMainThread<T>(T task, Action<T> onDone) where T : Task
    {
        if (task.IsCompleted)
        {
            onDone(task);
            return;
        }
        var runner = Runner;
        if (runner == null)
        {
            Log.Error("mono is null");
            return;
        }
        runner.StartTask(WhenDone(task, onDone));
    }

    private static IEnumerator WhenDone<T>(T task, Action<T> onDone) where T : Task
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }

        onDone(task);
    }
}
