using Kesh.ApiDoc;

// Rewrites the script API reference from the shell's bind lists.
string path = args.Length > 0 ? args[0] : ApiDocument.DefaultPath(Environment.CurrentDirectory);
File.WriteAllText(path, ApiDocument.Render());
Console.WriteLine($"wrote {path}");
return 0;
