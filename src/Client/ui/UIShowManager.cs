using System.Collections;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.ui;

/// Switches between the home and fight panels behind the loading window: the target opens
/// under the loading window at 1.5 s and is uncovered when the loading window closes at 3 s.
/// The previous panel is left to its owner to close. The waits count unscaled time: a paused
/// game (time scale 0) must still be able to leave a stage for the home panel.
public class UIShowManager : Singleton<UIShowManager>
{
    /// The component the switch's tasks run on (the start-up component).
    public Component? mono;

    public void Init(Component? m_mono) => mono = m_mono;

    public void Open(UIPanelId uIPanelId)
    {
        UIManagerTools.Instance.OpenUIQZLodingPanel();
        if (mono == null)
        {
            UIManager.Instance.Log.Error("UIShowManager has no component to run the panel switch on");
            return;
        }
        mono.StartTask(CloseLoading());
        mono.StartTask(OpenPanel(uIPanelId));
    }

    private static IEnumerator CloseLoading()
    {
        yield return Wait.Unscaled(3);
        UIManagerTools.Instance.CloseUIQZLodingPanel();
    }

    private static IEnumerator OpenPanel(UIPanelId id)
    {
        yield return Wait.Unscaled(1.5);
        if (id == UIPanelId.UIQZHomePanel)
        {
            UIManagerTools.Instance.OpenUIQZHomeAPanel();
        }
        else if (id == UIPanelId.UIQZFightAPanel)
        {
            UIManagerTools.Instance.OpenUIQZFightAPanel();
        }
    }
}
