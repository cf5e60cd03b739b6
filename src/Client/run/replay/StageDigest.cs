using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.run.replay;

/// A digest of what decides a stage's outcome: the clocks and phase, the hero's place and
/// health, the run's level and stones, every live enemy in the stage's own order and the gems
/// lying on the map. Two runs that agree on it every second have played the same stage.
public static class StageDigest
{
    public static string Compute()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var stage = QZAGuanKaManager.Instance;
        Int(hash, stage.lvJieDuan);
        Int(hash, stage.timeCon);
        Int(hash, stage.timeGuanKaUsed);
        Int(hash, stage.isInDaBoos ? 1 : 0);
        Int(hash, stage.lvJingShiLv);
        Int(hash, stage.jingJingShiLv);
        HeroMono? hero = QZHeroRouGeManager.Instance.heroMonoCur;
        if (hero?.data != null)
        {
            Vec(hash, hero.Transform.Position);
            Int(hash, hero.data.XueLiang);
        }
        Int(hash, QZHeroRouGeShengJiManager.Instance.JingYanlv);
        Int(hash, QZHeroRouGeShengJiManager.Instance.JingYanCount);
        foreach (SceneObject obj in stage.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is not { } enemy)
            {
                continue;
            }

            Int(hash, enemy.Id);
            Int(hash, enemy.isDead ? 1 : 0);
            Int(hash, enemy.data?.XueLiang ?? 0);
            Vec(hash, obj.Transform.Position);
        }
        foreach (SceneObject gem in QZPropJingYanManager.Instance.objAllLoad)
        {
            Vec(hash, gem.Transform.Position);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static void Int(IncrementalHash hash, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        hash.AppendData(b);
    }

    // Bit patterns, not rounded values: the runs must agree to the last bit.
    private static void Vec(IncrementalHash hash, Vector3 v)
    {
        Int(hash, BitConverter.SingleToInt32Bits(v.X));
        Int(hash, BitConverter.SingleToInt32Bits(v.Y));
    }
}
