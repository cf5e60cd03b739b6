/*
 * Shows one treasure slot's cooldown and stays subscribed to the run hero manager's reports from
 * the first Init until Dispose. Each report reaches OnLengQu, which keeps only those carrying this
 * dial's id. Init may be repeated to show another treasure or a lock without subscribing again.
 */
using System.Globalization;
using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// One treasure's cooldown dial: locked with the level it opens at, or the treasure's picture
/// with a fill that follows the cooldown reports of that treasure.
public class UIJiNengCdMono : Component
{
    public SceneObject? objSuo;
    public SceneObject? objMan;
    public Text? txSuo;
    public Image? imgZJ;
    public Image? imgMan;
    public Sprite? spMan;
    public string pathMan = "";
    public int id;

    /// <summary>
    /// True while OnLengQu is attached to the manager's event; it keeps the subscription single
    /// however often Init runs.
    /// </summary>
    private bool listening;

    public void Init(bool isSuo, int m_id, int lvSuo, string path)
    {
        id = m_id;
        objSuo?.SetActive(false);
        objMan?.SetActive(false);
        if (isSuo)
        {
            objSuo?.SetActive(true);
            if (txSuo != null)
            {
                txSuo.Value = "Lv" + lvSuo.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            objMan?.SetActive(true);
            // The old sprite goes back under its own path, so this comes before pathMan is
            // overwritten.
            ReleasePicture();
            pathMan = path;
            spMan = SpriteManager.Instance.LoadSprite(path);
            if (imgMan != null)
            {
                imgMan.Sprite = spMan;
            }
        }
        // The dial starts full and keeps that fill until the first matching report.
        if (imgZJ != null)
        {
            imgZJ.FillAmount = 1f;
        }

        if (!listening)
        {
            QZHeroRouGeManager.Instance.OnFaBaoLengQu += OnLengQu;
            listening = true;
        }
    }

    /// "treasureId;ratio": the ratio, held to 0..1, fills the dial of that treasure.
    public void OnLengQu(string report)
    {
        // Read in place: every treasure's report reaches every dial several times a second.
        var span = report.AsSpan();
        int cut = span.IndexOf(';');
        // With id 7, "7;1.25" is cut at index 1, matches and fills the dial to 1 after clamping;
        // "7;0.5;1" is dropped for its second separator. The id is compared before the ratio is
        // parsed, which spares that work for other treasures' reports. NaN is refused because
        // Math.Clamp would pass it through.
        if (cut < 0 || span[(cut + 1)..].Contains(';')
            || !int.TryParse(span[..cut], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int faBaoId)
            || faBaoId != id
            || !float.TryParse(span[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float ratio)
            || float.IsNaN(ratio))
        {
            return;
        }
        if (imgZJ != null)
        {
            imgZJ.FillAmount = Math.Clamp(ratio, 0f, 1f);
        }
    }

    public void Dispose()
    {
        ReleasePicture();
        // The manager's event holds a reference to this dial, so without the removal reports would
        // still reach it after Dispose.
        if (listening)
        {
            QZHeroRouGeManager.Instance.OnFaBaoLengQu -= OnLengQu;
            listening = false;
        }
    }

    private void ReleasePicture()
    {
        if (spMan == null)
        {
            return;
        }

        if (imgMan != null)
        {
            imgMan.Sprite = null;
        }

        SpriteManager.Instance.RecycleSprite(spMan, pathMan);
        spMan = null;
        pathMan = "";
    }
}
