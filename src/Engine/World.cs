using System.Diagnostics;
using System.Numerics;
using QZ.Engine.Audio;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.Time;

namespace QZ.Engine;

/// The headless game world: scene, time, tasks, input, log, folders and random source, advanced by
/// <see cref="Step"/>. Everything runs on the thread that steps it.
///
/// One step, in order: input is latched and time advances; pending Starts run; fixed ticks run as
/// many times as 0.02 s of game time has accumulated (bounded catch-up, a Start point before each;
/// the systems' fixed steps after the components' fixed ticks); pending Starts; frame ticks;
/// resumable tasks; the systems' frame steps; late ticks; the systems' late steps; then, at the end
/// of the frame, destroyed objects and components are removed, a requested scene switch happens and
/// the systems' end-of-frame steps run.
public sealed partial class World
{
    /// Frame length the headless runners use: 60 frames per second.
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private static readonly AsyncLocal<World?> current = new();

    private readonly TickList frameTicks = new();
    private readonly TickList fixedTicks = new();
    private readonly TickList lateTicks = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<(SceneObject Object, double At)> destroyLater = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Rendering.Renderer> renderers = new();
    private TemplateCloner? spareCloner;
    private readonly List<AudioSource> audioSources = new();
    private string? pendingSceneName;
    private Action<GameScene>? pendingSceneBuild;
    private bool stepping;
    private long renderStamp;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        var clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new Log(clock, new MemoryLogSink());
        Time = new WorldTime(clock);
        Tasks = new TaskRunner(Time, Log);
        Input = new InputState();
        Random = new SeededRandom(options.Seed);
        EffectsRandom = new SeededRandom(unchecked(options.Seed * 31 + 7));
        Audio = options.Audio ?? new NullAudioDevice();
        App = new Application(
            options.Folders ?? AppFolders.ForTests(),
            options.Clipboard ?? new MemoryClipboard(),
            options.Reachability ?? new FixedReachability(NetworkReachability.ReachableViaLocalArea));
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        ActiveScene = new GameScene("Main");
        PersistentScene = new GameScene("Persistent");
    }

    /// The world made current at start-up (<see cref="MakeCurrent"/>) or stepped most recently in
    /// this flow of execution, for code that has no component at hand (plain managers). Code with
    /// a component should use its World. Creating a world does not change it, so a second world
    /// (a tool's, a test's) never takes the place of the game's.
    public static World? Current => current.Value;

    /// Makes this world the one <see cref="Current"/> returns; the app does so at start-up,
    /// before the first scene's objects wake.
    public void MakeCurrent() => current.Value = this;

    public WorldTime Time { get; }

    public InputState Input { get; }

    public Log Log { get; }

    public SeededRandom Random { get; }

    /// Draws of what is only shown (particles without a seed of their own), apart from
    /// <see cref="Random"/>, so a window's decorations never change what a recorded game draws.
    public SeededRandom EffectsRandom { get; }

    /// Folders, clipboard, reachability and the quit request.
    public Application App { get; }

    /// Output size in pixels; the host keeps it up to date.
    public Screen Screen { get; }

    /// Audio output used by audio sources; silent unless a host sets one.
    public IAudioDevice Audio { get; set; }

    public TaskRunner Tasks { get; }

    /// The scene new root objects go to.
    public GameScene ActiveScene { get; private set; }

    /// The scene of objects that survive scene changes.
    public GameScene PersistentScene { get; }

    /// Raised after a scene switch, with the new scene.
    public event Action<GameScene>? SceneLoaded;

    /// Enabled cameras in the order they became enabled.
    public IReadOnlyList<Camera> Cameras => cameras;

    /// The first enabled world camera, or null.
    public Camera? MainCamera => FirstCamera(CameraRole.World);

    /// The first enabled UI camera, or null.
    public Camera? UiCamera => FirstCamera(CameraRole.Ui);

    /// Enabled renderers (in no fixed order; drawing orders equal keys by when each became enabled).
    public IReadOnlyList<Rendering.Renderer> Renderers => renderers;

    /// Audio sources that are enabled in the scene.
    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    /// Makes an active object in the active scene, as a root or under a parent.
    public SceneObject Create(string name = "", Transform? parent = null)
    {
        var obj = new SceneObject(name) { world = this };
        Attach(obj, parent);
        return obj;
    }

    /// Copies a template (or a live object) with its tree into the scene; see <see cref="Component"/>
    /// for what is copied. The copy keeps the template's local position under the new parent.
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed)
        {
            throw new InvalidOperationException($"template '{template.Name}' is destroyed");
        }

        var cloner = TakeCloner();
        try
        {
            var copy = cloner.Clone(template);
            SceneObject.SetWorld(copy, this);
            Attach(copy, parent);
            return copy;
        }
        finally
        {
            GiveBack(cloner);
        }
    }

    /// Copies a template and places the copy at a world position.
    public SceneObject Instantiate(SceneObject template, Vector3 position, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.Position = position;
        return copy;
    }

    /// Copies the object of a component and returns the matching component of the copy.
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var cloner = TakeCloner();
        try
        {
            var copy = cloner.Clone(component.Owner);
            SceneObject.SetWorld(copy, this);
            Attach(copy, parent);
            return cloner.CopyOf(component)!;
        }
        finally
        {
            GiveBack(cloner);
        }
    }

    // One cloner kept between copies; a copy made while another is under way (from a
    // constructor, say) takes a new one.
    private TemplateCloner TakeCloner()
    {
        var cloner = spareCloner ?? new TemplateCloner();
        spareCloner = null;
        return cloner;
    }

    private void GiveBack(TemplateCloner cloner)
    {
        cloner.Reset();
        spareCloner = cloner;
    }

    /// Destroys an object at the end of the frame.
    public void Destroy(SceneObject? obj) => obj?.Destroy();

    /// Destroys an object after seconds of game time.
    public void Destroy(SceneObject? obj, double delaySeconds) => obj?.Destroy(delaySeconds);

    /// Destroys a component at the end of the frame.
    public void Destroy(Component? component) => component?.Destroy();

    /// The first active object with the tag, in scene order (active scene first), or null.
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < 2; i++)
        {
            foreach (var root in SceneAt(i).RootTransforms)
            {
                var found = FindFirst(root, tag, byTag: true);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// Adds every active object with the tag to the list; returns how many were added.
    public int FindAllWithTag(string tag, List<SceneObject> into)
    {
        int before = into.Count;
        for (int i = 0; i < 2; i++)
        {
            foreach (var root in SceneAt(i).RootTransforms)
            {
                CollectTag(root, tag, into);
            }
        }
        return into.Count - before;
    }

    /// The first active object with the tag (Unity's name for <see cref="FindWithTag"/>).
    public SceneObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// Every active object with the tag, in scene order.
    public SceneObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found.ToArray();
    }

    /// The first active object with the name, or a path "Root/Child/Leaf" from a root; null if none.
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        for (int i = 0; i < 2; i++)
        {
            foreach (var root in SceneAt(i).RootTransforms)
            {
                var found = slash < 0 ? FindFirst(root, nameOrPath, byTag: false)
                    : root.Owner.Name == nameOrPath[..slash] ? root.Find(nameOrPath[(slash + 1)..])?.Owner : null;
                if (found is not null && found.activeInHierarchy)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// Switches to a new scene at the end of the frame: every object not marked to survive is
    /// destroyed, then the build callback fills the new scene.
    public void LoadScene(string name, Action<GameScene>? build = null)
    {
        pendingSceneName = name;
        pendingSceneBuild = build;
    }

    /// Fixed ticks the last step ran.
    public int LastFixedTicks { get; private set; }

    /// Wall-clock seconds the last step spent in its fixed ticks (components and systems), for
    /// the frame-time overlay; never read by game logic.
    public double LastFixedTickSeconds { get; private set; }

    /// Advances the world by one frame of the given seconds.
    public void Step(double frameSeconds)
    {
        if (stepping)
        {
            throw new InvalidOperationException("Step called from inside a step");
        }

        stepping = true;
        current.Value = this;
        try
        {
            Input.Latch();
            Time.BeginFrame(frameSeconds);
            RunStarts();
            int fixedCount = Time.TakeFixedTicks();
            long fixedStart = Stopwatch.GetTimestamp();
            for (int i = 0; i < fixedCount; i++)
            {
                RunStarts();
                Time.InFixedTick = true;
                Time.CountFixedTick();
                TickFixed();
                SystemsFixedStep(Time.FixedDelta);
                Time.InFixedTick = false;
                // A pause made inside a tick (a choice opened) holds from the next tick on.
                if (Time.TimeScale == 0 && i + 1 < fixedCount)
                {
                    Time.ReturnFixedTicks(fixedCount - i - 1);
                    fixedCount = i + 1;
                }
            }
            LastFixedTicks = fixedCount;
            LastFixedTickSeconds = fixedCount == 0 ? 0 : Stopwatch.GetElapsedTime(fixedStart).TotalSeconds;
            RunStarts();
            TickFrame();
            Tasks.ResumeReady();
            SystemsFrameStep(Time.FrameDelta);
            TickLate();
            SystemsLateStep(Time.FrameDelta);
            EndFrame();
            SystemsEndOfFrame();
        }
        finally
        {
            Time.InFixedTick = false;
            stepping = false;
        }
    }

    /// Steps n frames of the given length.
    public void RunFrames(int frames, double frameSeconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// Steps whole frames for the given seconds of unscaled time; a remainder shorter than a frame
    /// becomes one last short frame, so the world ends exactly that much later.
    public void RunFor(double seconds, double frameSeconds = DefaultFrameSeconds)
    {
        if (frameSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        }

        long frames = (long)Math.Floor(seconds / frameSeconds + WorldTime.Epsilon);
        for (long i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }

        double rest = seconds - frames * frameSeconds;
        if (rest > WorldTime.Epsilon)
        {
            Step(rest);
        }
    }

    /// Fills the draw list with what the enabled renderers show, sorted for drawing.
    public void BuildDrawList(DrawList list)
    {
        list.Clear();
        var interpolation = GetSystem<InterpolationSystem>();
        interpolation?.Apply(Time.InterpolationFraction);
        try
        {
            list.WorldCamera = MainCamera?.View(Screen) ?? CameraView.Default(Screen);
            list.UiCamera = UiCamera?.View(Screen) ?? CameraView.Pixels(Screen);
            list.BackgroundColor = MainCamera?.BackgroundColor ?? Color.Black;
            for (int i = 0; i < renderers.Count; i++)
            {
                try
                {
                    list.CurrentStamp = renderers[i].enableStamp;
                    renderers[i].Collect(list);
                }
                catch (Exception e)
                {
                    Log.Error($"renderer of '{renderers[i].Owner.Name}' failed: {e}");
                }
            }
        }
        finally
        {
            interpolation?.Restore();
        }
        list.Sort();
        LastDrawStats = new DrawStats(list.Count, list.CulledCount, CountBatches(list), list.LastSortReordered);
    }

    /// Figures of the last <see cref="BuildDrawList"/>.
    public DrawStats LastDrawStats { get; private set; }

    private static int CountBatches(DrawList list)
    {
        int batches = 0;
        Texture? last = null;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i].Kind == DrawItemKind.Sprite ? items[i].Texture : null;
            if (t is null || !ReferenceEquals(t, last))
            {
                batches++;
            }

            last = t;
        }
        return batches;
    }

    private Camera? FirstCamera(CameraRole role)
    {
        foreach (var camera in cameras)
        {
            if (camera.Role == role)
            {
                return camera;
            }
        }
        return null;
    }

    // Searched in this order: the active scene, then the survivors.
    private GameScene SceneAt(int index) => index == 0 ? ActiveScene : PersistentScene;

    /// Depth first over active objects; inactive subtrees cannot hold active objects.
    private static SceneObject? FindFirst(Transform t, string key, bool byTag)
    {
        var obj = t.Owner;
        if (!obj.activeInHierarchy)
        {
            return null;
        }

        if (byTag ? obj.CompareTag(key) : obj.Name == key)
        {
            return obj;
        }

        foreach (var child in t.ChildList)
        {
            var found = FindFirst(child, key, byTag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectTag(Transform t, string tag, List<SceneObject> into)
    {
        var obj = t.Owner;
        if (!obj.activeInHierarchy)
        {
            return;
        }

        if (obj.CompareTag(tag))
        {
            into.Add(obj);
        }

        foreach (var child in t.ChildList)
        {
            CollectTag(child, tag, into);
        }
    }

    internal void Attach(SceneObject obj, Transform? parent)
    {
        if (parent is not null && !ReferenceEquals(parent.Owner.world, this))
        {
            throw new InvalidOperationException("the parent lives outside this world");
        }

        obj.Transform.SetParentLink(parent);
        GameScene scene;
        if (parent is not null)
        {
            Transform.AddSibling(parent.ChildList, obj.Transform);
            scene = parent.Owner.scene!;
        }
        else
        {
            scene = SceneForRoot(obj);
            Transform.AddSibling(scene.RootTransforms, obj.Transform);
        }
        SceneObject.SetScene(obj, scene);
        obj.Transform.MarkDirty();
        RefreshActive(obj);
    }

    internal GameScene SceneForRoot(SceneObject root) =>
        root.survivesSceneChange ? PersistentScene : ActiveScene;

    internal void MoveToSurvivorScene(SceneObject root, bool survive)
    {
        if (root.scene is null)
        {
            return;
        }

        var target = survive ? PersistentScene : ActiveScene;
        if (ReferenceEquals(root.scene, target))
        {
            return;
        }

        Transform.RemoveSibling(root.scene.RootTransforms, root.Transform);
        Transform.AddSibling(target.RootTransforms, root.Transform);
        SceneObject.SetScene(root, target);
    }
}
