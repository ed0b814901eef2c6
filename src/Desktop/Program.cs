using KnockoutColumn.Desktop;
using KnockoutColumn.Game;

var options = GameOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
if (options.Headless) return HeadlessRunner.Run(options);

using var game = new DesktopGame(options);
game.Run();
return game.ExitCode;
