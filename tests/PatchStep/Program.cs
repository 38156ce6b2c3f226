using System.Globalization;
using Engine;
using ResUpdate;

// PatchStep PERSISTENT STREAMING URL FILE SIZE CRC: fetches FILE of an update pass into the download
// directory, through its patch when the release offers one for the device's copy; exits 0 once it is there.
if (args.Length != 6)
{
    Console.Error.WriteLine("usage: PatchStep PERSISTENT STREAMING URL FILE SIZE CRC");
    return 2;
}

var (url, file, crc) = (args[2], args[3], args[5]);
var size = double.Parse(args[4], CultureInfo.InvariantCulture);
AppPaths.PersistentDataPath = args[0];
AppPaths.StreamingAssetsPath = args[1];
bool? done = null;
var entry = new ResourceFile(file, crc) { size = (long)size };
PatchUpdate.Prepare(url, [entry], patches =>
{
    Console.WriteLine(patches.Patches.ContainsKey(file) ? "patch chosen" : "no patch");
    patches.ResourceDownload(entry, null, ok => done = ok);
});
while (done is null)
{
    FrameLoop.Step(0.02f);
    Thread.Sleep(1);
}

Console.WriteLine(done.Value ? "done" : "failed");
return done.Value ? 0 : 1;
