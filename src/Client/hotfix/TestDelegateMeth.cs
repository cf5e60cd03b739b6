namespace QZ.Client.hotfix;

/// A host delegate shape the module can be handed; kept for module code that uses it.
public delegate void TestDelegateMeth(int a);
