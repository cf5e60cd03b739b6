using QZ.ContentBuilder;
using QZ.ContentBuilder.Bundles;
using QZ.ContentBuilder.Tables;

IContentCommand[] commands =
[
    new TablesCommand(),
    new BundlesCommand(),
    new QZ.ContentBuilder.Patch.PatchCommand(),
    new QZ.ContentBuilder.UiKit.UiKitCommand(),
    new QZ.ContentBuilder.HotFix.HotFixCommand(),
];
return ContentTool.Run(commands, args, Console.Out, Console.Error);
