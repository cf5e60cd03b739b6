using System.Collections;
using System.Globalization;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;

namespace QZ.Client.account;

/// A 30-second countdown text for an ad placement.
public sealed class GGTimeDaoMono : Component
{
    public const int StartSeconds = 30;

    public Text? txN;
    public int timeN = StartSeconds;

    protected override void Start()
    {
        timeN = StartSeconds;
        StartTask(Countdown());
    }

    /// One step of the countdown: false once it has reached 0.
    public bool DoingTime()
    {
        timeN--;
        if (timeN <= 0)
        {
            return false;
        }

        if (txN != null)
        {
            txN.Value = "倒计时：" + timeN.ToString(CultureInfo.InvariantCulture) + "s";
        }

        return true;
    }

    private IEnumerator Countdown()
    {
        do
        {
            yield return Wait.Seconds(1);
        }
        while (DoingTime());
    }
}
