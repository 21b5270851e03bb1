/*
 * Runs one build from the command line and reports it through the exit code: 2 for a wrong
 * argument count, 1 for a failed build, 0 for success.
 */
using Kesh.ContentBuilder;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Kesh.ContentBuilder CONTENT_FOLDER OUTPUT_FOLDER");
    return 2;
}
var build = new ContentBuild(args[0], args[1]);
bool ok = build.Run();
foreach (var error in build.Errors) Console.Error.WriteLine(error);
if (!ok)
{
    Console.Error.WriteLine($"Kesh.ContentBuilder: {build.Errors.Count} error(s); nothing was written.");
    return 1;
}
Console.WriteLine($"Kesh.ContentBuilder: {build.Written.Count} written ({string.Join(", ", build.Written)}), {build.UpToDate.Count} up to date.");
return 0;
