// The child process of the kill test: it writes analytics events and saves the record in a loop, as fast
// as the writer takes them, and prints its session and every commit, until the test kills it.
// usage: AnalyticsKillChild DATA_DIR
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AnalyticsKillChild DATA_DIR");
    return 2;
}
Log.BindMainThread();
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var main = new MainThreadQueue();
using var service = new SqliteAnalyticsService(Path.Combine(args[0], AnalyticsSchema.FileName), main);
DependencyStatus? status = null;
service.CheckAndFixDependenciesAsync(s => status = s);
while (status is null)
{
    main.RunPending();
    Thread.Sleep(1);
}
if (status != DependencyStatus.Available)
{
    Console.Error.WriteLine("database unavailable: " + status);
    return 1;
}
service.Committed += n =>
{
    lock (stdout)
        stdout.WriteLine("committed " + n);
};
lock (stdout)
    stdout.WriteLine("session " + service.Session);
var store = new KeyValueStore(Path.Combine(args[0], "prefs.json"));
var record = new SaveData(250f);
for (long i = 0; ; i++)
{
    service.LogEvent("kill_probe", [AnalyticsParameter.Of("i", i)]);
    if (i % 64 == 0)
    {
        record.totalPlayTime = i;
        record.interstitialCount = (int)(i % 1000);
        store.SetString(SystemService.saveDataKey, SaveDataJson.Write(record));
        store.Save();
    }
    // Never outrun the writer: a dropped event would look like a lost one.
    while (service.Backlog > 4096)
        Thread.Sleep(1);
    main.RunPending();
}
