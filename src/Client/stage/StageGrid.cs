using System.Numerics;
using QZ.Engine;
using QZ.Engine.Navigation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Keeps stage positions on the open map's navigation grid. Spawn points are fixed numbers of
/// world units that can lie beyond a small map; such a point moves to the nearest walkable cell
/// inside the map, so an enemy spawned there still finds its way to the hero.
public static class StageGrid
{
    /// The walkable-cell centres' rectangle of the open map; null without a grid.
    public static (Vector2 Min, Vector2 Max)? Bounds()
    {
        var grid = World.Current?.GetSystem<NavigationSystem2D>()?.Grid;
        if (grid == null)
        {
            return null;
        }

        return (grid.Origin + new Vector2(grid.CellSize * 0.5f),
            grid.Origin + new Vector2(grid.CellSize * (grid.Width - 0.5f), grid.CellSize * (grid.Height - 0.5f)));
    }

    public static Vector3 OnGrid(Vector3 p)
    {
        var grid = World.Current?.GetSystem<NavigationSystem2D>()?.Grid;
        if (grid == null)
        {
            return p;
        }

        float minX = grid.Origin.X + grid.CellSize * 0.5f, maxX = grid.Origin.X + grid.CellSize * (grid.Width - 0.5f);
        float minY = grid.Origin.Y + grid.CellSize * 0.5f, maxY = grid.Origin.Y + grid.CellSize * (grid.Height - 0.5f);
        var inside = new Vector2(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY));
        if (!grid.IsWalkable(inside) && grid.ClosestWalkable(inside) is { } open)
        {
            inside = open;
        }

        return new Vector3(inside, p.Z);
    }

    /// The maps have no walls of their own: a hero that stepped onto blocked ground (a rock,
    /// or off the map) slides along it, keeping the part of its step that stays on open ground,
    /// or goes back to where it last stood; the blocked part of its velocity is dropped.
    /// Returns the place to remember as the last open ground.
    public static Vector3 KeepOnOpenGround(Transform hero, Vector3 lastOnOpenGround)
    {
        NavGrid? grid = World.Current?.GetSystem<NavigationSystem2D>()?.Grid;
        Vector3 p = hero.Position;
        if (grid == null || grid.IsWalkable(new Vector2(p.X, p.Y)))
        {
            return p;
        }

        var body = hero.Owner.GetComponent<Rigidbody2D>();
        Vector3 to = lastOnOpenGround;
        Vector2 keep = Vector2.Zero;
        if (grid.IsWalkable(new Vector2(p.X, lastOnOpenGround.Y)))
        {
            to = new Vector3(p.X, lastOnOpenGround.Y, p.Z);
            keep = Vector2.UnitX;
        }
        else if (grid.IsWalkable(new Vector2(lastOnOpenGround.X, p.Y)))
        {
            to = new Vector3(lastOnOpenGround.X, p.Y, p.Z);
            keep = Vector2.UnitY;
        }

        hero.Position = to;
        if (body != null)
        {
            body.velocity *= keep;
        }

        return to;
    }
}
