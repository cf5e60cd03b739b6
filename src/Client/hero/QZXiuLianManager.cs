using QZ.Client.startup;

namespace QZ.Client.hero;

/// The per-attribute level formula. The number types are part of the formula: the tier factor
/// is a float widened to double in one term and plain single precision in the other, so the
/// results match the ones the game has always shown.
public class QZXiuLianManager : Singleton<QZXiuLianManager>
{
    /// The tier factor of a level.
    public float GetBeiLv(int lv) => lv switch
    {
        < 10 => 0.2f,
        <= 20 => 0.15f,
        <= 40 => 0.14f,
        <= 60 => 0.13f,
        _ => 0.12f,
    };

    /// The level-scaled part of an attribute, in double precision from the float factor.
    public int GetAtrClip(int lv, int numberA)
    {
        double factor = GetBeiLv(lv);
        double value = (factor + 0.8) * (double)(float)numberA * lv;
        return (int)value;
    }

    /// The level-and-multiplier part, in single precision.
    public int GetDengJiNumber(int lv, int fuLv, float beiLv)
    {
        float value = ((float)lv * 10f + fuLv) * beiLv;
        return (int)value;
    }

    public int GetSuanFaNumber(int mainLv, int fuLv, int chuShiValue, float beiLv) =>
        GetAtrClip(mainLv, chuShiValue) + GetDengJiNumber(mainLv, fuLv, beiLv);

    public void SetShengJi()
    {
    }
}
