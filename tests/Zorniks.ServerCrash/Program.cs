/*
 * Runs CrashCheck.Run in a temporary folder and reports by exit code: 0 when all answered writes
 * are present and each restarted server answered, 1 when not, 2 when the check threw, 64 for an
 * unknown argument.
 */
using Zorniks.ServerCrash;

// zorniks-server-crash [--kills N] [--clients N] [--load-ms N]; PostgreSQL when ZORNIKS_POSTGRES is set.
int kills = 5, clients = 64, loadMs = 2000;
// Arguments are taken in pairs, a name and then its value.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[i + 1]); break;
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--load-ms": loadMs = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 64;
    }
}
var postgres = Environment.GetEnvironmentVariable("ZORNIKS_POSTGRES") is { Length: > 0 } s ? s : null;
var dir = Directory.CreateTempSubdirectory("zorniks-server-crash-").FullName;
try
{
    var r = await CrashCheck.Run(dir, postgres, kills, clients, TimeSpan.FromMilliseconds(loadMs), Console.WriteLine);
    Console.WriteLine($"{(postgres != null ? "postgres" : "sqlite")}: {r.Kills} kills, {r.Answered} answered writes, {r.Present} present, {r.Answered - r.Present} missing");
    foreach (var m in r.Missing.Take(20)) Console.WriteLine("missing: " + m);
    return r.Answered == r.Present && r.AnsweredAfterRestart == r.Kills ? 0 : 1;
}
catch (Exception e)
{
    Console.WriteLine($"the check could not run: {e}");
    return 2;
}
finally
{
    // Runs after the returns above as well, so the folder goes whatever the outcome.
    Directory.Delete(dir, recursive: true);
}
