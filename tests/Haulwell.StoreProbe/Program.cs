// Writes one int key over and over so a test can kill this process at any moment and then check
// that the store on disk is whole and holds at least the last value acknowledged on stdout.
// Usage: Haulwell.StoreProbe <folder> [writes]
// Each run continues from the value it finds, so a test reusing the folder sees one rising count.
// With a count it stops by itself after that many writes, for tests that must not kill it mid-write.
using Haulwell.Engine;

if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: Haulwell.StoreProbe <folder> [writes]");
    return 2;
}
int writes = args.Length == 2 ? int.Parse(args[1]) : int.MaxValue;

const string Key = "ProbeCounter";
var store = new PrefStore(args[0], line => Console.Error.WriteLine(line));
var stdout = Console.Out;
int value = store.GetInt(Key);
stdout.WriteLine($"start {value}");
stdout.Flush();
for (int i = 0; i < writes; i++)
{
    value++;
    store.SetInt(Key, value);
    stdout.WriteLine($"ack {value}");
    stdout.Flush();
}
return 0;
