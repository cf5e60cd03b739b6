/*
 * Builds the whole gallery in one pass: Build opens the content, makes a root object per page, and
 * a builder method fills that root with cells laid out by GalleryLayout. The static name lists say
 * what to load and, through the Pages table, how large each grid is. Assets come through one local
 * Load function that notes what it could not find, so a missing asset leaves a labelled but empty
 * cell and an error in the log. After Build returns, GalleryPager switches the roots and plays
 * sounds, while GalleryMotion moves the effect sprites.
 */
using System.Numerics;
using System.Text.Json;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Audio;
using QZ.Engine.Bundles;
using QZ.Engine.Particles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// A developer scene showing every built asset as the game loads it from its bundles: each
/// character playing each of its animations, every effect, projectile, pickup and bar, the
/// floating-text styles, the maps in miniature with their spawns and deposits, the icons, and
/// a sound board (click a cell to hear it). Pages turn every few seconds; Left/Right turn them.
public static class GalleryScene
{
    public const string Name = "gallery";

    public static readonly Color Background = Color.FromBytes(11, 17, 16);
    /// <summary>
    /// Panel and PanelLit are also used by GalleryPager: a click on the sound page gives the cell
    /// that was hit PanelLit and sets the others back to Panel.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(27, 42, 40);
    public static readonly Color PanelLit = Color.FromBytes(46, 80, 72);
    public static readonly Color LabelColor = Color.FromBytes(190, 220, 205);

    /// <summary>
    /// These prefixes are joined with a name and an extension to form the catalogue key.
    /// GalleryContent compares keys ordinally, so case and slashes must match the catalogue
    /// exactly.
    /// </summary>
    private const string Spine = "Assets/GameMain/QZ/Res/Art/Spine/";
    private const string Fx = "Assets/GameMain/QZ/Res/Art/Fx/";
    private const string Props = "Assets/GameMain/QZ/Res/Art/Props/";
    private const string Imgs = "Assets/GameMain/QZ/Res/Imgs/";
    private const string Audio = "Assets/GameMain/QZ/Res/Audio/";

    /// <summary>
    /// The order here is the column order on the page, and the length sets the number of columns.
    /// Static fields initialise from top to bottom, so these lists must stay above Pages, which
    /// reads their lengths.
    /// </summary>
    public static readonly string[] HeroAnimations = ["idle", "run", "die", "practice_01", "practice_02", "attack_01", "attack_02", "mine", "wounded"];
    public static readonly string[] EnemyAnimations = ["Idle", "Walk", "Attack", "Dead"];

    public static readonly string[] Heroes = Enumerable.Range(7001, 7).Select(i => $"hero{i}").ToArray();
    public static readonly string[] RoomHeroes = Enumerable.Range(7001, 7).Select(i => $"heroRoom{i}").ToArray();
    /// <summary>
    /// Thirteen names, enemy01 to enemy12 and lingHu. Two share a row, so the page needs (13 + 1) /
    /// 2 = 7 rows and the last row is half empty.
    /// </summary>
    public static readonly string[] Enemies = [.. Enumerable.Range(1, 12).Select(i => $"enemy{i:00}"), "lingHu"];
    public static readonly string[] Bosses = Enumerable.Range(1, 5).Select(i => $"boss{i:00}").ToArray();

    /// <summary>
    /// The name is the file name and the label, and it also steers EffectsPage: a "bar_" prefix
    /// gets a wider picture, and the name picks the motion. With 32 names here, the text styles
    /// start at cell 32 and the particles at cell 36 of the 45 in the grid.
    /// </summary>
    public static readonly string[] Effects =
    [
        "fx_qingyun_sword", "fx_qinglong_sword", "fx_hero_skill_sword", "fx_jianqi_wave", "fx_fireball", "fx_fox_shot", "fx_star_shot", "fx_melt_burst",
        "fx_enemy_claw", "fx_enemy_spread", "fx_enemy_bullet", "fx_enemy_missile", "fx_enemy_ghostfire", "fx_enemy_warning",
        "fx_hit_spark", "fx_heal", "fx_levelup_glow", "fx_exp_gem", "fx_stone_green", "fx_stone_gold",
        "fx_particle_dot", "fx_particle_star", "fx_particle_ember", "fx_particle_snow", "fx_trail", "fx_shadow",
        "bar_hero_bg", "bar_hero_fill", "bar_spirit_fill", "bar_boss_bg", "bar_boss_fill", "bar_boss_frame",
    ];

