/*
 * Loads a map's description, mask and ground picture, and lends the resulting grid to the world's
 * navigation while the map is enabled. The first OnEnable calls Load, which needs ReadInfo's cell
 * size and origin before it can turn the mask into a grid. Later enables reuse that grid, and
 * OnDisable withdraws it. Failures are logged and leave the grid or the picture out, so Grid can
 * be null on a map that is showing.
 */
using System.Numerics;
using System.Text.Json;
using QZ.Client.resources;
using QZ.Engine.Bundles;
using QZ.Engine.Navigation;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// A map's ground and walkable area. Built-in map templates cannot name catalogue assets, so the
/// ground picture, the walkable mask and the map description are loaded by path when the map is
/// first shown; while shown, its mask is the world's navigation grid.
public class MapMono : Component
{
    public const int MaxMapUnits = 1000;

    public string groundPath = "";
    public string maskPath = "";
    public string dataPath = "";

    /// Ground pixels per world unit.
    public float groundPixelsPerUnit = 40f;

    public float width;
    public float height;
    public Vector2 heroSpawn;

    [NonSerialized] private NavGrid? grid;
    [NonSerialized] private bool loaded;

    public NavGrid? Grid => grid;

    protected override void OnEnable()
    {
        if (!loaded)
        {
            Load();
        }

        if (grid != null && World != null)
        {
            World.GetOrAddSystem<NavigationSystem2D>().Grid = grid;
        }
    }

    protected override void OnDisable()
    {
        var nav = World?.GetSystem<NavigationSystem2D>();
        // Only this map's own grid is withdrawn; if another map was enabled first, its grid stays
        // in place.
        if (nav != null && ReferenceEquals(nav.Grid, grid))
        {
            nav.Grid = null;
        }
    }

    private void Load()
    {
        // Set before loading, so a failed load is not tried again on each enable.
        loaded = true;
        var log = World?.Log;
        var info = ReadInfo(log);
        if (info != null && !string.IsNullOrEmpty(maskPath))
        {
            var mask = ResourceManager.Instance.LoadResource<Texture>(maskPath);
            if (mask == null)
            {
                log?.Error("map mask not found:" + maskPath);
            }
            else
            {
                grid = NavGrid.FromMask(mask, info.Value.cell, info.Value.origin);
            }
        }
        if (!string.IsNullOrEmpty(groundPath))
        {
            var tex = ResourceManager.Instance.LoadResource<Texture>(groundPath);
            if (tex == null)
            {
                log?.Error("map ground not found:" + groundPath);
                return;
            }
            var ground = Owner.GetComponent<SpriteRenderer>() ?? Owner.AddComponent<SpriteRenderer>();
            // The pivot is the picture's centre. At 40 pixels per unit, a picture 4000 pixels wide
            // covers 100 world units.
            ground.Sprite = new Sprite(tex, null, new Vector2(0.5f, 0.5f), groundPixelsPerUnit, groundPath);
            ground.SortingLayer = -100;
        }
    }

    private (float cell, Vector2 origin)? ReadInfo(QZ.Engine.Logging.Log? log)
    {
        if (string.IsNullOrEmpty(dataPath))
        {
            return null;
        }

        var text = ResourceManager.Instance.LoadResource<TextAsset>(dataPath);
        if (text == null)
        {
            log?.Error("map data not found:" + dataPath);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text.Bytes);
            var r = doc.RootElement;
            width = r.GetProperty("width").GetSingle();
            height = r.GetProperty("height").GetSingle();
            float cell = r.GetProperty("cellSize").GetSingle();
            var o = r.GetProperty("origin");
            var origin = new Vector2(o[0].GetSingle(), o[1].GetSingle());
            if (r.TryGetProperty("heroSpawn", out var hs))
            {
                heroSpawn = new Vector2(hs[0].GetSingle(), hs[1].GetSingle());
            }

            // The negated comparisons also reject NaN, which "cell <= 0" would let through. A
            // width of 1000 passes and 1000.5 does not. The size and spawn fields are already
            // written by now, so a null result, not those fields, marks the rejection.
            if (!(cell > 0) || !(width > 0) || !(height > 0) || width > MaxMapUnits || height > MaxMapUnits || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            {
                log?.Error("map data out of range:" + dataPath);
                return null;
            }
            return (cell, origin);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            // Covers broken JSON, a missing property, a value of the wrong kind and an origin or
            // heroSpawn with fewer than two numbers; the map then has no grid, but its ground
            // still loads.
            log?.Error("map data malformed:" + dataPath + ": " + e.Message);
            return null;
        }
    }
}
