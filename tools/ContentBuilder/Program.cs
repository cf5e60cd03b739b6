using QZ.ContentBuilder;
using QZ.ContentBuilder.Bundles;
using QZ.ContentBuilder.Tables;

IContentCommand[] commands =
[
    new TablesCommand(),
    new BundlesCommand(),
    new QZ.ContentBuilder.Patch.PatchCommand(),
];
return ContentTool.Run(commands, args, Console.Out, Console.Error);
