using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// An enemy skill that shoots every <c>CD</c> seconds while its enemy can fight.
public abstract class GFTimedShot : QZGongFaBase
{
    public EnemyMono? enemyMonoCur;
    public float addTime;
    public bool isCanFight;
    public Vector3 posA;
    public Vector3 posH;
    public Vector3 posC;

    public override void Init(QZGongFaMono m_monoGongFa, int id, QZGongFaJiChuData m_data)
    {
        base.Init(m_monoGongFa, id, m_data);
        enemyMonoCur = m_monoGongFa.Owner.GetComponent<EnemyMono>();
        addTime = 0;
        isCanFight = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        isCanFight = false;
        enemyMonoCur = null;
    }

    protected override void FixedTick()
    {
        if (!isCanFight || data == null)
        {
            return;
        }

        addTime += World?.Time.Delta ?? 0f;
        if (addTime < data.CD)
        {
            return;
        }

        addTime = 0;
        Volley();
    }

    protected abstract void Volley();
}

/// Seven-way spread of an enemy: every <c>CD</c> seconds seven bullets toward the hero, fanned
/// at 0, ±10, ±30 and ±50 degrees, each flying 12 units past the hero's distance.
public class GFBaseSanDan : GFTimedShot
{
    public const string BulletPath = "Assets/GameMain/QZ/Res/AllPrefabs/FeiDan5003.prefab";
    public const float Beyond = 12f;
    public static readonly float[] Angles = [0f, 10f, -10f, 30f, -30f, 50f, -50f];

    protected override void Volley()
    {
        for (int k = 0; k < Angles.Length; k++)
        {
            Fire(k);
        }
    }

    /// The destination of bullet k toward a hero at <paramref name="hero"/>.
    public static Vector3 Destination(Vector3 from, Vector3 hero, int k)
    {
        float l = Vector3.Distance(from, hero) + Beyond;
        var c = from + CombatMath.Rotate(CombatMath.Unit(hero - from), Angles[k]) * l;
        return new Vector3(c.X, c.Y, 0f);
    }

    private void Fire(int k)
    {
        if (!GFShot.CanShoot(enemyMonoCur, out var hero))
        {
            return;
        }

        posA = Transform.Position;
        posH = hero;
        posC = Destination(posA, posH, k);
        GFShot.Launch(Transform, posC, data!.MoveSpeed, enemyMonoCur!.data!.JiChuShangHai);
    }
}

/// Aimed shot of an enemy: every <c>CD</c> seconds one bullet at the hero, its aim shifted by up
/// to 2 units, flying 10 units past the hero's distance.
public class GFBaseZiDanFeiA : GFTimedShot
{
    public const float Beyond = 10f;
    public const float Scatter = 2f;

    /// The destination through an aim point shifted by (r1, r2) from the hero.
    public static Vector3 Destination(Vector3 from, Vector3 hero, float r1, float r2)
    {
        var aim = hero + new Vector3(r1, r2, 0f);
        var c = from + CombatMath.Unit(aim - from) * (Vector3.Distance(from, hero) + Beyond);
        return new Vector3(c.X, c.Y, 0f);
    }

    protected override void Volley()
    {
        if (!GFShot.CanShoot(enemyMonoCur, out var hero))
        {
            return;
        }

        var rng = CombatMath.Random;
        float r1 = rng.Range(-Scatter, Scatter);
        float r2 = rng.Range(-Scatter, Scatter);
        posA = Transform.Position;
        posH = hero;
        posC = Destination(posA, posH, r1, r2);
        GFShot.Launch(Transform, posC, data!.MoveSpeed, enemyMonoCur!.data!.JiChuShangHai);
    }
}

/// Launching of the enemies' bullets.
public static class GFShot
{
    /// A live, not dying enemy and a run hero to aim at.
    public static bool CanShoot(EnemyMono? enemy, out Vector3 hero)
    {
        hero = default;
        var obj = QZHeroRouGeManager.Instance.objHero;
        if (enemy?.data == null || enemy.isDead || obj == null || obj.IsDestroying)
        {
            return false;
        }

        hero = obj.Transform.Position;
        return true;
    }

    public static void Launch(Transform shooter, Vector3 destination, float speed, int attack)
    {
        var pool = GFLoadFeiDanPool.Instance;
        var obj = pool.GetObj(GFBaseSanDan.BulletPath, shooter);
        if (obj == null)
        {
            return;
        }

        obj.Transform.LocalPosition = Vector3.Zero;
        if (obj.GetComponent<FeiDan5003>() is { } bullet)
        {
            bullet.Init(GFBaseSanDan.BulletPath, destination, speed, attack);
        }
        else
        {
            pool.RecycleObj(obj, GFBaseSanDan.BulletPath);
        }
    }
}

/// An enemy bullet: flies straight to its point and hurts the hero it touches.
public class FeiDan5003 : Component, IFeiDanShot
{
    public const float ArriveDistance = 0.5f;
    public const int MinDamage = 5;

    public string pathPre = "";
    public Vector3 tarPos;
    public bool isCanFight;
    public float speed;
    public int gongJiLv;
    public float timeAdd;

    public void Init(string path, Vector3 vecPos, float m_speed, int m_gongJiLv)
    {
        pathPre = path;
        tarPos = vecPos;
        speed = m_speed;
        gongJiLv = m_gongJiLv;
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        Transform.Rotation = CombatMath.Angle(tarPos - Transform.Position);
        timeAdd = 0;
        isCanFight = true;
    }

    protected override void FixedTick()
    {
        if (!isCanFight)
        {
            return;
        }

        Transform.Position = CombatMath.MoveTowards(Transform.Position, tarPos, speed * (World?.Time.Delta ?? 0f));
        if (Vector3.Distance(Transform.Position, tarPos) <= ArriveDistance)
        {
            Retire();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCanFight || !other.CompareTag(CombatTags.Hero))
        {
            return;
        }

        var hero = QZHeroRouGeManager.Instance.heroMonoCur;
        if (hero?.data is { } h)
        {
            int d = gongJiLv - h.HuDongJianShang;
            if (d <= MinDamage)
            {
                d = MinDamage;
            }

            CombatMath.ShowText(CombatMath.Damage(d, false), other.Owner.Transform.Position);
            hero.ShouShang(d);
        }
        Retire();
    }

    public void Retire()
    {
        isCanFight = false;
        GFLoadFeiDanPool.Instance.RecycleObj(Owner, pathPre);
    }
}
