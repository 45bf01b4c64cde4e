using Fennrack.Bench;

// Each measurement is a named command: `dotnet run -c Release --project bench/Fennrack.Bench -- <name>`.
return BenchRegistry.Run(args);
