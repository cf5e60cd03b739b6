using System.Numerics;
using QZ.Client.hero;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.App;

/// The autoplay's player. It sees what the screen shows (the hero, its health, the enemies,
/// the gems and deposits on the map, the card and reward windows) and answers with the
/// joystick and a pick. Policy, in order:
/// 1. an open card window: take the first card offered;
/// 2. an open boss reward window: buy the first offered reward the green stones cover, or close
///    the window when none is affordable;
/// 3. an open treasure pick: take the first treasure offered;
/// 4. enemies within <see cref="DangerRadius"/> and enemy shots on screen within
///    <see cref="ShotRadius"/>: walk away from them, weighted by nearness;
/// 5. a gem within <see cref="GemRadius"/>: walk to the nearest;
/// 6. a deposit: walk onto the nearest and stand there while it is mined;
/// 7. otherwise keep the nearest enemy at <see cref="KeepDistance"/>, where the treasures reach it.
/// Whatever it walks to, it goes round the rocks and the map's edge it sees ahead.
/// The stick is moved every <see cref="ReactionTicks"/> ticks, as a player's thumb would.
public sealed class AutoplayBot : IStageInput
{
    public const int ReactionTicks = 6;
    public const float DangerRadius = 2.6f;
    public const float BossDangerRadius = 4.5f;
    public const float ShotRadius = 2.2f;

    // Enemy shots are drawn with these sprites; the bot knows them as a player learns them.
    private const string ShotSpritePrefix = "fx_enemy_";
    public const float GemRadius = 9f;
    public const float KeepDistance = 4f;

    private readonly List<SceneObject> scratch = [];
    private Vector2 held;

    private int askedAt = -1;
    private int asked;

    public HeroMono? hero;

    public StageChoices? choices;

    public (sbyte X, sbyte Y) Axis(int tick)
    {
        if (tick % ReactionTicks == 0)
        {
            held = hero?.data == null ? Vector2.Zero : AroundRocks(Flat(hero.Transform.Position), Steer(hero));
        }

        return (ReplayRecorder.Quantise(held.X), ReplayRecorder.Quantise(held.Y));
    }

    /// The pick by the policy; a pick the window refused is followed by closing it.
    public bool TakeChoice(int tick, bool stopped, out byte choice)
    {
        choice = 0;
        if (!stopped || choices == null)
        {
            return false;
        }

        asked = choices.Openings == askedAt ? asked + 1 : 0;
        askedAt = choices.Openings;
        choice = choices.Open switch
        {
            StageChoices.Kind.Cards => asked == 0 ? StageChoice.FirstCard : (byte)(StageChoice.FirstCard + Math.Min(asked, 2)),
            StageChoices.Kind.BossRewards => asked == 0 ? Affordable(choices) : StageChoice.CloseRewards,
            StageChoices.Kind.Treasures => asked == 0 ? StageChoice.FirstTreasure : StageChoice.CloseTreasures,
            _ => 0,
        };
        return choice != 0;
    }

    private static byte Affordable(StageChoices choices)
    {
        int stones = QZAGuanKaManager.Instance.lvJingShiLv;
        for (int i = 0; i < choices.Cards.Count; i++)
        {
            if (QZAGuanKaShengJiManager.Instance.GetLv(choices.Cards[i].Quality) <= stones)
            {
                return (byte)(StageChoice.FirstReward + i);
            }
        }
        return StageChoice.CloseRewards;
    }

