using Harness;

Game.Content.GameRegistrations.RegisterAll();
// One command per check; each stops by itself within its time limit and exits 0 only when nothing failed.
var options = Options.Parse(args.Skip(1).ToArray());
return args.FirstOrDefault() switch
{
    "crash" => CrashHarness.Run(options),
    "save-writer" => CrashHarness.Writer(options),
    "fuzz" => FuzzHarness.Run(options),
    "soak" => SoakHarness.Run(options),
    "monkey" => MonkeyHarness.Run(options),
    "saves" => SaveCases.Run(options),
    "readers" => ReaderCases.Run(options),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: dotnet run --project tools/Harness -c Release -- COMMAND [--name value ...]
          crash   kill -9 the saving game at random moments (--saves 1000 --seconds 600)
          fuzz    broken saves and content files (--cases 3000 --seconds 600 --seed 1)
          soak    headless autoplay of many levels over several launches (--levels 200 --launches 4)
          monkey  random input in the window under a display (--seconds 600 --display :99)
          saves   the save folder against the machine: two games, leftovers, loop top, full disk
          readers files that are FIFOs, endless or oversized; damaged replays; content missing what it must say
        """);
    return 2;
}