    /// The floating-text styles: text, colour, size.
    public static readonly (string Text, Color Color, float Size, string Label)[] TextStyles =
    [
        ("-128", Color.FromBytes(255, 255, 255), 50, "normal"),
        ("-356", Color.FromBytes(255, 59, 48), 65, "critical"),
        ("+45", Color.FromBytes(92, 255, 122), 50, "heal"),
        ("闪避", Color.FromBytes(155, 235, 207), 50, "dodge"),
    ];

    /// Particle and trail demonstrations on the effects page.
    public static readonly string[] Particles = ["particles hit", "particles level-up", "trail fireball", "trail enemy missile"];

    /// <summary>
    /// Keys 4001 to 4009. Each needs both a ground picture and a .map.json file, or its cell stays
    /// empty.
    /// </summary>
    public static readonly int[] Maps = Enumerable.Range(4001, 9).ToArray();

    /// <summary>
    /// Full paths, unlike the other lists, because the icons come from several folders. They make
    /// 61 entries for a 12 by 6 grid; past 72 the cells would run below the page unless the grid in
    /// Pages grows too.
    /// </summary>
    public static readonly string[] Icons =
    [
        .. Enumerable.Range(1001, 6).Select(i => $"{Imgs}prop/prop{i}.png"),
        .. Enumerable.Range(8001, 7).Select(i => $"{Imgs}fabao/fb{i}.png"),
        .. Enumerable.Range(9001, 15).Select(i => $"{Imgs}kapai/kp{i}.png"),
        .. Enumerable.Range(7001, 7).Select(i => $"{Imgs}hero/hero{i}.png"),
        .. Enumerable.Range(5, 4).Select(i => $"{Imgs}uiprop01/bk{i:00}.png"),
        .. Enumerable.Range(7001, 8).Select(i => $"{Imgs}guanka/gk{i}.png"),
        .. new[] { "deposit_green", "deposit_gold", "deposit_green_hit", "deposit_gold_hit", "prop_tree", "prop_rock", "prop_lantern", "prop_shrine",
            "prop_crystal", "prop_bones", "prop_lava_vent", "prop_ice_spike", "prop_grave", "prop_thunder_pillar" }.Select(n => $"{Props}{n}.png"),
    ];

    /// <summary>
    /// The 18 names fill the 6 by 3 grid exactly, so a nineteenth would land in a fourth row below
    /// the page. The "bgm" prefix decides the colour of the loudness bars.
    /// </summary>
    public static readonly string[] Sounds =
    [
        "bgm_home", "btn_click", "bgm_fight", "bgm_boss", "eff_jingyan", "eff_win", "eff_lose", "eff_levelup", "eff_pugong",
        "eff_qingyunjian", "eff_huoqiu", "eff_qinglong", "eff_jianqibo", "eff_wajue", "eff_shoushang", "eff_sandan", "eff_rongjie", "eff_hubo",
    ];

