using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the settings window, set in its template.
public sealed class UISettingPanel : Component
{
    public Button? btnSave;
    public Button? btnOver;
    public Slider? bgSlider;
    public Slider? btnSlider;
    public Slider? eftSlider;
}
