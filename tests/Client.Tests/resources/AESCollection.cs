namespace QZ.Client.Tests.resources;

/// Tests that touch the process-wide cipher settings (and every resource rig, which reads them) run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public class AESCollection
{
    public const string Name = "AES settings";
}