    /// The pages in the order they turn, with their grids and the number of cells each shows.
    public static readonly GalleryLayout.Page[] Pages =
    [
        new("英雄 Heroes", HeroAnimations.Length, Heroes.Length, Heroes.Length * HeroAnimations.Length),
        new("房间英雄 Room heroes", HeroAnimations.Length, RoomHeroes.Length, RoomHeroes.Length * HeroAnimations.Length),
        new("妖物 Enemies and the spirit fox", EnemyAnimations.Length * 2, (Enemies.Length + 1) / 2, Enemies.Length * EnemyAnimations.Length),
        new("首领 Bosses", EnemyAnimations.Length, Bosses.Length, Bosses.Length * EnemyAnimations.Length),
        new("特效 Effects, projectiles, bars, floating text, particles, trails", 9, 5, Effects.Length + TextStyles.Length + Particles.Length),
        new("地图 Maps", 3, 3, Maps.Length),
        new("图标 Icons and props", 12, 6, Icons.Length),
        new("音效 Sounds (click to play)", 6, 3, Sounds.Length),
    ];

    /// Every text the scene shows, for baking the font before the first frame.
    public static string Texts =>
        new string(Enumerable.Range(32, 95).Select(c => (char)c).ToArray()) + string.Concat(Pages.Select(p => p.Title)) + "闪避" + "内容未构建";

