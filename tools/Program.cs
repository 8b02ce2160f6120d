using System.Reflection;
using Upright.Tools;

var tools = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(ITool).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (ITool)Activator.CreateInstance(t)!)
    .OrderBy(t => t.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine("usage: upright-tools TOOL [ARGS]");
    foreach (var t in tools)
        Console.WriteLine($"  {t.Name,-16} {t.Summary}");
    return args.Length == 0 ? 2 : 0;
}

var tool = tools.FirstOrDefault(t => t.Name == args[0]);
if (tool is null)
{
    Console.Error.WriteLine($"upright-tools: no tool named \"{args[0]}\"; run with --help for the list.");
    return 2;
}
return tool.Run(args[1..]);
