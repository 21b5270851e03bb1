using Kesh.Engine;

// Writes settings in a loop until killed, printing each write's number once it has returned:
//   Kesh.Engine.CrashWriter STORE FIRST KEYS
// Write number w goes to key kind (w % 3: int, float, text) and slot (w / 3) % KEYS, with the value w.
if (args.Length != 3 || !long.TryParse(args[1], out long first) || !int.TryParse(args[2], out int keys) || keys <= 0)
{
    Console.Error.WriteLine("usage: Kesh.Engine.CrashWriter STORE FIRST KEYS");
    return 2;
}
ConsoleLogSink.Instance.Enabled = false;
SettingsStore.Open(args[0]);
var output = Console.Out;
output.WriteLine("ready");
output.Flush();
for (long w = first; ; w++)
{
    int slot = (int)(w / 3 % keys);
    switch (w % 3)
    {
        case 0: SettingsStore.SetInt($"i{slot}", (int)w); break;
        case 1: SettingsStore.SetFloat($"f{slot}", w); break;
        default: SettingsStore.SetString($"s{slot}", w.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
    }
    output.WriteLine($"{w};"); // the mark tells a whole line from one cut short by the kill
    output.Flush();
}
