using Lantern.Engine;
using Lantern.Game;

// Saves the way the record screen does (slot file, side file, settings) until it is killed:
// round k writes slot k % 6 with the plot "plot-k" and the variable "round" = k, and the gem
// balance k, and prints k once all three are on disk. Usage: DATA_DIR
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Lantern.SaveChild DATA_DIR");
    return 2;
}
Platform.Current.Storage = new DataStorage(args[0]);
PlayerData.loadSystemSettings();
Console.Out.Flush();
for (var k = 0; ; k++)
{
    var slot = k % 6;
    PlayerData.plotUuid = "plot-" + k;
    PlayerData.condition_values.Clear();
    PlayerData.setConditionValue("round", k);
    PlayerData.savePlayData(slot);
    SlotSideFile.Write(slot, new SlotSideFile { Chapter = "round " + k, Words = new string('燈', 20) });
    PlayerData.gemCount = k;
    PlayerData.saveSystemSettings();
    Console.WriteLine(k);
    Console.Out.Flush();
}
