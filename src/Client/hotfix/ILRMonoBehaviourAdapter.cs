using QZ.Engine.Scene;

namespace QZ.Client.hotfix;

/// Lets a module class act as a scene component: the engine's awake, start and frame tick
/// run the module's "Awake", "Start" and "Update", each looked up once.
public sealed class ILRMonoBehaviourAdapter : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Component);

    /// The adapter is made by <see cref="AddTo"/>, which attaches it to its object.
    public override IAdaptorInstance CreateCLRInstance(HotDomain domain, object instance)
        => new Adaptor { Binding = (domain, instance) };

    /// Creates the module class and adds it to the object as a component; null when the
    /// class cannot be created.
    public static Adaptor? AddTo(SceneObject obj, HotDomain domain, string className)
    {
        object? instance = domain.Instantiate(className);
        if (instance == null)
        {
            return null;
        }

        Adaptor adaptor = obj.AddComponent<Adaptor>();
        adaptor.Bind(domain, instance);
        return adaptor;
    }

    public sealed class Adaptor : Component, IAdaptorInstance
    {
        private readonly AdaptorMethod awake = new(0, "Awake");
        private readonly AdaptorMethod start = new(0, "Start");
        private readonly AdaptorMethod update = new(0, "Update");
        private bool awakePending;

        internal (HotDomain Domain, object Instance)? Binding { get; set; }

        public object ILInstance => Binding?.Instance ?? throw new InvalidOperationException("the adapter has no module instance");
        public HotDomain AppDomain => Binding?.Domain ?? throw new InvalidOperationException("the adapter has no module instance");

        /// Gives the component its module instance; an awake that already happened runs now.
        public void Bind(HotDomain domain, object instance)
        {
            Binding = (domain, instance);
            if (awakePending)
            {
                awakePending = false;
                awake.Invoke(domain, instance);
            }
        }

        protected override void Awake()
        {
            if (Binding is { } b)
            {
                awake.Invoke(b.Domain, b.Instance);
            }
            else
            {
                awakePending = true;
            }
        }

        protected override void Start()
        {
            if (Binding is { } b)
            {
                start.Invoke(b.Domain, b.Instance);
            }
        }

        protected override void FrameTick()
        {
            if (Binding is { } b)
            {
                update.Invoke(b.Domain, b.Instance);
            }
        }

        public override string ToString() => Binding is { } b ? b.Domain.Describe(b.Instance) : base.ToString() ?? "";
    }
}
