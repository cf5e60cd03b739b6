using QZ.Client.combat;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// A lighter hero: plays the animation the hero hub chooses and, in a stage, owns a combat
/// record and a skill holder that casts skill 5001 at enemies. Nothing here calls
/// <see cref="Init"/>; whoever places it on a hero object does.
public class HeroRouGeMono : HeroAnimatedMono
{
    public const int SkillId = 5001;
    public const int SkillLingQi = 10000;

    public HeroRouGeDataMono? dataMono;
    public QZGongFaMono? gongFaMono;
    public HeroXueTaioMono? xueTiaoMono;

    private static readonly int[] skills = [SkillId];

    public void Init()
    {
        BindAnimation();

        if (QZHeroRouGeManager.Instance.HeroState != 1)
        {
            return;
        }

        dataMono = Owner.GetComponent<HeroRouGeDataMono>();
        if (dataMono != null)
        {
            dataMono.Init();
        }
        else
        {
            World?.Log.Error("dataMono IS NULL");
        }

        xueTiaoMono ??= Owner.GetComponent<HeroXueTaioMono>();
        xueTiaoMono?.Init(Transform);
        gongFaMono = Owner.GetComponent<QZGongFaMono>();
        if (gongFaMono == null)
        {
            World?.Log.Error("heroSkillMono IS NULL");
            return;
        }
        gongFaMono.Init(skills, SkillLingQi, CombatTags.Enemy, true);
    }

    /// The record the skills fight with; null outside a stage.
    public data.tables.HeroRouGeData? Data => dataMono?.data;

    /// Takes damage down to zero; this hero never ends the stage.
    public void ShouShang(int value)
    {
        if (dataMono?.data is not { } d)
        {
            return;
        }

        d.XueLiang = Math.Max(0, d.XueLiang - value);
        xueTiaoMono?.SetXue(d.XueLiangMax <= 0 ? 0f : (float)d.XueLiang / d.XueLiangMax);
    }

    public void XiaoHaoLingLi(int value) { }

    public void Dispose()
    {
        UnbindAnimation();
        dataMono?.Dispose();
        dataMono = null;
        gongFaMono?.Dispose();
        gongFaMono = null;
        xueTiaoMono?.Dispose();
        xueTiaoMono = null;
    }

    protected override void OnCollisionEnter2D(Collider2D other)
    {
        if (other.Owner.GetComponent<MapPropMono>() is { } prop)
        {
            QZMapManager.Instance.SetPengChuMapObjId(prop.MapPropId);
        }
    }
}
