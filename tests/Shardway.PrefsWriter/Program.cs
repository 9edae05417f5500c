using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

// Usage: Shardway.PrefsWriter STORE NAME ROUNDS. Opens the store once and, each round, sets NAME.last and a
// key of its own for the round, then writes: the way a game and a tool share one store.
if (args.Length != 3 || !int.TryParse(args[2], out int rounds))
{
    Console.Error.WriteLine("usage: Shardway.PrefsWriter STORE NAME ROUNDS");
    return 2;
}
var log = new Log { EchoToStandardError = true };
var store = new PreferenceStore(args[0], log);
for (int i = 1; i <= rounds; i++)
{
    store.SetInt($"{args[1]}.last", i);
    store.SetInt($"{args[1]}.{i}", i);
    store.Flush();
    if (store.Dirty)
    {
        Console.Error.WriteLine($"round {i}: the write did not go through");
        return 1;
    }
}
return log.Errors.Count == 0 ? 0 : 1;
