/*
 * Parses the arguments, then takes one of three paths: a worker that runs a range of inputs, a
 * repro that runs a single input in this process, or a supervised run of one or more targets.
 * Supervisor starts this same program again with the worker option, so both sides share the option
 * names parsed here. Each path ends in an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemint.Fuzz;

// The fuzzer of the game's readers: seeded, so every input can be made again from the seed and its number.
// A worker process reads the inputs (so that a stack overflow or a hang cannot hide which input did it) with
// its heap capped; this process watches it and keeps every input that breaks a reader.
const string Usage = """
    Usage: dotnet run -c Release --project fuzz/Gravemint.Fuzz -- [options]

      --target NAME   save, options, content, input-script, script, or all (default all)
      --inputs N      inputs per target (default 100000)
      --seed S        the seed (default 1); the same seed makes the same inputs
      --out DIR       where failing inputs are written (default fuzz-failures)
      --repro N       make input N of the target and run it here, printing what happened

    Each reader must refuse bad input the documented way, never crash, never take more than 2 s on one input and
    never use more than 200 MB. Exit code 0: no reader broke; 1: some did (the inputs are in --out); 2: bad usage.
    """;

string targetName = "all", outDir = "fuzz-failures";
// The range is used only in worker mode; Supervisor passes N and N + 1 to run input N alone.
long inputs = 100_000, from = 0, to = -1;
int seed = 1;
long? repro = null;
bool worker = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then goes past it: with "--seed 5" at index
    // 0, i becomes 1 here and 2 for the next option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--target": targetName = Value(); break;
            case "--inputs": inputs = long.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--out": outDir = Value(); break;
            case "--repro": repro = long.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--worker": worker = true; break;
            case "--from": from = long.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--to": to = long.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        // Missing values, unknown options and numbers that are malformed or too large all end up
        // here.
        Console.Error.WriteLine("fuzz: " + e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

string[] names = Targets.Names;
if (targetName != "all" && !names.Contains(targetName))
{
    Console.Error.WriteLine($"fuzz: unknown target '{targetName}' (there are {string.Join(", ", names)}, all)");
    return 2;
}

if (worker)
{
    return Worker.Run(Targets.Get(targetName), seed, from, to);
}
if (repro is { } index)
{
    var target = Targets.Get(targetName);
    // Rebuilds the input from target, seed and index; no saved file is needed.
    byte[] input = Targets.Input(targetName, seed, index);
    Console.WriteLine($"input {index} of {target.Name}, seed {seed}: {input.Length} bytes");
    Directory.CreateDirectory(outDir);
    string kept = Path.Combine(outDir, $"{target.Name}-seed{seed}-{index}.bin");
    // Written before the reader runs, so the input is on disk even if the run takes the process
    // down.
    File.WriteAllBytes(kept, input);
    Console.WriteLine("written to " + kept);
    var watch = Stopwatch.StartNew();
    try
    {
        Console.WriteLine($"{target.Run(input)} in {watch.ElapsedMilliseconds} ms");
        return 0;
    }
    catch (FuzzFailure e)
    {
        // The inner exception carries the reader's own stack trace; it prints as nothing when the
        // failure has none.
        Console.WriteLine($"FAILED in {watch.ElapsedMilliseconds} ms: {e.Message}\n{e.InnerException}");
        return 1;
    }
}

int failed = 0;
foreach (string name in targetName == "all" ? names : [targetName])
{
    // A failing target does not stop the ones after it; their failures add up to decide the exit
    // code.
    failed += Supervisor.Run(name, seed, inputs, Path.GetFullPath(outDir));
}
Console.WriteLine(failed == 0 ? "fuzz: no reader broke" : $"fuzz: {failed} failures; the inputs are in {Path.GetFullPath(outDir)}");
return failed == 0 ? 0 : 1;
