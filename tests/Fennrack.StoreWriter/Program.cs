using Fennrack.Engine.Storage;
using Fennrack.StoreWriter;

// usage: Fennrack.StoreWriter <folder>
// Loads the store, reports the generation it found, then saves generation after generation, reporting each save,
// until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Fennrack.StoreWriter <folder>");
    return 2;
}
// Warm up on a scratch folder first, so the kills land in real saves rather than in the first one's compilation.
var scratch = Path.Combine(Path.GetTempPath(), "fennrack-storewriter-" + Environment.ProcessId);
var warm = new PreferenceStore(scratch);
for (int i = 1; i <= 3; i++) { StoreContent.Write(warm, i); warm.Save(); }
StoreContent.GenerationOf(new PreferenceStore(scratch));
Directory.Delete(scratch, true);

var store = new PreferenceStore(args[0]);
int generation = StoreContent.GenerationOf(store);
Console.Out.WriteLine($"ready {generation}");
Console.Out.Flush();
while (true)
{
    generation++;
    StoreContent.Write(store, generation);
    if (!store.Save()) return 1;
    Console.Out.WriteLine($"saved {generation}");
    Console.Out.Flush();
}
