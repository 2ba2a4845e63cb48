using Tidefolk.Server;

// One program, two roles: the score server, and (with --check) the checker it starts for each submission,
// which replays one recording read from standard input and prints what the game reached.
if (args.Length > 0 && args[0] == ReplayChecker.ChildFlag) return ReplayChecker.RunChild(Console.OpenStandardInput(), Console.Out);

var app = await ServerApp.BuildAsync(args);
await app.RunAsync();
return 0;
