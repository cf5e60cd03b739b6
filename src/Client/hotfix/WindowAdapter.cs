using QZ.Client.ui;

namespace QZ.Client.hotfix;

/// Lets module classes extend <see cref="Window"/>: the host's window operations forward to
/// the module's methods of the same name, each looked up once.
public sealed class WindowAdapter : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Window);

    public override IAdaptorInstance CreateCLRInstance(HotDomain domain, object instance)
    {
        var adaptor = new Adaptor(domain, (Window)instance);
        ((Window)instance).hotAdaptor = adaptor;
        return adaptor;
    }

    public sealed class Adaptor : IAdaptorInstance
    {
        private readonly AdaptorMethod awake = new(0, "OnAwake");
        private readonly AdaptorMethod show = new(1, "OnShow");
        private readonly AdaptorMethod close = new(0, "OnClose");
        private readonly AdaptorMethod hide = new(0, "OnHide");
        private readonly AdaptorMethod update = new(0, "OnUpdate");

        public Adaptor(HotDomain domain, Window instance)
        {
            AppDomain = domain;
            Window = instance;
        }

        public HotDomain AppDomain { get; }
        public Window Window { get; }
        public object ILInstance => Window;

        /// Runs the module's own OnAwake (without the parameters) and returns true; false when
        /// there is none or when this is the module's base call from inside it, so the host
        /// behaviour runs instead.
        internal bool ForwardAwake() => Forward(awake);

        internal bool ForwardClose() => Forward(close);

        // The three below have no host behaviour; a nested call from the module does nothing.
        internal void ForwardShow(object? parms) => Forward(show, parms);

        internal void ForwardHide() => Forward(hide);

        internal void ForwardUpdate() => Forward(update);

        public override string ToString() => AppDomain.Describe(Window);

        private bool Forward(AdaptorMethod method, params object?[] args)
        {
            if (!method.Exists(AppDomain, Window) || method.IsRunning(AppDomain, Window))
            {
                return false;
            }

            method.Invoke(AppDomain, Window, args);
            return true;
        }
    }
}
