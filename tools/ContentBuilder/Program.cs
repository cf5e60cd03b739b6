using QZ.ContentBuilder;
using QZ.ContentBuilder.Tables;

IContentCommand[] commands =
[
    new TablesCommand(),
];
return ContentTool.Run(commands, args, Console.Out, Console.Error);