    /// <summary>
    /// Runs once per scene and loads synchronously. The content is disposed when this method
    /// returns, so a page cannot put off loading an asset until it is first shown.
    /// </summary>
    public static void Build(World world)
    {
        // The grid in GalleryLayout and the click test in GalleryPager both reckon with the
        // default camera view. Moving or zooming this camera alone would put clicks out of line
        // with the cells.
        var camera = world.Create("MainCamera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var pager = world.Create("GalleryPager").AddComponent<GalleryPager>();
        // The speaker sits on the pager's own object, not under a page root, so switching pages
        // does not deactivate it.
        pager.Speaker = pager.Owner.AddComponent<AudioSource>();

        string folder = Path.Combine(world.App.Folders.StreamingAssetsPath, "GameData");
        using var content = GalleryContent.Open(folder, out string? problem);
        if (content == null)
        {
            world.Log.Error($"gallery: {problem}");
            // The Chinese words here are repeated in Texts, which supplies the characters for
            // baking the font; change both together.
            Label(world.Create("NoContent"), Vector3.Zero, $"内容未构建 no built content: {problem}", 30, Color.FromBytes(255, 120, 100));
            return;
        }
        // Collects failed paths so that they are logged together after all pages are built. A path
        // asked for by two cells, such as a deposit picture used by both the maps and the icons,
        // is listed twice.
        var missing = new List<string>();
        T? Load<T>(string path) where T : class
        {
            var asset = content.Load<T>(path);
            if (asset == null)
            {
                missing.Add(path);
            }

            return asset;
        }
        // Matched to Pages by index only: builder 5 fills page 5, the maps. Adding, removing or
        // moving a page means doing the same here, or content lands in a grid made for something
        // else.
        var builders = new Action<SceneObject, GalleryLayout.Page>[]
        {
            (root, page) => Characters(world, root, page, Heroes, HeroAnimations, Load<SkeletonData>),
            (root, page) => Characters(world, root, page, RoomHeroes, HeroAnimations, Load<SkeletonData>),
            (root, page) => Characters(world, root, page, Enemies, EnemyAnimations, Load<SkeletonData>),
            (root, page) => Characters(world, root, page, Bosses, EnemyAnimations, Load<SkeletonData>),
            (root, page) => EffectsPage(world, root, page, Load<Texture>),
            (root, page) => MapsPage(world, root, page, Load<Texture>, Load<TextAsset>),
            (root, page) => IconsPage(world, root, page, Load<Texture>),
            (root, page) => SoundsPage(world, root, page, Load<AudioClip>, pager),
        };
        for (int i = 0; i < Pages.Length; i++)
        {
            var root = world.Create("Page " + Pages[i].Title);
            // The title's height of 5.05 lies above GalleryLayout.Top (4.65), in the strip the
            // grid leaves free.
            Label(world.Create("Title", root.Transform), new Vector3(0, 5.05f, 0), $"{Pages[i].Title}   [{i + 1}/{Pages.Length}]", 36, Color.FromBytes(255, 214, 120));
            builders[i](root, Pages[i]);
            // Only the first page starts active. The pager has shown nothing yet (-1), so its
            // first tick sets all the roots again from the clock or a pressed key.
            root.SetActive(i == 0);
            // The pager turns pages in the order they are added and takes sound clicks only while
            // the last one is active, so the sound board must remain the final page.
            pager.Pages.Add(root);
        }
        foreach (string path in missing)
        {
            world.Log.Error($"gallery: asset {path} is missing from the bundles");
        }
    }

    /// <summary>
    /// Draws the background panel of one cell and hands back its centre and inner size, from which
    /// the callers place their content. The panel is returned because the sound board needs it for
    /// lighting up.
    /// </summary>
    private static ShapeRenderer Cell(World world, SceneObject root, GalleryLayout.Page page, int index, out Vector2 center, out Vector2 size)
    {
        (center, size) = GalleryLayout.Cell(page, index);
        var panel = world.Create("Cell" + index, root.Transform).AddComponent<ShapeRenderer>();
        panel.Transform.Position = new Vector3(center, 0);
        panel.Size = size;
        panel.Color = Panel;
        panel.SortingOrder = -10;
        return panel;
    }

    /// <summary>
    /// Moves the owner itself to the position, so each text needs an object of its own; putting a
    /// label on an object that holds a picture would shift the picture.
    /// </summary>
    private static TextElement Label(SceneObject owner, Vector3 position, string text, float size, Color color)
    {
        var label = owner.AddComponent<TextElement>();
        label.Transform.Position = position;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        // Keeps angle brackets in names or error messages as plain characters instead of markup.
        label.RichText = false;
        return label;
    }

    private static void CellLabel(World world, SceneObject root, Vector2 center, Vector2 size, string text) =>
        Label(world.Create("Label", root.Transform), new Vector3(center.X, center.Y - size.Y / 2 + 0.1f, 0), text, 15, LabelColor);

    // Rough standing height and width of each kind, for fitting it into a cell.
    private static Vector2 Extent(string key) => key switch
    {
        "enemy02" => new(1.8f, 0.95f),
        "enemy07" => new(1.9f, 0.7f),
        "lingHu" => new(1.2f, 0.7f),
        _ when key.StartsWith("boss", StringComparison.Ordinal) => new(2.2f, key == "boss05" ? 3.3f : 2.8f),
        _ => new(1.0f, 1.25f),
    };

    /// <summary>
    /// Lays out one figure per animation, with a character's animations side by side. The page must
    /// have at least as many columns as there are animations, otherwise perRow is 0 and the
    /// divisions below throw.
    /// </summary>
    private static void Characters(World world, SceneObject root, GalleryLayout.Page page, string[] keys, string[] animations, Func<string, SkeletonData?> load)
    {
        int perRow = page.Columns / animations.Length;
        for (int k = 0; k < keys.Length; k++)
        {
            // Loaded once per character, so its cells share the same data and a missing file is
            // noted once rather than once per animation.
            var data = load(Spine + keys[k] + ".skel.json");
            for (int a = 0; a < animations.Length; a++)
            {
                // On the enemy page (8 columns, 4 animations, perRow 2), character 3 with
                // animation 2 gives 1 * 8 + 1 * 4 + 2 = 14, which is row 1, column 6.
                int index = (k / perRow) * page.Columns + (k % perRow) * animations.Length + a;
                Cell(world, root, page, index, out var center, out var size);
                CellLabel(world, root, center, size, a == 0 ? $"{keys[k]} {animations[a]}" : animations[a]);
                if (data == null)
                {
                    continue;
                }

                var extent = Extent(keys[k]);
                // The tighter of height and width wins. A hero cell is about 1.99 by 1.30, so the
                // scale is min(1.00 / 1.25, 1.89 / 1.0) = 0.80. The 0.3 held back covers the label
                // strip that the figure stands above, at 0.24 from the cell's lower edge.
                float scale = MathF.Min((size.Y - 0.3f) / extent.Y, (size.X - 0.1f) / extent.X);
                var obj = world.Create(keys[k] + " " + animations[a], root.Transform);
                obj.Transform.Position = new Vector3(center.X, center.Y - size.Y / 2 + 0.24f, 0);
                obj.Transform.LocalScale = new Vector3(scale, scale, 1);
                var skeleton = obj.AddComponent<SkeletonAnimation>();
                skeleton.skeletonData = data;
                skeleton.loop = true;
                skeleton.animationName = animations[a];
            }
        }
    }

    /// <summary>
    /// Shrinks a texture to fit the given room with its proportions kept, and enlarges it by at
    /// most 1.5. A sprite of 0.2 by 0.1 in a room of 1.0 by 0.8 could grow five times but stops at
    /// 1.5.
    /// </summary>
    private static SpriteRenderer Picture(World world, SceneObject root, Texture texture, Vector2 center, Vector2 room, string name)
    {
        var sprite = new Sprite(texture, name: name);
        float scale = MathF.Min(1.5f, MathF.Min(room.X / sprite.Size.X, room.Y / sprite.Size.Y));
        var obj = world.Create(name, root.Transform);
        obj.Transform.Position = new Vector3(center, 0);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    private static void EffectsPage(World world, SceneObject root, GalleryLayout.Page page, Func<string, Texture?> load)
    {
        for (int i = 0; i < Effects.Length; i++)
        {
            Cell(world, root, page, i, out var center, out var size);
            CellLabel(world, root, center, size, Effects[i]);
            if (load(Fx + Effects[i] + ".png") is not { } texture)
            {
                continue;
            }

            var at = center + new Vector2(0, 0.1f);
            // Bars are long and thin: they get the whole width of their cell.
            bool bar = Effects[i].StartsWith("bar_", StringComparison.Ordinal);
            var sprite = Picture(world, root, texture, at, new Vector2(size.X * (bar ? 0.92f : 0.55f), size.Y * 0.6f), Effects[i]);
            var motion = sprite.Owner.AddComponent<GalleryMotion>();
            // GalleryMotion overwrites the position or scale each frame, so it has to be told
            // where the picture belongs and how large it was fitted. Without BaseScale a pulse
            // would work from 1 and lose the fit; with it the scale swings between 0.7 and 1.0 of
            // the fitted size.
            motion.Home = new Vector3(at, 0);
            motion.BaseScale = sprite.Transform.LocalScale.X;
            // A gliding picture takes up to 55% of the cell's width, so its half, 0.275, plus 0.18
            // of travel reaches 0.455 and stays inside the edge at 0.5.
            motion.Reach = size.X * 0.18f;
            // The first matching arm wins, and a name that no arm mentions pulses, as the bars and
            // glows do.
            motion.Motion = Effects[i] switch
            {
                "fx_star_shot" or "fx_hit_spark" or "fx_particle_star" or "fx_enemy_spread" or "fx_enemy_bullet" or "fx_particle_snow" => GalleryMotion.Kind.Spin,
                _ when Effects[i].Contains("sword", StringComparison.Ordinal) || Effects[i] is "fx_fireball" or "fx_fox_shot" or "fx_enemy_missile" or "fx_enemy_ghostfire" or "fx_jianqi_wave" => GalleryMotion.Kind.Glide,
                _ => GalleryMotion.Kind.Pulse,
            };
        }
        for (int i = 0; i < TextStyles.Length; i++)
        {
            var (text, color, fontSize, label) = TextStyles[i];
            Cell(world, root, page, Effects.Length + i, out var center, out var size);
            CellLabel(world, root, center, size, "text " + label);
            // A dark copy one step down and right stands in for the outline.
            Label(world.Create("Shadow", root.Transform), new Vector3(center.X + 0.03f, center.Y + 0.07f, 0), text, fontSize * 0.6f, Color.FromBytes(26, 14, 8));
            Label(world.Create("Text", root.Transform), new Vector3(center.X, center.Y + 0.1f, 0), text, fontSize * 0.6f, color);
        }
        ParticleCells(world, root, page, load, Effects.Length + TextStyles.Length);
    }

    /// <summary>
    /// Takes the cells from first onwards. The switch goes by position in Particles, not by name: 0
    /// is the burst, 1 the rising dots, 2 the fireball and anything later the enemy missile, so
    /// reordering that list would mislabel the cells.
    /// </summary>
    private static void ParticleCells(World world, SceneObject root, GalleryLayout.Page page, Func<string, Texture?> load, int first)
    {
        Sprite? Sprite(string name) => load(Fx + name + ".png") is { } t ? new Sprite(t, name: name) : null;
        // Keeps the colour and drops only the opacity, so particles fade out without darkening on
        // the way.
        Color Clear(Color c) => new(c.R, c.G, c.B, 0);
        for (int i = 0; i < Particles.Length; i++)
        {
            Cell(world, root, page, first + i, out var center, out var size);
            CellLabel(world, root, center, size, Particles[i]);
            var at = new Vector3(center.X, center.Y + 0.1f, 0);
            var obj = world.Create(Particles[i], root.Transform);
            obj.Transform.Position = at;
            switch (i)
            {
                case 0:
                {
                    var burst = obj.AddComponent<ParticleSystem>();
                    var gold = Color.FromBytes(255, 232, 160);
                    (burst.sprite, burst.duration, burst.looping, burst.rateOverTime) = (Sprite("fx_particle_star"), 0.5f, true, 0);
                    // With a rate of 0 the particles come from this burst alone, repeated as the
                    // half-second cycle loops. Lifetimes of 0.55 to 0.7 outlast the cycle, so a
                    // new burst starts before the old one is gone.
                    burst.bursts = [new ParticleBurst(0, 14)];
                    (burst.coneAngle, burst.startSpeed, burst.startLifetime, burst.startSize) = (360, new(0.8f, 1.6f), new(0.55f, 0.7f), new(0.12f, 0.22f));
                    burst.colorOverLifetime = new ColorGradient(new GradientKey(0, gold), new GradientKey(1, Clear(gold)));
                    burst.seed = 5;
                    break;
                }
                case 1:
                {
                    var rise = obj.AddComponent<ParticleSystem>();
                    var gold = Color.FromBytes(255, 214, 112);
                    // Starts below the middle of the cell, because the dots rise by 0.24 to 0.8
                    // (speed times lifetime) and would otherwise crowd the top.
                    obj.Transform.Position = at - new Vector3(0, 0.35f, 0);
                    (rise.sprite, rise.rateOverTime, rise.angle, rise.coneAngle, rise.shapeRadius) = (Sprite("fx_particle_dot"), 30, 90, 15, 0.35f);
                    (rise.startSpeed, rise.startLifetime, rise.startSize) = (new(0.4f, 0.8f), new(0.6f, 1.0f), new(0.06f, 0.12f));
                    rise.colorOverLifetime = new ColorGradient(new GradientKey(0, gold), new GradientKey(1, Clear(gold)));
                    rise.seed = 9;
                    break;
                }
                default:
                {
                    bool hero = i == 2;
                    var shot = Sprite(hero ? "fx_fireball" : "fx_enemy_missile");
                    if (shot == null)
                        {
                            // Leaves the switch only; the loop goes on with the next cell.
                            break;
                        }

                        // Limits the shot to 22% of the cell's width, leaving room for its orbit,
                        // and does not enlarge it. In a cell about 1.99 wide, a sprite of 0.88
                        // gets a scale of about 0.5.
                        float scale = MathF.Min(1, size.X * 0.22f / shot.Size.X);
                    obj.Transform.LocalScale = new Vector3(scale, scale, 1);
                    obj.AddComponent<SpriteRenderer>().Sprite = shot;
                    var trail = obj.AddComponent<TrailRenderer>();
                    var tint = hero ? Color.FromBytes(255, 140, 40) : Color.FromBytes(210, 60, 255);
                    (trail.sprite, trail.time, trail.widthMultiplier) = (Sprite("fx_trail"), 0.7f, 0.16f);
                    trail.colorGradient = new ColorGradient(new GradientKey(0, tint), new GradientKey(1, Clear(tint)));
                    // The trail needs a moving object to show anything. One orbit takes 2π / 2.5,
                    // about 2.5 seconds, so a trail of 0.7 seconds covers a little over a quarter
                    // of it.
                    var motion = obj.AddComponent<GalleryMotion>();
                    (motion.Motion, motion.Home, motion.Reach) = (GalleryMotion.Kind.Orbit, at, size.X * 0.28f);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Shows each map's ground picture, then marks deposits, enemy spawns and the hero's spawn from
    /// its JSON file. The two deposit textures are loaded once and shared by all maps.
    /// </summary>
    private static void MapsPage(World world, SceneObject root, GalleryLayout.Page page, Func<string, Texture?> loadTexture, Func<string, TextAsset?> loadText)
    {
        var green = loadTexture(Props + "deposit_green.png");
        var gold = loadTexture(Props + "deposit_gold.png");
        for (int i = 0; i < Maps.Length; i++)
        {
            string key = "map" + Maps[i];
            Cell(world, root, page, i, out var center, out var size);
            CellLabel(world, root, center, size, key);
            var ground = loadTexture($"Assets/GameMain/QZ/Res/Art/Maps/{key}.png");
            var info = loadText($"Assets/GameMain/QZ/Res/Art/Maps/{key}.map.json");
            if (ground == null || info == null)
            {
                continue;
            }

            var at = center + new Vector2(0, 0.1f);
            var map = Picture(world, root, ground, at, new Vector2(size.X - 0.2f, size.Y - 0.4f), key);
            // A map file the scene cannot read shows the ground alone and says why.
            try
            {
                using var doc = JsonDocument.Parse(info.Bytes);
                float width = doc.RootElement.GetProperty("width").GetSingle();
                // World units of the map to world units of the miniature.
                float k = map.Sprite!.Size.X * map.Transform.LocalScale.X / width;
                Vector3 Place(JsonElement p) => new(at.X + p[0].GetSingle() * k, at.Y + p[1].GetSingle() * k, 0);
                foreach (var d in doc.RootElement.GetProperty("deposits").EnumerateArray())
                {
                    // A kind other than "gold" is shown as green. If the chosen texture failed to
                    // load, only deposits of that colour are skipped.
                    if ((d.GetProperty("kind").GetString() == "gold" ? gold : green) is not { } texture)
                    {
                        continue;
                    }

                    // Picture is used here for its fitting alone; the zero position is replaced on
                    // the next line. Markers keep to a 0.35 square whatever the map's scale, so
                    // they stay visible on large maps.
                    var marker = Picture(world, root, texture, Vector2.Zero, new Vector2(0.35f, 0.35f), "deposit");
                    marker.Transform.Position = Place(d.GetProperty("pos"));
                    marker.SortingOrder = 1;
                }
                foreach (var s in doc.RootElement.GetProperty("enemySpawns").EnumerateArray())
                {
                    Dot(world, root, Place(s), Color.FromBytes(210, 60, 255));
                }

                Dot(world, root, Place(doc.RootElement.GetProperty("heroSpawn")), Color.FromBytes(92, 216, 255));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                // Covers malformed JSON, a missing property, a value of the wrong type and a
                // position with fewer than two numbers. Markers placed before the failure remain,
                // and the next map is still built.
                world.Log.Error($"gallery: {key}.map.json cannot be read: {e.Message}");
            }
        }
    }

    private static void Dot(World world, SceneObject root, Vector3 at, Color color)
    {
        var dot = world.Create("spawn", root.Transform).AddComponent<ShapeRenderer>();
        dot.Shape = ShapeKind.Circle;
        dot.Transform.Position = at;
        dot.Size = new Vector2(0.09f, 0.09f);
        dot.Color = color;
        // Draws spawns over the deposits, which use order 1, so a spawn on top of a deposit can
        // still be seen.
        dot.SortingOrder = 2;
    }

    private static void IconsPage(World world, SceneObject root, GalleryLayout.Page page, Func<string, Texture?> load)
    {
        for (int i = 0; i < Icons.Length; i++)
        {
            Cell(world, root, page, i, out var center, out var size);
            string name = Path.GetFileNameWithoutExtension(Icons[i]);
            CellLabel(world, root, center, size, name);
            if (load(Icons[i]) is { } texture)
            {
                // The height held back and the small upward shift keep the picture clear of the
                // name at the foot of the cell.
                Picture(world, root, texture, center + new Vector2(0, 0.1f), new Vector2(size.X - 0.15f, size.Y - 0.45f), name);
            }
        }
    }

    private static void SoundsPage(World world, SceneObject root, GalleryLayout.Page page, Func<string, AudioClip?> load, GalleryPager pager)
    {
        for (int i = 0; i < Sounds.Length; i++)
        {
            var panel = Cell(world, root, page, i, out var center, out var size);
            var clip = load(Audio + Sounds[i] + ".wav");
            CellLabel(world, root, center, size, clip == null ? Sounds[i] : $"{Sounds[i]}  {clip.Length:0.00} s");
            // A clip that is missing or has no data keeps its labelled cell but is not given to
            // the pager, so clicking it plays nothing.
            if (clip?.Data is not { } wav)
            {
                continue;
            }

            pager.Sounds.Add((center, size, clip, panel));
            // The clip's loudness over time, as a bar per slice.
            const int Bars = 40;
            // Skips 44 bytes, the length of a plain PCM WAV header, and counts the rest as 16-bit
            // samples without separating channels. Shorter data counts as 0 samples and gives flat
            // bars.
            int samples = Math.Max(0, (wav.Length - 44) / 2);
            for (int b = 0; b < Bars; b++)
            {
                // Multiplying before dividing spreads the remainder over the slices: with 1000
                // samples, slice 3 covers 75 to 99. The product must fit an int, which holds up to
                // about 53 million samples. Each slice spans at least one sample, so with few
                // samples neighbours may read the same one.
                int from = samples * b / Bars, to = Math.Max(from + 1, samples * (b + 1) / Bars);
                int peak = 0;
                for (int s = from; s < to && 44 + s * 2 + 1 < wav.Length; s++)
                {
                    // Widened to int first because Math.Abs on the short value -32768 would throw;
                    // as an int it gives 32768, which the division below turns into exactly 1.
                    peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(wav, 44 + s * 2)));
                }

                // The 0.04 keeps silence visible as a thin line. In this page's cells, about 3.2
                // high, a peak of 16384 gives 0.04 + 0.5 * 2.6, or about 1.34.
                float h = 0.04f + peak / 32768f * (size.Y - 0.6f);
                var bar = world.Create("bar", root.Transform).AddComponent<ShapeRenderer>();
                float w = (size.X - 0.3f) / Bars;
                // Bars run from left to right between margins of 0.15, and the extra half step
                // centres each in its slot. They are centred vertically too, so a loud slice grows
                // both up and down.
                bar.Transform.Position = new Vector3(center.X - size.X / 2 + 0.15f + w * (b + 0.5f), center.Y + 0.1f, 0);
                bar.Size = new Vector2(w * 0.7f, h);
                bar.Color = Sounds[i].StartsWith("bgm", StringComparison.Ordinal) ? Color.FromBytes(232, 194, 106) : Color.FromBytes(92, 196, 162);
            }
        }
    }
}
