using System.Globalization;

namespace QZ.Client.net;

/// Handler of operation code 3: heroes and rooms. The managers behind these messages come later;
/// until then each message is checked for its value kind and logged.
public sealed class HeroHandler : BaseHandler
{
    protected override int OpCode => NetMsgCode.OpHero;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.Hero.R2COnGetAllData:
                if (TryGetText(subcode, value, out var textR2COnGetAllData))
                    R2COnGetAllData(textR2COnGetAllData);
                break;
            case NetMsgCode.Hero.R2COnDataChange:
                R2COnDataChange();
                break;
            case NetMsgCode.Hero.R2COnAddDianShu:
                if (TryGetText(subcode, value, out var textR2COnAddDianShu))
                    R2COnAddDianShu(textR2COnAddDianShu);
                break;
            case NetMsgCode.Hero.R2COnShengJiHero:
                if (TryGetText(subcode, value, out var textR2COnShengJiHero))
                    R2COnShengJiHero(textR2COnShengJiHero);
                break;
            case NetMsgCode.Hero.R2COnHaveOneAddInRoom:
                if (TryGetText(subcode, value, out var textR2COnHaveOneAddInRoom))
                    R2COnHaveOneAddInRoom(textR2COnHaveOneAddInRoom);
                break;
            case NetMsgCode.Hero.R2COnOnePlayerMoveSendPos:
                if (TryGetText(subcode, value, out var textR2COnOnePlayerMoveSendPos))
                    R2COnOnePlayerMoveSendPos(textR2COnOnePlayerMoveSendPos);
                break;
            case NetMsgCode.Hero.R2COnMeAddInNewRoom:
                if (TryGetText(subcode, value, out var textR2COnMeAddInNewRoom))
                    R2COnMeAddInNewRoom(textR2COnMeAddInNewRoom);
                break;
            case NetMsgCode.Hero.R2COnOnePlayerOutRoom:
                if (TryGetInt(subcode, value, out var numberR2COnOnePlayerOutRoom))
                    R2COnOnePlayerOutRoom(numberR2COnOnePlayerOutRoom);
                break;
            case NetMsgCode.Hero.R2CJieSuoHero:
                if (TryGetText(subcode, value, out var textR2CJieSuoHero))
                    R2CJieSuoHero(textR2CJieSuoHero);
                break;
        }
    }

    public void R2COnGetAllData(string text) => Arrived(nameof(R2COnGetAllData), text);

    public void R2COnDataChange() => Arrived(nameof(R2COnDataChange), "");

    public void R2COnAddDianShu(string text) => Arrived(nameof(R2COnAddDianShu), text);

    public void R2COnShengJiHero(string text) => Arrived(nameof(R2COnShengJiHero), text);

    public void R2COnHaveOneAddInRoom(string text) => Arrived(nameof(R2COnHaveOneAddInRoom), text);

    public void R2COnOnePlayerMoveSendPos(string text) => Arrived(nameof(R2COnOnePlayerMoveSendPos), text);

    public void R2COnMeAddInNewRoom(string text) => Arrived(nameof(R2COnMeAddInNewRoom), text);

    public void R2COnOnePlayerOutRoom(int number) => Arrived(nameof(R2COnOnePlayerOutRoom), number.ToString(CultureInfo.InvariantCulture));

    public void R2CJieSuoHero(string text) => Arrived(nameof(R2CJieSuoHero), text);

    private static void Arrived(string operation, string payload) => Log.Info(nameof(HeroHandler) + "." + operation + ":" + payload);
}
