/*
 * Runs the fuzz targets from the command line; the shape of the argument list picks the command.
 * Both run and replay find their target through Target and hand it whole byte arrays plus one
 * Scratch kept for the entire command. Under run an exception leaves the callback for the fuzzer
 * to see, while replay catches and counts it so the remaining inputs still run. Exit code 1 means
 * failed inputs, 2 a bad command or target.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Fuzz;
using SharpFuzz;

// tools/fuzz.sh runs this under afl-fuzz; "replay" runs saved inputs without it.
// Under afl-fuzz the instrumented game code may run only inside Fuzzer.Run, which sets up its coverage map.
switch (args)
{
    case ["list"]:
        foreach (var t in FuzzTargets.All) Console.WriteLine($"{t.Name,-16} {t.About}");
        return 0;
    case ["run", var name]:
        {
            if (Target(name) is not { } target) return 2;
            using var scratch = new Scratch();
            Fuzzer.Run(stream =>
            {
                // Log belongs to the engine, so even this assignment waits until Fuzzer.Run has
                // started.
                Log.Quiet = true;
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                target.Run(buffer.ToArray(), scratch);
            });
            return 0;
        }
    case ["replay", var name, .. var paths] when paths.Length > 0:
        {
            if (Target(name) is not { } target) return 2;
            Log.Quiet = true;
            using var scratch = new Scratch();
            var failed = 0;
            // A folder stands for all files below it. A path that does not exist stays in the list
            // and counts as failed when reading it throws.
            var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.EnumerateFiles(p, "*", SearchOption.AllDirectories) : [p]).Order(StringComparer.Ordinal).ToList();
            foreach (var file in files)
            {
                try { target.Run(File.ReadAllBytes(file), scratch); }
                catch (Exception e)
                {
                    failed++;
                    Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
                    Console.WriteLine(e.StackTrace);
                }
            }
            Console.WriteLine($"{name}: {files.Count} inputs, {failed} failed");
            return failed == 0 ? 0 : 1;
        }
    case ["seed", var folder]:
        Seeds.Write(folder);
        return 0;
    default:
        Console.Error.WriteLine("usage: KnockoutColumn.Fuzz list | run TARGET | replay TARGET FILE_OR_FOLDER... | seed FOLDER");
        return 2;
}

static FuzzTarget? Target(string name)
{
    var target = FuzzTargets.Find(name);
    if (target == null) Console.Error.WriteLine($"No fuzz target \"{name}\"; known: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
    return target;
}
