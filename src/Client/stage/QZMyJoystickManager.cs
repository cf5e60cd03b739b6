/*
 * Holds the shared joystick reference and runs placement mode. Init must come first, since the
 * countdown runs as a task on the component it stores. SetPosBool opens placement, which
 * QZMyJoystickMono reads through IsCanSetPos, and CloseTime ends it. SetPos and SendPos both work
 * on the scene's joystick object, so what is sent is wherever that object was last moved.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.startup;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.stage;

/// The on-screen joystick: shown or hidden, placement mode with its countdown, and its saved place
/// on the server.
public class QZMyJoystickManager : Singleton<QZMyJoystickManager>
{
    public const int CountdownSeconds = 6;

    public Action<bool>? AcIsSetMyJoystickActiov;
    public Joystick? joystick;
    public bool isInit;
    public bool IsCanSetPos { get; private set; }
    public Action<int>? AcOnCloseSet;
    public Component? mono;
    public int daoJiShi;

    private ResumableTask? countdown;

    public void Init(Component component)
    {
        mono = component;
        // Null when the start-up component or its control is missing or the control is of another
        // type; QZMyJoystickMono then looks for a Joystick on its own object.
        joystick = GameStartManager.Instance?.joystick as Joystick;
        isInit = true;
    }

    public void SetMyJoystickObjActive(bool value)
    {
        GameStartManager.Instance?.objMyJoystick?.SetActive(value);
        AcIsSetMyJoystickActiov?.Invoke(value);
    }

    public void SetPosBool(bool value) => IsCanSetPos = value;

    /// Six seconds of placement; listeners see 5, 4, 3, 2, 1 and 0, and at 0 the place is sent.
    public void QiDongCloseTime()
    {
        daoJiShi = CountdownSeconds;
        if (mono == null || !mono.Owner.ActiveInHierarchy)
        {
            return;
        }

        // A restart replaces the running countdown; two at once would both decrement daoJiShi and
        // finish early.
        mono.StopTask(countdown);
        countdown = mono.StartTask(CloseTime());
    }

    public void SetPos(Vector3 pos)
    {
        var obj = GameStartManager.Instance?.objMyJoystick;
        if (obj != null)
        {
            obj.Transform.LocalPosition = pos;
        }
    }

    public Joystick? GetMyJoystick() => joystick;

    public void Dispose() { }

    /// Sends the joystick's local place: "id;x,y,0".
    public void SendPos()
    {
        var obj = GameStartManager.Instance?.objMyJoystick;
        if (obj == null)
        {
            return;
        }

        var p = obj.Transform.LocalPosition;
        // Invariant culture keeps the decimal point, as a decimal comma would collide with the
        // separators: id 7 at (12.5, -40) gives "7;12.5,-40,0".
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SSetJoystickPos,
            QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + ";"
            + p.X.ToString(CultureInfo.InvariantCulture) + "," + p.Y.ToString(CultureInfo.InvariantCulture) + ",0");
    }

    private IEnumerator CloseTime()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            daoJiShi -= 1;
            if (daoJiShi >= 1)
            {
                AcOnCloseSet?.Invoke(daoJiShi);
                continue;
            }
            // The place is sent only if somebody listens for the end of the countdown; placement
            // mode closes either way.
            if (AcOnCloseSet != null)
            {
                AcOnCloseSet(0);
                SendPos();
            }
            IsCanSetPos = false;
            yield break;
        }
    }
}