    private Vector2 Steer(HeroMono h)
    {
        Vector2 at = Flat(h.Transform.Position);
        Vector2 away = Vector2.Zero;
        SceneObject? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (SceneObject obj in QZAGuanKaManager.Instance.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is not { isDead: false } enemy)
            {
                continue;
            }

            Vector2 d = at - Flat(obj.Transform.Position);
            float length = d.Length();
            if (length < nearestDistance)
            {
                nearestDistance = length;
                nearest = obj;
            }
            float radius = enemy.isBoss ? BossDangerRadius : DangerRadius;
            if (length < radius && length > 1e-4f)
            {
                away += (enemy.isBoss ? 3f : 1f) * d / (length * length);
            }
        }
        if (h.World is { } world)
        {
            foreach (var renderer in world.Renderers)
            {
                if (renderer is not QZ.Engine.Rendering.SpriteRenderer { Enabled: true } sprite || !sprite.Owner.ActiveInHierarchy
                    || sprite.Sprite is not { } shown || !IsShot(shown))
                {
                    continue;
                }

                Vector2 d = at - Flat(sprite.Owner.Transform.Position);
                float length = d.Length();
                if (length < ShotRadius && length > 1e-4f)
                {
                    away += 2f * d / (length * length);
                }
            }
        }
        if (away.LengthSquared() > 1e-6f)
        {
            return Unit(away);
        }

        if (Nearest(at, QZPropJingYanManager.Instance.objAllLoad, GemRadius) is { } gem)
        {
            return Toward(at, Flat(gem.Transform.Position), 0.05f);
        }

        scratch.Clear();
        scratch.AddRange(QZGuanKAPropManager.Instance.lvAPoos);
        scratch.AddRange(QZGuanKAPropManager.Instance.jingAPoos);
        if (Nearest(at, scratch, float.MaxValue) is { } deposit)
        {
            return Toward(at, Flat(deposit.Transform.Position), 0.3f);
        }

        if (nearest == null)
        {
            return Vector2.Zero;
        }

        Vector2 target = Flat(nearest.Transform.Position);
        if (nearestDistance > KeepDistance + 0.5f)
        {
            return Toward(at, target, 0);
        }

        if (nearestDistance < KeepDistance - 0.5f)
        {
            return Unit(at - target);
        }

        return Vector2.Zero;
    }

    /// Distance ahead the bot looks for blocked ground.
    public const float LookAhead = 1.2f;

    // The wanted direction, or the nearest turn of it (by 30 degrees, either side) whose ground
    // ahead is open; straight on when every way is blocked.
    private static Vector2 AroundRocks(Vector2 at, Vector2 wanted)
    {
        var grid = QZ.Engine.World.Current?.GetSystem<QZ.Engine.Navigation.NavigationSystem2D>()?.Grid;
        if (grid == null || wanted == Vector2.Zero)
        {
            return wanted;
        }

        for (int turn = 0; turn <= 6; turn++)
        {
            // Straight on once, then each turn to one side and the other.
            for (int side = 1; side >= (turn == 0 ? 1 : -1); side -= 2)
            {
                float angle = side * turn * MathF.PI / 6;
                var dir = new Vector2(wanted.X * MathF.Cos(angle) - wanted.Y * MathF.Sin(angle), wanted.X * MathF.Sin(angle) + wanted.Y * MathF.Cos(angle));
                if (grid.IsWalkable(at + dir * LookAhead) && grid.IsWalkable(at + dir * (LookAhead * 0.5f)))
                {
                    return dir;
                }
            }
        }
        return wanted;
    }

    private static bool IsShot(QZ.Engine.Rendering.Sprite sprite) =>
        sprite.Name.Contains(ShotSpritePrefix, StringComparison.Ordinal)
        || sprite.Texture.Name.Contains(ShotSpritePrefix, StringComparison.Ordinal);

    private static SceneObject? Nearest(Vector2 at, List<SceneObject> objects, float within)
    {
        SceneObject? best = null;
        float bestDistance = within;
        foreach (SceneObject obj in objects)
        {
            if (obj.IsDestroying || !obj.ActiveInHierarchy)
            {
                continue;
            }

            float d = Vector2.Distance(at, Flat(obj.Transform.Position));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = obj;
            }
        }
        return best;
    }

    private static Vector2 Toward(Vector2 at, Vector2 target, float arrived)
    {
        Vector2 d = target - at;
        return d.Length() <= arrived ? Vector2.Zero : Unit(d);
    }

    private static Vector2 Unit(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
