using System.Globalization;
using Grabline.Engine;

// Writes to the store at args[0] in rounds, forever, printing "round N" after round N's writes have
// returned. The test kills it without warning and checks that every printed round is in the file.
var store = SqliteKeyValueStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("store not persistent");
    return 1;
}
store.DeleteKey("deleted");
for (var round = 1; ; round++)
{
    store.SetInt("round", round);
    store.SetFloat("half", round + 0.5f);
    store.SetString("text" + (round % 10).ToString(CultureInfo.InvariantCulture), "round " + round.ToString(CultureInfo.InvariantCulture));
    Console.Out.WriteLine("round " + round.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
