/*
 * Presents a module object to the host as an enumerator: each step goes through an AdaptorMethod
 * to HotDomain, which logs a module exception and returns null, so a MoveNext that throws ends the
 * run instead of raising.
 */
using System.Collections;

namespace QZ.Client.hotfix;

/// Lets a module object with enumerator methods run as a resumable task of the engine.
public sealed class ILRCoroutineAdapter : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IEnumerator<object>);

    public override IAdaptorInstance CreateCLRInstance(HotDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IEnumerator<object?>, IAdaptorInstance
    {
        /// <summary>
        /// Names are tried in order: the plain member first, then the name C# gives an explicit
        /// interface implementation, which is how iterator methods expose Current.
        /// </summary>
        private readonly AdaptorMethod current = new(0, "get_Current", "System.Collections.Generic.IEnumerator<System.Object>.get_Current");
        private readonly AdaptorMethod moveNext = new(0, "MoveNext");
        private readonly AdaptorMethod reset = new(0, "Reset", "System.Collections.IEnumerator.Reset");
        private readonly AdaptorMethod dispose = new(0, "Dispose", "System.IDisposable.Dispose");

        public Adaptor(HotDomain domain, object instance)
        {
            AppDomain = domain;
            ILInstance = instance;
        }

        public object ILInstance { get; }
        public HotDomain AppDomain { get; }

        public object? Current => current.Invoke(AppDomain, ILInstance);

        /// A module object without "MoveNext" ends at once.
        public bool MoveNext() => moveNext.Invoke(AppDomain, ILInstance) is true;

        /// <summary>
        /// C# iterators throw NotSupportedException here; the domain logs it, and the caller sees a
        /// normal return.
        /// </summary>
        public void Reset() => reset.Invoke(AppDomain, ILInstance);

        public void Dispose() => dispose.Invoke(AppDomain, ILInstance);

        public override string ToString() => AppDomain.Describe(ILInstance);
    }
}
