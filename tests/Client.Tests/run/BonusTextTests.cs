/*
 * Pins the rich-text strings that QZHeroRouGeShuXingManager builds for bonuses: the step from one
 * level to the next, the value of one level, a given amount, and a value from the hero's record.
 * The colour follows the level passed in, and the same steps hold for all four forms: none at 0
 * and 1, green at 2 and 3, purple at 4 and 5, yellow at 6.
 */
using QZ.Client.data.tables;
using QZ.Client.run;

namespace QZ.Client.Tests.run;

public class BonusTextTests
{
    private static QZHeroRouGeShuXingManager Manager => QZHeroRouGeShuXingManager.Instance;

    private static string W(string s) => "<color=#FFF9F9>" + s + "</color>";

    private static string G(string s) => "<color=#22E210>" + s + "</color>";

    private static string P(string s) => "<color=#D410E2>" + s + "</color>";

    private static string Y(string s) => "<color=#E29810>" + s + "</color>";

    /// <summary>
    /// The current value is white and the next takes the colour of the level passed in: 1001 at
    /// level 3 reads 22 in white, then 32 in green. Level 6 has no next value and shows one number.
    /// Levels outside 0 to 6 and unknown kinds give an empty text.
    /// </summary>
    public static TheoryData<int, int, string> AddMsgs() => new()
    {
        { 1003, 0, "护盾减伤：0 > 5" },
        { 1002, 0, "移速：0% > 3%" },
        { 1005, 2, "基础伤害：" + W("14") + "% > " + G("18") + "%" },
        { 1001, 3, "最大血量：" + W("22") + " > " + G("32") },
        { 1001, 4, "最大血量：" + W("32") + " > " + P("42") },
        { 1014, 5, "吸血概率：" + W("10") + "% > " + P("12") + "%" },
        { 1005, 6, "基础伤害：" + Y("30") + "%" },
        { 1015, 6, "血量恢复：" + Y("16") },
        { 1001, 7, "" },
        { 1001, -1, "" },
        { 9999, 1, "" },
    };

    [Theory]
    [MemberData(nameof(AddMsgs))]
    public void AddMsgShowsCurrentAndNextValue(int id, int lv, string expected) =>
        Assert.Equal(expected, Manager.GetAddMsg(id, lv));

    /// <summary>
    /// Here the plus and the percent sign sit inside the colour tag. Level 7 still gives a text
    /// with +0, unlike the step message, which is empty there. Kind 1015 has a percent sign here
    /// but none in the step message.
    /// </summary>
    public static TheoryData<int, int, string> NoHouZhuiMsgs() => new()
    {
        { 1015, 6, "血量恢复：" + Y("+16%") },
        { 1001, 1, "最大血量：+10" },
        { 1011, 0, "幸运值：+0" },
        { 1002, 3, "移速：" + G("+10%") },
        { 1013, 4, "吸血量：" + P("+8") },
        { 1003, 7, "护盾减伤：" + Y("+0") },
        { 1016, 2, "" },
    };

    [Theory]
    [MemberData(nameof(NoHouZhuiMsgs))]
    public void NoHouZhuiMsgShowsTheValueOfOneLevel(int id, int lv, string expected) =>
        Assert.Equal(expected, Manager.GetAddMsgNoHouZhui(id, lv));

    public static TheoryData<int, int, int, string> NumberMsgs() => new()
    {
        { 1005, 7, 1, "基础伤害：+7%" },
        { 1013, 5, 3, "吸血量：" + G("+5") },
        { 1002, 9, 5, "移速：" + P("+9%") },
        { 1002, 9, 6, "移速：" + Y("+9%") },
        { 1000, 9, 3, "" },
    };

    [Theory]
    [MemberData(nameof(NumberMsgs))]
    public void NumberMsgShowsAGivenAmount(int id, int amount, int lv, string expected)
    {
        Assert.Equal(expected, Manager.GetAddMsgForAddNumber01(id, amount, lv));
        HeroRouGeAddData data = new();
        // An unknown id has no kind to set, so the record stays at zero and the message must be
        // empty all the same.
        HeroRouGeAddKind.Of(id)?.Set(data, amount);
        Assert.Equal(expected, Manager.GetAddMsgForAddNumber02(id, data, lv));
    }

    /// <summary>
    /// The number comes straight from the record, without a plus sign, and only some kinds carry a
    /// percent sign: experience does, move speed and pick-up range do not.
    /// </summary>
    [Theory]
    [InlineData(1004, 3, "经验加成：<color=#22E210>15%</color>")]
    [InlineData(1002, 0, "移速：10")]
    [InlineData(1012, 3, "拾取范围：<color=#22E210>150</color>")]
    [InlineData(1017, 3, "")]
    public void CombatValueMsgShowsTheRecordsValue(int id, int lv, string expected)
    {
        var data = new HeroRouGeData { JingYanGetLvAdd = 15, MoveSpeed = 10, ShiQuFanWeiLv = 150 };
        Assert.Equal(expected, Manager.GetHeroRouGeDataOneMsg(id, data, lv));
    }
}
