// Writes one int key over and over so a test can kill this process at any moment and then check
// that the store on disk is whole and holds at least the last value acknowledged on stdout.
// Usage: Haulwell.StoreProbe <folder>
// Each run continues from the value it finds, so a test reusing the folder sees one rising count.
using Haulwell.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Haulwell.StoreProbe <folder>");
    return 2;
}

const string Key = "ProbeCounter";
var store = new PrefStore(args[0], line => Console.Error.WriteLine(line));
var stdout = Console.Out;
int value = store.GetInt(Key);
stdout.WriteLine($"start {value}");
stdout.Flush();
while (true)
{
    value++;
    store.SetInt(Key, value);
    stdout.WriteLine($"ack {value}");
    stdout.Flush();
}
