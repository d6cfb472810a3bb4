using BenchmarkDotNet.Running;
using Trivora.Bench;

// "verify" checks that the readers compared by the CSV benchmark build the same rows.
if (args is ["verify"])
    return CsvReadVerification.Run(Console.Out);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
