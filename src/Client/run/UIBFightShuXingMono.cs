/*
 * Shows the treasures held in the run hero's slots and describes one of them. Init hands each slot
 * button its treasure or a lock, together with this window, then selects the first slot. A tapped
 * button calls back into OnOneClick with its id, which moves the selection mark and refills the
 * texts. The buttons must therefore be set up before anything is selected, since selection
 * compares their ids.
 */
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// The run hero's treasure summary: one slot button per slot and the texts of the chosen treasure.
public class UIBFightShuXingMono : Component
{
    /// The level an empty slot shows it opens at.
    public const int LockedSlotLevel = 5;

    public Text? txName;
    public Text? txJieShao;
    public Text? txDis1;
    public Text? txDis2;
    public List<UIFaBaoJieShaoMono> objSelectMap = new();

    public void Init()
    {
        if (QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>() == null)
        {
            return;
        }

        List<int> slots = QZHeroRouGeFaBaoManager.HeroFaBao?.allFaBaoMap ?? [];
        IHeroFaBao? faBao = QZHeroRouGeFaBaoManager.HeroFaBao;
        for (int i = 0; i < slots.Count && i < objSelectMap.Count; i++)
        {
            // Id 0 means an empty slot and gets the lock. A non-zero id without a record matches
            // neither branch, so its button keeps its earlier state.
            FaBaoJiChuData? record = slots[i] == 0 ? null : FaBaoJiChuDataManager.Instance.GetData(slots[i]);
            if (record != null)
            {
                objSelectMap[i].Init(slots[i], record.ImgPath, false, 0, faBao?.GetLv(slots[i]) ?? 0, this);
            }
            else if (slots[i] == 0)
            {
                objSelectMap[i].Init(0, "", true, LockedSlotLevel, 0, this);
            }
        }
        if (slots.Count > 0)
        {
            OnOneClick(slots[0]);
        }
    }

    public void OnOneClick(int id)
    {
        // Empty slots share id 0, so letting it through would mark them all as chosen at once.
        if (id == 0)
        {
            return;
        }

        foreach (UIFaBaoJieShaoMono slot in objSelectMap)
        {
            bool chosen = slot.id == id;
            slot.SetSelect(chosen);
            if (chosen)
            {
                Fill(id);
            }
        }
    }

    public void Dispose()
    {
        foreach (UIFaBaoJieShaoMono slot in objSelectMap)
        {
            slot.Dispose();
        }
    }

    private void Fill(int id)
    {
        if (FaBaoJiChuDataManager.Instance.GetData(id) is not { } record)
        {
            return;
        }

        Set(txName, record.Name);
        Set(txJieShao, record.Dis);
        // Append adds to the existing text, so both descriptions are emptied first; otherwise each
        // selection would pile up on the last one.
        Set(txDis1, "");
        Set(txDis2, "");
        if (QZHeroRouGeFaBaoManager.HeroFaBao is not { } faBao)
        {
            return;
        }

        Append(txDis1, faBao.GetMsg(id, 2));
        Append(txDis2, faBao.GetMsg(id, 3));
    }

    /// The first piece is a heading followed by a blank line; each further piece starts a line.
    private static void Append(Text? text, string msg)
    {
        if (text == null)
        {
            return;
        }

        // "A@b@c" becomes "A", a blank line, "b", then "c": the heading brings one line break and
        // each further piece brings its own in front.
        string[] pieces = msg.Split('@');
        text.Value += pieces[0] + "\n";
        for (int i = 1; i < pieces.Length; i++)
        {
            text.Value += "\n" + pieces[i];
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
