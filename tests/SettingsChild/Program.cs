using System.Diagnostics;
using Engine;

// Saves the settings store over and over for the save-crash test, which kills this process at
// random moments: every save sets all keys to one counter, so a torn save shows as unequal keys.
// Prints "saved" once the first save is done, so the test knows saves are under way.
if (args.Length != 2 || !int.TryParse(args[1], out int keyCount) || keyCount < 1)
{
    Console.Error.WriteLine("usage: SettingsChild <settings file> <key count>");
    return 2;
}

string[] keys = new string[keyCount];
for (int i = 0; i < keyCount; i++)
{
    keys[i] = "key" + i;
}

var store = new SettingsFile(args[0]);
int counter = store.GetInt(keys[0], 0);
// Stops by itself should the test that owns it die without killing it.
var lifetime = Stopwatch.StartNew();
bool announced = false;
while (lifetime.Elapsed < TimeSpan.FromSeconds(60))
{
    counter++;
    foreach (string key in keys)
    {
        store.SetInt(key, counter);
    }
    store.Save();
    if (!announced)
    {
        Console.Out.WriteLine("saved");
        Console.Out.Flush();
        announced = true;
    }
}
return 0;
