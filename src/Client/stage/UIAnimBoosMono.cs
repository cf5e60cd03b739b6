using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Lets a UI animation hide the object it plays on.
public class UIAnimBoosMono : Component
{
    public void HuiShou() => Owner.SetActive(false);
}
