/*
 * Lists the verbs of the tool and hands them to ContentTool.Run, whose result becomes the exit
 * code of the process.
 */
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
    new QZ.ContentBuilder.Art.ArtCommand(),
];
return ContentTool.Run(commands, args, Console.Out, Console.Error);
