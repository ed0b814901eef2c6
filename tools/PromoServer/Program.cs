/*
 * Hands the arguments and console to PromoCli; Ctrl+C cancels a token instead of killing the
 * process, so cleanup still runs.
 */
using KnockoutColumn.PromoServer;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
return await PromoCli.RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, stop.Token);
