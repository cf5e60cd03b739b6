/*
 * Takes a snapshot of the run hero's combat and bonus records in Init, has the attribute manager
 * format each kind, and writes the lines into four texts, which follow later changes only through
 * another Init.
 */
using QZ.Client.hero;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// The run hero's attribute summary: its combat values and its bonuses in two column pairs.
public class UIAFightShuXingMono : Component
{
    public const int ShownLevel = 3;

    public Text? tx01;
    public Text? tx02;
    public Text? tx03;
    public Text? tx04;

    public void Init()
    {
        HeroMono? hero = QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>();
        if (hero?.data == null || hero.addData == null)
        {
            World?.Log.Error("heroMono is null");
            return;
        }
        var shuXing = QZHeroRouGeShuXingManager.Instance;
        var columns = new[] { new List<string>(), new List<string>(), new List<string>(), new List<string>() };
        for (int kind = 1001; kind <= 1015; kind++)
        {
            // Odd ids go to the first text of a pair and even ids to the second: 1001 gives 0 and
            // lands in columns 0 and 2, 1002 gives 1 and lands in columns 1 and 3.
            int pair = (kind - 1001) % 2;
            columns[pair].Add(shuXing.GetHeroRouGeDataOneMsg(kind, hero.data, ShownLevel));
            columns[pair + 2].Add(shuXing.GetAddMsgForAddNumber02(kind, hero.addData, ShownLevel));
        }
        Set(tx01, columns[0]);
        Set(tx02, columns[1]);
        Set(tx03, columns[2]);
        Set(tx04, columns[3]);
    }

    public void Dispose()
    {
    }

    private static void Set(Text? text, List<string> lines)
    {
        if (text != null)
        {
            text.Value = string.Join("\n\n", lines);
        }
    }
}
